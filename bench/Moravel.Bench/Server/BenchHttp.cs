using System.Diagnostics;
using System.Text.Json;
using CommunityToolkit.HighPerformance.Buffers;

namespace Moravel.Bench;

/// <summary>
/// A bench client's side of one call. A call's time runs from sending until the whole reply is in, read into pooled
/// memory; the reply is parsed after that, once. The clients of a load bench share this process with the service they
/// measure, so their own handling of replies is kept out of the times and as light as it can be (no copy as text, no
/// cloned document, no fresh buffer per reply).
/// </summary>
internal static class BenchHttp
{
    /// <summary>
    /// A client with its connection to the service already open, as a player's game has by the time it calls: the
    /// timed calls then measure the service's answers, not fifty connections being set up in the same instant.
    /// </summary>
    public static async Task<HttpClient> ConnectedAsync(Uri address)
    {
        var client = new HttpClient { BaseAddress = address };
        using var health = await client.GetAsync("/health");
        health.EnsureSuccessStatusCode();
        return client;
    }

    /// <summary><paramref name="count"/> connected clients, see <see cref="ConnectedAsync(Uri)"/>.</summary>
    public static Task<HttpClient[]> ConnectedAsync(Uri address, int count) => Task.WhenAll(Enumerable.Range(0, count).Select(_ => ConnectedAsync(address)));

    /// <summary>Reads a whole reply from its UTF-8 bytes.</summary>
    public delegate T ReplyReader<T>(ReadOnlySpan<byte> utf8);

    /// <summary>Sends, reads the reply, and tells how long the reply took to arrive.</summary>
    public static Task<(T Value, double Milliseconds)> TimedAsync<T>(HttpClient http, HttpRequestMessage request, Func<JsonElement, T> read, bool ensureSuccess = false) =>
        TimedAsync(http, request, utf8 =>
        {
            var reader = new Utf8JsonReader(utf8);
            using var document = JsonDocument.ParseValue(ref reader);
            return read(document.RootElement);
        }, ensureSuccess);

    /// <summary>Sends, reads the reply's bytes with <paramref name="read"/> (for a large reply read without building a document), and tells how long the reply took to arrive.</summary>
    public static async Task<(T Value, double Milliseconds)> TimedAsync<T>(HttpClient http, HttpRequestMessage request, ReplyReader<T> read, bool ensureSuccess = false)
    {
        var watch = Stopwatch.StartNew();
        using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var body = new ArrayPoolBufferWriter<byte>(16 * 1024);
        await using (var stream = await reply.Content.ReadAsStreamAsync())
        {
            int count;
            while ((count = await stream.ReadAsync(body.GetMemory(16 * 1024))) > 0) body.Advance(count);
        }
        var milliseconds = watch.Elapsed.TotalMilliseconds;
        if (ensureSuccess) reply.EnsureSuccessStatusCode();
        return (read(body.WrittenSpan), milliseconds);
    }
}
