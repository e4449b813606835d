/*
 * Runs the live event screens on a simulated game and checks what a player sees and what a press
 * changes. Stage wires a LiveEventsController to an EconomyHub. Its At method moves the hub clock
 * and refreshes the current event, and Open then loads that event's screen, presents it and steps
 * the host. At therefore comes before Open, whose screen depends on the event current at that
 * moment. The tests press handlers directly and read the result from the navigation stack, the
 * wallet and the event's own counters.
 */
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Tests.Economy;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Tests.Challenges;

[Collection(SharedRandomCollection.Name)]
public sealed class LiveEventScreensTests
{
    /// <summary>
    /// Each test builds its own stage, so points, purchases and the navigation stack start fresh.
    /// Only Flag and the clock are meant to be moved afterwards.
    /// </summary>
    private sealed class Stage
    {
        public readonly EconomyHub Hub = new EconomyHub().WithScreens();
        public readonly LiveEventsController Events;
        public bool Flag = true;

        public Stage(string utc)
        {
            var o = Hub.Host.Scene.CreateObject("LiveEvents");
            // The object stays inactive until the controller has its game, clock and flag, so
            // nothing that runs on activation meets unset fields.
            o.SetActive(false);
            Events = o.AddComponent<LiveEventsController>();
            Events.gameController = Hub.Game;
            Events.clock = Hub.Clock;
            // The lambda reads Flag on each call, so a test can switch the feature off later
            // without rewiring the controller.
            Events.featureEnabled = () => Flag;
            Hub.Game.liveEventsController = Events;
            o.SetActive(true);
            LiveEventScreens.Register(Hub.Host.Engine.Resources);
            At(utc);
        }

        /// <summary>
        /// Parses the text as UTC whatever the machine's time zone. Moving the clock and refreshing
        /// the event belong together here, because the controller's current event is brought up to
        /// date by UpdateCurrentEvent.
        /// </summary>
        public void At(string utc)
        {
            Hub.Clock.Now = TimeUtil.GetUnixTime(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal));
            Events.UpdateCurrentEvent();
        }

        public LiveEvent Current => Events.GetCurrentLiveEvent()!;

        /// <summary>
        /// Needs a running event, and the cast throws if that event's path leads to a screen that
        /// is not a T. The host steps let the presented screen run before its widgets are read.
        /// </summary>
        public T Open<T>() where T : LiveEventScreen
        {
            var vc = (T)LiveEventScreens.Load(Hub.Game, Current)!;
            Hub.Game.navigationController!.PresentViewController(vc, false, 0);
            Hub.Host.Step(2);
            return vc;
        }

