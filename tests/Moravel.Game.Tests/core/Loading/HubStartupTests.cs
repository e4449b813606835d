using System.Diagnostics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Loading;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>The first scene with the real game controller, started against the in-process service through the engine's endpoint.</summary>
[Collection(StartupCollection.Name)]
public sealed class HubStartupTests
{
    private static GameController Hub(HeadlessHost host) => host.Scene.FindAll<GameController>().Single(g => !g.IsDestroyed);

    private static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !condition())
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private static bool LoadingGone(HeadlessHost host) => Hub(host).hudVC?.loadingScreenVc is null or { IsDestroyed: true };

    [Fact]
    public async Task The_hub_starts_logs_in_and_closes_the_loading_screen_and_a_travel_restart_keeps_the_login()
    {
        await using var service = await LocalService.StartAsync(new Dictionary<string, string> { ["ingameDialogEnabled"] = "false" });
        GameController.ResetProcessState();
        try
        {
            var host = new HeadlessHost();
            BackendEndpoint.For(host.Engine).Set(service.Address);
            host.SetScreenSize(540, 960);
            host.Engine.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
            host.Engine.FirstSceneBuilder = FirstScene.Build;
            host.Engine.LoadFirstScene();
            host.Step();
            var hud = Hub(host).hudVC!;
            Assert.True(hud.loadingScreenVc!.SceneObject.SiblingIndex < hud.dialogsRoot!.SiblingIndex, "dialogs show above the loading screen");

            Assert.True(RunUntil(host, () => LoadingGone(host)));
            var playFab = Hub(host).playfabController!;
            Assert.NotEqual("", playFab.uid);
            Assert.True(FunctionReplyTs(playFab.lastReceivedServerTimestamp));
            Assert.False(Hub(host).configController!.featureWeatherEnabled); // the title data has no such key
            var uid = playFab.uid;

            Hub(host).RestartGame(GameController.LoadMode.GuildPortal, new GeoCoordinate(52.5, 13.4), null, null);
            Assert.True(RunUntil(host, () => Hub(host).hudVC?.loadingScreenVc is { IsDestroyed: false }, 2));
            Assert.True(RunUntil(host, () => LoadingGone(host)));
            Assert.Same(playFab, Hub(host).playfabController);

            Hub(host).RestartGame(true, false); // a backend restart logs in again with a new client
            Assert.True(RunUntil(host, () => Hub(host).playfabController is { uid.Length: > 0 } p && !ReferenceEquals(p, playFab)));
            Assert.Equal(uid, Hub(host).playfabController!.uid); // the same installation is the same player
            Assert.NotEqual(playFab.currentSessionToken, Hub(host).playfabController!.currentSessionToken);
        }
        finally
        {
            GameController.ResetProcessState();
        }
    }

    private static bool FunctionReplyTs(long ts) => Moravel.Game.Backend.Functions.FunctionReply.IsSaneTs(ts);
}
