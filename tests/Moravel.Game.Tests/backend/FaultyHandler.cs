using System.Net;
using System.Text;

namespace Moravel.Game.Tests.Backend;

/// <summary>What a faulty transport does to one reply.</summary>
public enum Fault
{
    /// <summary>Cut-off JSON with status 200.</summary>
    Malformed,

    /// <summary>An empty body with status 200.</summary>
    Empty,

    /// <summary>An HTML error page with status 502.</summary>
    BadGateway,

    /// <summary>The connection breaks before a reply.</summary>
    Dropped,

    /// <summary>The reply comes far too late.</summary>
    Slow,

    /// <summary>A proper envelope with success status but no data object.</summary>
    NoData,
}

/// <summary>A transport over the real one that spoils the next replies of chosen operations, then lets them through.</summary>
public sealed class FaultyHandler : DelegatingHandler
{
    private readonly Dictionary<string, Queue<Func<HttpResponseMessage?>>> _faults = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock _gate = new();

    public FaultyHandler() : base(new SocketsHttpHandler()) { }

    /// <summary>Every operation called, in order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Spoils the next <paramref name="times"/> replies of <paramref name="operation"/>.</summary>
    public void Spoil(string operation, Fault fault, int times = 1)
    {
        for (var i = 0; i < times; i++) Add(operation, () => Make(fault));
    }

    /// <summary>Runs <paramref name="before"/> once, just before the next call of <paramref name="operation"/> goes out.</summary>
    public void Before(string operation, Func<Task> before) => Add(operation, () => throw new BeforeHook(before));

    private sealed class BeforeHook(Func<Task> run) : Exception
    {
        public Func<Task> Run { get; } = run;
    }

    /// <summary>Answers the next call of <paramref name="operation"/> with this envelope and status.</summary>
    public void Answer(string operation, int status, string body) =>
        Add(operation, () => new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });

    private void Add(string operation, Func<HttpResponseMessage?> make)
    {
        lock (_gate)
        {
            if (!_faults.TryGetValue(operation, out var queue)) _faults[operation] = queue = new();
            queue.Enqueue(make);
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var operation = request.RequestUri!.AbsolutePath.Trim('/');
        Func<HttpResponseMessage?>? fault = null;
        lock (_gate)
        {
            Calls.Add(operation);
            if (_faults.TryGetValue(operation, out var queue) && queue.Count > 0) fault = queue.Dequeue();
        }
        if (fault == null) return await base.SendAsync(request, cancellationToken);
        HttpResponseMessage? reply;
        try
        {
            reply = fault();
        }
        catch (BeforeHook hook)
        {
            await hook.Run();
            return await base.SendAsync(request, cancellationToken);
        }
        if (reply == null)
        {
            await Task.Delay(TimeSpan.FromSeconds(30), cancellationToken);
            throw new TimeoutException();
        }
        return reply;
    }

    private static HttpResponseMessage? Make(Fault fault) => fault switch
    {
        Fault.Malformed => Json(200, "{\"code\":200,\"status\":\"OK\",\"data\":{\"PlayF"),
        Fault.Empty => Json(200, ""),
        Fault.BadGateway => new HttpResponseMessage(HttpStatusCode.BadGateway) { Content = new StringContent("<html>502</html>", Encoding.UTF8, "text/html") },
        Fault.Dropped => throw new HttpRequestException("The connection was reset."),
        Fault.Slow => null,
        Fault.NoData => Json(200, "{\"code\":200,\"status\":\"OK\"}"),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    private static HttpResponseMessage Json(int status, string body) =>
        new((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
}
