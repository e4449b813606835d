using System.Diagnostics;
using System.Text.Json.Nodes;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core.Config;
using Moravel.Game.Economy;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Social;

/// <summary>
/// One player's game against the in-process service: the economy hub with its screens, a logged-in backend client,
/// the second backend with its socket and a guild state, at player level 5.
/// </summary>
internal sealed class GuildClient
{
    public GuildClient(LocalService service, string device)
    {
        Hub = new EconomyHub().WithScreens();
        var game = Hub.Game;
        var scene = Hub.Host.Scene;
        GuildScreens.Register(Hub.Host.Engine.Resources);
        game.configController = scene.CreateObject("Config").AddComponent<ConfigController>();
        game.playfabController = scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        game.playfabController.gameController = game;
        game.playfabController.Backend = new HttpGameBackend(service.Address, Hub.Host.Engine.Dispatcher.Post);
        BackendEndpoint.For(Hub.Host.Engine).Set(service.Address);
        Guild = scene.CreateObject("Guild").AddComponent<GuildController>();
        Guild.gameController = game;
        Guild.LoadSaveGame(null);
        game.guildController = Guild;
        game.azureController!.Host = new GameControllerAzureHost(game);
        string? player = null, entity = null;
        game.playfabController.Backend.Call("Client/LoginWithCustomID", new JsonObject { ["CustomId"] = device, ["CreateAccount"] = true }, r =>
        {
            player = r.GetProperty("PlayFabId").GetString();
            entity = r.GetProperty("EntityToken").GetProperty("Entity").GetProperty("Id").GetString();
        }, e => throw new InvalidOperationException(e.ErrorMessage));
        if (!Until(() => player != null, TimeSpan.FromSeconds(10), this)) throw new TimeoutException("login");
        game.playfabController.uid = player!;
        game.playfabController.entityUid = entity!;
        game.playfabController.SetServerTime(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        game.azureController.lastPlayerProfileUpdate = 1;
        Hub.Progress.LoadSaveGame(new ProgressControllerSaveData { level = 5 });
    }

    public EconomyHub Hub { get; }
    public GuildController Guild { get; }
    public Moravel.Game.Core.GameController Game => Hub.Game;
    public AzureController Azure => Game.azureController!;
    public WalletController Wallet => Hub.Wallet;

    public T? Top<T>() where T : class => Game.navigationController!.GetTopMostViewController() as T;

    /// <summary>Steps the clients' engines until the condition holds or the time is up.</summary>
    public static bool Until(Func<bool> condition, TimeSpan within, params GuildClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            if (condition()) return true;
            foreach (var c in clients) c.Hub.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
