using System.Collections.Concurrent;
using Moravel.Server.Security;

namespace Moravel.Server.PubSub;

/// <summary>One-time, short-lived tickets that let a logged-in player open the publish/subscribe socket; kept only as hashes.</summary>
public sealed class PubSubTickets
{
    /// <summary>How long a ticket may wait before it is used.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    private readonly ConcurrentDictionary<string, (long AccountId, long ExpiresMs)> _open = new(StringComparer.Ordinal);

    /// <summary>A new ticket for <paramref name="accountId"/>.</summary>
    public string Issue(long accountId, long nowMs)
    {
        if (_open.Count > 10_000)
        {
            foreach (var (key, value) in _open)
            {
                if (value.ExpiresMs <= nowMs)
                {
                    _open.TryRemove(key, out _);
                }
            }
        }
        var ticket = SessionTokens.NewToken();
        _open[Key(ticket)] = (accountId, nowMs + (long)Lifetime.TotalMilliseconds);
        return ticket;
    }

    /// <summary>The account of a ticket that is known and not expired; the ticket is spent either way.</summary>
    public long? Redeem(string? ticket, long nowMs)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128 || !_open.TryRemove(Key(ticket), out var entry))
        {
            return null;
        }
        return entry.ExpiresMs > nowMs ? entry.AccountId : null;
    }

    private static string Key(string ticket) => Convert.ToHexString(SessionTokens.Hash(ticket));
}
