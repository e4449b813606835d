using Microsoft.Extensions.Logging;
using Moravel.Server.Hosting;
using Moravel.Server.Security;
using Moravel.Server.Storage;
using Moravel.Server.TitleData;

namespace Moravel.Server.Api;

/// <summary>What every operation works with: options, database, title data, clock and log.</summary>
public sealed class ServiceState(ServiceOptions options, Database database, TitleDataFile titleData, TimeProvider clock, ILogger log)
{
    /// <summary>The service's settings.</summary>
    public ServiceOptions Options { get; } = options;

    /// <summary>The database.</summary>
    public Database Database { get; } = database;

    /// <summary>The title data file.</summary>
    public TitleDataFile TitleData { get; } = titleData;

    /// <summary>The clock.</summary>
    public TimeProvider Clock { get; } = clock;

    /// <summary>Counts failed e-mail logins per address.</summary>
    public LoginThrottle LoginThrottle { get; } = new();

    /// <summary>The service's log.</summary>
    public ILogger Log { get; } = log;

    /// <summary>The current time in Unix milliseconds.</summary>
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
