using System.Collections.Concurrent;

namespace Moravel.Engine.Timing;

/// <summary>
/// Work posted from any thread (network replies, socket messages, worker results) runs on the main
/// thread at the start of the next frame, in the order it was posted. Game code therefore never locks.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="work"/> for the next frame. Safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Number of queued items.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, "dispatcher");
            }
        }
    }
}
