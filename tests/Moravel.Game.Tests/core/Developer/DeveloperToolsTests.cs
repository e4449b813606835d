using Moravel.Game.Backend.Accounts;
using Moravel.Game.Core.Developer;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Developer;

[Collection(SharedRandomCollection.Name)]
public sealed class DeveloperToolsTests
{
    [Fact]
    public void The_hidden_gesture_reaches_developer_mode_only_in_a_build_with_the_tools()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var account = ResourcesUtil.LoadGUI<AccountVC>(gc)!;
        gc.navigationController!.PresentViewController(account, false, 0);
        game.Host.Step();

        for (var i = 0; i <= AccountVC.DeveloperTapCount; i++) account.OnCheatButtonPressed();

        Assert.Equal(DeveloperTools.Enabled, gc.cheatMode);
        Assert.Equal(DeveloperTools.Enabled, gc.navigationController.GetTopMostViewController() is COverlay);
        Assert.Equal(DeveloperTools.Enabled, game.Engine.Resources.Contains(ScreenTemplates.PathFor<COverlay>()));
#if !DEBUG
        Assert.False(DeveloperTools.Enabled); // a release build carries none of it
#endif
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
