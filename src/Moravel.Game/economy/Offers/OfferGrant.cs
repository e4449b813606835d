using Moravel.Engine;
using Moravel.Game.Core;

namespace Moravel.Game.Economy.Offers;

/// <summary>
/// The part of a timed offer's grant beyond its currencies, done once by the purchase processor whatever screen is
/// open: the offered soldiers (made again from the offer's expiry) join the roster and appear as tiles, the premium
/// offer's premium is announced, and the offer that was bought ends (unless it was armed anew meanwhile).
/// </summary>
public static class OfferGrant
{
    public static void Apply(GameController? gc, OpenStorePurchase sold, Bundle bundle)
    {
        var kind = (TimedOfferKind)sold.offerKind;
        if (!Enum.IsDefined(kind))
        {
            Log.Warning($"[IAPController] A purchase names the unknown offer {sold.offerKind}; only its currencies are granted.");
            return;
        }
        var soldiers = gc?.soldiersController;
        var offer = TimedOffer.Build(kind, sold.offerExpireTime, sold.offerLevel, soldiers, true, 0);
        foreach (var soldier in offer.soldiers)
        {
            soldiers!.AddRecruitedSoldier(soldier, gc);
            bundle.bundleEntries.Add(new BundleEntry { objectType = ObjectType.SOLDIER_NEW, amount = 1, soldierConfig = soldier });
        }
        if (gc?.promotionsController is { } promotions)
        {
            switch (kind)
            {
                case TimedOfferKind.Start when promotions.startPromotionExpireTime == sold.offerExpireTime:
                    promotions.startPromotionExpireTime = 0;
                    break;
                case TimedOfferKind.LevelUp when promotions.levelUpPromotionExpireTime == sold.offerExpireTime:
                    promotions.levelUpPromotionExpireTime = 0;
                    promotions.levelUpPromotionLevel = 0;
                    break;
                case TimedOfferKind.Premium when promotions.premiumPromotionExpireTime == sold.offerExpireTime:
                    promotions.premiumPromotionExpireTime = 0;
                    break;
            }
        }
        if (kind == TimedOfferKind.Premium) gc?.adController?.OnPremiumActivated();
    }
}
