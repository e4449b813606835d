using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Moravel.Desktop.Tests.Gpu;

/// <summary>
/// The one thread of the test process on which every game window is made and driven. MonoGame takes the thread that
/// made its first window for the user-interface thread and refuses windows made on any other, and the OpenGL context
/// is current only there; the drawing tests and the journeys both run their windows here, one after the other.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<Action> s_work = new();
    private static readonly Lazy<Thread> s_thread = new(() =>
    {
        var thread = new Thread(() =>
        {
            foreach (var job in s_work.GetConsumingEnumerable()) job();
        }) { IsBackground = true, Name = "Game windows" };
        thread.Start();
        return thread;
    });

    /// <summary>Runs <paramref name="call"/> on the window thread and returns its result (or rethrows its exception).</summary>
    public static T Invoke<T>(Func<T> call)
    {
        if (s_thread.IsValueCreated && Environment.CurrentManagedThreadId == s_thread.Value.ManagedThreadId) return call();
        _ = s_thread.Value;
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        s_work.Add(() =>
        {
            try { result = call(); }
            catch (Exception e) { error = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
        return result;
    }

    /// <summary>Runs <paramref name="call"/> on the window thread.</summary>
    public static void Invoke(Action call) => Invoke(() =>
    {
        call();
        return 0;
    });
}
