namespace Moravel.Game.Economy;

/// <summary>The daily login reward's day and claim.</summary>
public class DailyRewardsControllerSaveData
{
    /// <summary>The server date as yyyyMMdd.</summary>
    public string? currentDay;

    public int currentDayIdx;
    public bool currentDayClaimed;
}
