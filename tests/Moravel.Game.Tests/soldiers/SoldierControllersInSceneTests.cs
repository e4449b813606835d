/*
 * Drives the outpost and soldiers controllers together inside a headless engine scene, with a
 * manual clock for game time. The test loads a fresh game, puts a hurt soldier in the medbay,
 * steps some frames and checks healing and saving. It then serialises both save records to JSON,
 * loads them into a second pair of controllers and expects identical JSON back.
 */
using Moravel.Game.Core.Json;
using Moravel.Engine.Hosting;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers;

[Collection(SharedRandomCollection.Name)]
public class SoldierControllersInSceneTests
{
    [Fact]
    public void The_scene_runs_regeneration_and_the_outpost_tick_every_frame_and_both_save_records_round_trip()
    {
        var engineHost = new HeadlessHost(frameSeconds: 0.25);
        var clock = new ManualServerClock(Now);
        var host = new SimpleSoldierHost { Clock = clock };
        var obj = engineHost.Scene.CreateObject("Game");
        var outpostController = obj.AddComponent<OutpostController>();
        var soldiersController = obj.AddComponent<SoldiersController>();
        outpostController.Setup(clock);
        // Takes the outpost's model, so the outpost controller is set up first.
        soldiersController.Setup(host, outpostController.Model);

        outpostController.LoadSaveGame(null);
        soldiersController.LoadSaveGame(null);
        Assert.Equal(5, soldiersController.GetSoldierCount());
        Assert.Equal(4, soldiersController.GetActiveCombatSquadSoldierConfigs().Count);

        var patient = soldiersController.soldiers[4];
        patient.health = 50f;
        // Starts the medbay's elapsed time at Now, so the advance below counts as 240 s of
        // treatment.
        outpostController.GetConfig(OutpostBuildingType.MedBay).lastUpdate = Now;
        outpostController.SetSoldierInMedbay(patient, 0);

        clock.Advance(240);
        // Four frames of 0.25 s are one second of engine time; the healing expected below can come
        // only from the 240 s on the manual clock.
        engineHost.Step(4);
        // One natural point over 240 s plus four minutes of a level-1 medbay.
        Assert.Equal(53f, patient.health, 3);
        Assert.Equal(1, host.SaveCount);

        soldiersController.UpdateRecords();
        var soldiersJson = GameJson.Serialize(soldiersController.GetSaveData());
        var outpostJson = GameJson.Serialize(outpostController.GetSaveData());
        var again = new HeadlessHost().Scene.CreateObject("Again");
        var outpost2 = again.AddComponent<OutpostController>();
        var soldiers2 = again.AddComponent<SoldiersController>();
        outpost2.Setup(clock);
        soldiers2.Setup(host, outpost2.Model);
        outpost2.LoadSaveGame(GameJson.Deserialize<OutpostControllerSaveData>(outpostJson));
        soldiers2.LoadSaveGame(GameJson.Deserialize<SoldiersControllerSaveData>(soldiersJson));
        Assert.Equal(soldiersJson, GameJson.Serialize(soldiers2.GetSaveData()));
        Assert.Equal(outpostJson, GameJson.Serialize(outpost2.GetSaveData()));
        // The slot must hold the very object in the loaded roster, not an equal copy, or healing
        // would miss the real soldier.
        Assert.Same(soldiers2.GetSoldier(patient.uniqueSoldierId), outpost2.GetSoldierSlotsInMedbay()[0]);
        Assert.Equal(6, soldiers2.nextUniqueSoldierId);
    }
}
