using Moravel.Game.Battle;
using Moravel.Game.Map;
using Moravel.Game.Tests.Core.Loading;

namespace Moravel.Game.Tests.Battle;

/// <summary>A battle started the way the map starts one: the started game, the encounter screen's Fight and the fade.</summary>
[Collection(StartupCollection.Name)]
public sealed class MapBattleTests
{
    [Theory]
    [InlineData(PoiType.ThreeWaves)]
    [InlineData(PoiType.Endless)]
    public async Task Fight_on_the_encounter_screen_fades_into_a_battle_whose_first_wave_stands_waiting(PoiType type)
    {
        await using var game = await ServedGame.StartAsync();
        var host = game.Host;
        Assert.True(game.StartNewGame());
        var gc = game.Hub;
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
        Assert.True(game.RunUntil(() => battle.state == BattleState.Intro && gc.hudVC!.fadeTransition?.transitioning != true));
        host.Step(90); // well past the first-attack delay: an empty field would already count as won once fighting
        var scene = battle.battleControllerScene!;
        Assert.True(gc.battleNode!.ActiveInHierarchy);
        Assert.False(gc.mapNode!.ActiveInHierarchy);
        Assert.NotEmpty(scene.friendlySoldiers);
        Assert.Equal(ZombiesController.GetZombiesForRound(point.hordeConfig!.hordeSize, 0), scene.spawnedEnemies.Count);
        Assert.All(scene.spawnedEnemies, e => Assert.False(e.IsDeath()));
        var hint = gc.hudVC!.battleNode!.GetComponentsInChildren<Moravel.Engine.UI.Text>().Single(t => t.SceneObject.Name == "TapHintText");
        Assert.True(hint.SceneObject.ActiveInHierarchy);
        Assert.Equal("Tap to start the fight", hint.Value);

        // The first tap on the field starts the fight and takes the hint away.
        game.Tap(gc.hudVC.battleNode!);
        Assert.Equal(BattleState.Fighting, battle.state);
        host.Step();
        Assert.False(hint.SceneObject.ActiveInHierarchy);
    }
}
