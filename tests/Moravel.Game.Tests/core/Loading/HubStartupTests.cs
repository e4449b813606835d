using Moravel.Engine.Maps;
using Moravel.Game.Core;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>The first scene with the real game controller, started against the in-process service through the engine's endpoint.</summary>
[Collection(StartupCollection.Name)]
public sealed class HubStartupTests
{
    [Fact]
    public async Task The_hub_starts_logs_in_and_closes_the_loading_screen_and_a_travel_restart_keeps_the_login()
    {
        await using var game = await ServedGame.StartAsync();
        var hud = game.Hub.hudVC!;
        Assert.True(hud.loadingScreenVc!.SceneObject.SiblingIndex < hud.dialogsRoot!.SiblingIndex, "dialogs show above the loading screen");

        Assert.True(game.RunUntil(() => game.Started));
        var playFab = game.Hub.playfabController!;
        Assert.NotEqual("", playFab.uid);
        Assert.True(FunctionReplyTs(playFab.lastReceivedServerTimestamp));
        Assert.False(game.Hub.configController!.featureWeatherEnabled); // the title data has no such key
        var uid = playFab.uid;

        game.Hub.RestartGame(GameController.LoadMode.GuildPortal, new GeoCoordinate(52.5, 13.4), null, null);
        Assert.True(game.RunUntil(() => game.Hub.hudVC?.loadingScreenVc is { IsDestroyed: false }, 2));
        Assert.True(game.RunUntil(() => game.Started));
        Assert.Same(playFab, game.Hub.playfabController);

        game.Hub.RestartGame(true, false); // a backend restart logs in again with a new client
        Assert.True(game.RunUntil(() => game.Hub.playfabController is { uid.Length: > 0 } p && !ReferenceEquals(p, playFab)));
        Assert.Equal(uid, game.Hub.playfabController!.uid); // the same installation is the same player
        Assert.NotEqual(playFab.currentSessionToken, game.Hub.playfabController!.currentSessionToken);
    }

    private static bool FunctionReplyTs(long ts) => Moravel.Game.Backend.Functions.FunctionReply.IsSaneTs(ts);
}
