namespace Moravel.Server.Security;

/// <summary>
/// Limits requests that must not be repeated at will (recovery mails). Every request first reserves an attempt, in one
/// step that checks and counts, so parallel requests cannot slip past the limit: at most <c>maxPerAddress</c> per e-mail
/// address and <c>maxPerClient</c> per client (its network address, whatever e-mail addresses it names) within a
/// <see cref="Window"/>.
/// </summary>
public sealed class RecoveryThrottle(int maxPerAddress = RecoveryThrottle.MaxFailures, int maxPerClient = RecoveryThrottle.MaxClientFailures)
{
    /// <summary>Attempts allowed for one address within a window, unless given.</summary>
    public const int MaxFailures = 10;

    /// <summary>Attempts allowed from one client within a window, over all addresses, unless given.</summary>
    public const int MaxClientFailures = 30;

    /// <summary>Length of the window.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private const int MaxTracked = 10_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, (int Attempts, long WindowStartMs)> _byAddress = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (int Attempts, long WindowStartMs)> _byClient = new(StringComparer.Ordinal);

    /// <summary>
    /// Reserves an attempt for <paramref name="email"/> from <paramref name="client"/>; false (nothing counted) when
    /// either has used up its attempts in the current window.
    /// </summary>
    public bool TryReserve(string email, string client, long nowMs)
    {
        lock (_gate)
        {
            var address = Current(_byAddress, email, nowMs);
            var from = Current(_byClient, client, nowMs);
            if (address.Attempts >= maxPerAddress || from.Attempts >= maxPerClient) return false;
            Prune(_byAddress, nowMs);
            Prune(_byClient, nowMs);
            _byAddress[email] = (address.Attempts + 1, address.WindowStartMs);
            _byClient[client] = (from.Attempts + 1, from.WindowStartMs);
            return true;
        }
    }

    private static (int Attempts, long WindowStartMs) Current(Dictionary<string, (int, long)> table, string key, long nowMs) =>
        table.TryGetValue(key, out var entry) && nowMs - entry.Item2 < (long)Window.TotalMilliseconds ? entry : (0, nowMs);

    private static void Prune(Dictionary<string, (int Attempts, long WindowStartMs)> table, long nowMs)
    {
        if (table.Count < MaxTracked) return;
        foreach (var key in table.Where(e => nowMs - e.Value.WindowStartMs >= (long)Window.TotalMilliseconds).Select(e => e.Key).ToList())
            table.Remove(key);
    }
}
