namespace Moravel.Server.Security;

/// <summary>
/// How many accounts one client address may make per hour (<c>Moravel:NewAccountsPerAddressPerHour</c>): each address
/// keeps the times of its recent new accounts, and a new one waits until the oldest is an hour old. Kept in memory: a
/// restart forgets it.
/// </summary>
public sealed class AccountCreationLimit(int perHour)
{
    /// <summary>The window the limit counts in.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromHours(1);

    /// <summary>New accounts one address may make within the window.</summary>
    public int PerHour { get; } = Math.Max(1, perHour);

    private const int MaxTracked = 20_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Queue<long>> _byClient = new(StringComparer.Ordinal);

    /// <summary>Counts a new account for <paramref name="client"/>; false (nothing counted) with the wait when it made its allowance within the hour.</summary>
    public bool TryTake(string client, long nowMs, out TimeSpan wait)
    {
        var window = (long)Window.TotalMilliseconds;
        lock (_gate)
        {
            if (!_byClient.TryGetValue(client, out var times))
            {
                if (_byClient.Count >= MaxTracked) Prune(nowMs - window);
                _byClient[client] = times = new Queue<long>();
            }
            while (times.Count > 0 && nowMs - times.Peek() >= window) times.Dequeue();
            if (times.Count >= PerHour)
            {
                wait = TimeSpan.FromMilliseconds(times.Peek() + window - nowMs);
                return false;
            }
            times.Enqueue(nowMs);
            wait = TimeSpan.Zero;
            return true;
        }
    }

    private void Prune(long before)
    {
        foreach (var key in _byClient.Where(e => e.Value.Count == 0 || e.Value.Last() <= before).Select(e => e.Key).ToList())
            _byClient.Remove(key);
    }
}
