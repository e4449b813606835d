using System.Collections.Concurrent;

namespace Moravel.Server.Security;

/// <summary>Slows password guessing: after too many failed e-mail logins for one address within a window, that address is refused until the window has passed.</summary>
public sealed class LoginThrottle
{
    /// <summary>Failures allowed within a window.</summary>
    public const int MaxFailures = 10;

    /// <summary>Length of the window.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private const int MaxTracked = 10_000;

    private readonly ConcurrentDictionary<string, (int Failures, long WindowStartMs)> _failures = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a login for this address may be tried now.</summary>
    public bool MayTry(string email, long nowMs) =>
        !_failures.TryGetValue(email, out var entry) || entry.Failures < MaxFailures || nowMs - entry.WindowStartMs >= (long)Window.TotalMilliseconds;

    /// <summary>Counts a failed login.</summary>
    public void Failed(string email, long nowMs)
    {
        if (_failures.Count >= MaxTracked)
        {
            foreach (var (key, entry) in _failures)
            {
                if (nowMs - entry.WindowStartMs >= (long)Window.TotalMilliseconds)
                {
                    _failures.TryRemove(key, out _);
                }
            }
        }
        _failures.AddOrUpdate(email, _ => (1, nowMs), (_, entry) =>
            nowMs - entry.WindowStartMs >= (long)Window.TotalMilliseconds ? (1, nowMs) : (entry.Failures + 1, entry.WindowStartMs));
    }

    /// <summary>Forgets the failures of an address after a successful login.</summary>
    public void Succeeded(string email) => _failures.TryRemove(email, out _);
}
