using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Moravel.Game.Tests.Backend;

/// <summary>The real backend service in this process, on a loopback port, with its own data folder; can be stopped and started again on the same port.</summary>
public sealed class LocalService : IAsyncDisposable
{
    public const string AdminKey = "test-operator-key";

    /// <summary>The offer wall provider's key (with test payments on).</summary>
    public const string ProviderKey = "test-provider-key";

    private bool _testPayments = true;

    private WebApplication? _app;

    private LocalService(string dataDir) => DataDir = dataDir;

    public string DataDir { get; }

    public Uri Address { get; private set; } = null!;

    /// <summary>Starts a service; <paramref name="titleData"/> becomes its title-data file. With <paramref name="testPayments"/>
    /// (as the embedded service) it serves the test store and the test offer wall, whose provider is <see cref="OfferProvider"/>.</summary>
    public static async Task<LocalService> StartAsync(IReadOnlyDictionary<string, string>? titleData = null, bool testPayments = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "moravel-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (titleData != null) WriteTitleData(dir, titleData);
        var service = new LocalService(dir) { _testPayments = testPayments };
        await service.RunAsync("http://127.0.0.1:0");
        return service;
    }

    public static void WriteTitleData(string dir, IReadOnlyDictionary<string, string> titleData) =>
        File.WriteAllText(Path.Combine(dir, "titledata.json"), JsonSerializer.Serialize(titleData));

    private async Task RunAsync(string url)
    {
        _app = Moravel.Server.GameService.Build(["--urls", url, "--data-dir", DataDir, "--Moravel:AdminKey=" + AdminKey,
            "--Moravel:TestPayments=" + (_testPayments ? "true" : "false"), "--Moravel:OfferWallKey=" + ProviderKey,
            // Every test player comes from the loopback address.
            "--Moravel:NewAccountsPerAddressPerHour=100000"]);
        await _app.StartAsync();
        var first = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Address = new Uri(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        OfferProvider?.Dispose();
        OfferProvider = new Moravel.Game.Backend.Client.OfferProviderClient(Address, ProviderKey);
    }

    /// <summary>The offer wall's provider of this service, as the embedded one's host holds it.</summary>
    public Moravel.Game.Backend.Client.OfferProviderClient? OfferProvider { get; private set; }

    /// <summary>Stops the service (callers then get connection errors).</summary>
    public async Task StopAsync()
    {
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    /// <summary>Starts it again on the same address and data.</summary>
    public Task RestartAsync() => RunAsync(Address.ToString().TrimEnd('/'));

    /// <summary>An operator call (ban an account, add a coupon).</summary>
    public async Task AdminAsync(string operation, object body)
    {
        using var http = new HttpClient { BaseAddress = Address };
        using var request = new HttpRequestMessage(HttpMethod.Post, operation)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-SecretKey", AdminKey);
        using var reply = await http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        OfferProvider?.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
