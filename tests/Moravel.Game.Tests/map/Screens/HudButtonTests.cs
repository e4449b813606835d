/*
 * Covers what the buttons on the map screen do: the guild entry check, the free movement dialogs
 * and the screens they open. The guild check and dialog texts are pure functions of their
 * arguments, so they are tested in tables. The remaining tests press buttons on a PoiStage, where
 * HudButtons reads the currency's usage mode from the wallet and the opened screen appears as the
 * stage's top.
 */
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;

namespace Moravel.Game.Tests.Map.Screens;

[Collection(SharedRandomCollection.Name)]
public class HudButtonTests
{
    /// <summary>
    /// The first failing check decides the answer. Row one fails on flag, level and channel, yet
    /// reports the flag; row four has neither guild nor data and reports the guild. Level 5 is the
    /// lowest that passes. A received version of -1 means no data yet, 15 against a client at 15 is
    /// accepted, and 16 is too new for it.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false, "", -1, 15, GuildGateResult.GuildsOff)]
    [InlineData(true, 4, true, "g", 3, 15, GuildGateResult.LevelTooLow)]
    [InlineData(true, 5, false, "g", 3, 15, GuildGateResult.NotConnected)]
    [InlineData(true, 5, true, "", -1, 15, GuildGateResult.NoGuild)]
    [InlineData(true, 9, true, "g", -1, 15, GuildGateResult.NoDataYet)]
    [InlineData(true, 9, true, "g", 15, 15, GuildGateResult.Guilds)]
    [InlineData(true, 9, true, "g", 16, 15, GuildGateResult.OutOfDate)]
    public void The_guild_button_checks_flag_level_channel_guild_data_and_version_in_order(bool enabled, int level, bool socket, string guild,
        int received, int client, GuildGateResult result) =>
        Assert.Equal(result, HudButtons.GuildGate(enabled, level, socket, guild, received, client));

    [Fact]
    public void The_start_text_with_a_full_balance_uses_the_single_value_and_no_regeneration_sentence()
    {
        var full = HudButtons.FreeMovementDialog(Currency.UsingMode.NotUsing, 600, 600, 10, GameController.LoadMode.Default).Text;
        Assert.Contains(ScriptLocalization.Map.MovementStartDialogTimeRemainingSingle(Moravel.Game.Core.Formatting.NumUtil.FormatRemainingTime(600, false)), full);
        // The opening sentence is cut off first, because only the part after it must be free of a
        // further sentence.
        Assert.DoesNotContain(". ", full[(ScriptLocalization.Map.MovementStartDialog.Length)..]);
        var part = HudButtons.FreeMovementDialog(Currency.UsingMode.NotUsing, 400, 600, 10, GameController.LoadMode.Default).Text;
        // With 400 of 600 left, 200 are missing, and at 10 seconds each the full balance is 2000
        // seconds away.
        Assert.EndsWith(ScriptLocalization.Map.MovementStartDialogTimeFullyGenenerated(Moravel.Game.Core.Formatting.NumUtil.FormatRemainingTime(2000, false)), part);
    }

    /// <summary>
    /// While movement is in use, the load mode changes only the wording of the yes button. With
    /// nothing in use and a balance of 0, the dialog leads to the store and has no second button,
    /// hence the null.
    /// </summary>
    [Theory]
    [InlineData(Currency.UsingMode.Using, 50, GameController.LoadMode.WatchTower, "Map/MovementStopDialog", "Map/MovementStopDialogStopTower", "Map/MovementStopDialogPause")]
    [InlineData(Currency.UsingMode.Using, 50, GameController.LoadMode.GuildPortal, "Map/MovementStopDialog", "Map/MovementStopDialogStopPortal", "Map/MovementStopDialogPause")]
    [InlineData(Currency.UsingMode.Paused, 0, GameController.LoadMode.Default, "Map/MovementPausedDialog", "General/Start", "Map/MovementStopDialogStop")]
    [InlineData(Currency.UsingMode.NotUsing, 0, GameController.LoadMode.Default, "Map/MovementNoneDialog", "Events/StoreDiscountOpenStore", null)]
    public void The_free_movement_dialog_follows_the_mode(Currency.UsingMode mode, int balance, GameController.LoadMode load, string text, string yes, string? no)
    {
        var (t, y, n) = HudButtons.FreeMovementDialog(mode, balance, 600, 10, load);
        // The table holds translation keys, so both sides go through the same lookup and the test
        // does not depend on the wording.
        Assert.Equal((LocalizationManager.GetTranslation(text), LocalizationManager.GetTranslation(yes)), (t, y));
        Assert.Equal(no == null ? null : LocalizationManager.GetTranslation(no), n);
    }

