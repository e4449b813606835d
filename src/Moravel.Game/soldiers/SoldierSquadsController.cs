using Moravel.Engine;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers;

/// <summary>What the raider-squad cache needs of the rest of the game: the clock, the player, the feature flag and the call.</summary>
public interface IRaiderSquadHost
{
    IServerClock Clock { get; }

    /// <summary>Whether raider squads are switched on in the remote configuration.</summary>
    bool SquadsEnabled { get; }

    /// <summary>True while the player is logged in on the backend.</summary>
    bool LoggedIn { get; }

    /// <summary>The player's own backend user id; his own roster is never a raider squad.</summary>
    string OwnUid { get; }

    /// <summary>Asks the second backend for other players' squads; the reply (null when it could not be read) comes back once.</summary>
    void RetrieveRandomSoldierSquads(Action<bool, DefaultResponse?> done);
}

/// <summary>
/// Keeps the cache of other players' rosters that raider points are fought against: it asks the backend for them at
/// most every six hours (backing off after a failed reply), checks every squad that arrives, picks the squad a raider
/// point shows, and makes the battle records of its soldiers.
/// </summary>
public sealed class SoldierSquadsController : Component
{
    /// <summary>Seconds between two refreshes of the cache.</summary>
    public const int RefreshDelay = 21600;

    /// <summary>Seconds a won squad stays claimed.</summary>
    public const int RaidDelay = 43200;

    /// <summary>First wait before the periodic refresh asks again after a failure; it doubles with each failure in a row.</summary>
    public const int FirstRetryDelay = 300;

    /// <summary>The longest wait between two retries.</summary>
    public const int MaxRetryDelay = 3600;

    public IRaiderSquadHost? host;

    /// <summary>Server time of the last request, or a time set back after a failure; 0 when never.</summary>
    public long lastRefresh;

    /// <summary>Set by the first reply of this run of the game; only then does the cache refresh by itself.</summary>
    public bool autoRefreshEnabled;

    /// <summary>The cached squads; the save records are the live state.</summary>
    public List<SoldierSquadInfoSaveData> cachedSoldierSquads = [];

    /// <summary>Failed replies in a row (not saved) and the earliest time the periodic refresh may ask again.</summary>
    public int failuresInARow;
    public long retryAfter;

    private bool _requestInFlight;

    private IServerClock? Clock => host?.Clock;

    private long Now => Clock?.GetServerUnixTime() ?? 0;

    /// <summary>The save form: the refresh time and the cache (an empty list when there is none).</summary>
    public SoldierSquadsControllerSaveData GetSaveData() =>
        new() { lastRefresh = lastRefresh, cachedSoldierSquads = [.. cachedSoldierSquads ?? []] };

    /// <summary>Without a record: never refreshed and an empty cache; else the record's cache (or none) and time.</summary>
    public void LoadSaveGame(SoldierSquadsControllerSaveData? data)
    {
        if (data == null)
        {
            lastRefresh = 0;
            cachedSoldierSquads = [];
            return;
        }
        lastRefresh = data.lastRefresh;
        cachedSoldierSquads = data.cachedSoldierSquads != null ? [.. data.cachedSoldierSquads.Where(s => s != null)] : [];
    }

    /// <summary>True once six hours have passed since the last request.</summary>
    public bool RefreshDue => Clock != null && Clock.GetTimeRemaining(lastRefresh + RefreshDelay) <= 0;

    /// <summary>The periodic check: while the cache refreshes by itself, a due refresh is asked for, never sooner than the back-off allows.</summary>
    protected override void OnFrame()
    {
        if (!autoRefreshEnabled || host is not { LoggedIn: true } || _requestInFlight || !RefreshDue || Now < retryAfter) return;
        Log.Info("[SoldierSquadsController] REFRESH NEEDED!");
        Refresh(false, null);
    }

    /// <summary>
    /// Asks for new squads when a refresh is due. <paramref name="done"/> (the loading screen) hears the outcome: true
    /// also when the feature is off or the cache is still fresh.
    /// </summary>
    public void Refresh(bool informLoadingScreen, Action<bool>? done)
    {
        Log.Info("[SoldierSquadsController] REFRESH!");
        var h = host;
        if (h == null || !h.SquadsEnabled)
        {
            Log.Info("[SoldierSquadsController] SKIP NOT ENABLED!");
            if (informLoadingScreen) done?.Invoke(true);
            return;
        }
        if (!RefreshDue || _requestInFlight)
        {
            Log.Info("[SoldierSquadsController] SKIP NOT NEEDED!");
            if (informLoadingScreen) done?.Invoke(true);
            return;
        }
        lastRefresh = Now;
        _requestInFlight = true;
        h.RetrieveRandomSoldierSquads((callOk, reply) =>
        {
            _requestInFlight = false;
            bool success = callOk && OnReply(reply);
            if (!callOk) OnFailure();
            if (informLoadingScreen) done?.Invoke(success);
        });
    }

