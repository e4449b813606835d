using System.Collections.Concurrent;
using System.Text;

namespace Moravel.Server.Functions;

/// <summary>How a chat message is kept: trimmed, without control characters (line breaks included), cut to its longest length.</summary>
public static class ChatText
{
    /// <summary>The message as stored; empty when nothing printable is left.</summary>
    public static string Clean(string? text, int maxLength)
    {
        var builder = new StringBuilder((text ?? "").Length);
        foreach (var ch in text ?? "")
        {
            if (!char.IsControl(ch)) builder.Append(ch);
        }
        var cleaned = builder.ToString().Trim();
        if (cleaned.Length > maxLength)
        {
            // Never cut a surrogate pair in half.
            var cut = char.IsHighSurrogate(cleaned[maxLength - 1]) ? maxLength - 1 : maxLength;
            cleaned = cleaned[..cut].TrimEnd();
        }
        return cleaned;
    }
}

/// <summary>
/// Messages per account: a bucket of <see cref="Burst"/> messages that refills by one every <see cref="RefillSeconds"/>
/// of the service's clock. Kept in memory: a restart forgives.
/// </summary>
public sealed class ChatRateLimit(TimeProvider clock)
{
    /// <summary>Messages an account may send at once.</summary>
    public const double Burst = 10;

    /// <summary>Seconds until one more message is allowed.</summary>
    public const double RefillSeconds = 1;

    private readonly ConcurrentDictionary<long, Bucket> _buckets = new();

    /// <summary>Takes one message from the account's bucket; false when it is empty.</summary>
    public bool TryTake(long accountId)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        var bucket = _buckets.GetOrAdd(accountId, _ => new Bucket { Tokens = Burst, At = now });
        lock (bucket)
        {
            bucket.Tokens = Math.Min(Burst, bucket.Tokens + Math.Max(0, now - bucket.At) / RefillSeconds);
            bucket.At = now;
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    private sealed class Bucket
    {
        public double Tokens;
        public double At;
    }
}
