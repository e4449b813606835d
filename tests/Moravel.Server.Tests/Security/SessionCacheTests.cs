/*
 * Checks how the session cache stays truthful when a database lookup races a revocation, and how
 * it handles revocation, expiry and its size limit. A caller notes Generation before reading the
 * database and passes that value to Add, so an entry read before a revocation can be told from a
 * fresh one. Find takes the current time as an argument, so the tests need no clock.
 */
using Moravel.Server.Security;
using Moravel.Server.Storage;

namespace Moravel.Server.Tests.Security;

public sealed class SessionCacheTests
{
    private static SessionCache.Entry EntryOf(long accountId, long expiresMs = 1_000) =>
        new(new SessionStore.Found(accountId * 10, accountId, expiresMs), new Account(accountId, "P" + accountId, "E" + accountId, null, 0, 0, false, 0, 0));

    [Fact]
    public void A_lookup_that_read_the_database_across_a_revocation_is_not_kept()
    {
        var cache = new SessionCache();
        var key = SessionCache.Key.Of("ticket", isEntityToken: false);
        // Noted before Revoke, as a lookup would do before its read. The first Add therefore
        // brings an outdated generation and stores nothing.
        var readBefore = cache.Generation;

        cache.Revoke(7);
        cache.Add(key, EntryOf(7), readBefore);

        Assert.Null(cache.Find(key, 0));
        cache.Add(key, EntryOf(7), cache.Generation);
        Assert.NotNull(cache.Find(key, 0));
    }

    [Fact]
    public void Revoking_drops_only_that_accounts_tickets_and_tells_once()
    {
        var cache = new SessionCache();
        var revoked = new List<long>();
        cache.Revoked += revoked.Add;
        var (ticket, token, other) = (SessionCache.Key.Of("a", false), SessionCache.Key.Of("a", true), SessionCache.Key.Of("b", false));
        foreach (var (key, account) in new[] { (ticket, 1L), (token, 1L), (other, 2L) }) cache.Add(key, EntryOf(account), cache.Generation);

        cache.Revoke(1);

        Assert.Null(cache.Find(ticket, 0));
        Assert.Null(cache.Find(token, 0));
        Assert.NotNull(cache.Find(other, 0));
        Assert.Equal([1L], revoked);
    }

    [Fact]
    public void An_expired_session_is_not_found_until_extended_and_the_cache_stays_within_its_capacity()
    {
        var cache = new SessionCache(capacity: 3);
        var key = SessionCache.Key.Of("t0", false);
        cache.Add(key, EntryOf(1, expiresMs: 100), cache.Generation);
        // The expiry moment itself counts as expired: 100 is no longer within 100. The entry still
        // has to be held, or Extended would have nothing to move to 500.
        Assert.Null(cache.Find(key, 100));
        cache.Extended(key, 500);
        Assert.NotNull(cache.Find(key, 100));

        for (var i = 1; i < 10; i++) cache.Add(SessionCache.Key.Of("t" + i, false), EntryOf(i), cache.Generation);

        Assert.InRange(cache.Count, 1, 3);
    }
}
