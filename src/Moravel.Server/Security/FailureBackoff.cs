namespace Moravel.Server.Security;

/// <summary>
/// Slows whoever keeps failing a check (a password, the operator key), counted per key: the first
/// <see cref="FreeFailures"/> failures cost nothing, each one after that makes the key wait twice as long as the one
/// before (from <see cref="FirstDelay"/> up to <see cref="MaxDelay"/>), and a key that fails no more for
/// <see cref="ForgetAfter"/> starts afresh. An attempt is reserved (counted as a failure) before it is checked, in one
/// step, so parallel attempts cannot slip past; a success forgets the key.
/// </summary>
public sealed class FailureBackoff(int freeFailures, TimeSpan? firstDelay = null, TimeSpan? maxDelay = null)
{
    /// <summary>Failures a key may make before it has to wait.</summary>
    public int FreeFailures { get; } = Math.Max(0, freeFailures);

    /// <summary>The wait after the first failure past the free ones.</summary>
    public TimeSpan FirstDelay { get; } = firstDelay ?? TimeSpan.FromSeconds(1);

    /// <summary>The longest wait.</summary>
    public TimeSpan MaxDelay { get; } = maxDelay ?? TimeSpan.FromMinutes(15);

    /// <summary>How long after its last failure a key is forgotten.</summary>
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(1);

    private const int MaxTracked = 20_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed record Entry(int Failures, long NextAllowedMs, long LastMs);

    /// <summary>
    /// Reserves an attempt for <paramref name="key"/>: true (counted as a failure until <see cref="Succeeded"/>) when the
    /// key need not wait; false with the time left to wait otherwise (nothing counted).
    /// </summary>
    public bool TryReserve(string key, long nowMs, out TimeSpan wait)
    {
        lock (_gate)
        {
            var entry = _entries.TryGetValue(key, out var found) && nowMs - found.LastMs < (long)ForgetAfter.TotalMilliseconds
                ? found
                : new Entry(0, 0, nowMs);
            if (nowMs < entry.NextAllowedMs)
            {
                wait = TimeSpan.FromMilliseconds(entry.NextAllowedMs - nowMs);
                return false;
            }
            Prune(nowMs);
            var failures = entry.Failures + 1;
            var next = failures > FreeFailures ? nowMs + DelayAfter(failures - FreeFailures) : 0;
            _entries[key] = new Entry(failures, next, nowMs);
            wait = TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>Whether <paramref name="key"/> has to wait now, and how long (nothing counted).</summary>
    public bool IsWaiting(string key, long nowMs, out TimeSpan wait)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var entry) && nowMs < entry.NextAllowedMs)
            {
                wait = TimeSpan.FromMilliseconds(entry.NextAllowedMs - nowMs);
                return true;
            }
            wait = TimeSpan.Zero;
            return false;
        }
    }

    /// <summary>A reserved attempt that passed: the key's failures are forgotten.</summary>
    public void Succeeded(string key)
    {
        lock (_gate) _entries.Remove(key);
    }

    /// <summary>A reserved attempt that passed, on a key that counts many checks at once (a client's logins to any
    /// address): the attempt is given back, the key's other failures stay.</summary>
    public void GiveBack(string key)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var entry)) return;
            if (entry.Failures <= 1) _entries.Remove(key);
            else _entries[key] = entry with { Failures = entry.Failures - 1 };
        }
    }

    /// <summary>The wait after the <paramref name="n"/>th failure past the free ones (n from 1).</summary>
    private long DelayAfter(int n)
    {
        var first = (long)FirstDelay.TotalMilliseconds;
        var max = (long)MaxDelay.TotalMilliseconds;
        return n >= 40 ? max : Math.Min(max, first << (n - 1));
    }

    private void Prune(long nowMs)
    {
        if (_entries.Count < MaxTracked) return;
        foreach (var key in _entries.Where(e => nowMs - e.Value.LastMs >= (long)ForgetAfter.TotalMilliseconds && nowMs >= e.Value.NextAllowedMs)
                     .Select(e => e.Key).ToList())
            _entries.Remove(key);
    }

    /// <summary>The text of a wait for a message: whole seconds, at least one.</summary>
    public static string Describe(TimeSpan wait)
    {
        var seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
        return seconds == 1 ? "1 second" : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds";
    }
}
