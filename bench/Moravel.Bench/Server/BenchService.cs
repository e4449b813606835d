using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Moravel.Server;

namespace Moravel.Bench;

/// <summary>
/// The service a load bench measures, on a loopback address of its own: hosted in this process beside the bench
/// clients, or as the standalone server in a process of its own (with the runtime settings it is deployed with), as a
/// load generator normally runs apart from the service it loads.
/// </summary>
internal sealed class BenchService : IAsyncDisposable
{
    private const string ListeningOn = "listening on ";

    private readonly WebApplication? _app;
    private readonly Process? _process;

    private BenchService(Uri address, WebApplication? app, Process? process) => (Address, _app, _process) = (address, app, process);

    /// <summary>
    /// The settings a bench adds so that its clients, all on the loopback address, are not taken for one player making
    /// accounts in a loop: the new-account limit per address is lifted.
    /// </summary>
    public static readonly string[] ManyClients = ["--Moravel:NewAccountsPerAddressPerHour", "1000000"];

    /// <summary>Where the service answers.</summary>
    public Uri Address { get; }

    /// <summary>The service's own process, when it runs in one.</summary>
    public Process? Process => _process;

    /// <summary>Where the service runs, as the bench reports it.</summary>
    public string Where => _process is null ? "service in this process, beside the bench clients" : "service in its own process (the standalone server), the bench clients apart";

    /// <summary>Starts the service with <paramref name="args"/> (its command-line options besides the address).</summary>
    public static async Task<BenchService> StartAsync(bool ownProcess, params string[] args)
    {
        if (!ownProcess)
        {
            var app = GameService.Build(["--urls", "http://127.0.0.1:0", .. args]);
            await app.StartAsync();
            return new BenchService(new Uri(app.Urls.First()), app, null);
        }
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Moravel.Server.dll"));
        foreach (var arg in (string[])["--urls", "http://127.0.0.1:0", .. args])
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The standalone server did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                var at = line.IndexOf(ListeningOn, StringComparison.Ordinal);
                if (at < 0) continue;
                // The rest of what it writes is read off so that it never waits on a full pipe.
                _ = process.StandardOutput.ReadToEndAsync();
                return new BenchService(new Uri(line[(at + ListeningOn.Length)..].Split(',')[0].Trim()), null, process);
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        throw new InvalidOperationException("The standalone server did not come up: " + await errors);
    }

    /// <summary>Stops the service: in its own process as an operator would (a termination signal), ended outright only if it does not stop.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
            return;
        }
        if (_process is null) return;
        using (_process)
        {
            if (!_process.HasExited && !OperatingSystem.IsWindows())
            {
                using var signal = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false });
                if (signal is not null) await signal.WaitForExitAsync();
            }
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try
            {
                await _process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
    }

    /// <summary>The dotnet host running this bench (the framework-dependent server runs on the same one).</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
