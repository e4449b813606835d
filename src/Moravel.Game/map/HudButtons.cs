/*
 * Turns the overlay's button presses into screens, dialogs and changes of game state. Handle
 * receives a handler name and either opens a screen directly or calls one of the methods below,
 * which work on the controllers held by the hub. Questions go through Dialog, and the player's
 * answer comes back later in a callback that does the real work. GuildGate and FreeMovementDialog
 * are static and decide from their arguments alone, while the instance methods gather those
 * arguments and act on the result. Controllers may be missing, so most calls are null-conditional
 * and then do nothing.
 */
using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Map.Screens;

namespace Moravel.Game.Map;

/// <summary>What the guild button leads to, checked in this order.</summary>
public enum GuildGateResult
{
    /// <summary>
    /// The first check that fails decides the result, so a player below the level is told so even
    /// when there is no connection either.
    /// </summary>
    GuildsOff,
    LevelTooLow,
    NotConnected,
    NoGuild,
    NoDataYet,
    Guilds,
    OutOfDate,
}

/// <summary>
/// The overlay's buttons: each opens its screen (the shared dialog titled after it where the screen is not in the game
/// yet), leads back from a travel, extends the flare the player stands at, gates the guild screens and switches free
/// movement.
/// </summary>
public sealed class HudButtons(GameController hub)
{
    /// <summary>Guild features open at this player level.</summary>
    public const int GuildLevel = 5;

    /// <summary>The seconds an extension adds to a flare, as the server grants it.</summary>
    public const int FlareExtensionSeconds = 3600;

    /// <summary>
    /// A fixed English text, unlike the neighbouring dialogs, which take theirs from the
    /// localization.
    /// </summary>
    public const string GuildsOffText = "Sorry, guilds are temporarily unavailable. They will be restored shortly, please try again later!";

    /// <summary>Runs the handler named by the overlay's button.</summary>
    public void Handle(string handler)
    {
        // Names are matched exactly, including case, and an unknown one is ignored without a log
        // line.
        switch (handler)
        {
            case "OnPortalsButtonPressed": PoiScreens.OpenQuickTravel(hub); break;
            case "OnShopButtonPressed": Economy.Screens.ShopVC.Open(hub); break;
            case "OnStartDiscountButtonPressed": Economy.Offers.OfferScreens.Open(hub, Economy.Offers.TimedOfferKind.Start); break;
            case "OnLevelUpDiscountButtonPressed": Economy.Offers.OfferScreens.Open(hub, Economy.Offers.TimedOfferKind.LevelUp); break;
            case "OnPremiumDiscountButtonPressed": Economy.Offers.OfferScreens.Open(hub, Economy.Offers.TimedOfferKind.Premium); break;
            case "OnDailyMissionsButtonPressed": Challenges.Screens.QuestsVC.Open(hub); break;
            case "OnAccountButtonPressed" or "OnAppearanceButtonPressed": Backend.Accounts.AccountVC.Open(hub); break;
            case "OnSoldiersOverviewButtonPressed": Soldiers.Screens.SoldierScreens.OpenRoster(hub); break;
            case "OnSettlementButtonPressed": Soldiers.Screens.SoldierScreens.OpenOutpost(hub); break;
            case "OnGuildButtonPressed": OnGuildButtonPressed(); break;
            case "OnFriendsButtonPressed": Social.Screens.FriendsVC.Open(hub); break;
            case "OnChatButtonPressed": Social.Screens.GlobalChatVC.Open(hub); break;
            case "OnSettingsButtonPressed": Open<Core.Settings.SettingsVC>(); break;
            case "OnTowerReturnButtonPressed": OnTowerReturnButtonPressed(); break;
            case "OnExtendGuildFlareButtonPressed": OnExtendGuildFlareButtonPressed(); break;
            case "OnSettlementBackButtonPressed": OnSettlementBackButtonPressed(); break;
            case "OnFreeMovementToggleButtonPressed": OnFreeMovementToggleButtonPressed(); break;
            case "OnHuntingChallengeButtonPressed":
                // The pattern fails both for a missing controller or type (null) and for None, so
                // the screen opens only for a real challenge type.
                if (hub.challengesController?.GetActiveChallengeType() is { } hunt and not Challenges.ChallengesController.ChallengeType.None)
                    Challenges.Screens.HuntingScreens.Open(hub, hunt);
                break;
            case "OnCollectedEnemiesButtonPressed":
            case "OnDirectionArrowButtonPressed":
                break;
            default:
                break;
        }
    }

