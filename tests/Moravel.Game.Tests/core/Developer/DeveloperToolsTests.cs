using System.Text.Json;
using Moravel.Game.Backend.Accounts;
using Moravel.Game.Battle;
using Moravel.Game.Challenges;
using Moravel.Game.Economy.Ads;
using Moravel.Game.Core.Developer;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Developer;

[Collection(SharedRandomCollection.Name)]
public sealed class DeveloperToolsTests
{
    /// <summary>
    /// The gesture, the battle's developer button and the overlay open only in a build with the tools, or for an account
    /// whose login reply carries the service's developer mark as a literal true.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("{\"Developer\":false}", false)]
    [InlineData("{\"Developer\":\"true\"}", false)]
    [InlineData("{\"Developer\":1}", false)]
    [InlineData("{\"Developer\":true}", true)]
    public void The_developer_tools_open_only_in_a_build_with_them_or_for_a_marked_account(string loginReply, bool marked)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        using (var reply = JsonDocument.Parse(loginReply)) gc.playfabController!.TakeDeveloperMark(reply.RootElement);
        var open = DeveloperTools.Enabled || marked;
        var hud = (BattleHudScreen)gc.battleController!.battleControllerHud!.view!;
        var shownBefore = hud.DeveloperButtonShown;
        var account = ResourcesUtil.LoadGUI<AccountVC>(gc)!;
        gc.navigationController!.PresentViewController(account, false, 0);
        game.Host.Step();

        for (var i = 0; i <= AccountVC.DeveloperTapCount; i++) account.OnCheatButtonPressed();

        Assert.Equal(open, gc.cheatMode);
        Assert.Equal(open, gc.navigationController.GetTopMostViewController() is COverlay);
        Assert.Equal(open, game.Engine.Resources.Contains(ScreenTemplates.PathFor<COverlay>()));
        Assert.False(shownBefore); // never outside developer mode
        Assert.Equal(open, hud.DeveloperButtonShown);
        gc.navigationController.PopAllViewController();
        hud.OnDeveloperButtonPressed();
        Assert.Equal(open, gc.navigationController.GetTopMostViewController() is COverlay);
#if !DEBUG
        Assert.False(DeveloperTools.Enabled); // a release build carries none of it
#endif
    }

    [Theory]
    [InlineData(true, ChallengesController.ChallengeType.FindTreasure)]
    [InlineData(false, ChallengesController.ChallengeType.KillSpecificEnemy)]
    public void The_hunt_buttons_end_the_running_hunt_so_a_new_one_is_due(bool treasure, ChallengesController.ChallengeType type)
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var challenges = gc.challengesController!;
        (challenges.activeChallengeType, challenges.activeChallengeCompleted, challenges.activeChallengeExpireTS) =
            (ChallengesController.ChallengeType.KillSpecificEnemy, false, long.MaxValue);
        var overlay = Overlay(game);

        if (treasure) overlay.OnStartNewHuntChallengeButtonPressed();
        else overlay.OnStartNewTreasureMapChallengeButtonPressed();

        Assert.Equal((type, true, 0L), (challenges.activeChallengeType, challenges.activeChallengeCompleted, challenges.activeChallengeExpireTS));
        Assert.Equal(ChallengesController.ChallengeType.None, challenges.GetActiveChallengeType());
    }

    [Fact]
    public void The_ad_test_suite_shows_the_test_advert_even_when_none_is_available_and_changes_no_video_flag()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var ads = gc.adController!;
        ads.network.available = false;
        ads.network.autoAnswer = TestAdEnding.Failed;
        (ads.rewardedVideoCompleted, ads.rewardedVideoRewarded) = (false, true);

        Overlay(game).OnTestAdButtonPressed();
        var advert = Assert.IsType<TestAdVC>(gc.navigationController!.GetTopMostViewController());
        advert.OnWatchPressed();
        game.Host.Step();

        Assert.Equal((false, true), (ads.rewardedVideoCompleted, ads.rewardedVideoRewarded));
        Assert.False(ads.network.TestSuiteShown);
    }

    private static COverlay Overlay(SpineGame game)
    {
        if (!game.Engine.Resources.Contains("DeveloperOverlayForTest"))
            ScreenTemplates.Register<COverlay>(game.Engine.Resources, null, "DeveloperOverlayForTest");
        return ResourcesUtil.LoadGUI<COverlay>(game.Game, "DeveloperOverlayForTest")!;
    }

    [Fact]
    public void The_overlay_adds_past_the_cap_and_shows_the_frame_time_line()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        ScreenTemplates.Register<COverlay>(game.Engine.Resources, null, "DeveloperOverlayForTest");
        var overlay = ResourcesUtil.LoadGUI<COverlay>(gc, "DeveloperOverlayForTest")!;
        var coins = gc.walletController!.GetBalance(CurrencyId.Coins);

        overlay.OnAddCoinsButtonPressed();
        overlay.OnAddCoinsButtonPressed();
        overlay.OnFrameTimeButtonPressed();

        Assert.Equal(coins + 200_000, gc.walletController.GetBalance(CurrencyId.Coins));
        Assert.NotNull(gc.GetComponent<FPSDisplay>());
        Assert.Equal(21, FPSDisplay.FontSize(1080));
        Assert.StartsWith("16.7 ms (60 fps)\nA: ", FPSDisplay.Line(1 / 60f, 5 << 20, 9 << 20, 1 << 20));
        Assert.EndsWith("A: 5 R: 9 F: 1", FPSDisplay.Line(1 / 60f, 5 << 20, 9 << 20, 1 << 20));
    }
}
