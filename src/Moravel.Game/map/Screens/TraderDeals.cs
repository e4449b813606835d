using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// The three deals of a trader: one currency for a price in another, drawn from the trader's id plus the server day
/// so that every player sees the same deals at the same trader on the same day.
/// </summary>
public static class TraderDeals
{
    public const int DealCount = 3;

    /// <summary>
    /// Draws the deals in their fixed order; a slot sold today is null, its draws made all the same so the later deals
    /// do not shift. A purchase record counts only within the server day of its first purchase.
    /// </summary>
    public static List<Bundle?> Draw(int poiId, int serverDay, int playerLevel, WalletController wallet, TraderCooldown? sold)
    {
        var mt = new MTRandom(SeedOf(poiId, serverDay));
        var soldToday = sold != null && IsOfDay(sold, serverDay) ? sold : null;
        var deals = new List<Bundle?>(DealCount);
        for (var i = 0; i < DealCount; i++)
        {
            var m = mt.Next(2, 4);
            var offer = wallet.GetRandomCurrencyIdForReward(false, mt, true);
            var amount = wallet.GetRandomCurrencyAmountForReward(offer, mt);
            var kind = mt.Next(0, 3);
            CurrencyId priceCurrency;
            int price;
            if (kind is 1 or 2)
            {
                do priceCurrency = wallet.GetRandomCurrencyIdForReward(false, mt, true);
                while (priceCurrency == offer);
                price = m * amount * (priceCurrency == CurrencyId.Movement ? 10 : 1);
            }
            else
            {
                priceCurrency = CurrencyId.Coins;
                price = CoinPrice(offer, amount, playerLevel);
            }
            deals.Add(soldToday?.GetBoughtAmount(i) > 0 ? null : new Bundle
            {
                bundleEntries = [new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = offer, amount = amount }],
                priceType = PriceType.CURRENCY,
                priceCurrencyId = priceCurrency,
                priceAmount = price,
            });
        }
        return deals;
    }

    /// <summary>
    /// The 32-bit sum of a point's id and a day or hour count, read as an unsigned number when it wraps below zero (the
    /// generator takes no negative seed).
    /// </summary>
    public static long SeedOf(int poiId, int period)
    {
        var s = unchecked(poiId + period);
        return s >= 0 ? s : (long)(uint)s;
    }

    /// <summary>300 coins a unit (30 a second of free movement) plus 5 per player level, in single precision, halves to even.</summary>
    public static int CoinPrice(CurrencyId offer, int amount, int playerLevel)
    {
        var price = amount * 300f;
        if (offer == CurrencyId.Movement) price *= 0.1f;
        price += 5 * playerLevel;
        return (int)MathF.Round(price, MidpointRounding.ToEven);
    }

    /// <summary>Whether the trader's first purchase (a day before the record's end) fell on <paramref name="serverDay"/>.</summary>
    public static bool IsOfDay(TraderCooldown record, int serverDay) =>
        (record.endTime - PoiCooldownBook.TraderCooldownSeconds) / 86400 == serverDay;
}
