using Moravel.Game.Economy;

namespace Moravel.Game.Challenges;

/// <summary>What a tier of a live event's ladder asks for.</summary>
public enum TieredEventTargetType
{
    CollectPoints = 0,
}

/// <summary>One tier of a ladder: the points it needs and the rewards it pays.</summary>
public sealed class TieredEventTierConfig
{
    public int targetAmount;
    public TieredEventTargetType targetType = TieredEventTargetType.CollectPoints;
    public Bundle rewards = new();
}

/// <summary>
/// The ladder of reward tiers of a tiered live event: the tier being worked on and the points toward it (a claim keeps
/// the surplus); <see cref="currentTier"/> equal to the number of tiers means every tier was claimed.
/// </summary>
public sealed class TieredEventConfig
{
    /// <summary>Kept for the record's sake; nothing shows it.</summary>
    public string descriptionTerm = "";

    public List<TieredEventTierConfig> tiers = [];
    public int currentTier;
    public int currentTierProgress;

    /// <summary>The tier being worked on, or null once every tier was claimed.</summary>
    public TieredEventTierConfig? GetCurrentTierConfig() =>
        currentTier >= 0 && currentTier < tiers.Count ? tiers[currentTier] : null;

    public int GetCurrentTierTargetAmount() => GetCurrentTierConfig()?.targetAmount ?? 0;

    public Bundle? GetCurrentTierRewards() => GetCurrentTierConfig()?.rewards;

    /// <summary>The points still missing for the current tier; 0 when none remains.</summary>
    public int GetCurrentTierRemainingObjects() =>
        GetCurrentTierConfig() is { } tier ? Math.Max(tier.targetAmount - currentTierProgress, 0) : 0;

    public bool IsCurrentTierClaimable() => GetCurrentTierConfig() is { } tier && currentTierProgress >= tier.targetAmount;

    /// <summary>True once the last tier was claimed.</summary>
    public bool IsCompleted => currentTier >= tiers.Count;

    /// <summary>The six tiers every ladder event climbs: points and three currency rewards each.</summary>
    public static TieredEventConfig CreateDefault()
    {
        var config = new TieredEventConfig();
        void Tier(int points, int diamonds, CurrencyId a, CurrencyId b) => config.tiers.Add(new TieredEventTierConfig
        {
            targetAmount = points,
            rewards = new Bundle
            {
                bundleEntries =
                [
                    new BundleEntry { currencyId = CurrencyId.Diamonds, amount = diamonds },
                    new BundleEntry { currencyId = a, amount = 3 },
                    new BundleEntry { currencyId = b, amount = 3 },
                ],
            },
        });
        Tier(50, 5, CurrencyId.EnergyDrink, CurrencyId.MedKit);
        Tier(110, 10, CurrencyId.Crowbar, CurrencyId.MoraleKit);
        Tier(250, 15, CurrencyId.KeyCard, CurrencyId.Defibrillator);
        Tier(560, 20, CurrencyId.CarParts, CurrencyId.SkillPoints);
        Tier(1260, 25, CurrencyId.BuildingMaterials, CurrencyId.AttributeBoost);
        Tier(2835, 30, CurrencyId.Battery, CurrencyId.GuildPortal);
        return config;
    }
}
