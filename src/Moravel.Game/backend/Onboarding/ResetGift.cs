using Moravel.Game.Core;
using Moravel.Game.Core.Masking;

namespace Moravel.Game.Backend.Onboarding;

/// <summary>What a new game after an account reset gives back: the premium time as it was and the Diamonds above 100, at most 10,000.</summary>
public static class ResetGift
{
    /// <summary>Diamonds kept free of the gift.</summary>
    public const int KeptBack = 100;

    /// <summary>Most Diamonds given back.</summary>
    public const int MaxDiamonds = 10000;

    /// <summary>The Diamonds given back for a balance of <paramref name="gems"/> before the reset.</summary>
    public static int DiamondsBack(int gems)
    {
        var amount = gems - KeptBack;
        return amount >= 1 ? Math.Min(amount, MaxDiamonds) : 0;
    }

    /// <summary>Gives back what <see cref="GameController.resetMaintainInfo"/> carries, once; then it is cleared.</summary>
    public static void Apply(GameController? game)
    {
        if (GameController.resetMaintainInfo is not { } info) return;
        if (game?.progressController is { } progress) progress.premiumExpiringTime = new SafeLong(info.premiumExpiringTime);
        var diamonds = DiamondsBack(info.gems);
        if (diamonds > 0) game?.walletController?.Add(Economy.CurrencyId.Diamonds, diamonds, false);
        GameController.resetMaintainInfo = null;
    }
}
