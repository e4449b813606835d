using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// The rewards of supply boxes, trash heaps, fishing spots and radio towers, drawn from the point's id plus the server
/// hour so that every player who uses the same point in the same hour gets the same draws.
/// </summary>
public static class SupplyRewards
{
    /// <summary>The morale a use gives every soldier that is not infected.</summary>
    public const float MoraleGain = 3f;

    /// <summary>The point's generator for the hour: the 32-bit sum of its id and the server hour as seed.</summary>
    public static MTRandom RandomFor(int poiId, int serverHour) => new(TraderDeals.SeedOf(poiId, serverHour));

    /// <summary>
    /// Coins, then the items of the point (box and fishing spot: 1 to 3, trash heap: 1), each with its amount, in that
    /// order of draws from <paramref name="mt"/> (the point's generator, made just before).
    /// </summary>
    public static Bundle DrawSupplies(POI poi, MTRandom mt, int playerLevel, WalletController wallet)
    {
        var coins = poi.poiType == PoiType.Trash
            ? mt.Next(1, 3) * (float)playerLevel
            : mt.Next(10, 25) * (5f * playerLevel);
        var bundle = new Bundle();
        bundle.bundleEntries.Add(new BundleEntry { currencyId = CurrencyId.Coins, amount = MathF.Round(coins, MidpointRounding.ToEven) });
        foreach (var id in poi.GetItemRewardItemIds(mt))
            bundle.bundleEntries.Add(new BundleEntry { currencyId = id, amount = wallet.GetRandomCurrencyAmountForReward(id, mt) });
        return bundle;
    }

    /// <summary>Three battle wins' experience for each of up to four soldiers free to go, shuffled with the point's generator.</summary>
    public static Bundle DrawRadioTower(MTRandom mt, SoldiersController soldiers)
    {
        var bundle = new Bundle();
        foreach (var s in soldiers.GetSoldiersForRadioTower(mt))
            bundle.bundleEntries.Add(new BundleEntry { objectType = ObjectType.SOLDIER_XP, soldierConfig = s, amount = 3 * soldiers.GetXpForBattleWin(s) });
        return bundle;
    }

    /// <summary>Every soldier not infected gains <see cref="MoraleGain"/> morale up to 100; every soldier's morale clock is set to now.</summary>
    public static void RaiseMorale(IEnumerable<FriendlySoldierConfig> soldiers, IServerClock clock)
    {
        var now = TimeUtil.GetServerUnixTime(clock);
        foreach (var s in soldiers)
        {
            if (!s.IsInfected(clock)) s.morale = Math.Min(s.morale + MoraleGain, 100f);
            s.lastMoraleUpdate = now;
        }
    }
}
