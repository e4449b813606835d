using Moravel.Game.Challenges;
namespace Moravel.Game.Soldiers;

/// <summary>The three progress sinks a countable action reports to, always daily, then monthly, then guild.</summary>
public interface IChallengeProgress
{
    /// <summary>Adds to the active daily missions of that type.</summary>
    void UpdateDailyChallenge(ChallengeType type, int amount);

    /// <summary>Adds to the active monthly challenges of that type.</summary>
    void UpdateMonthlyChallenge(ChallengeType type, int amount);

    /// <summary>Queues guild-challenge progress (sent at once with <paramref name="sendInstantly"/>).</summary>
    void UpdateGuildChallenge(ChallengeType type, int amount, bool sendInstantly);
}
