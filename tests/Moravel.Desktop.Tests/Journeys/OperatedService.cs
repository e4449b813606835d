using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// A standalone game service on a loopback port with its own data folder and an operator key, for journeys that need
/// what only an operator does (marking an account for the developer tools). The game reaches it with
/// <see cref="GameArgs"/>.
/// </summary>
public sealed class OperatedService : IAsyncDisposable
{
    private const string OperatorKey = "journey-operator";

    private readonly WebApplication _app;
    private readonly string _folder;

    private OperatedService(WebApplication app, string folder, Uri address)
    {
        _app = app;
        _folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The game's command-line options that point it at this service.</summary>
    public string[] GameArgs => ["--server", Address.ToString()];

    /// <summary>Starts a service; <paramref name="testPayments"/> turns its test store and offer wall on.</summary>
    public static async Task<OperatedService> StartAsync(bool testPayments = false)
    {
        var folder = Directory.CreateTempSubdirectory("moravel-journey-service-").FullName;
        var app = Moravel.Server.GameService.Build(
        [
            "--urls", "http://127.0.0.1:0", "--data-dir", folder, "--Logging:LogLevel:Default=Warning",
            "--Moravel:AdminKey=" + OperatorKey, "--Moravel:TestPayments=" + (testPayments ? "true" : "false"),
        ]);
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new OperatedService(app, folder, address);
    }

    /// <summary>An operator route (the operator's own tool, not the game); fails the test unless it succeeds.</summary>
    public void Operator(string route, object body)
    {
        using var http = new HttpClient { BaseAddress = Address };
        http.DefaultRequestHeaders.Add("X-SecretKey", OperatorKey);
        using var reply = http.PostAsJsonAsync(route, body).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, $"{route} answered {(int)reply.StatusCode}");
    }

    /// <summary>Marks the account for the developer tools, which the game opens to it after its next login.</summary>
    public void MarkDeveloper(string playerId) => Operator("/Admin/SetDeveloper", new { PlayFabId = playerId });

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
