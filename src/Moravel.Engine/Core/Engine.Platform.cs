using Moravel.Engine.Platform;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private ApplicationService? _application;
    private HttpService? _http;
    private WorkerPool? _workers;

    /// <summary>Application and device facts and actions (data folder, version, screen, open a link, quit).</summary>
    public ApplicationService Application => _application ??= new ApplicationService();

    /// <summary>HTTP GET with results on the main thread.</summary>
    public HttpService Http => _http ??= new HttpService(this);

    /// <summary>Thread-pool work with results on the main thread.</summary>
    public WorkerPool Workers => _workers ??= new WorkerPool(this);
}
