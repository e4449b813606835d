using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Social;

/// <summary>
/// The rewards of a finished guild board and of a finished season. The three random currencies of each come from a
/// generator seeded with the board index (the season's last board × 25), so every player draws the same ones.
/// </summary>
public static class GuildBoardRewards
{
    /// <summary>Halves rounded to the even neighbour, in single precision.</summary>
    public static int RoundEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>Coins of board <paramref name="b"/> when <paramref name="k"/> of its challenges were claimed one by one.</summary>
    public static int BoardCoins(int b, int k) => GuildController.GetChallengeCoinReward(b) * Math.Max(GuildController.ChallengeBoardCount - k, 0) + 4 * b + 40;

    public static int BoardDiamonds(int b) => RoundEven(b * 0.1f) + 5;

    /// <summary>Diamonds of a season whose last board was <paramref name="s"/>: max(s, 1)^0.85 × 10, rounded to even.</summary>
    public static int SeasonDiamonds(int s) => RoundEven(MathF.Pow(Math.Max(s, 1), 0.85f) * 10f);

    /// <summary>The board's bundle: coins, diamonds and three currencies drawn from <paramref name="generator"/>.</summary>
    public static Bundle BoardBundle(int b, int k, WalletController wallet, MTRandom generator)
    {
        var bundle = new Bundle();
        bundle.bundleEntries.Add(Entry(CurrencyId.Coins, BoardCoins(b, k)));
        bundle.bundleEntries.Add(Entry(CurrencyId.Diamonds, BoardDiamonds(b)));
        AddRandom(bundle, wallet, generator, allowDiamonds: true);
        return bundle;
    }

    /// <summary>The season's bundle: diamonds and three currencies (never diamonds) drawn from <paramref name="generator"/>.</summary>
    public static Bundle SeasonBundle(int s, WalletController wallet, MTRandom generator)
    {
        var bundle = new Bundle();
        bundle.bundleEntries.Add(Entry(CurrencyId.Diamonds, SeasonDiamonds(s)));
        AddRandom(bundle, wallet, generator, allowDiamonds: false);
        return bundle;
    }

    private static void AddRandom(Bundle bundle, WalletController wallet, MTRandom generator, bool allowDiamonds)
    {
        for (var i = 0; i < 3; i++)
        {
            var currency = wallet.GetRandomCurrencyIdForReward(allowDiamonds, generator, true);
            bundle.bundleEntries.Add(Entry(currency, wallet.GetRandomCurrencyAmountForReward(currency, generator)));
        }
    }

    private static BundleEntry Entry(CurrencyId currency, int amount) => new() { objectType = ObjectType.CURRENCY, currencyId = currency, amount = amount };
}
