namespace Moravel.Game.Soldiers;

/// <summary>
/// The per-frame regeneration pass: health and morale of the living roster once at least a second of frame time
/// has gathered (time the game was closed included), and the end of the revival window for the dead. It asks
/// for a save when something changed, at most once a second.
/// </summary>
public sealed class SoldierRegeneration
{
    /// <summary>Least frame time between two saves the pass asks for.</summary>
    public const float MinSecondsBetweenSaves = 1f;

    private readonly SoldierRoster _roster;
    private readonly SoldierCare _care;
    private bool _savePending;
    private float _sinceSave = MinSecondsBetweenSaves;

    public SoldierRegeneration(SoldierRoster roster, SoldierCare care)
    {
        _roster = roster;
        _care = care;
    }

    /// <summary>Frame time gathered towards the next health pass.</summary>
    public float lastHealthUpdateCheck;

    /// <summary>Frame time gathered towards the next morale pass.</summary>
    public float lastMoraleUpdateCheck;

    /// <summary>Runs one frame of the pass with the frame's duration in seconds.</summary>
    public void Step(float deltaTime)
    {
        var host = _roster.Host;
        var clock = host.Clock;
        long now = clock.GetServerUnixTime();
        if (now == 0 || host.RegenNotAllowed) return;

        bool changed = false;
        var soldiers = _roster.soldiers;

        lastHealthUpdateCheck += deltaTime;
        if (lastHealthUpdateCheck >= 1f && !host.IsLoadingScreenShown)
        {
            long running = clock.GetRealTimeSeconds();
            for (int i = 0; i < soldiers.Count; i++)
            {
                var s = soldiers[i];
                if (s.health <= 0f || s.health >= 100f)
                {
                    s.lastHealthUpdate = now;
                    continue;
                }
                long start = s.lastHealthUpdate != 0 ? s.lastHealthUpdate : running;
                long t = Math.Max(now - start, 0);
                s.lastHealthUpdate = now;
                float gain = t / 240f;
                if (gain <= 0f) continue;
                changed = true;
                if (!IsInfected(s, now)) s.health = Math.Min(s.health + gain, 100f);
            }
            lastHealthUpdateCheck = 0f;
        }

        lastMoraleUpdateCheck += deltaTime;
        if (lastMoraleUpdateCheck >= 1f && !host.IsLoadingScreenShown)
        {
            long running = clock.GetRealTimeSeconds();
            float rate = _care.GetMoraleRestorePerSecond(null);
            for (int i = 0; i < soldiers.Count; i++)
            {
                var s = soldiers[i];
                if (s.morale < 0f || s.morale >= 100f)
                {
                    s.lastMoraleUpdate = now;
                    continue;
                }
                long start = s.lastMoraleUpdate != 0 ? s.lastMoraleUpdate : running;
                long t = Math.Max(now - start, 0);
                s.lastMoraleUpdate = now;
                float gain = t * rate;
                if (gain <= 0f) continue;
                changed = true;
                if (!IsInfected(s, now)) s.morale = Math.Min(s.morale + gain, 100f);
            }
            lastMoraleUpdateCheck = 0f;
        }

        var dead = _roster.diedSoldiers;
        if (dead.Count > 0)
        {
            long window = _care.GetReviveDuration();
            long running = clock.GetRealTimeSeconds();
            for (int i = dead.Count - 1; i >= 0; i--)
            {
                long d = dead[i].deathTS > 0 ? dead[i].deathTS : running;
                if (clock.GetTimeRemaining(d + window) < 0)
                {
                    dead.RemoveAt(i);
                    changed = true;
                }
            }
        }

        if (changed) _savePending = true;
        _sinceSave += deltaTime;
        if (_savePending && _sinceSave >= MinSecondsBetweenSaves)
        {
            _savePending = false;
            _sinceSave = 0f;
            host.Save(true);
        }
    }

    private static bool IsInfected(FriendlySoldierConfig s, long now) =>
        s.infectedStartTime != 0 && s.infectedStartTime + FriendlySoldierConfig.InfectedDurationSeconds - now > 0;
}
