namespace Moravel.Game.Economy;

/// <summary>How an offer bundle is paid for.</summary>
public enum PriceType
{
    CURRENCY = 0,
    IAP = 1,
    REWARDED_VIDEO = 2,
    REFERRALS = 3,
    SOCIAL_FOLLOW = 4,
}
