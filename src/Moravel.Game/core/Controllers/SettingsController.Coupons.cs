using Moravel.Engine;
using Moravel.Game.Backend.Accounts;
using Moravel.Game.Economy;

namespace Moravel.Game.Core.Controllers;

public sealed partial class SettingsController
{
    /// <summary>The coupon kinds this game knows; the last four grant nothing.</summary>
    public static readonly IReadOnlySet<string> KnownCouponKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "xp", "gems", "energydrinks", "medkits", "coins", "moveseconds", "villagers", "premium", "guildmemberslots",
        "levels", "storage", "guildportals", "items",
    };

    /// <summary>Asks for coupons and removes them; the service reached for it (the backend client unless set).</summary>
    public ICouponService? couponService;

    /// <summary>A check is waiting for the service; another one meanwhile does nothing.</summary>
    public bool couponCheckRunning;

    private ICouponService? Coupons => couponService ?? gameController?.playfabController;

    /// <summary>
    /// Grants the coupons waiting on the server, one at a time: each is first removed by its code, and granted only when
    /// the service confirms it removed that coupon. One check runs at a time; a coupon of a kind this game does not know
    /// stays on the server for a game that does.
    /// </summary>
    public void CheckForRedeemableCoupons()
    {
        if (couponCheckRunning || Coupons is not { } service) return;
        couponCheckRunning = true;
        service.GetPendingCoupons((success, coupons, _) =>
        {
            if (!success || coupons == null || coupons.Count == 0)
            {
                couponCheckRunning = false;
                return;
            }
            RedeemFrom(service, coupons, 0);
        });
    }

    private void RedeemFrom(ICouponService service, List<CouponData> coupons, int index)
    {
        while (index < coupons.Count && !CanGrant(coupons[index])) index++;
        if (index >= coupons.Count || IsDestroyed)
        {
            couponCheckRunning = false;
            return;
        }
        var coupon = coupons[index];
        service.RemovePendingCoupon(coupon.code, (removed, _) =>
        {
            if (removed) UnpackCoupon(coupon);
            else Log.Warning($"[Coupons] The coupon {coupon.code} could not be removed; it is offered again at the next check.");
            RedeemFrom(service, coupons, index + 1);
        });
    }

    private static bool CanGrant(CouponData coupon)
    {
        var unknown = coupon.Entries().Select(e => e.type).FirstOrDefault(t => !KnownCouponKinds.Contains(t));
        if (unknown == null) return true;
        Log.Warning($"[Coupons] The coupon {coupon.code} holds a kind this game does not know ('{unknown}'); it stays on the server.");
        return false;
    }

    /// <summary>Grants the coupon's entries in order (currencies past their cap), then saves once.</summary>
    public void UnpackCoupon(CouponData couponData)
    {
        var game = gameController;
        foreach (var entry in couponData.Entries())
        {
            var amount = entry.amount;
            switch (entry.type)
            {
                case "xp" when amount != 0: game?.progressController?.AddExperience(amount); break;
                case "gems" when amount != 0: game?.walletController?.Add(CurrencyId.Diamonds, amount, false); break;
                case "energydrinks" when amount != 0: game?.walletController?.Add(CurrencyId.EnergyDrink, amount, false); break;
                case "medkits" when amount != 0: game?.walletController?.Add(CurrencyId.MedKit, amount, false); break;
                case "coins" when amount != 0: game?.walletController?.Add(CurrencyId.Coins, amount, false); break;
                case "moveseconds" when amount != 0: game?.walletController?.Add(CurrencyId.Movement, amount, false); break;
                case "villagers" when amount != 0:
                    if (game?.buildController is { } build) build.settlementPopulation += amount;
                    break;
                case "premium" when amount != 0: game?.progressController?.AddPremiumDays(amount); break;
                case "guildmemberslots":
                    if (game?.azureController is { } azure)
                    {
                        azure.latestReceivedExtraMemberSlots += amount;
                        azure.UpdateGuildExtraMemberSlots(azure.latestReceivedExtraMemberSlots, false, null);
                    }
                    break;
            }
        }
        game?.Save(true);
    }
}
