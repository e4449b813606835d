using Moravel.Engine.Timing;

namespace Moravel.Engine.Resources;

/// <summary>
/// A load that completes on the main thread in a later frame. Yield it from a timed routine, await
/// <see cref="Task"/>, or listen to <see cref="Completed"/>; <see cref="Asset"/> is null when the path was missing.
/// </summary>
public sealed class ResourceRequest<T> : WaitInstruction where T : class
{
    private readonly TaskCompletionSource<T?> _tcs = new();
    private Action<T?>? _completed;

    public string Path { get; }

    internal ResourceRequest(string path) => Path = path;

    public bool IsDone { get; private set; }

    public T? Asset { get; private set; }

    /// <summary>Completes on the main thread with the asset (or null).</summary>
    public Task<T?> Task => _tcs.Task;

    /// <summary>Runs on completion; a handler added after completion runs at once.</summary>
    public event Action<T?> Completed
    {
        add
        {
            if (IsDone) value(Asset);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(T? asset)
    {
        Asset = asset;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<T?>)h)(asset);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"load of {Path}");
                }
            }
        }
        _tcs.TrySetResult(asset);
    }

    internal override bool Ready(Engine engine, RoutinePhase phase) => IsDone && phase == RoutinePhase.Frame;
}
