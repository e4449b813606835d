using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy;

/// <summary>
/// The fortune wheel's timers. Nothing in the game spins the wheel; the timers travel with the save and the overlay
/// reads the wait of a building's daily spin for its badge.
/// </summary>
public sealed class FortuneWheelController : HubLinkedController
{
    /// <summary>When the daily spin was last used (server Unix seconds).</summary>
    public long lastDefaultSpinUsedTime;

    /// <summary>When the video spin was last used (server Unix seconds).</summary>
    public long lastVideoSpinUsedTime;

    public bool didWatchVideoForSpin;

    /// <summary>The server clock; the backend client's unless set.</summary>
    public IServerClock? clock;

    private IServerClock? Clock => clock ?? gameController?.playfabController;

    /// <summary>
    /// Seconds until a building of <paramref name="level"/> may spin again: the wait is 19.5 − 1.5 × level hours after
    /// the last daily spin; −1 once it has passed (or without a clock).
    /// </summary>
    public long GetDailySpinTimeRemaining(int level)
    {
        if (Clock is not { } c) return -1;
        // The hours are single precision, the seconds truncated.
        float hours = 19.5f - 1.5f * level;
        long end = lastDefaultSpinUsedTime + (long)(hours * 3600f);
        return TimeUtil.GetTimeRemaining(end, c);
    }

    public FortuneWheelControllerSaveData GetSaveData() => new()
    {
        lastDefaultSpinUsedTime = lastDefaultSpinUsedTime,
        lastVideoSpinUsedTime = lastVideoSpinUsedTime,
        didWatchVideoForSpin = didWatchVideoForSpin,
    };

    /// <summary>All timers 0 and the flag false, then the record's values when there is one.</summary>
    public void LoadSaveGame(FortuneWheelControllerSaveData? data)
    {
        lastDefaultSpinUsedTime = data?.lastDefaultSpinUsedTime ?? 0;
        lastVideoSpinUsedTime = data?.lastVideoSpinUsedTime ?? 0;
        didWatchVideoForSpin = data?.didWatchVideoForSpin ?? false;
    }
}
