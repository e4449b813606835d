namespace Moravel.Engine.Platform;

/// <summary>
/// Runs work on the thread pool and hands its result (or its failure) back on the main thread.
/// The returned task can also be polled each frame.
/// </summary>
public sealed class WorkerPool
{
    private readonly Engine _engine;
    private int _running;

    internal WorkerPool(Engine engine) => _engine = engine;

    /// <summary>Jobs started and not yet delivered.</summary>
    public int Running => Volatile.Read(ref _running);

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread; <paramref name="done"/> gets the finished task on the
    /// main thread at the start of a later frame (read its result or its exception there).
    /// </summary>
    public Task<T> Run<T>(Func<T> work, Action<Task<T>>? done = null)
    {
        Interlocked.Increment(ref _running);
        var dispatcher = _engine.Dispatcher;
        dispatcher.BeginWork();
        var task = Task.Run(work);
        task.ContinueWith(t =>
        {
            dispatcher.Post(() =>
            {
                Interlocked.Decrement(ref _running);
                if (t.IsFaulted && done == null) Log.Exception(t.Exception!.GetBaseException(), "worker");
                done?.Invoke(t);
            });
            dispatcher.EndWork();
        }, TaskScheduler.Default);
        return task;
    }

    /// <summary>Runs an action on a worker thread; <paramref name="done"/> runs on the main thread with its failure, if any.</summary>
    public Task Run(Action work, Action<Exception?>? done = null) =>
        Run(() => { work(); return true; }, done == null ? null : t => done(t.Exception?.GetBaseException()));
}
