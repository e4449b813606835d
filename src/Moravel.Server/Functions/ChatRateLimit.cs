using System.Collections.Concurrent;

namespace Moravel.Server.Functions;

/// <summary>
/// How often one account may post to the global chat: a bucket of <see cref="Burst"/> posts that refills by one every
/// <see cref="RefillMs"/> milliseconds of server time. Kept in memory: a restart forgives everyone.
/// </summary>
public sealed class ChatRateLimit(int burst, long refillMs)
{
    /// <summary>Posts an account may make at once.</summary>
    public int Burst { get; } = Math.Max(1, burst);

    /// <summary>Milliseconds after which one more post is allowed.</summary>
    public long RefillMs { get; } = Math.Max(1, refillMs);

    private readonly ConcurrentDictionary<long, Bucket> _buckets = new();

    /// <summary>Takes one post from the account's bucket at <paramref name="nowMs"/>; false when it is empty.</summary>
    public bool TryTake(long accountId, long nowMs)
    {
        var bucket = _buckets.GetOrAdd(accountId, _ => new Bucket(Burst, nowMs));
        lock (bucket)
        {
            var refilled = (nowMs - bucket.SinceMs) / RefillMs;
            if (refilled > 0)
            {
                bucket.Tokens = (int)Math.Min(Burst, bucket.Tokens + refilled);
                bucket.SinceMs = bucket.Tokens == Burst ? nowMs : bucket.SinceMs + refilled * RefillMs;
            }
            if (bucket.Tokens == 0)
            {
                return false;
            }
            bucket.Tokens--;
            return true;
        }
    }

    private sealed class Bucket(int tokens, long sinceMs)
    {
        public int Tokens = tokens;
        public long SinceMs = sinceMs;
    }
}
