using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Battle;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The live events in the real window at phone size, the server clock inside each kind of event: a battle against the
/// event's zombies on its grounds under its strings, and the rewards of such a battle with the event's points tile.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class LiveEventScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private static LiveEventTheme Theme(LiveEventThemeType type) => LiveEventThemes.CreateAll().First(t => t.liveEventThemeType == type);

    [Theory]
    [InlineData("event-battle-halloween", LiveEventThemeType.Halloween, PoiType.TwoWaves)]
    [InlineData("event-battle-christmas", LiveEventThemeType.Christmas, PoiType.ThreeWaves)]
    [InlineData("event-battle-ship-valentine", LiveEventThemeType.Valentine, PoiType.Ship)]
    public void A_battle_during_an_event_fights_its_zombies_on_its_grounds(string shot, LiveEventThemeType theme, PoiType type)
    {
        StandaloneBattle? battle = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var kinds = type == PoiType.Ship
                ? new List<ZombieType> { ZombieType.LiveEvent, ZombieType.SeaRegular, ZombieType.LiveEvent, ZombieType.SeaTank }
                : [ZombieType.LiveEvent, ZombieType.Civilian, ZombieType.LiveEvent, ZombieType.Hulk, ZombieType.LiveEvent];
            var horde = new POIHordeConfig { hordeSize = ZombieHordeSize.Size6, zombieTypes = kinds };
            battle = BattleScene.Build(scene, type, night: theme == LiveEventThemeType.Christmas, new SeededDraws(7), horde, liveEvent: Theme(theme));
            Tap(scene);
            Run(scene, 2.2);
        }, 12), () => { });

        Save(shot, frame);
        Assert.True(frame.DistinctColours() > 400, $"{shot}: {frame.DistinctColours()} colours");
        Assert.EndsWith("/" + theme, battle!.Scene.activeBg!.dayTextureResPath);
        Assert.NotNull(battle.Scene.spawnedBattleStrings);
        Assert.Contains(battle.Scene.spawnedEnemies, e => e.zombieType == ZombieType.LiveEvent);
    }

    [Fact]
    public void The_encounter_screen_and_the_rewards_of_an_event_point_show_the_event_icon()
    {
        RewardsVC? vc = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            e.WithLiveEvents(new DateTime(2024, 11, 26, 18, 0, 0, DateTimeKind.Utc));
            var outcome = new BattleOutcome(PoiType.TwoWaves, [e.Soldier("Vale", SoldierRarity.Tier3), e.Soldier("Kira", SoldierRarity.Tier2)],
                [new("Kill 25 zombies", true), new("No soldier flees", true), new("Win within 30 seconds", false)], true, 31, new MTRandom(5511), 4);
            vc = ResourcesUtil.LoadGUI<RewardsVC>(e.Game)!;
            e.Stage.Navigation.PresentViewController(vc, true, 0);
            vc.SetupEnemyReward(outcome);
        }, 90), () => { });

        Save("event-rewards-points", frame);
        Assert.True(frame.DistinctColours() > 200);
        var points = vc!.tiles.Last();
        Assert.True(points.liveEventIcon!.SceneObject.ActiveSelf);
        Assert.Same(LiveEventArt.IconFor(LiveEventThemeType.Thanksgiving), points.liveEventIcon.Sprite);
    }

    private void Save(string shot, Frame frame)
    {
        var path = Path.Combine(ScreenshotTests.OutputFolder, shot + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
    }

    private static void Run(Moravel.Engine.Scene scene, double seconds)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60) scene.Engine.Step(1.0 / 60);
    }

    private static void Tap(Moravel.Engine.Scene scene)
    {
        var input = scene.Engine.Input;
        input.OnPointer(new System.Numerics.Vector2(270, 520), true);
        Run(scene, 0.1);
        input.OnPointer(new System.Numerics.Vector2(270, 520), false);
        Run(scene, 0.1);
    }
}
