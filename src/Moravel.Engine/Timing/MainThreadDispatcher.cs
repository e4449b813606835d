using System.Collections.Concurrent;

namespace Moravel.Engine.Timing;

/// <summary>
/// Work posted from any thread (network replies, socket messages, worker results) runs on the main
/// thread at the start of the next frame, in the order it was posted. Game code therefore never locks.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _inFlight;

    /// <summary>Queues <paramref name="work"/> for the next frame. Safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>
    /// Background work that has started and will post its result here, and has not posted it yet (network calls,
    /// tile loads, worker jobs). A run on a fixed clock waits until this is zero before each frame, so every reply
    /// lands on the same frame however fast the machine is.
    /// </summary>
    public int WorkInFlight => Volatile.Read(ref _inFlight);

    /// <summary>Counts one piece of background work as started; end it with <see cref="EndWork"/> right after its post.</summary>
    public void BeginWork() => Interlocked.Increment(ref _inFlight);

    /// <summary>Counts one piece of background work as delivered (its result already posted, or nothing to post).</summary>
    public void EndWork() => Interlocked.Decrement(ref _inFlight);

    /// <summary>Number of queued items.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// While set, frames run none of the queued work: it stays queued and undelivered, as the replies still on their way
    /// are never delivered to a program that stops first. A scripted run sets it to stop between a request and its reply.
    /// </summary>
    public bool Holding { get; set; }

    /// <summary>Runs what was queued before this call; work posted meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        if (Holding) return;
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
