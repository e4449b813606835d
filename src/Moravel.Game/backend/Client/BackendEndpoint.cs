using System.Runtime.CompilerServices;

namespace Moravel.Game.Backend.Client;

/// <summary>
/// Where an engine's game-backend service is: set once by the host (the embedded service's address when it has
/// started, or the address the player chose); calls made before then wait for it within their time-out.
/// </summary>
public sealed class BackendEndpoint
{
    /// <summary>The stored setting that names a shared service to use instead of the embedded one.</summary>
    public const string ServerUrlSetting = "serverUrl";

    private static readonly ConditionalWeakTable<Moravel.Engine.Engine, BackendEndpoint> PerEngine = new();

    private readonly TaskCompletionSource<Uri?> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The endpoint of <paramref name="engine"/>.</summary>
    public static BackendEndpoint For(Moravel.Engine.Engine engine) => PerEngine.GetValue(engine, _ => new BackendEndpoint());

    /// <summary>The test offer wall's provider, where the host runs one beside the service (the embedded service); null for a shared service.</summary>
    public ITestOfferProvider? TestOfferProvider { get; set; }

    /// <summary>The address, or null while it is not known (or there is no service).</summary>
    public Uri? Current => _address.Task.IsCompletedSuccessfully ? _address.Task.Result : null;

    /// <summary>Whether the address has been set (to a service or to none).</summary>
    public bool IsKnown => _address.Task.IsCompleted;

    /// <summary>Sets the address once (null: there is no service); a second call is ignored.</summary>
    public void Set(Uri? address) => _address.TrySetResult(address);

    /// <summary>The address once it is known, or null when the wait is cancelled first.</summary>
    public async Task<Uri?> WaitAsync(CancellationToken cancel)
    {
        var task = _address.Task;
        if (task.IsCompleted) return task.Result;
        var cancelled = Task.Delay(Timeout.Infinite, cancel);
        var first = await Task.WhenAny(task, cancelled).ConfigureAwait(false);
        return first == task ? task.Result : null;
    }

    /// <summary>Reads a typed address: an absolute http or https URL, else null.</summary>
    public static Uri? Parse(string? text) =>
        Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri : null;
}

/// <summary>
/// The offer wall's provider as the game's test wall reaches it: it tells the service, behind the provider's own key,
/// that a player completed an offer. Only a host that runs the service itself has one; a player's session never credits.
/// </summary>
public interface ITestOfferProvider
{
    /// <summary>Reports the completion <paramref name="completionId"/> of the test wall's offer at <paramref name="offer"/>;
    /// the same id again credits nothing more. Fails with the service's message when it refuses.</summary>
    Task<OfferWallCompleteOfferResult> CompleteOfferAsync(string playerId, int offer, string completionId, CancellationToken cancel);
}