        public object? Top => Hub.Game.navigationController!.GetTopMostViewController();
        public int Depth => Hub.Game.navigationController!.vcStack.Count;
    }

    [Fact]
    public void Each_event_opens_its_own_screen_from_its_path_in_its_theme()
    {
        var s = new Stage("2024-10-20T00:00:00Z");
        foreach (var (when, type, theme) in new (string, Type, LiveEventThemeType)[]
        {
            ("2024-10-20T00:00:00Z", typeof(LiveEventsShopVC), LiveEventThemeType.Halloween),
            ("2024-11-25T00:00:00Z", typeof(TieredLiveEventVC), LiveEventThemeType.Thanksgiving),
            ("2024-12-20T00:00:00Z", typeof(PresentLiveEventVC), LiveEventThemeType.Christmas),
            ("2025-01-30T00:00:00Z", typeof(LiveEventsShopVC), LiveEventThemeType.Winter),
            ("2025-02-10T00:00:00Z", typeof(TieredLiveEventVC), LiveEventThemeType.Valentine),
            ("2025-03-10T00:00:00Z", typeof(PresentLiveEventVC), LiveEventThemeType.StPatricks),
        })
        {
            // One stage serves all six dates: moving the clock is enough to change which screen
            // Load builds. The screens are not presented, so each is destroyed by hand.
            s.At(when);
            var vc = LiveEventScreens.Load(s.Hub.Game, s.Current)!;
            Assert.IsType(type, vc);
            Assert.Equal(theme, vc.templateTheme);
            vc.SceneObject.Destroy();
        }
    }

    [Fact]
    public void The_points_shop_offers_only_what_the_points_cover_and_buys_through_the_rewards_screen()
    {
        var s = new Stage("2024-10-20T00:00:00Z");
        s.Current.collectedAmount = 250;
        s.Current.numPack0Bought = 1;
        var shop = s.Open<LiveEventsShopVC>();
        // With 250 points and one earlier purchase of pack 0, the prices are 200, 200, 300 and
        // 400, so just the first two packs are within reach.
        Assert.Equal([true, true, false, false], shop.packButtons.Select(b => b.Interactable));
        Assert.Equal(ColorUtil.Red, shop.priceLabels[2].Color);
        Assert.Equal(ColorUtil.UINearlyWhite, shop.priceLabels[1].Color);
        Assert.Equal(ScriptLocalization.Shop.PackExplore, shop.packTitleLabels[2].Value);

        shop.OnBuyPack2ButtonPressed(); // the button is off, and the handler checks again
        Assert.Same(shop, s.Top);
        Assert.Equal(250, s.Current.collectedAmount);

        int medkits = s.Hub.Wallet.GetBalance(CurrencyId.MedKit);
        // Pack 0 costs 100 times (1 + 1) = 200, which leaves 50 points and a count of 2. The
        // rewards screen is pushed on top of the shop, hence a depth of 2.
        shop.OnBuyPack0ButtonPressed();
        Assert.IsType<RewardsVC>(s.Top);
        Assert.Equal(2, s.Depth);
        Assert.Equal((50, 2), (s.Current.collectedAmount, s.Current.numPack0Bought));
        Assert.Equal(medkits + 3, s.Hub.Wallet.GetBalance(CurrencyId.MedKit));
    }

    [Fact]
    public void The_ladder_claims_in_place_of_its_screen_rushes_for_diamonds_and_ends_completed()
    {
        var s = new Stage("2024-11-25T00:00:00Z");
        var ladder = s.Events.GetActiveTieredEventConfig()!;
        // The first tier needs 50 points. With 49 collected, half of the one remaining point is
        // 0.5, which rounds to 0 diamonds, so an empty wallet can still rush.
        ladder.currentTierProgress = 49;
        s.Hub.Set(CurrencyId.Diamonds, 0);
        var vc = s.Open<TieredLiveEventVC>();
        Assert.True(vc.rushButton!.SceneObject.ActiveSelf);
        Assert.True(vc.rushButton.Interactable); // one point left: a free rush
        Assert.False(vc.claimButton!.SceneObject.ActiveSelf);

        Assert.True(vc.ConfirmRush());
        // A step passes before the buttons are read, which gives the open screen an update in
        // which to swap rush for claim.
        s.Hub.Host.Step(1);
        Assert.True(vc.claimButton.SceneObject.ActiveSelf);
        Assert.False(vc.rushButton.SceneObject.ActiveSelf);

        vc.OnClaimButtonPressed();
        Assert.IsType<RewardsVC>(s.Top);
        Assert.Equal(1, s.Depth); // the rewards screen took the ladder's place
        Assert.Equal((1, 0), (ladder.currentTier, ladder.currentTierProgress));

        // Tiers count from 0 and there are six, so 6 is one past the last and means completed. The
        // stack is emptied so that a new screen is built for this state.
        ladder.currentTier = 6;
        s.Hub.Game.navigationController!.PopAllViewController();
        var done = s.Open<TieredLiveEventVC>();
        Assert.StartsWith(ScriptLocalization.Events.EventCompleted, done.statusLabel!.Value);
        Assert.False(done.rushButton!.SceneObject.ActiveSelf);
        Assert.False(done.claimButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_rush_the_diamonds_do_not_cover_is_offered_disabled_and_a_confirmation_changes_nothing()
    {
        var s = new Stage("2025-02-10T00:00:00Z");
        s.Hub.Set(CurrencyId.Diamonds, 10);
        var vc = s.Open<TieredLiveEventVC>();
        Assert.False(vc.rushButton!.Interactable); // 50 points cost 25
        // The handler is called although the button is disabled. It answers with a dialog and
        // spends nothing.
        vc.OnRushButtonPressed();
        Assert.IsType<GeneralDialogVC>(s.Top);
        // Confirming directly skips the dialog, so this shows that the confirmation itself checks
        // the balance: 10 diamonds against a price of 25.
        Assert.False(vc.ConfirmRush());
        Assert.Equal((10, 0), (s.Hub.Wallet.GetBalance(CurrencyId.Diamonds), s.Events.GetActiveTieredEventConfig()!.currentTierProgress));
    }

    [Fact]
    public void A_reached_present_is_claimed_in_place_of_the_screen()
    {
        var s = new Stage("2024-12-20T00:00:00Z");
        // The first present needs 25 points, so 24 is the last amount at which claiming must stay
        // off.
        s.Current.currentPresentProgress = 24;
        var vc = s.Open<PresentLiveEventVC>();
        Assert.False(vc.claimButton!.Interactable);
        s.Events.OnPointsCollected(1);
        s.Hub.Host.Step(1);
        Assert.True(vc.claimButton.Interactable);
        // Claiming uses up the 25 points exactly, so round 1 starts at 0. The depth of 1 shows
        // that the rewards screen replaced this one.
        vc.OnClaimButtonPressed();
        Assert.IsType<RewardsVC>(s.Top);
        Assert.Equal(1, s.Depth);
        Assert.Equal((1, 0), (s.Current.currentPresentRound, s.Current.currentPresentProgress));
    }

    [Theory]
    [InlineData("2024-10-20T00:00:00Z")]
    [InlineData("2024-11-25T00:00:00Z")]
    [InlineData("2024-12-20T00:00:00Z")]
    public void An_event_screen_closes_itself_once_no_event_runs(string during)
    {
        var s = new Stage(during);
        // Opening by the base type lets one test body cover the shop, ladder and present screens.
        var vc = s.Open<LiveEventScreen>();
        Assert.Same(vc, s.Top);
        // First way to end an event: the feature goes off while the clock stands still. The screen
        // has to notice this by itself during the host steps.
        s.Flag = false;
        s.Hub.Host.Step(2);
        Assert.Equal(0, s.Depth);

        s.Flag = true;
        s.Open<LiveEventScreen>();
        // Second way: the flag stays on, but the clock moves to a date on which no event is
        // scheduled.
        s.At("2025-06-01T00:00:00Z");
        s.Hub.Host.Step(2);
        Assert.Equal(0, s.Depth);
    }

    [Fact]
    public void The_overlay_shows_the_event_with_its_claim_mark_and_the_next_one_from_three_days_before()
    {
        var s = new Stage("2024-11-19T00:00:00Z");
        var hud = s.Hub.Game.hudVC!;
        // The overlay gets a map node with a RectTransform before BuildWidgets runs, so the
        // widgets have a parent to be laid out in.
        hud.mapNode = s.Hub.Host.Scene.CreateObject("HudMap");
        hud.mapNode.AddComponent<Moravel.Engine.UI.RectTransform>();
        hud.BuildWidgets();

        hud.RefreshLiveEvents();
        Assert.False(hud.liveEventButton!.SceneObject.ActiveSelf);
        Assert.True(hud.upcomingLiveEventButton!.SceneObject.ActiveSelf); // exactly 259200 s before the start
        Assert.Equal(259200, hud.upcomingLiveEventButton.ShownSeconds);

        // The clock is moved without UpdateCurrentEvent. At 259201 seconds before the start the
        // event is just outside the window, and the refresh alone must hide the button.
        s.Hub.Clock.Now -= 1;
        hud.RefreshLiveEvents();
        Assert.False(hud.upcomingLiveEventButton.SceneObject.ActiveSelf);

        s.At("2024-11-25T00:00:00Z");
        // 50 points reach the first tier's target, so a reward is waiting and the indicator must
        // show.
        s.Events.GetActiveTieredEventConfig()!.currentTierProgress = 50;
        hud.RefreshLiveEvents();
        Assert.True(hud.liveEventButton.SceneObject.ActiveSelf);
        Assert.True(hud.liveEventButton.indicatorIcon!.ActiveSelf);
        Assert.True(hud.shopEventIcon!.SceneObject.ActiveSelf);
        Assert.False(hud.upcomingLiveEventButton.SceneObject.ActiveSelf);
        Assert.Equal(s.Current.GetRemainingTimeString(), hud.liveEventButton.timeRemainingLabel!.Value);

        // The button is handed the Christmas event directly, so the dialog's title must come from
        // the event it was last refreshed with, not from the one now running.
        hud.upcomingLiveEventButton.Refresh(s.Events.GetLiveEvent(LiveEventId.Christmas_2024)!, 3600);
        hud.upcomingLiveEventButton.OnButtonPressed();
        var dialog = Assert.IsType<GeneralDialogVC>(s.Top);
        Assert.Equal(ScriptLocalization.Events.ChristmasPromoTitle, dialog.headerText!.Value);
    }
}
