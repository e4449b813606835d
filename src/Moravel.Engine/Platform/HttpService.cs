using System.Net;

namespace Moravel.Engine.Platform;

/// <summary>The outcome of one HTTP request; <see cref="Error"/> is set when no reply came (timeout, network).</summary>
public sealed record HttpResult(HttpStatusCode? Status, byte[] Body, string? Error)
{
    /// <summary>A reply with a 2xx status.</summary>
    public bool Success => Error == null && Status is { } s && (int)s is >= 200 and < 300;

    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>HTTP GET requests whose results are handed to the game on the main thread.</summary>
public sealed class HttpService : IDisposable
{
    private readonly Engine _engine;
    private HttpClient _client;

    internal HttpService(Engine engine)
    {
        _engine = engine;
        _client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Replaces the transport (tests use a fake handler).</summary>
    public void UseHandler(HttpMessageHandler handler)
    {
        _client.Dispose();
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Time allowed for a request when the caller names none.</summary>
    public TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Starts a GET; <paramref name="done"/> runs on the main thread, on success and failure alike.</summary>
    public void Get(string url, Action<HttpResult> done, TimeSpan? timeout = null)
    {
        var dispatcher = _engine.Dispatcher;
        dispatcher.BeginWork();
        _ = GetCore(url, timeout ?? DefaultTimeout).ContinueWith(t =>
        {
            dispatcher.Post(() => done(t.Result));
            dispatcher.EndWork();
        }, TaskScheduler.Default);
    }

    /// <summary>Runs a GET off the main thread; the task's result is the same as <see cref="Get"/> delivers.</summary>
    public Task<HttpResult> GetAsync(string url, TimeSpan? timeout = null) => GetCore(url, timeout ?? DefaultTimeout);

    private async Task<HttpResult> GetCore(string url, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return new HttpResult(null, [], "Not an http or https address.");
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var reply = await _client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            var body = await reply.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            return new HttpResult(reply.StatusCode, body, null);
        }
        catch (OperationCanceledException)
        {
            return new HttpResult(null, [], "The request timed out.");
        }
        catch (Exception e)
        {
            return new HttpResult(null, [], e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
