/*
 * Stages battles in a phone-sized window, renders each to a PNG and checks both the picture and
 * the battle's state. The shot's name picks a staging method, which builds the battle, changes
 * soldiers, balances or skills and then steps the engine by hand until the wanted moment. The
 * renderer draws its frames after that, and the checks read the battle or screen the callback left
 * behind. Most stagings pass a SeededDraws, so the random draws repeat from run to run. Staging
 * and checks are coupled through list positions: a soldier altered at one index is checked at the
 * same index.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Battle;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The battle in the real window at phone size: the encounter start screen, a battle waiting for its first tap, a
/// battle in full fight (shots, a blast, a critical floater, damage numbers, health bars) and a battle by night. Each picture is
/// written next to the other screenshots and checked for being a real, varied picture.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class BattleScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    [Theory]
    [InlineData("battle-encounter")]
    [InlineData("battle-intro")]
    [InlineData("battle-fight")]
    [InlineData("battle-night")]
    [InlineData("battle-overlay")]
    [InlineData("battle-developer")]
    [InlineData("battle-death")]
    [InlineData("battle-placement")]
    [InlineData("battle-props")]
    [InlineData("battle-raiders")]
    public void Battles_draw_as_finished_pictures(string shot)
    {
        // Filled in by the callback: the encounter shot sets only the screen and the others only
        // the battle, so the checks below may use ! on the one their shot sets.
        StandaloneBattle? battle = null;
        EnemyEncounterStartVC? screen = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            switch (shot)
            {
                case "battle-encounter":
                    screen = Encounter(scene);
                    break;
                case "battle-intro":
                    // No tap follows, so the picture shows the battle still waiting for its first
                    // touch.
                    battle = BattleScene.Build(scene, PoiType.ThreeWaves, night: false);
                    Run(scene, 1.5);
                    break;
                case "battle-fight":
                    battle = Fight(scene);
                    break;
                case "battle-overlay":
                    battle = Overlay(scene);
                    break;
                case "battle-developer":
                    battle = Developer(scene);
                    break;
                case "battle-death":
                    battle = Death(scene);
                    break;
                case "battle-placement":
                    battle = Placement(scene);
                    break;
                case "battle-props":
                    battle = Props(scene);
                    break;
                case "battle-raiders":
                    battle = Raiders(scene);
                    break;
                case "battle-night":
                    battle = BattleScene.Build(scene, PoiType.RandomEncounter, night: true);
                    Tap(scene);
                    Run(scene, 1.6);
                    break;
            }
        }, 24));

        var path = Path.Combine(ScreenshotTests.OutputFolder, shot + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        // Written before the checks, so a failed run still leaves its picture to look at.
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.Equal((ScreenshotTests.Width, ScreenshotTests.Height), (frame.Width, frame.Height));
        Assert.True(frame.DistinctColours() > 400, $"{shot}: {frame.DistinctColours()} colours");
        if (screen != null)
        {
            Assert.Equal(3, screen.bonusGoals.Count);
            Assert.True(screen.startButton!.Interactable);
        }
        if (shot == "battle-fight")
        {
            var effects = battle!.Scene.effects!;
            // These counters belong to the staged battle, so they prove that the fight really took
            // place, which a varied picture alone would not.
            Assert.True(battle.Controller.bulletsFired > 0);
            Assert.True(effects.played.GetValueOrDefault(BattleEffect.GrenadeExplosion) > 0, "a blast was set off");
            Assert.True(effects.floaters > 0, "a critical hit floated its text");
            var numbers = ((BattleHudScreen)battle.Controller.battleControllerHud!.view!).DamageNumbers!;
            Assert.True(numbers.RunningCount > 0, "hits float their damage numbers");
        }
        if (shot == "battle-overlay")
        {
            var hud = battle!.Controller.battleControllerHud!;
            Assert.Equal(3, hud.goalRowCount);
            // Overlay pushes one goal's progress up to its full amount, which should give at least
            // this completed row.
            Assert.Contains(hud.goalRows, r => r.status == BattleChallengeStatus.Completed);
            var cards = battle.Scene.friendlySoldiers.Select(s => s.friendlyBattleSoldierHud!).ToList();
            // The card order follows Overlay's staging: 0 is hurt with medkits in stock, 1 has a
            // skill cooling down, 2 is infected and 3 has a timed skill running.
            Assert.True(cards[0].ShowsHealButton);
            Assert.True(cards[1].ShowsUnavailableButton);
            Assert.True(cards[2].IsInfected);
            Assert.NotEqual(FriendlySoldierSkillType.None, cards[3].TimedSkill);
        }
        if (shot == "battle-placement")
        {
            var marker = battle!.Controller.spawnedTargetSelector!;
            Assert.True(marker.yesButton!.IsInteractable() && marker.noButton!.IsInteractable());
        }
        if (shot == "battle-props")
        {
            var kinds = battle!.Scene.spawnedFriendlyProps.Select(p => p.propSkillType).ToHashSet();
            // The set drops repeated kinds, so five means the four placed props and the drone are
            // all still there.
            Assert.Equal(5, kinds.Count);
            // The decoy was hit during staging, so at least one prop has its health display
            // showing.
            Assert.Contains(battle.Scene.spawnedFriendlyProps, p => p.friendlyPropHud!.shown);
        }
        if (shot == "battle-raiders")
        {
            var raiders = battle!.Scene.spawnedEnemies.OfType<BattleEnemyRaider>().ToList();
            Assert.Equal(4, raiders.Count);
            Assert.Contains(raiders, r => r.currentActionType == BattleEnemyRaider.RaiderActionType.Prone);
        }
        if (shot == "battle-death")
        {
            var card = battle!.Scene.friendlySoldiers[1].friendlyBattleSoldierHud!;
            Assert.Equal(SoldierCardState.Dead, card.State);
            // The flash has to outlast the frames drawn after the hit, since this is read once
            // rendering is over.
            Assert.True(battle.Controller.battleControllerHud!.infectedEffectTime > 0, "the death flash is on screen");
        }
        if (shot == "battle-night")
        {
            // The night sky is dark: the top rows stay far from white.
            Assert.True(frame.CountBright(0, 200, frame.Width, 260, 200) < frame.Width * 60 / 4);
        }
    }

    /// <summary>
    /// Advances the engine in fixed steps of a sixtieth of a second, independent of the real clock:
    /// 0.1 seconds is about six steps. Nothing is drawn here.
    /// </summary>
    private static void Run(Moravel.Engine.Scene scene, double seconds)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60) scene.Engine.Step(1.0 / 60);
    }

    private static void Tap(Moravel.Engine.Scene scene)
    {
        var input = scene.Engine.Input;
        // Press and release are each followed by some steps, so the engine sees the pointer held
        // down and then let go, and not both within one step.
        input.OnPointer(new System.Numerics.Vector2(270, 520), true);
        Run(scene, 0.1);
        input.OnPointer(new System.Numerics.Vector2(270, 520), false);
        Run(scene, 0.1);
    }

    /// <summary>A three-wave fight a few seconds in, with lucky shooters and a grenade landing in the horde.</summary>
    private static StandaloneBattle Fight(Moravel.Engine.Scene scene)
    {
        var horde = new POIHordeConfig
        {
            hordeSize = ZombieHordeSize.Size10,
            zombieTypes = [ZombieType.Police, ZombieType.Hulk, ZombieType.Explosive, ZombieType.Civilian, ZombieType.Spitter, ZombieType.Priest],
        };
        // The fixed seed makes the same draws come up on each run, which the waits for a blast and
        // a critical hit below depend on.
        var battle = BattleScene.Build(scene, PoiType.ThreeWaves, night: false, new SeededDraws(11), horde);
        // The luck is raised before the tap starts the fight, to bring on critical hits early; a
        // soldier without that attribute is left as it is.
        foreach (var s in battle.Scene.friendlySoldiers)
        {
            var luck = s.soldierConfig!.attributes.FirstOrDefault(a => a.type == FriendlySoldierAttributeType.Luck);
            if (luck != null) luck.value = 1f;
        }
        Tap(scene);
        Run(scene, 1.6);
        var thrower = battle.Scene.friendlySoldiers[0];
        // Takes the living enemy with the lowest Z. If none is alive, the grenade goes to a fixed
        // spot on the road at Z = 7, so the blast still happens.
        var target = battle.Scene.spawnedEnemies.Where(e => !e.IsDeath()).OrderBy(e => e.Transform.Position.Z).FirstOrDefault();
        thrower.ThrowGrenade(target?.Transform.Position ?? new System.Numerics.Vector3(0, 0, 7));
        var effects = battle.Scene.effects!;
        // Waits for the blast itself and not for a guessed flight time. The limit of 600 steps,
        // ten seconds, keeps a grenade that never explodes from hanging the test; the check on the
        // effects then fails.
        for (int i = 0; i < 600 && effects.played.GetValueOrDefault(BattleEffect.GrenadeExplosion) == 0; i++)
            scene.Engine.Step(1.0 / 60);
        // The picture is taken while a critical hit's text is still rising (the draws are seeded, so this repeats).
        int floaters = effects.floaters;
        // Ends at the first new floater or after 90 steps, a second and a half.
        for (int i = 0; i < 90 && effects.floaters == floaters; i++) scene.Engine.Step(1.0 / 60);
        // A few more steps let the new text rise a little while it is still on screen.
        Run(scene, 0.05);
        return battle;
    }

    /// <summary>A three-wave fight with a badly hurt soldier, medkits to spare, and a goal just reached.</summary>
    private static StandaloneBattle Overlay(Moravel.Engine.Scene scene)
    {
        var battle = BattleScene.Build(scene, PoiType.ThreeWaves, night: false, new SeededDraws(5));
        // The heal button expected on the first card needs both a medkit in stock and a hurt
        // soldier, who follows below.
        battle.Game.Balances[CurrencyId.MedKit] = 2;
        Tap(scene);
        Run(scene, 1.4);
        var hurt = battle.Scene.friendlySoldiers[0];
        hurt.soldierConfig!.health = 34;
        // Picks a goal that is still in progress and passes over CompleteTwoChallenges. Setting
        // its progress to goalAmount is enough to make it count as completed.
        var goal = battle.Controller.bonusGoals.FirstOrDefault(g => g.type != BattleChallengeType.CompleteTwoChallenges
            && BattleChallengesController.GetChallengeStatus(g, false) == BattleChallengeStatus.InProgress);
        if (goal != null) goal.progress = goal.goalAmount;
        // One soldier's skill cools down, one is infected, and the fourth's timed skill is running.
        var soldiers = battle.Scene.friendlySoldiers;
        // The cooldown is dated 75 seconds back, so the card shows it partly run down. It has to
        // be longer than those 75 seconds plus the time stepped below, or the skill would be
        // available again. It is measured on the server clock, while the infection below uses the
        // real-time one.
        soldiers[1].soldierConfig!.skills[0] = new FriendlySoldierSkill(FriendlySoldierSkillType.Turret, 2)
        {
            cooldownStartTime = battle.Game.Clock.GetServerUnixTime() - 75,
        };
        soldiers[2].soldierConfig!.infectedStartTime = battle.Game.Clock.GetRealTimeSeconds();
        soldiers[3].soldierConfig!.skills[0] = new FriendlySoldierSkill(FriendlySoldierSkillType.CriticalStrike, 2);
        // Pressing the item uses the skill in slot 0, so the skill has to be replaced first.
        soldiers[3].friendlyBattleSoldierHud!.OnSkillItemPressed();
        battle.Game.Balances[CurrencyId.EnergyDrink] = 3;
        // The cards, goal rows and the running skill get this time to take up the changes made
        // above.
        Run(scene, 2.5);
        return battle;
    }

    /// <summary>The overlay in developer mode, for an account the service marked: the developer button beside the leave button.</summary>
    private static StandaloneBattle Developer(Moravel.Engine.Scene scene)
    {
        var hub = scene.CreateObject("Hub");
        // The hub is switched off before its components are added; the overlay only needs them for
        // the developer and cheat flags set here.
        hub.SetActive(false);
        var game = hub.AddComponent<Moravel.Game.Core.GameController>();
        game.playfabController = hub.AddComponent<Moravel.Game.Backend.PlayFabController>();
        game.playfabController.isDeveloper = true;
        game.cheatMode = true;
        var battle = Overlay(scene);
        var view = (BattleHudScreen)battle.Controller.battleControllerHud!.view!;
        // The view gets its game only after the overlay is built, so it needs the steps below
        // before the button's state is checked.
        view.screens = game;
        Run(scene, 0.2);
        Assert.True(view.DeveloperButtonShown);
        return battle;
    }

    /// <summary>A turret about to be placed: the marker dragged to the right of the road with its Yes and No.</summary>
    private static StandaloneBattle Placement(Moravel.Engine.Scene scene)
    {
        var battle = BattleScene.Build(scene, PoiType.ThreeWaves, night: false, new SeededDraws(5));
        Run(scene, 1.2);
        var soldier = battle.Scene.friendlySoldiers[1];
        soldier.soldierConfig!.skills[0] = new FriendlySoldierSkill(FriendlySoldierSkillType.Turret, 3);
        // The press is what creates the target selector, so it has to come before MoveTo, and the
        // skill has to be in slot 0 before the press.
        soldier.friendlyBattleSoldierHud!.OnSkillItemPressed();
        battle.Controller.spawnedTargetSelector!.MoveTo(new System.Numerics.Vector3(3, 0, 8));
        Run(scene, 0.3);
        return battle;
    }

    /// <summary>Every kind of prop in a fight: a barrier, a decoy, a mine, a turret firing and a drone overhead.</summary>
    private static StandaloneBattle Props(Moravel.Engine.Scene scene)
    {
        var battle = BattleScene.Build(scene, PoiType.ThreeWaves, night: false, new SeededDraws(5));
        var squad = battle.Scene.friendlySoldiers;
        (FriendlySoldierSkillType Skill, System.Numerics.Vector3 At)[] placed =
        [
            (FriendlySoldierSkillType.Barrier, new(0, 0, 7.5f)),
            (FriendlySoldierSkillType.FakeDummyTarget, new(-1.6f, 0, 9)),
            (FriendlySoldierSkillType.Turret, new(1.4f, 0, 4.5f)),
            (FriendlySoldierSkillType.Mine, new(0.9f, 0, 10)),
        ];
        for (int i = 0; i < placed.Length; i++)
        {
            var skill = new FriendlySoldierSkill(placed[i].Skill, 2);
            // Each prop gets a different soldier as its owner, so the squad must have at least
            // four members.
            battle.Scene.SpawnSkillObject(squad[i], placed[i].At, System.Numerics.Vector3.UnitZ, skill);
        }
        // The drone is the fifth kind. It starts one unit in front of the fourth soldier, who also
        // owns the mine.
        battle.Scene.SpawnSkillObject(squad[3], squad[3].Transform.Position + new System.Numerics.Vector3(0, 0, 1), System.Numerics.Vector3.UnitZ,
            new FriendlySoldierSkill(FriendlySoldierSkillType.Drone, 2));
        Tap(scene);
        Run(scene, 2.4);
        var decoy = battle.Scene.spawnedFriendlyProps.First(p => p.propSkillType == FriendlySoldierSkillType.FakeDummyTarget);
        // Takes 40 percent of the starting health, enough to make the decoy show its health
        // without destroying it by this hit alone.
        decoy.OnHit(decoy.startHealth * 0.4f, false);
        Run(scene, 0.3);
        return battle;
    }

    /// <summary>Another player's squad behind its barricades, one raider lying prone, the others up and shooting.</summary>
    private static StandaloneBattle Raiders(Moravel.Engine.Scene scene)
    {
        var battle = BattleScene.Build(scene, PoiType.Raiders, night: false, new SeededDraws(3));
        Tap(scene);
        var raiders = battle.Scene.spawnedEnemies.OfType<BattleEnemyRaider>().ToList();
        // Waits until one raider has both the prone action and the prone animation, since the
        // action alone would allow a picture taken before the pose is reached. After 240 steps,
        // four seconds, it gives up, and the check on the raiders then decides.
        for (int i = 0; i < 240 && !raiders.Any(r => r.currentActionType == BattleEnemyRaider.RaiderActionType.Prone
            && r.animationController?.CurrentState == "Prone"); i++)
            scene.Engine.Step(1.0 / 60);
        Run(scene, 0.15);
        return battle;
    }

    /// <summary>A soldier falls in a fight of a large roster: the red flash, and its card greyed with the skull.</summary>
    private static StandaloneBattle Death(Moravel.Engine.Scene scene)
    {
        var battle = BattleScene.Build(scene, PoiType.ThreeWaves, night: false, new SeededDraws(5));
        // Six extra soldiers make the roster larger than the squad. Their ids start at 9000 to
        // stay apart from each other and from the squad's.
        for (int i = 0; i < 6; i++) battle.Game.Soldiers.soldiers.Add(new FriendlySoldierConfig { uniqueSoldierId = 9000 + i, health = 100 });
        Tap(scene);
        Run(scene, 1.2);
        var victim = battle.Scene.friendlySoldiers[1];
        // With one point of health left, a hit of 100 is certain to kill.
        victim.soldierConfig!.health = 1;
        victim.OnHit(100, false);
        // Nothing is stepped after the hit, so the rendered frames begin right at the death and
        // catch the flash.
        return battle;
    }

    private static EnemyEncounterStartVC Encounter(Moravel.Engine.Scene scene)
    {
        var stage = new ScreenStage(scene);
        var resources = scene.Engine.Resources;
        if (!resources.Contains(ScreenTemplates.PathFor<EnemyEncounterStartVC>())) ScreenTemplates.Register<EnemyEncounterStartVC>(resources);
        var battle = StandaloneBattle.Build(scene, PoiType.ThreeWaves);
        var game = battle.Game;
        // The list is read before ClearSlot, so the fourth soldier can still be reached by index
        // when its health is set.
        var squad = game.Soldiers.GetActiveCombatSquadSoldierConfigs();
        squad[1].health = 64;
        squad[2].morale = 72;
        squad[3].health = 41;
        game.Soldiers.ClearSlot(3);
        game.Balances[CurrencyId.MedKit] = 5;
        // One kit is out of stock while the other two are not, so the screen has both cases to
        // show.
        game.Balances[CurrencyId.MoraleKit] = 0;
        game.Balances[CurrencyId.InfectionInjection] = 3;
        var marker = scene.CreateObject("Marker").AddComponent<POIRoot>();
        marker.levelLabel = "12";
        battle.Poi.root = marker;
        var vc = ResourcesUtil.LoadGUI<EnemyEncounterStartVC>(stage.Host)!;
        // The game, the squad, the balances and the marker are all in place before Setup reads the
        // encounter.
        vc.game = game;
        vc.Setup(battle.Poi);
        stage.Navigation.PresentViewController(vc, true, 0);
        return vc;
    }

    private T InPhoneWindow<T>(Func<T> render)
    {
        Resize(ScreenshotTests.Width, ScreenshotTests.Height);
        try
        {
            return render();
        }
        finally
        {
            // The fixture's window is shared with the other GPU tests, so its size is restored
            // even when rendering throws.
            Resize(GpuFixture.Width, GpuFixture.Height);
        }
    }

    private void Resize(int width, int height) => PhoneWindow.Resize(gpu, width, height);
}

/// <summary>Repeatable battle draws, so the fight's picture is the same on every run.</summary>
internal sealed class SeededDraws(int seed) : IUnseededRandom
{
    /// <summary>
    /// Both Range methods draw from this one generator, so the sequence depends on the order of
    /// calls: one extra draw anywhere shifts all later ones and can change the picture.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// An empty or reversed range returns low without using up a draw, where Random.Next would
    /// throw on a reversed one: Range(5, 3) gives 5.
    /// </summary>
    public int Range(int low, int highExclusive) => highExclusive <= low ? low : _random.Next(low, highExclusive);

    /// <summary>
    /// Scales a draw between 0 and 1 onto the range: 0.25 with Range(2, 6) gives 2 + 0.25 * 4 = 3.
    /// The cast to float can round a draw just below 1 up to 1, so high itself is possible.
    /// </summary>
    public float Range(float low, float high) => low + (float)_random.NextDouble() * (high - low);
}
