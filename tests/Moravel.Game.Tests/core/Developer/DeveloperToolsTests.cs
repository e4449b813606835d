using System.Text.Json;
using Moravel.Engine.Input;
using Moravel.Engine.Rendering;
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
        // The scene tools put on an object take themselves off where the tools are not open.
        var tools = gc.SceneObject.World.CreateObject("Tools");
        DeveloperComponent[] placed = [tools.AddComponent<FPSDisplay>(), tools.AddComponent<MemTest>(), tools.AddComponent<ScreenshotGenerator>()];
        game.Host.Step();
        Assert.All(placed, t => Assert.Equal(open, !t.IsDestroyed));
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
        Assert.Equal(DeveloperTools.Enabled, gc.GetComponent<FPSDisplay>() is { IsDestroyed: false });
        Assert.Equal(21, FPSDisplay.FontSize(1080));
        Assert.StartsWith("16.7 ms (60 fps)\nA: ", FPSDisplay.Line(1 / 60f, 5 << 20, 9 << 20, 1 << 20));
        Assert.EndsWith("A: 5 R: 9 F: 1", FPSDisplay.Line(1 / 60f, 5 << 20, 9 << 20, 1 << 20));
    }

    [Fact]
    public void The_memory_test_loads_on_A_and_takes_the_last_away_on_B_until_none_is_left()
    {
        var game = new SpineGame().Start();
        using (var reply = JsonDocument.Parse("{\"Developer\":true}")) game.Game.playfabController!.TakeDeveloperMark(reply.RootElement);
        var test = game.Game.SceneObject.World.CreateObject("MemTest").AddComponent<MemTest>();
        void Press(Key key)
        {
            game.Engine.Input.OnKey(key, true);
            game.Host.Step();
            game.Engine.Input.OnKey(key, false);
            game.Host.Step(3);
        }

        Press(Key.A);
        Press(Key.A);
        var first = test.loadedObjects[0];
        Press(Key.B);
        Press(Key.C);

        Assert.Single(test.loadedObjects);
        Assert.Same(first, test.loadedObjects[0]);
        Assert.True(test.Unload());
        Assert.False(test.Unload()); // "empty": nothing changes
        Assert.Empty(test.loadedObjects);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>A 1,024-wide screen of 12 rows: the bottom ten are background whatever their colour.</summary>
    [Theory]
    [InlineData(ScreenshotVersion.Plain, 40, 80, 120)]
    [InlineData(ScreenshotVersion.Grey, 80, 80, 80)]
    [InlineData(ScreenshotVersion.White, 255, 255, 255)]
    public void A_screenshot_cuts_out_pure_red_and_the_bottom_rows_and_draws_the_rest_in_its_version(ScreenshotVersion version, int r, int g, int b)
    {
        const int width = 1024, height = 12;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (40, 80, 120, 200);
        Paint(rgba, 0, 255, 0, 0, 255);   // pure red: background
        Paint(rgba, 1, 255, 0, 0, 128);   // half-transparent red: not
        var bottomRows = 10 * width;

        ScreenshotGenerator.ApplyVersion(rgba, width, height, version);

        Assert.Equal([0, 0, 0, 0], rgba.AsSpan(0, 4).ToArray());
        Assert.Equal(128, rgba[7]);
        Assert.Equal([(byte)r, (byte)g, (byte)b, 200], rgba.AsSpan(2 * 4, 4).ToArray());
        Assert.All(Enumerable.Range((height * width - bottomRows) * 4, bottomRows * 4), i => Assert.Equal(0, rgba[i]));
        Assert.NotEqual(0, rgba[(height * width - bottomRows - 1) * 4 + 3]); // the row above them stays
    }

    private static void Paint(byte[] rgba, int pixel, byte r, byte g, byte b, byte a) =>
        (rgba[pixel * 4], rgba[pixel * 4 + 1], rgba[pixel * 4 + 2], rgba[pixel * 4 + 3]) = (r, g, b, a);

    [Fact]
    public void A_screenshot_is_written_as_a_256_pixel_square_named_after_the_enemy()
    {
        var folder = Directory.CreateTempSubdirectory("moravel-shots").FullName;
        try
        {
            var rgba = new byte[512 * 64 * 4];
            Array.Fill(rgba, (byte)255);
            var path = Path.Combine(folder, "grey", "enemy_111_bw.png");

            Assert.True(ScreenshotGenerator.Write(new ScreenPixels(512, 64, rgba), ScreenshotVersion.Grey, path));
            var picture = PictureFile.Load(path, out var problem);

            Assert.Null(problem);
            Assert.Equal((256, 256), (picture!.Width, picture.Height));
            Assert.Equal([255, 255, 255, 255], picture.Pixels.AsSpan(0, 4).ToArray()); // top row: white stays white in grey
            Assert.Equal([128, 128, 128, 128], ScreenshotGenerator.Resize([0, 0, 0, 0, 255, 255, 255, 255], 2, 1, 1, 1)); // sampled between the two
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