    private T? Open<T>() where T : ViewController
    {
        // A screen that cannot be loaded gives null and nothing is presented. Without a navigation
        // controller the loaded screen is still returned, though not shown.
        var vc = ResourcesUtil.LoadGUI<T>(hub);
        if (vc != null) hub.navigationController?.PresentViewController(vc, true, 0);
        return vc;
    }

    private GeneralDialogVC? Dialog(string title, string text, string yes, string? no, GeneralDialogVC.GeneralPopupClosedEventHandler? answer,
        Engine.Rendering.Sprite? icon = null, bool close = false)
    {
        // The dialog is returned after it is presented so that callers can still set a button icon
        // or a tag; they must allow for null when loading fails.
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(hub);
        if (dialog == null) return null;
        // The icon has its own Setup overload; the other arguments are the same in both.
        if (icon != null) dialog.Setup(icon, title, text, yes, no, answer, close);
        else dialog.Setup(title, text, yes, no, answer, close);
        hub.navigationController?.PresentViewController(dialog, true, 0);
        return dialog;
    }

    private void Message(string title, string text) => Dialog(title, text, ScriptLocalization.General.Continue, null, null);

    // ---- guild gate ----

    /// <summary>Where the guild button leads: the checks of flag, level, channel, membership, data and its version, in order.</summary>
    public static GuildGateResult GuildGate(bool guildsEnabled, int playerLevel, bool socketAvailable, string? guildId, int receivedDataVersion, int clientVersion)
    {
        if (!guildsEnabled) return GuildGateResult.GuildsOff;
        // The level itself is enough: 5 passes, 4 does not.
        if (playerLevel < GuildLevel) return GuildGateResult.LevelTooLow;
        if (!socketAvailable) return GuildGateResult.NotConnected;
        // A null id and an empty one both count as having no guild.
        if (string.IsNullOrEmpty(guildId)) return GuildGateResult.NoGuild;
        // -1 marks that no version has been received. It must be tested before the comparison
        // below, which any ordinary client version would pass against -1.
        if (receivedDataVersion == -1) return GuildGateResult.NoDataYet;
        // An equal or newer client may enter: client 12 opens data 12, but data 13 gives
        // OutOfDate.
        return clientVersion >= receivedDataVersion ? GuildGateResult.Guilds : GuildGateResult.OutOfDate;
    }

