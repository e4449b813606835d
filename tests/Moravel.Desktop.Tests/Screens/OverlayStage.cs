/*
 * Builds a Hud over hand-filled controllers, so that a test can draw the map overlay without
 * running the game. Build fills the wallet, progress and vehicles first, then the optional backend
 * and the caller's hook, and creates the Hud last, because its widgets are built from the
 * controllers already in place. The shorter overload forwards to the longer one with no server
 * time and no hook.
 */
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The map overlay on a hub that is never started: a wallet, a level and the vehicles, loaded with fixed values.</summary>
internal static class OverlayStage
{
    public static Hud Build(Scene scene, VehicleType vehicle, int coins, int diamonds, int level, double progress,
        Moravel.Game.Challenges.LiveEventsController? events = null) =>
        Build(scene, vehicle, coins, diamonds, level, progress, null, null, events);

    /// <summary>As above, with a backend client at a server time (the refresh runs only with one) and a hook to set more up before the widgets are built.</summary>
    public static Hud Build(Scene scene, VehicleType vehicle, int coins, int diamonds, int level, double progress, long? serverTime,
        Action<GameController>? more, Moravel.Game.Challenges.LiveEventsController? events = null)
    {
        var hubObject = scene.CreateObject("Hub");
        // The hub is switched off before GameController is added to it, which keeps the controller
        // from starting; the other controllers sit on an object of their own.
        hubObject.SetActive(false);
        var gc = hubObject.AddComponent<GameController>();
        gc.liveEventsController = events;
        var controllers = scene.CreateObject("Controllers");
        gc.walletController = controllers.AddComponent<WalletController>();
        gc.walletController.gameController = gc;
        gc.walletController.LoadSaveGame(null);
        // Adding the difference reaches the exact target whatever balance the empty save gave:
        // from 50, a target of 200 adds 150. The save must therefore be loaded first.
        gc.walletController.Add(CurrencyId.Coins, coins - gc.walletController.GetBalance(CurrencyId.Coins), false);
        gc.walletController.Add(CurrencyId.Diamonds, diamonds - gc.walletController.GetBalance(CurrencyId.Diamonds), false);
        gc.progressController = controllers.AddComponent<ProgressController>();
        gc.progressController.LoadSaveGame(new ProgressControllerSaveData { level = level, levelProgress = progress });
        gc.vehiclesController = controllers.AddComponent<VehiclesController>();
        gc.vehiclesController.LoadSaveGame(null);
        var bought = gc.vehiclesController.AddOwnedCar(vehicle);
        // A vehicle is made active by the unique id of the owned car, not by its type, so the car
        // has to be added first.
        gc.vehiclesController.SetActiveVehicle(bought.uniqueVehicleId);

        // Any value that is not null creates the backend client, zero included.
        if (serverTime is { } now)
        {
            gc.playfabController = controllers.AddComponent<Moravel.Game.Backend.PlayFabController>();
            gc.playfabController.lastReceivedServerTimestamp = now;
            gc.playfabController.realtimeReceivedServerTimestamp = now;
        }
        more?.Invoke(gc);

        var overlay = scene.CreateObject("Overlay");
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<Canvas>();
        var hud = overlay.AddComponent<Hud>();
        hud.gameController = gc;
        var map = RectTransform.Create(overlay, "MapNode");
        map.Stretch();
        hud.mapNode = map.SceneObject;
        hud.BuildWidgets();
        // The balances and the level were set before the Hud existed, so its handlers are called
        // by hand, once BuildWidgets has made the widgets.
        hud.OnCurrencyUpdated(null, 0);
        hud.OnExperienceUpdated(0);
        hud.fadeTransition = FadeTransition.Create(overlay);
        return hud;
    }
}
