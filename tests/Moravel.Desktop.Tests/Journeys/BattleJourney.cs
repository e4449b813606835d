using System.Globalization;
using System.Numerics;
using Moravel.Game.Battle;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// A battle from the map as a player fights it: the nearest battle point tapped where the map draws it, the encounter
/// screen's Fight!, the fade, the first tap; the wave's zombies are there; the fight to its end, the coins the rewards
/// screen shows paid, back on the map with the point on its cooldown, and both still so after a restart.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class BattleJourney(ITestOutputHelper output)
{
    /// <summary>The nearest point within reach whose battle is fought against a horde of zombies, with its badge on screen.</summary>
    private static POI? NearestHorde(MapController map) =>
        map.GetAllInRangePOIs(map.GetEnemyInteractionRange(), 50)
            .Select(x => x.Poi)
            .FirstOrDefault(p => p.hordeConfig != null && p.poiType is not (PoiType.Endless or PoiType.Raiders or PoiType.Boss)
                && map.GetPoiCooldown(p.poiId) == null && p.root is { } root && root.tapColliders.All(c => c.Enabled)
                && Badge(map, p) is { Z: > 0 } s && s.X is > 40 and < 500 && s.Y is > 160 and < 800);

    /// <summary>Where the point's badge is drawn on the window.</summary>
    internal static Vector3 Badge(MapController map, POI point) =>
        map.mainCamera!.WorldToScreenPoint(point.root!.Transform.Position + new Vector3(0, POIRoot.IconHeight, 0));

    [Fact]
    public void A_map_battle_has_its_zombies_and_pays_what_its_rewards_screen_shows()
    {
        using var j = Journey.Start("battle", output);
        j.WaitUntilShown("Welcome to Moravel", 1200).Tap("Start").WaitUntilShown("SOLDIERS");
        var map = j.Game!.mapController!;
        POI? point = null;
        j.WaitUntil("a battle point within reach on screen", () => (point = NearestHorde(map)) != null, 1200);
        var poiId = point!.poiId;
        var horde = point.hordeConfig!;
        var onScreen = Badge(map, point);
        int Coins() => j.Game!.walletController!.GetBalance(CurrencyId.Coins);

        Press(j, new Vector2(onScreen.X, onScreen.Y));
        j.WaitUntilShown("Fight!")
            .Tap("Fight!")
            .WaitUntilShown("Tap to start the fight", 1200);
        var battle = j.Game!.battleController!;
        var scene = battle.battleControllerScene!;
        j.Check("the first wave's zombies stand there, as many as the point's horde says",
            scene.spawnedEnemies.Count == ZombiesController.GetZombiesForRound(horde.hordeSize, 0) && scene.spawnedEnemies.All(e => !e.IsDeath()));
        var coinsBefore = Coins();
        var progress = j.Game!.progressController!;
        var (levelBefore, xpBefore) = (progress.Level, progress.levelProgress);
        var soldierXpBefore = scene.friendlySoldiers.ToDictionary(s => s.soldierConfig!.uniqueSoldierId, s => s.soldierConfig!.xp);

        // The first tap starts the fight; later waves wait for a tap of their own.
        Press(j, new Vector2(270, 700));
        string? outcome = null;
        for (var round = 0; round < 3 && outcome == null; round++)
        {
            j.WaitUntil("the wave is fought out", () => (outcome = Outcome(j)) != null || (battle.state == BattleState.Intro && scene.spawnedEnemies.Exists(e => !e.IsDeath())), 60 * 90);
            if (outcome != null) break;
            j.Check("the next wave's zombies came", scene.spawnedEnemies.Count(e => !e.IsDeath()) == ZombiesController.GetZombiesForRound(horde.hordeSize, battle.roundIdx))
                .WaitUntilShown("Tap to start the fight")
                ;
            Press(j, new Vector2(270, 700));
        }
        j.WaitUntil("the rewards screen shows the outcome", () => (outcome = Outcome(j)) != null, 60 * 90);
        var rewards = j.Find<RewardsVC>()!;
        j.Wait(90); // every tile has popped in
        var coinsTile = rewards.tiles.FirstOrDefault(t => t.currencyRewardId == CurrencyId.Coins);
        var shown = coinsTile == null ? 0 : int.Parse(coinsTile.amountLabel!.Value.TrimStart('+').Replace(",", ""), CultureInfo.InvariantCulture);
        j.Check($"the wallet gained the {shown} coins the screen shows", Coins() == coinsBefore + shown);
        if (outcome == "Victory!") j.Check("a won fight had zombies to beat", battle.kills > 0);
        var xpTile = rewards.tiles.FirstOrDefault(t => t.currencyRewardId == CurrencyId.None && t.soldierRewardConfig == null && t.levelLabel!.SceneObject.ActiveSelf);
        if (xpTile != null && progress.Level == levelBefore)
            j.Check($"the player's experience rose by the {xpTile.amountLabel!.Value} the screen shows",
                Math.Abs(progress.levelProgress - xpBefore - Percent(xpTile.amountLabel.Value)) < 0.06);
        foreach (var tile in rewards.tiles.Where(t => t.soldierRewardConfig is { } c && soldierXpBefore.ContainsKey(c.uniqueSoldierId) && t.amountLabel!.Value.EndsWith('%')))
        {
            var c = tile.soldierRewardConfig!;
            j.Check($"{c.name}'s experience rose by the {tile.amountLabel!.Value} the screen shows",
                Math.Abs(c.xp - soldierXpBefore[c.uniqueSoldierId] - Percent(tile.amountLabel.Value)) < 0.06);
        }

        j.Tap("Continue").WaitUntilShown("SOLDIERS", 1200)
            .Check("a won point is on its cooldown", outcome != "Victory!" || map.GetPoiCooldown(poiId) != null);
        var coinsAfter = Coins();
        j.Restart().WaitUntilShown("SOLDIERS", 1200)
            .Check("the coins were kept", Coins() == coinsAfter)
            .Check("the cooldown was kept", outcome != "Victory!" || j.Game!.mapController!.GetPoiCooldown(poiId) != null);
    }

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
