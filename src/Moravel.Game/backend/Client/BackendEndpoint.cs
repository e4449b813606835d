namespace Moravel.Game.Backend.Client;

/// <summary>
/// Where the game-backend service is: set once by the host (the embedded service's address when it has started,
/// or the address the player chose); calls made before then wait for it within their time-out.
/// </summary>
public static class BackendEndpoint
{
    /// <summary>The stored setting that names a shared service to use instead of the embedded one.</summary>
    public const string ServerUrlSetting = "serverUrl";

    private static TaskCompletionSource<Uri?> _address = NewSource();

    /// <summary>The address, or null while it is not known (or the service could not start).</summary>
    public static Uri? Current => _address.Task.IsCompletedSuccessfully ? _address.Task.Result : null;

    /// <summary>Sets the address (null: there is no service); later calls go there at once.</summary>
    public static void Set(Uri? address)
    {
        if (!_address.TrySetResult(address))
        {
            _address = NewSource();
            _address.TrySetResult(address);
        }
    }

    /// <summary>Forgets the address, so calls wait again (tests).</summary>
    public static void Reset() => _address = NewSource();

    /// <summary>The address once it is known, or null when the wait is cancelled first.</summary>
    public static async Task<Uri?> WaitAsync(CancellationToken cancel)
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

    private static TaskCompletionSource<Uri?> NewSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
