using System.Text;
using System.Text.Json;

namespace Moravel.Game.Backend.Client;

/// <summary>
/// The test offer wall's provider speaking to the service's provider route over HTTP, with the provider's key. A host
/// that runs the service itself (the embedded service) draws the key, hands it to the service and to this client, and
/// keeps it in memory only.
/// </summary>
public sealed class OfferProviderClient : ITestOfferProvider, IDisposable
{
    private readonly HttpClient _http;

    public OfferProviderClient(Uri address, string providerKey, HttpMessageHandler? handler = null)
    {
        _http = handler == null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = address;
        _http.Timeout = TimeSpan.FromSeconds(15);
        _http.DefaultRequestHeaders.Add(WireHeaders.ProviderKey, providerKey);
    }

    public async Task<OfferWallCompleteOfferResult> CompleteOfferAsync(string playerId, int offer, string completionId, CancellationToken cancel)
    {
        var request = new ProviderCompleteOfferRequest(playerId, offer, completionId);
        using var content = new StringContent(JsonSerializer.Serialize(request, StoreProtocolJson.Default.ProviderCompleteOfferRequest), Encoding.UTF8, "application/json");
        using var reply = await _http.PostAsync("/" + StoreRoutes.ProviderCompleteOffer, content, cancel).ConfigureAwait(false);
        using var envelope = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
        var root = envelope.RootElement;
        if (!reply.IsSuccessStatusCode || root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out var data))
            throw new InvalidOperationException(root.ValueKind == JsonValueKind.Object && root.TryGetProperty("errorMessage", out var message)
                ? message.GetString() : $"The service answered {(int)reply.StatusCode}.");
        return data.Deserialize(StoreProtocolJson.Default.OfferWallCompleteOfferResult)
            ?? throw new InvalidOperationException("The service's answer names no credit.");
    }

    public void Dispose() => _http.Dispose();
}
