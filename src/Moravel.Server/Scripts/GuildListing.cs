using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Scripts;

/// <summary>
/// The lobby's listing of guilds to join, ranked here as the lobby shows it: the guilds with members of whom one played
/// lately, the liveliest and fullest first. A reading of the tables serves every caller for <see cref="Lifetime"/>; one
/// reading at a time is made, started a little before the last one's end of life, and callers that find no reading young
/// enough wait for that one. A reply holds what a screen shows: the
/// first <see cref="MaxRows"/> guilds with room, the matches of a name search (full ones too), or one guild's row.
/// </summary>
public sealed class GuildListing
{
    /// <summary>Rows one reply holds at most (the lobby shows as many).</summary>
    public const int MaxRows = 50;

    /// <summary>Longest search text read.</summary>
    public const int MaxSearchLength = 25;

    /// <summary>How long one reading of the tables serves every caller (joins check again themselves).</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(3);

    /// <summary>A member who logged in this recently counts as active.</summary>
    public static readonly TimeSpan ActiveWindow = TimeSpan.FromDays(3);

    /// <summary>One guild of the listing.</summary>
    public sealed record Row(string Id, string Name, int Members, int Active, int ExtraSlots, bool Locked, int Badge, int BadgeFg, int BadgeBg)
    {
        /// <summary>Members the guild holds.</summary>
        public int Cap => GroupStore.BaseMemberCapacity + ExtraSlots;

        /// <summary>Per cent of the members who played lately, rounded up: above 0 as soon as one did.</summary>
        public int Activity => Members == 0 ? 0 : (int)Math.Ceiling(100.0 * Active / Members);

        /// <summary>Whether the guild has no room left.</summary>
        public bool IsFull => Members >= Cap;

        /// <summary>The rank key: activity times fullness, in single precision as the lobby sorts.</summary>
        public float Rank => Activity * 0.01f * (Cap > 0 ? Members / (float)Cap : 0f);

        /// <summary>The row in the one-letter form the lobby reads; keys at the reader's defaults are left out to keep the listing small.</summary>
        public JsonObject ToJson()
        {
            var row = new JsonObject { ["i"] = Id, ["n"] = Name, ["m"] = Members, ["a"] = Activity };
            if (Locked) row["l"] = 1;
            if (Badge != 0) row["b"] = Badge;
            if (BadgeFg != 0) row["f"] = BadgeFg;
            if (BadgeBg != 0) row["g"] = BadgeBg;
            if (Cap != (Members < 16 ? GroupStore.BaseMemberCapacity : Members)) row["c"] = Cap;
            return row;
        }
    }

    /// <summary>One reading: every listed guild ranked, and the finished reply of the first page.</summary>
    private sealed record Snapshot(List<Row> Ranked, Dictionary<string, Row> ById, byte[] FirstPage, long ReadAtMs);

    private static readonly ConditionalWeakTable<Database, GuildListing> Listings = new();

    private readonly object _gate = new();
    private int _readings;
    private Snapshot? _current;
    private Task<Snapshot>? _reading;

    /// <summary>The listing of a database.</summary>
    public static GuildListing Of(Database database) => Listings.GetValue(database, _ => new GuildListing());

    /// <summary>How often the tables were read.</summary>
    public int Readings => Volatile.Read(ref _readings);

    /// <summary>The next reply reads the tables afresh (a guild was founded, joined or changed).</summary>
    public void Refresh()
    {
        lock (_gate)
        {
            _current = null;
            _reading = null;
        }
    }

    /// <summary>{"guilds": [...]}: one guild's row (<paramref name="guildId"/>), the matches of <paramref name="search"/>, else the first page.</summary>
    public async ValueTask<JsonNode> ReplyAsync(Database database, long nowMs, string? search, string? guildId)
    {
        var snapshot = await CurrentAsync(database, nowMs);
        if (!string.IsNullOrEmpty(guildId))
        {
            return Reply(snapshot.ById.TryGetValue(guildId, out var row) ? [row] : []);
        }
        var needle = search?.Trim().ToLowerInvariant();
        if (string.IsNullOrEmpty(needle)) return RawJson.Node(snapshot.FirstPage);
        return Reply(snapshot.Ranked.Where(g => g.Name.ToLowerInvariant().Contains(needle, StringComparison.Ordinal)).Take(MaxRows));
    }

