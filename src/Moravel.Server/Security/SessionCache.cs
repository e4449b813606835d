using System.Runtime.InteropServices;
using Moravel.Server.Storage;

namespace Moravel.Server.Security;

/// <summary>
/// The live sessions recently checked, kept in memory by the hash of their ticket (or entity token) with the account they
/// belong to, so a call in a running session needs no database read to know its caller.
/// <para>
/// The database stays the truth: whatever ends or changes sessions (a ban, an account's removal, a password reset, the
/// oldest sessions dropped at a login) deletes them in its write and calls <see cref="Revoke"/> once that write is
/// committed, before it is answered, so a revoked ticket is refused on its very next call. A change to the account row
/// the caller is built from (its display name) calls <see cref="Forget"/>. A lookup that read the database while such a
/// change committed is not kept (<see cref="Generation"/>), so a stale row never gets in after the change.
/// </para>
/// The cache holds at most <see cref="Capacity"/> entries; when full it starts over, and the sessions in use fill it again.
/// </summary>
public sealed class SessionCache(int capacity = SessionCache.DefaultCapacity)
{
    /// <summary>Entries kept by default.</summary>
    public const int DefaultCapacity = 50_000;

    /// <summary>The key of one token: its SHA-256 as four numbers, and whether it is an entity token.</summary>
    public readonly record struct Key(long A, long B, long C, long D, bool IsEntityToken)
    {
        /// <summary>The key of a token given in a request.</summary>
        public static Key Of(string token, bool isEntityToken)
        {
            var hash = MemoryMarshal.Cast<byte, long>(SessionTokens.Hash(token));
            return new Key(hash[0], hash[1], hash[2], hash[3], isEntityToken);
        }

        /// <summary>The token's SHA-256, the form it is stored in.</summary>
        public byte[] Hash()
        {
            long[] parts = [A, B, C, D];
            return MemoryMarshal.AsBytes(parts.AsSpan()).ToArray();
        }
    }

    /// <summary>A session as last read: the stored session and its account.</summary>
    public sealed record Entry(SessionStore.Found Session, Account Account);

    private readonly object _gate = new();
    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly Dictionary<long, List<Key>> _keysByAccount = [];
    private long _generation;

    /// <summary>Most entries kept.</summary>
    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    /// <summary>Entries kept now.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Rises with every revocation and change; read it before a database lookup and hand it to <see cref="Add"/>.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    /// <summary>Raised with an account's id after its sessions were ended (on the writer: quick, never throwing).</summary>
    public event Action<long>? Revoked;

    /// <summary>The kept session of a token that has not expired at <paramref name="nowMs"/>, or null.</summary>
    public Entry? Find(Key key, long nowMs)
    {
        lock (_gate)
        {
            return _entries.TryGetValue(key, out var entry) && entry.Session.ExpiresMs > nowMs ? entry : null;
        }
    }

    /// <summary>
    /// Keeps a session read from the database, unless a revocation or change came since <paramref name="generation"/>
    /// was read (the row may predate it).
    /// </summary>
    public void Add(Key key, Entry entry, long generation)
    {
        lock (_gate)
        {
            if (_generation != generation) return;
            if (_entries.Count >= Capacity)
            {
                _entries.Clear();
                _keysByAccount.Clear();
            }
            if (!_entries.TryAdd(key, entry)) return;
            var accountId = entry.Account.Id;
            if (!_keysByAccount.TryGetValue(accountId, out var keys))
            {
                _keysByAccount[accountId] = keys = [];
            }
            keys.Add(key);
        }
    }

    /// <summary>Moves a kept session's expiry to <paramref name="expiresMs"/> after the database moved it.</summary>
    public void Extended(Key key, long expiresMs)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var entry) && entry.Session.ExpiresMs < expiresMs)
            {
                _entries[key] = entry with { Session = entry.Session with { ExpiresMs = expiresMs } };
            }
        }
    }

    /// <summary>Drops what is kept of an account whose row changed; its next call reads the account again.</summary>
    public void Forget(long accountId)
    {
        lock (_gate)
        {
            _generation++;
            if (_keysByAccount.Remove(accountId, out var keys))
            {
                foreach (var key in keys) _entries.Remove(key);
            }
        }
    }

    /// <summary>
    /// Called once a write that ended sessions of the account is committed: drops its kept tickets, so each is refused
    /// at its next call unless the database still holds it, and tells <see cref="Revoked"/>.
    /// </summary>
    public void Revoke(long accountId)
    {
        Forget(accountId);
        Revoked?.Invoke(accountId);
    }
}
