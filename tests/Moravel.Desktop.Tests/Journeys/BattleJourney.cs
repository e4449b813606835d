using System.Globalization;
using System.Numerics;
using Moravel.Game.Battle;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Social.Screens;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// Battles from the map as a player fights them: the point tapped where the map draws it (the first one walked to with
/// the keys from out of reach), the encounter screen's Fight!, the fade, the first tap; the wave's zombies are there;
/// the fight to its end; the coins and the experience the rewards screen shows paid, back on the map with a won point on
/// its cooldown, and all of it still so after a restart. Once against the nearest three-wave horde, once at an
/// endless point (its score on the leaderboard), once against raiders, and once lost by a squad of one.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class BattleJourney(ITestOutputHelper output)
{
    /// <summary>
    /// A day whose seeded map (the points' kinds are shuffled by the server's day) has an endless point and a raider
    /// point within reach of the start, in the early afternoon there: the journeys that need those run on it.
    /// </summary>
    internal static readonly DateTimeOffset EndlessAndRaidersDay = new(2025, 10, 29, 20, 0, 0, TimeSpan.Zero);

    /// <summary>The nearest point within reach that <paramref name="wanted"/> takes, off its cooldown, with its badge on screen.</summary>
    internal static POI? NearestInReach(MapController map, Func<POI, bool> wanted) =>
        map.GetAllInRangePOIs(map.GetEnemyInteractionRange(), 50)
            .Select(x => x.Poi)
            .FirstOrDefault(p => wanted(p) && map.GetPoiCooldown(p.poiId) == null && p.root is { } root && root.tapColliders.All(c => c.Enabled)
                && Badge(map, p) is { Z: > 0 } s && s.X is > 40 and < 500 && s.Y is > 160 and < 800);

    /// <summary>A point fought against a plain horde of zombies.</summary>
    private static bool IsHorde(POI p) => p.hordeConfig != null && p.poiType is not (PoiType.Endless or PoiType.Raiders or PoiType.Boss);

    /// <summary>Where the point's badge is drawn on the window.</summary>
    private static Vector3 Badge(MapController map, POI point) =>
        map.mainCamera!.WorldToScreenPoint(point.root!.Transform.Position + new Vector3(0, POIRoot.IconHeight, 0));

    [Fact]
    public void A_three_wave_horde_walked_to_has_its_zombies_and_pays_what_its_rewards_screen_shows()
    {
        using var j = Journey.Start(EndlessAndRaidersDay, "battle", output);
        var point = WalkedTo(j, p => p.poiType == PoiType.ThreeWaves && p.hordeConfig != null);
        var horde = point.hordeConfig!;
        OpenTheEncounter(j, point).Tap("Fight!").WaitUntilShown("Tap to start the fight", 1200);
        var battle = j.Game!.battleController!;
        var scene = battle.battleControllerScene!;
        j.Check("the first wave's zombies stand there, as many as the point's horde says",
            scene.spawnedEnemies.Count == ZombiesController.GetZombiesForRound(horde.hordeSize, 0) && scene.spawnedEnemies.All(e => !e.IsDeath()));
        var before = Before.Read(j);

        // The first tap starts the fight; each later wave comes by itself once the one before is beaten.
        Press(j, new Vector2(270, 700));
        string? outcome = null;
        var rounds = BattleLoot.TotalRounds(point.poiType);
        for (var round = 0; round < rounds - 1; round++)
        {
            j.WaitUntil($"wave {round + 1} is fought out", () => (outcome = Outcome(j)) != null || battle.roundIdx > round, 60 * 90);
            if (outcome != null) break;
            var zombies = ZombiesController.GetZombiesForRound(horde.hordeSize, battle.roundIdx);
            j.WaitUntil($"wave {round + 2}'s {zombies} zombies came, as many as the point's horde says",
                () => scene.spawnedEnemies.Count(e => !e.IsDeath()) == zombies, 180);
        }
        j.WaitUntil("the rewards screen shows the outcome", () => (outcome = Outcome(j)) != null, 60 * 90);
        if (outcome == "Victory!")
            j.Check($"the fight was won after all {rounds} waves, every one of their {Zombies(point)} zombies killed", battle.roundIdx == rounds - 1 && battle.kills == Zombies(point));
        PaidAsShown(j, before);
        BackOnTheMapAndAfterARestart(j, point.poiId, outcome == "Victory!");
    }

    [Fact]
    public void An_endless_battle_kills_zombies_and_puts_its_score_on_the_leaderboard()
    {
        using var j = Journey.Start(EndlessAndRaidersDay, "battle-endless", output);
        var point = OnTheMap(j, "an endless point within reach on screen", p => p.poiType == PoiType.Endless);
        // One soldier kills a few before he flees, and flees soon enough to keep the journey short.
        OpenTheEncounter(j, point);
        SquadOf(j, 1);
        j.Tap("Fight!").WaitUntilShown("Tap to start the fight", 1200);
        var battle = j.Game!.battleController!;
        j.Check("the endless horde's first zombies stand there", battle.battleControllerScene!.spawnedEnemies.Count(e => !e.IsDeath()) > 0)
            .Check("the first start's notification card waits until the battle is over, clear of its missions",
                !j.Screen.Shows(Moravel.Game.Core.Controllers.PushNotificationsController.ConfirmationMessage));
        var before = Before.Read(j);

        // It goes on until the whole squad has fled; that is its end, and its kills are its score.
        Press(j, new Vector2(270, 700));
        j.WaitUntil("the squad has fled and the rewards screen shows", () => j.Find<RewardsVC>() is { IsActiveAndEnabled: true }, 60 * 240);
        var kills = battle.kills;
        j.Check("zombies were killed", kills > 0)
            .WaitUntilShown($"Kills: {kills}!");
        PaidAsShown(j, before);

        var uid = j.Game!.playfabController!.uid;
        j.TapNamed("EndlessLeaderboardsButton")
            .WaitUntil("the leaderboard has loaded", () => j.Find<LeaderboardVC>() is { cells.Count: > 0 } board && board.IsActiveAndEnabled, 1200)
            .Wait(GrowInFrames);
        var own = j.Find<LeaderboardVC>()!.cells.FirstOrDefault(c => c.playerId == uid);
        j.Check("the player's own row is on the board", own != null)
            .Check($"the own row shows the {kills} kills", j.Screen.Texts().Any(t => t.Widget == own!.scoreLabel && t.Value == kills.ToString(CultureInfo.InvariantCulture)))
            .TapNamed("CloseButton")
            .WaitUntil("the leaderboard closed onto the rewards", () => j.Find<LeaderboardVC>() is not { IsActiveAndEnabled: true });
        BackOnTheMapAndAfterARestart(j, point.poiId, won: true);
    }

    [Fact]
    public void A_raider_squad_is_fought_and_pays_what_its_rewards_screen_shows()
    {
        using var j = Journey.Start(EndlessAndRaidersDay, "battle-raiders", output);
        var point = OnTheMap(j, "a raider point within reach on screen", p => p.poiType == PoiType.Raiders && p.raidersConfig != null);
        OpenTheEncounter(j, point).Tap("Fight!").WaitUntilShown("Tap to start the fight", 1200);
        var battle = j.Game!.battleController!;
        var raiders = battle.battleControllerScene!.spawnedEnemies;
        j.Check($"the raiders of {point.raidersOwner}'s squad stand there (levels {string.Join(", ", (point.raidersConfig!.data?.soldiers ?? []).Select(s => s.level))})",
            raiders.Count > 0 && raiders.Count <= 4 && raiders.All(e => !e.IsDeath()));
        var before = Before.Read(j);

        Press(j, new Vector2(270, 700));
        string? outcome = null;
        j.WaitUntil("the rewards screen shows the outcome", () => (outcome = Outcome(j)) != null, 60 * 120);
        if (outcome == "Victory!") j.Check("every raider was beaten", raiders.All(e => e.IsDeath()));
        PaidAsShown(j, before);
        BackOnTheMapAndAfterARestart(j, point.poiId, outcome == "Victory!");
    }

    [Fact]
    public void One_weak_soldier_loses_against_a_big_horde_and_the_defeat_pays_what_it_shows()
    {
        using var j = Journey.Start(EndlessAndRaidersDay, "battle-lost", output);
        // The biggest horde within reach: the most zombies over all its waves.
        var point = OnTheMap(j, "a horde point within reach on screen", p => IsHorde(p)
            && p == j.Game!.mapController!.GetAllInRangePOIs(j.Game.mapController.GetEnemyInteractionRange(), 50).Select(x => x.Poi)
                .Where(IsHorde).MaxBy(Zombies));
        OpenTheEncounter(j, point);
        var soldier = SquadOf(j, 1).Single();
        j.Check($"{soldier.name} is a soldier of the first level", soldier.level.GetValue() == 1)
            .Tap("Fight!").WaitUntilShown("Tap to start the fight", 1200)
            .Check("one soldier fights", j.Game!.battleController!.battleControllerScene!.friendlySoldiers.Count == 1);
        var before = Before.Read(j);
        var (health, morale) = (soldier.health, soldier.morale);

        var battle = j.Game.battleController!;
        Press(j, new Vector2(270, 700));
        string? outcome = null;
        for (var round = 0; outcome == null && round < 3; round++)
        {
            j.WaitUntil("the wave is fought out", () => (outcome = Outcome(j)) != null || (battle.state == BattleState.Intro && battle.roundIdx > round), 60 * 90);
            if (outcome == null) Press(j, new Vector2(270, 700));
        }
        j.WaitUntil("the rewards screen shows the outcome", () => (outcome = Outcome(j)) != null, 60 * 90)
            .Check("the battle was lost", outcome == "Defeat")
            .Check($"{soldier.name} fled wounded and downhearted", soldier.health < health && soldier.morale < morale);
        PaidAsShown(j, before);
        BackOnTheMapAndAfterARestart(j, point.poiId, won: false);
    }

    /// <summary>The zombies of a horde point over all its waves.</summary>
    private static int Zombies(POI p) =>
        Enumerable.Range(0, BattleLoot.TotalRounds(p.poiType)).Sum(r => ZombiesController.GetZombiesForRound(p.hordeConfig!.hordeSize, r));

    // ---------------- the steps the battles share ----------------

    /// <summary>The first start onto the map, and the nearest point within reach that <paramref name="wanted"/> takes.</summary>
    private static POI OnTheMap(Journey j, string what, Func<POI, bool> wanted)
    {
        j.WaitUntilShown("Welcome to Moravel", 1200).Tap("Start").WaitUntilShown("SOLDIERS");
        var map = j.Game!.mapController!;
        POI? point = null;
        j.WaitUntil(what, () => (point = NearestInReach(map, wanted)) != null, 1200);
        return point!;
    }

    /// <summary>
    /// The first start onto the map, and the nearest point <paramref name="wanted"/> takes that lies out of reach with
    /// its badge on screen (the kinds the map shows from afar): a tap on it says it is too far away, and the avatar walks there with the arrow keys
    /// (running, with Shift), steered leg by leg, until the point is within reach. The point is returned.
    /// </summary>
    private static POI WalkedTo(Journey j, Func<POI, bool> wanted)
    {
        j.WaitUntilShown("Welcome to Moravel", 1200).Tap("Start").WaitUntilShown("SOLDIERS");
        var map = j.Game!.mapController!;
        var range = map.GetEnemyInteractionRange();
        POI? point = null;
        j.WaitUntil("a point out of reach on screen", () => (point = map.GetAllPOIs()
            .Where(p => wanted(p) && map.GetTargetPoiDistance(p) > range + 30 && map.GetPoiCooldown(p.poiId) == null && Tappable(map, p))
            .MinBy(map.GetTargetPoiDistance)) != null, 1200);
        var id = point!.poiId;
        var far = map.GetTargetPoiDistance(point);

        var badge = Badge(map, point);
        Press(j, new Vector2(badge.X, badge.Y));
        var banner = j.Find<MapBanner>()!;
        j.Check($"a tap on the point {far:0} m away says it is too far away",
            map.lastSelectedPoi?.poiId == id && banner.Text?.StartsWith(Moravel.Game.Core.Localization.ScriptLocalization.Hud.ErrorMoveCloser, StringComparison.Ordinal) == true)
            .Check("and opens nothing", j.Game.navigationController!.GetTopMostViewController() == null);

        POI Point() => map.GetAllPOIs().FirstOrDefault(p => p.poiId == id) ?? throw new Xunit.Sdk.XunitException($"The point {id} left the map while the avatar walked to it.");
        for (var leg = 0; map.GetTargetPoiDistance(Point()) > range * 0.6f; leg++)
        {
            if (leg == 60) j.Check("the avatar got there within 60 legs", false);
            var to = Point().Transform.Position - map.AvatarPosition;
            var keys = new List<Moravel.Engine.Input.Key> { Moravel.Engine.Input.Key.Shift };
            if (Math.Abs(to.Z) > 10) keys.Add(to.Z > 0 ? Moravel.Engine.Input.Key.Up : Moravel.Engine.Input.Key.Down);
            if (Math.Abs(to.X) > 10) keys.Add(to.X > 0 ? Moravel.Engine.Input.Key.Right : Moravel.Engine.Input.Key.Left);
            // A leg covers about half the way left at a run (a runner's 4 m/s), so the steering keeps up with the avatar.
            var frames = (int)Math.Clamp(map.GetTargetPoiDistance(Point()) / 4f * 60f / 2f, 6, 60);
            j.Hold(frames, [.. keys]);
        }
        j.WaitUntil("the avatar has stopped within reach, the badge on screen", () =>
            map.GetTargetPoiDistance(Point()) < range * 0.8f && Tappable(map, Point()), 120);
        j.Check($"the avatar walked {far:0} m to within reach", map.GetTargetPoiDistance(Point()) < range);
        return Point();
    }

    /// <summary>A point a tap reaches: its badge drawn on the map, below the wallet and above the bottom bar.</summary>
    private static bool Tappable(MapController map, POI p) =>
        p.root is { } root && root.tapColliders.All(c => c.Enabled)
        && Badge(map, p) is { Z: > 0 } s && s.X is > 8 and < 532 && s.Y is > 120 and < 800;

    /// <summary>Taps the point's badge where the map draws it, and waits for its encounter screen.</summary>
    internal static Journey OpenTheEncounter(Journey j, POI point)
    {
        var onScreen = Badge(j.Game!.mapController!, point);
        Press(j, new Vector2(onScreen.X, onScreen.Y));
        return j.WaitUntilShown("Fight!");
    }

    /// <summary>Takes soldiers out of the encounter screen's squad by their ✕ until <paramref name="size"/> are left; those are returned.</summary>
    private static List<FriendlySoldierConfig> SquadOf(Journey j, int size)
    {
        var encounter = j.Find<EnemyEncounterStartVC>()!;
        List<FriendlySoldierConfig> Squad() => [.. encounter.soldierSlots.Select(s => s.soldierConfig).OfType<FriendlySoldierConfig>()];
        while (Squad().Count > size)
        {
            var left = Squad().Count;
            j.TapNamed("Remove").WaitUntil("a soldier left the squad", () => Squad().Count == left - 1);
        }
        return Squad();
    }

    /// <summary>What the battle may change, read as the fight begins.</summary>
    private sealed record Before(Dictionary<CurrencyId, int> Wallet, int Level, double Xp, Dictionary<int, float> SoldierXp)
    {
        public static Before Read(Journey j)
        {
            var progress = j.Game!.progressController!;
            var squad = j.Game.battleController!.battleControllerScene!.friendlySoldiers;
            return new Before(WalletNow(j), progress.Level, progress.levelProgress,
                squad.ToDictionary(s => s.soldierConfig!.uniqueSoldierId, s => s.soldierConfig!.xp));
        }
    }

    /// <summary>Every balance of the wallet.</summary>
    private static Dictionary<CurrencyId, int> WalletNow(Journey j) => j.Game!.walletController!.currencies.ToDictionary(c => c.id, c => c.Balance);

    /// <summary>The rewards screen's tiles against the wallet, the player's experience and each soldier's.</summary>
    private static void PaidAsShown(Journey j, Before before)
    {
        var rewards = j.Find<RewardsVC>()!;
        j.Wait(90); // every tile has popped in
        // More tiles than the panel's rows hold scroll into view with the wheel.
        var last = rewards.tiles[^1].amountLabel!;
        if (!j.Screen.Texts().Any(t => t.Widget == last))
            j.WheelAt(rewards.tiles[0].SceneObject.GetComponent<Moravel.Engine.UI.RectTransform>()!.ScreenRect.Center, -5).Wait(30)
                .Check("the last tile scrolled into view", j.Screen.Texts().Any(t => t.Widget == last));
        WalletAsShown(j, rewards, before.Wallet, "the battle");

        var progress = j.Game!.progressController!;
        var xpTile = rewards.tiles.FirstOrDefault(t => t.currencyRewardId == CurrencyId.None && t.soldierRewardConfig == null && t.levelLabel!.SceneObject.ActiveSelf);
        if (xpTile == null || xpTile.amountLabel!.Value == "Max") // "Max" on the player's tile: nothing gained
            j.Check("the player's experience stayed, as the screen shows", progress.Level == before.Level && Math.Abs(progress.levelProgress - before.Xp) < 1e-4);
        else if (progress.Level == before.Level)
            j.Check($"the player's experience rose by the {xpTile.amountLabel.Value} the screen shows",
                Math.Abs(progress.levelProgress - before.Xp - Percent(xpTile.amountLabel.Value)) < 0.06);
        var soldierTiles = rewards.tiles.Where(t => t.soldierRewardConfig is { } c && before.SoldierXp.ContainsKey(c.uniqueSoldierId)).ToList();
        foreach (var (id, xp) in before.SoldierXp)
        {
            var tile = soldierTiles.FirstOrDefault(t => t.soldierRewardConfig!.uniqueSoldierId == id);
            var soldier = j.Game.soldiersController!.GetSoldier(id)!;
            if (tile == null)
                j.Check($"{soldier.name}, shown no experience, gained none", Math.Abs(soldier.xp - xp) < 1e-4);
            else if (tile.amountLabel!.Value == "Max") // on a soldier's tile: ready for the next level
                j.Check($"{soldier.name}'s experience is full, as the screen's \"Max\" says", soldier.xp >= 100f);
            else
                j.Check($"{soldier.name}'s experience rose by the {tile.amountLabel!.Value} the screen shows",
                    Math.Abs(soldier.xp - xp - Percent(tile.amountLabel.Value)) < 0.06);
        }
    }

    /// <summary>Every balance changed by exactly what the screen's currency tiles show ("Max": a full cap took nothing), no other.</summary>
    private static void WalletAsShown(Journey j, RewardsVC screen, Dictionary<CurrencyId, int> before, string what)
    {
        var shown = new Dictionary<CurrencyId, int>();
        foreach (var t in screen.tiles.Where(t => t.currencyRewardId >= 0 && t.soldierRewardConfig == null))
        {
            var text = t.amountLabel!.Value;
            var amount = text == "Max" ? 0 : int.Parse(text.TrimStart('+').Replace(",", ""), CultureInfo.InvariantCulture);
            shown[t.currencyRewardId] = shown.GetValueOrDefault(t.currencyRewardId) + amount;
        }
        var now = WalletNow(j);
        var wrong = now.Where(c => c.Value - before.GetValueOrDefault(c.Key) != shown.GetValueOrDefault(c.Key))
            .Select(c => $"{c.Key} {before.GetValueOrDefault(c.Key)} → {c.Value}, shown {shown.GetValueOrDefault(c.Key)}").ToList();
        j.Check($"{what} changed the wallet by exactly what its screen shows ({string.Join(", ", shown.Select(c => $"{c.Key} +{c.Value}"))})"
            + (wrong.Count > 0 ? ": " + string.Join("; ", wrong) : ""), wrong.Count == 0);
    }

    /// <summary>
    /// Continue back to the map; a level-up on the way pays what its screen shows, and the screens that follow it (the
    /// offer of a first level-up) are closed with the back key. Then a won point is on its cooldown (a lost one free),
    /// and both are kept over a restart with the wallet.
    /// </summary>
    private static void BackOnTheMapAndAfterARestart(Journey j, int poiId, bool won)
    {
        var map = j.Game!.mapController!;
        var navigation = j.Game.navigationController!;
        var wallet = WalletNow(j);
        j.Tap("Continue");
        for (var bare = 0; bare < 2;)
        {
            // Not while the fade from the battle to the map covers the window: a player waits for it.
            j.WaitUntil("the map or a screen over it", () => j.Find<FadeTransition>() is not { transitioning: true }
                && (navigation.GetTopMostViewController() != null || j.Screen.Shows("SOLDIERS")), 1200);
            if (navigation.GetTopMostViewController() != null) j.Wait(GrowInFrames); // what it is shows once it has grown in
            if (navigation.GetTopMostViewController() is not { } top)
            {
                bare++;
                j.Wait(15);
                continue;
            }
            bare = 0;
            if (top is RewardsVC levelUp && j.Screen.Shows("Level up!"))
            {
                j.Wait(90);
                WalletAsShown(j, levelUp, wallet, "the level-up");
                j.Tap("Continue").Wait(15);
                wallet = WalletNow(j);
            }
            else
            {
                j.Key(Moravel.Engine.Input.Key.Escape).Wait(15);
            }
        }
        j.Check(won ? "the won point is on its cooldown" : "the lost point is not on a cooldown", (map.GetPoiCooldown(poiId) != null) == won);
        wallet = WalletNow(j);
        j.Restart().WaitUntilShown("SOLDIERS", 1200)
            .Check("the wallet was kept", WalletNow(j).All(c => wallet.GetValueOrDefault(c.Key) == c.Value))
            .Check("the cooldown was kept", (j.Game!.mapController!.GetPoiCooldown(poiId) != null) == won);
    }

    /// <summary>Frames a screen takes to grow in.</summary>
    private static readonly int GrowInFrames = (int)Math.Ceiling(Moravel.Game.Core.Ui.Screens.ViewController.AppearDuration * 60) + 2;

    /// <summary>A press held for a few frames and released where it was made.</summary>
    private static void Press(Journey j, Vector2 at)
    {
        j.Engine.Input.OnPointer(at, true);
        j.Wait(4);
        j.Engine.Input.OnPointer(at, false);
        j.Wait(4);
    }

    /// <summary>The number of a tile's "+12.5%".</summary>
    private static double Percent(string text) => double.Parse(text.TrimStart('+').TrimEnd('%'), CultureInfo.CurrentCulture);

    private static string? Outcome(Journey j) => j.Screen.Shows("Victory!") ? "Victory!" : j.Screen.Shows("Defeat") ? "Defeat" : null;
}
