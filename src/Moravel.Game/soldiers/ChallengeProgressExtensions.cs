using Moravel.Game.Challenges;
namespace Moravel.Game.Soldiers;

/// <summary>Helpers over <see cref="IChallengeProgress"/>.</summary>
public static class ChallengeProgressExtensions
{
    /// <summary>Counts one action in the daily, monthly and guild challenges, in that order.</summary>
    public static void CountAction(this IChallengeProgress progress, ChallengeType type, int amount = 1)
    {
        progress.UpdateDailyChallenge(type, amount);
        progress.UpdateMonthlyChallenge(type, amount);
        progress.UpdateGuildChallenge(type, amount, true);
    }
}