    /// <summary>
    /// A reply: a successful one drops the squads whose claim has run out and adds its own, each checked first. A reply
    /// that cannot be used counts as a failure and leaves the cache as it was. Returns whether the reply was a success.
    /// </summary>
    public bool OnReply(DefaultResponse? reply)
    {
        autoRefreshEnabled = true;
        if (reply is not { success: true })
        {
            // A bad reply replaces nothing: the squads cached so far stay until a good one comes.
            Log.Warning("[SoldierSquadsController] The squads reply was not a success; the cache is kept for now.");
            OnFailure();
            return false;
        }
        var clock = Clock;
        cachedSoldierSquads.RemoveAll(s => clock == null || clock.GetTimeSince(s.lastWin) > RaidDelay);
        string own = host?.OwnUid ?? "";
        int dropped = 0;
        foreach (var item in reply.items ?? [])
        {
            var squad = RaiderSquadCheck.Squad(item, own);
            if (squad == null)
            {
                dropped++;
                continue;
            }
            int old = cachedSoldierSquads.FindIndex(s => s.ownerUid == squad.ownerUid);
            if (old >= 0)
            {
                squad.lastWin = cachedSoldierSquads[old].lastWin;
                cachedSoldierSquads.RemoveAt(old);
            }
            cachedSoldierSquads.Add(squad);
        }
        if (dropped > 0) Log.Warning($"[SoldierSquadsController] {dropped} squad(s) of the reply could not be used and were left out.");
        failuresInARow = 0;
        retryAfter = 0;
        return true;
    }

    /// <summary>
    /// A failed request: the refresh stays due (so the loading screen's retry asks again), but the periodic check waits
    /// 5 minutes, then 10, 20 and so on up to an hour before it asks again.
    /// </summary>
    private void OnFailure()
    {
        long now = Now;
        lastRefresh = now - (RefreshDelay + 300);
        failuresInARow++;
        retryAfter = now + RetryDelay(failuresInARow);
    }

    /// <summary>The wait after <paramref name="failures"/> failed replies in a row.</summary>
    public static int RetryDelay(int failures) =>
        failures <= 0 ? 0 : (int)Math.Min((long)FirstRetryDelay << Math.Min(failures - 1, 20), MaxRetryDelay);

    /// <summary>The squad a raider point shows: one of the other players' squads, the same for the point while the cache is unchanged.</summary>
    public SoldierSquadInfoSaveData? GetSoldierSquadForPoi(int poiId)
    {
        string own = host?.OwnUid ?? "";
        var candidates = cachedSoldierSquads.Where(s => s != null && s.ownerUid != own).ToList();
        if (candidates.Count == 0) return null;
        return candidates[RandomUtil.NewRandom(poiId).Next(candidates.Count)];
    }

    /// <summary>The battle records of a squad's usable soldiers (at most four), each at full health and morale; none without a squad.</summary>
    public static List<FriendlySoldierConfig> GetSoldierConfigs(SoldierSquadInfoSaveData? raidersConfig)
    {
        var list = new List<FriendlySoldierConfig>();
        foreach (var s in raidersConfig?.data?.soldiers ?? [])
        {
            // A squad cached by an older game was never checked: the same check as on arrival.
            var usable = RaiderSquadCheck.Soldier(s);
            if (usable == null || list.Count == RaiderSquadCheck.MaxSoldiers) continue;
            list.Add(new FriendlySoldierConfig(usable) { health = 100, morale = 100 });
        }
        return list;
    }

    /// <summary>Marks the squad as beaten now.</summary>
    public void RegisterClaim(SoldierSquadInfoSaveData squadsInfoSaveData)
    {
        var entry = cachedSoldierSquads.Find(s => s.ownerUid == squadsInfoSaveData.ownerUid);
        if (entry == null)
        {
            entry = new SoldierSquadInfoSaveData { ownerUid = squadsInfoSaveData.ownerUid, canSpawn = false };
            cachedSoldierSquads.Add(entry);
        }
        entry.lastWin = Now;
    }

    /// <summary>Whether the squad was beaten less than twelve hours ago.</summary>
    public bool IsClaimed(SoldierSquadInfoSaveData squadsInfoSaveData)
    {
        var clock = Clock;
        var entry = cachedSoldierSquads.Find(s => s.ownerUid == squadsInfoSaveData.ownerUid);
        return entry != null && clock != null && clock.GetTimeSince(entry.lastWin) < RaidDelay;
    }
}
