using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>
/// The rewards screen of a battle on its own: when the battle is over its loot is drawn and shown as after a battle
/// of the map, paid into a wallet, level and statistics of their own that start new and are never saved (the player's
/// save stays untouched) and no analytics are recorded. Continue fades out and a new battle of the same kind begins.
/// </summary>
public static class BattleSceneRewards
{
    /// <summary>Sets up the hub behind the screen on <paramref name="overlay"/> and shows the screen when <paramref name="battle"/> ends.</summary>
    public static GameController Attach(Scene scene, SceneObject overlay, StandaloneBattle battle)
    {
        var hubObject = scene.CreateObject("RewardsHub");
        hubObject.SetActive(false);
        var hub = hubObject.AddComponent<GameController>();
        hub.keepsNoSave = true;
        // Screens open only beside an analytics controller; this one, on the hub's inactive object, never opens its store.
        hub.analyticsController = hubObject.AddComponent<AnalyticsController>();
        T Add<T>() where T : Component, new()
        {
            var c = scene.CreateObject(typeof(T).Name).AddComponent<T>();
            if (c is HubLinkedController linked) linked.gameController = hub;
            return c;
        }
        var navigation = Add<NavigationController>();
        navigation.gameController = hub;
        hub.navigationController = navigation;
        var hud = overlay.AddComponent<Hud>();
        hud.gameController = hub;
        hud.dialogsRoot = navigation.CreateDialogLayer(overlay);
        hub.hudVC = hud;
        hub.statsController = Add<StatsController>();
        hub.progressController = Add<ProgressController>();
        hub.walletController = Add<WalletController>();
        hub.walletController.clock = battle.Clock;
        hub.progressController.clock = battle.Clock;
        hub.progressController.LoadSaveGame(null);
        hub.statsController.LoadSaveGame(null);
        hub.walletController.LoadSaveGame(null);
        hub.soldiersController = battle.Game.Soldiers;
        if (!scene.Engine.Resources.Contains(ScreenTemplates.PathFor<RewardsVC>())) ScreenTemplates.Register<RewardsVC>(scene.Engine.Resources);
        battle.Game.Ended = result => Show(hub, overlay, result);
        return hub;
    }

    private static void Show(GameController hub, SceneObject overlay, BattleResult result)
    {
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(hub);
        if (rewards == null) return;
        rewards.SetupEnemyReward(BattleOutcomeFromBattle.From(result));
        hub.navigationController?.PresentViewController(rewards, true, 0);
        var next = overlay.AddComponent<NextBattle>();
        next.rewards = rewards;
        next.hud = hub.hudVC;
    }

    /// <summary>Once the rewards screen has closed and its fade ended, the scene is built again: the next battle.</summary>
    private sealed class NextBattle : Component
    {
        public RewardsVC? rewards;
        public Hud? hud;

        protected override void OnFrame()
        {
            if (rewards == null || (!rewards.IsDestroyed && rewards.SceneObject.ActiveInHierarchy) || hud?.IsFading == true) return;
            rewards = null;
            Engine.RequestSceneReload();
        }
    }
}