    private ValueTask<Snapshot> CurrentAsync(Database database, long nowMs)
    {
        lock (_gate)
        {
            var age = _current is { } held ? nowMs - held.ReadAtMs : -1;
            if (_current is { } current && age >= 0 && age < (long)Lifetime.TotalMilliseconds)
            {
                // Near the end of its life the next reading starts while this one still serves: callers under steady
                // load never wait for a reading, and none gets a listing older than its lifetime.
                if (age >= (long)(Lifetime - ReadAhead).TotalMilliseconds) StartReading(database, nowMs);
                return ValueTask.FromResult(current);
            }
            return new ValueTask<Snapshot>(StartReading(database, nowMs));
        }
    }

    /// <summary>How long before a reading's end of life the next one starts.</summary>
    private static readonly TimeSpan ReadAhead = TimeSpan.FromSeconds(1);

    /// <summary>The reading under way, started now when there is none (called under the lock).</summary>
    private Task<Snapshot> StartReading(Database database, long nowMs)
    {
        if (_reading is null)
        {
            Interlocked.Increment(ref _readings);
            var reading = Task.Run(() => Read(database, nowMs));
            _reading = reading;
            reading.ContinueWith(done =>
            {
                // A failed reading is seen by its waiters (if any); the next caller tries again.
                _ = done.Exception;
                lock (_gate)
                {
                    // A refresh meanwhile dropped this reading: its waiters get it, later callers read again.
                    if (_reading != done) return;
                    _reading = null;
                    if (done.IsCompletedSuccessfully) _current = done.Result;
                }
            }, TaskContinuationOptions.ExecuteSynchronously);
        }
        return _reading;
    }

    private static Snapshot Read(Database database, long nowMs)
    {
        var since = nowMs - (long)ActiveWindow.TotalMilliseconds;
        var rows = database.Read(c => Query(c, since));
        rows.RemoveAll(g => g.Members == 0 || g.Activity == 0);
        rows.Sort((a, b) => b.Rank != a.Rank ? b.Rank.CompareTo(a.Rank) : string.CompareOrdinal(a.Id, b.Id));
        var firstPage = RawJson.Serialize(Reply(rows.Where(g => !g.IsFull).Take(MaxRows)));
        return new Snapshot(rows, rows.ToDictionary(g => g.Id, StringComparer.Ordinal), firstPage, nowMs);
    }

    private static JsonObject Reply(IEnumerable<Row> rows)
    {
        var list = new JsonArray();
        foreach (var row in rows) list.Add(row.ToJson());
        return new JsonObject { ["guilds"] = list };
    }

    /// <summary>
    /// The one statement that reads every guild: the listing's reading of the tables, done once for all callers of a few
    /// seconds. Guild by guild, each counted through its own members (never a walk over all memberships or accounts).
    /// </summary>
    internal const string EveryGuildSql =
        "SELECT g.id, g.name, (SELECT COUNT(*) FROM group_members m WHERE m.group_id = g.id), " +
        "(SELECT COUNT(*) FROM group_members m JOIN accounts a ON a.id = m.account_id WHERE m.group_id = g.id AND a.last_login_ms >= $since), " +
        "COALESCE((SELECT extra_member_slots FROM guild_general WHERE group_id = g.id), 0), " +
        "(SELECT data FROM group_objects o WHERE o.group_id = g.id AND o.name = 'profile') " +
        "FROM groups g;";

    /// <summary>The guilds with members of whom one played lately: members, capacity, lock and badge from the tables.</summary>
    private static List<Row> Query(SqliteConnection c, long sinceMs) =>
        Sql.Query(c, null, EveryGuildSql,
            r =>
            {
                var (locked, badge, fg, bg) = Looks(r.IsDBNull(5) ? null : r.GetString(5));
                return new Row(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), locked, badge, fg, bg);
            }, ("$since", sinceMs));

    private static (bool Locked, int Badge, int Fg, int Bg) Looks(string? profile)
    {
        if (profile is null) return (false, 0, 0, 0);
        try
        {
            using var doc = JsonDocument.Parse(profile);
            var p = doc.RootElement;
            if (p.ValueKind != JsonValueKind.Object) return (false, 0, 0, 0);
            int I(string key) => p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
            var locked = p.TryGetProperty("locked", out var l) && (l.ValueKind == JsonValueKind.True || (l.ValueKind == JsonValueKind.Number && l.TryGetDouble(out var d) && d != 0));
            return (locked, I("badgeIdx"), I("badgeFgIdx"), I("badgeBgIdx"));
        }
        catch (JsonException)
        {
            return (false, 0, 0, 0);
        }
    }
}