    [Fact]
    public void Pausing_from_the_stop_dialog_leaves_the_mode_paused_and_starting_with_nothing_left_stays_paused()
    {
        var stage = new PoiStage();
        var buttons = new HudButtons(stage.Game);
        var movement = stage.Hub.Wallet.GetCurrency(CurrencyId.Movement)!;
        stage.Hub.Set(CurrencyId.Movement, 30);
        movement.SetUsage(Currency.UsingMode.Using);

        // The toggle never changes the mode by itself. It returns a dialog chosen from the current
        // mode, and the change happens when one of its buttons is clicked.
        var stop = buttons.OnFreeMovementToggleButtonPressed()!;
        Assert.Equal(WalletController.FreeMovementStopDialogTag, stop.vcTag);
        // In the stop dialog the no button means pause, not cancel.
        stop.noButton!.OnClick.Invoke();
        Assert.Equal(Currency.UsingMode.Paused, movement.usingMode);

        // Emptying the balance while paused sets up the refusal: the yes button means start, but
        // the mode must stay paused with nothing to spend.
        stage.Hub.Set(CurrencyId.Movement, 0);
        var paused = buttons.OnFreeMovementToggleButtonPressed()!;
        paused.yesButton!.OnClick.Invoke();
        Assert.Equal(Currency.UsingMode.Paused, movement.usingMode);
        // The toggle is pressed again to get a new paused dialog, whose no button ends the usage
        // altogether.
        buttons.OnFreeMovementToggleButtonPressed()!.noButton!.OnClick.Invoke();
        Assert.Equal(Currency.UsingMode.NotUsing, movement.usingMode);
    }

    [Fact]
    public void Each_button_opens_its_one_screen()
    {
        var stage = new PoiStage();
        // Screens from other areas must have their templates registered before a button can open
        // them; the friends screen gets the same treatment further down.
        Moravel.Game.Challenges.Screens.MissionScreens.Register(stage.Hub.Host.Engine.Resources);
        var buttons = new HudButtons(stage.Game);
        // Buttons are addressed by handler name, so renaming a handler breaks the match. Nothing
        // is closed between presses, so each new screen must come out on top of what the last one
        // left.
        buttons.Handle("OnPortalsButtonPressed");
        Assert.IsType<PortalsVC>(stage.Top);
        buttons.Handle("OnShopButtonPressed");
        Assert.IsType<Moravel.Game.Economy.Screens.ShopVC>(stage.Top);
        buttons.Handle("OnDailyMissionsButtonPressed");
        Assert.IsType<Moravel.Game.Challenges.Screens.QuestsVC>(stage.Top);
        Moravel.Game.Social.Screens.SocialScreens.Register(stage.Hub.Host.Engine.Resources);
        buttons.Handle("OnFriendsButtonPressed");
        Assert.IsType<Moravel.Game.Social.Screens.FriendsVC>(stage.Top);
        buttons.Handle("OnLevelUpDiscountButtonPressed");
        Assert.IsType<Moravel.Game.Economy.Offers.LevelUpPromotionVC>(stage.Top);
    }

    [Fact]
    public void The_account_screen_leads_on_to_the_settings_screen()
    {
        var stage = new PoiStage();
        var resources = stage.Hub.Host.Engine.Resources;
        // Both templates are needed, since the second screen is opened from inside the first.
        Moravel.Game.Backend.Accounts.AccountScreenTemplates.Register(resources);
        Moravel.Game.Core.Ui.Screens.ScreenTemplates.Register<Moravel.Game.Core.Settings.SettingsVC>(resources);
        new HudButtons(stage.Game).Handle("OnAccountButtonPressed");
        var account = Assert.IsType<Moravel.Game.Backend.Accounts.AccountVC>(stage.Top);
        // One frame has to run before the label text is read and the button is used.
        stage.Hub.Host.Step();
        Assert.Equal(ScriptLocalization.Account.SettingsButton, account.settingsButtonLabel!.Value);
        account.settingsButton!.OnClick.Invoke();
        Assert.IsType<Moravel.Game.Core.Settings.SettingsVC>(stage.Top);
    }
}