    public GuildGateResult OnGuildButtonPressed()
    {
        var azure = hub.azureController;
        // Missing controllers get defaults: guilds count as enabled, the level as 1, the socket as
        // unavailable and the data version as -1. Without a progress controller the result is
        // therefore LevelTooLow.
        var result = GuildGate(hub.configController?.featureGuildsEnabled ?? true, hub.progressController?.Level ?? 1, azure?.IsSocketAvailable() == true,
            hub.guildController?.activeGuildId, azure?.latestReceivedDataVersion ?? -1, Social.Legacy.GeneralSaveGameData.GetClientSaveGameVersion());
        switch (result)
        {
            case GuildGateResult.GuildsOff:
                GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, GuildsOffText, hub);
                break;
            case GuildGateResult.LevelTooLow:
                GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Guilds.GuildsLocked, ScriptLocalization.Guilds.GuildsLockedDescription, hub);
                break;
            case GuildGateResult.NotConnected:
            case GuildGateResult.NoDataYet:
                // Both cases show the same screen; the returned result still tells them apart.
                Open<Backend.NotConnectedVC>();
                break;
            case GuildGateResult.NoGuild:
                Social.Screens.GuildSelectVC.Open(hub);
                break;
            case GuildGateResult.Guilds:
                Social.Screens.GuildsVC.Open(hub);
                // Asked for after the screen is opened. This case needs an available socket, so
                // azure is not null here.
                azure?.ReloadGeneral(null);
                break;
            case GuildGateResult.OutOfDate:
                // The store page is the phone's; on the desktop the answer changes nothing.
                Dialog(ScriptLocalization.General.Oops, ScriptLocalization.Hud.GuildErrorOutOfDate, ScriptLocalization.Hud.GuildErrorOutOfDateYes,
                    ScriptLocalization.Hud.GuildErrorOutOfDateNo, _ => { });
                break;
        }
        return result;
    }

    // ---- travel ----

    public void OnTowerReturnButtonPressed()
    {
        // Counts the press, whether or not the player then confirms.
        hub.analyticsController?.Track("HudGuildFlareReturnPressed");
        Dialog(ScriptLocalization.Screens.Return, ScriptLocalization.Screens.ReturnDescription, ScriptLocalization.General.Yes, ScriptLocalization.General.No,
            yes => { if (yes) ReturnHome(); }, PoiScreenArt.Badge(PoiType.WatchTower));
    }

    /// <summary>Saves at once, then restarts at home.</summary>
    public void ReturnHome()
    {
        // The save is made in the call and not in the background, so that the restart below does
        // not overtake it.
        hub.Save(false);
        // The Default load mode is what ends the travel, as opposed to WatchTower or GuildPortal.
        hub.RestartGame(GameController.LoadMode.Default, default, null, null);
    }

    /// <summary>
    /// Asks the same kind of question as the tower return and ends in the same ReturnHome, but with
    /// its own texts, no icon and no tracking. Any answer but yes leaves the travel running.
    /// </summary>
    public void OnSettlementBackButtonPressed() =>
        Dialog(ScriptLocalization.Hud.SettlementBackDialogTitle, ScriptLocalization.Hud.SettlementBackDialogDescription,
            ScriptLocalization.Hud.SettlementBackDialogYes, ScriptLocalization.Hud.SettlementBackDialogNo, yes => { if (yes) ReturnHome(); });

    /// <summary>
    /// Extends the flare the player stands at: the item is charged first and given back when the server refuses; the new
    /// expiry is the server's (the reply replaces the cached flares).
    /// </summary>
    public void OnExtendGuildFlareButtonPressed()
    {
        hub.analyticsController?.Track("HudFlareExtendPressed");
        var wallet = hub.walletController;
        // Used only for the text of the yes button, a cost of 1 against what the player has; a
        // missing wallet shows as 0. Whether the item can be paid is decided by Subtract in
        // ExtendFlare, after the answer.
        var balance = wallet?.GetBalance(CurrencyId.GuildPortal) ?? 0;
        var dialog = Dialog(ScriptLocalization.Screens.GuildFlareExtendTitle, ScriptLocalization.Screens.GuildFlareExtendConfirm, Economy.Screens.NeedHave.Text(1, balance),
            ScriptLocalization.General.No, yes => { if (yes) ExtendFlare(); }, PoiScreenArt.Flare);
        dialog?.SetRightButtonIcon(PoiScreenArt.Flare);
    }

    public void ExtendFlare()
    {
        // Held in a local so that the reply, which arrives later, updates the flare that was paid
        // for even if the static field has changed meanwhile.
        var portal = GameController.loadGuildPortal;
        var wallet = hub.walletController;
        // Everything the request needs is checked before the charge, so leaving here costs the
        // player nothing.
        if (portal == null || wallet == null || hub.azureController is not { } azure) return;
        // Subtract returning false ends the attempt before the loading screen is shown or a
        // request is sent.
        if (!wallet.Subtract(CurrencyId.GuildPortal, 1, AnalyticsCurrencyReason.extend_guild_portal)) return;
        var wait = hub.hudVC?.simpleLoadingScreenVc;
        wait?.Show();
        // The lambda runs when the reply comes. It closes over portal, wallet and wait, so refund,
        // update and hiding concern the same objects as the request.
        azure.ExtendGuildPortal(portal.ownerId ?? "", portal.uuid ?? "", ok =>
        {
            hub.sfxController?.PlayFlareShot();
            // Hidden before the outcome is examined, so that neither branch leaves the loading
            // screen up.
            wait?.Hide();
            if (!ok)
            {
                // Returns the one item taken above, keeping the balance unchanged by a failed
                // extension.
                wallet.Add(CurrencyId.GuildPortal, 1, false);
                GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Screens.GuildFlares, ScriptLocalization.Guilds.GuildsNotConnectedError, hub);
                return;
            }
            // Looks the flare up by uuid among the portals last received and copies the expiry
            // into the object in use. If it is not among them, the old expiry stays.
            if (azure.latestReceivedPortals.FirstOrDefault(p => p.uuid == portal.uuid) is { } fresh) portal.expireTs = fresh.expireTs;
            hub.Save(true);
        });
    }

    // ---- free movement ----

    /// <summary>The texts of the free-movement dialog for the mode and balance.</summary>
    public static (string Text, string Yes, string? No) FreeMovementDialog(Currency.UsingMode mode, int balance, int maxBalance, int regenDuration,
        GameController.LoadMode loadMode)
    {
        // Only Paused and Using return from the switch; any other mode goes on to the start texts
        // below. The meaning of yes and no differs by mode, and OnFreeMovementAnswer must keep to
        // the same pairing.
        switch (mode)
        {
            case Currency.UsingMode.Paused:
                // Here yes resumes and no stops.
                return (ScriptLocalization.Map.MovementPausedDialog, ScriptLocalization.General.Start, ScriptLocalization.Map.MovementStopDialogStop);
            case Currency.UsingMode.Using:
                // Here yes stops, worded for the place travelled to, and no pauses.
                var stop = loadMode switch
                {
                    GameController.LoadMode.WatchTower => ScriptLocalization.Map.MovementStopDialogStopTower,
                    GameController.LoadMode.GuildPortal => ScriptLocalization.Map.MovementStopDialogStopPortal,
                    _ => ScriptLocalization.Map.MovementStopDialogStop,
                };
                return (ScriptLocalization.Map.MovementStopDialog, stop, ScriptLocalization.Map.MovementStopDialogPause);
        }
        // With nothing left to use, the single button offers the store in place of a start, so yes
        // does not mean start here.
        if (balance <= 0) return (ScriptLocalization.Map.MovementNoneDialog, ScriptLocalization.Events.StoreDiscountOpenStore, null);
        // Below the maximum the text gives both the time left and the maximum; at or above it,
        // only the time left.
        var text = ScriptLocalization.Map.MovementStartDialog + "\n\n" + (balance < maxBalance
            ? ScriptLocalization.Map.MovementStartDialogTimeRemaining(NumUtil.FormatRemainingTime(balance, false), NumUtil.FormatRemainingTimeRough(maxBalance, false))
            : ScriptLocalization.Map.MovementStartDialogTimeRemainingSingle(NumUtil.FormatRemainingTime(balance, false)));
        // Each missing unit takes regenDuration to come back: a maximum of 3600, a balance of 3000
        // and a duration of 10 give 600 * 10 = 6000. The cast to long comes before the
        // multiplication so that a large product does not overflow an int.
        if (maxBalance - balance > 0)
            text += ". " + ScriptLocalization.Map.MovementStartDialogTimeFullyGenenerated(NumUtil.FormatRemainingTime((long)(maxBalance - balance) * regenDuration, false));
        return (text, ScriptLocalization.General.Start, ScriptLocalization.Events.StoreDiscountOpenStore);
    }

    public GeneralDialogVC? OnFreeMovementToggleButtonPressed()
    {
        // Without a wallet or a Movement currency there is nothing to switch, so no dialog appears
        // and null is returned.
        if (hub.walletController?.GetCurrency(CurrencyId.Movement) is not { } movement) return null;
        var template = hub.walletController.GetCurrencyTemplate(CurrencyId.Movement);
        // Remembered for the callback, so the answer is read against the buttons the player saw
        // even if the mode changes while the dialog is open.
        var mode = movement.usingMode;
        // The template's maximum wins over the currency's own. Without a template the duration is
        // 0, and so is the computed refill time.
        var (text, yes, no) = FreeMovementDialog(mode, movement.Balance, template?.maxBalance ?? movement.maxBalance, template?.regenDuration ?? 0, GameController.loadMode);
        var dialog = Dialog(ScriptLocalization.General.Movement, text, yes, no, answer => OnFreeMovementAnswer(movement, mode, answer),
            Economy.Screens.RewardArt.Boot, close: true);
        // Only the dialog shown during use gets the tag, which sets it apart from the start and
        // paused ones.
        if (dialog != null && mode == Currency.UsingMode.Using) dialog.vcTag = WalletController.FreeMovementStopDialogTag;
        return dialog;
    }

    private void OnFreeMovementAnswer(Currency movement, Currency.UsingMode mode, bool yes)
    {
        switch (mode)
        {
            case Currency.UsingMode.Paused:
                // The balance is read at the time of the answer; if it has run out, movement stays
                // paused.
                if (yes) movement.SetUsage(movement.Balance > 0 ? Currency.UsingMode.Using : Currency.UsingMode.Paused);
                else Stop(movement);
                break;
            case Currency.UsingMode.Using:
                // Pausing comes first for both answers: no ends there, while yes goes on to a full
                // stop.
                movement.SetUsage(Currency.UsingMode.Paused);
                if (yes) Stop(movement);
                break;
            default:
                // Starting needs both yes and a balance. The rest ends in the shop message: no
                // with 40 left, where that button reads as the store, or yes with 0 left, where
                // the only button does.
                if (yes && movement.Balance > 0) movement.SetUsage(Currency.UsingMode.Using);
                else Message(ScriptLocalization.Shop.ShopTitle, "");
                break;
        }
    }

    private void Stop(Currency movement)
    {
        // Clears the mode and then has the world's LocationHooks put the player back at the real
        // location; in a world without one, only the mode changes.
        movement.SetUsage(Currency.UsingMode.NotUsing);
        hub.SceneObject.World.FindFirst<LocationHooks>()?.RestoreToRealLocation();
    }
}
