using System.Diagnostics;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Battle;
using Moravel.Game.Core;
using Moravel.Game.Map;
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Core.Loading;

namespace Moravel.Game.Tests.Battle;

/// <summary>A battle started the way the map starts one: the started game, the encounter screen's Fight and the fade.</summary>
[Collection(StartupCollection.Name)]
public sealed class MapBattleTests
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

    [Theory]
    [InlineData(PoiType.ThreeWaves)]
    [InlineData(PoiType.Endless)]
    public async Task Fight_on_the_encounter_screen_fades_into_a_battle_whose_first_wave_stands_waiting(PoiType type)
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
            Assert.True(RunUntil(host, () => Hub(host).hudVC?.loadingScreenVc is null or { IsDestroyed: true }));
            var gc = Hub(host);
            Assert.NotEmpty(gc.soldiersController!.GetActiveCombatSquadSoldierConfigs());

            var point = host.Scene.CreateObject("Point").AddComponent<POI>();
            point.poiId = 4711;
            point.poiType = type;
            point.Enabled = false;
            point.hordeConfig = type == PoiType.Endless ? gc.zombiesController!.GetRandomPOIEndlessConfig(point.poiId) : gc.zombiesController!.GetRandomPOIHordeConfig(point.poiId, type);
            gc.mapController!.game!.OpenPoiScreen(PoiScreen.EnemyEncounterStartVC, point);
            host.Step(2);
            var encounter = gc.navigationController!.GetTopMostViewController() as EnemyEncounterStartVC;
            Assert.NotNull(encounter);
            encounter.OnStartButtonPressed();

            var battle = gc.battleController!;
            Assert.True(RunUntil(host, () => battle.state == BattleState.Intro && gc.hudVC!.fadeTransition?.transitioning != true));
            host.Step(90); // well past the first-attack delay: an empty field would already count as won once fighting
            var scene = battle.battleControllerScene!;
            Assert.True(gc.battleNode!.ActiveInHierarchy);
            Assert.False(gc.mapNode!.ActiveInHierarchy);
            Assert.NotEmpty(scene.friendlySoldiers);
            Assert.Equal(ZombiesController.GetZombiesForRound(point.hordeConfig!.hordeSize, 0), scene.spawnedEnemies.Count);
            Assert.All(scene.spawnedEnemies, e => Assert.False(e.IsDeath()));
        }
        finally
        {
            GameController.ResetProcessState();
        }
    }
}
