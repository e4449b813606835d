namespace Moravel.Game.Soldiers.Screens;

/// <summary>Challenge sinks for a game whose missions and challenges do not count progress yet: the progress goes nowhere.</summary>
public sealed class NoChallengeProgress : IChallengeProgress
{
    public static readonly NoChallengeProgress Instance = new();

    public void UpdateDailyChallenge(Challenges.ChallengeType type, int amount) { }

    public void UpdateMonthlyChallenge(Challenges.ChallengeType type, int amount) { }

    public void UpdateGuildChallenge(Challenges.ChallengeType type, int amount, bool sendInstantly) { }
}

/// <summary>Weapon, skill and room names from the game's term table.</summary>
public sealed class LocalizedTermLookup : ITermLookup
{
    public static readonly LocalizedTermLookup Instance = new();

    public string Get(string key) => Core.Localization.LocalizationManager.GetTranslation(key);
}
