using System.Diagnostics;

namespace Moravel.Bench;

/// <summary>
/// What one phase of a load bench cost this process (service and clients together, or the clients alone beside the
/// service's own process, whose processor time is then told apart): processor time and garbage collections with their
/// pauses. Latency on a shared machine moves with the others' load; these figures move far less.
/// </summary>
internal sealed class PhaseCost(Process? service = null)
{
    private readonly TimeSpan _serviceCpu = service is null ? TimeSpan.Zero : ProcessorTime(service);
    private readonly TimeSpan _cpu = Process.GetCurrentProcess().TotalProcessorTime;
    private readonly TimeSpan _system = Process.GetCurrentProcess().PrivilegedProcessorTime;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly TimeSpan _paused = GC.GetTotalPauseDuration();
    private readonly long _allocated = GC.GetTotalAllocatedBytes();
    private readonly int[] _collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];

    /// <summary>The cost since this was made, per call of <paramref name="calls"/>.</summary>
    public string Describe(int calls)
    {
        var process = Process.GetCurrentProcess();
        var cpu = (process.TotalProcessorTime - _cpu).TotalMilliseconds;
        var system = (process.PrivilegedProcessorTime - _system).TotalMilliseconds;
        var paused = (GC.GetTotalPauseDuration() - _paused).TotalMilliseconds;
        var allocated = (GC.GetTotalAllocatedBytes() - _allocated) / 1024.0 / calls;
        // With the service in a process of its own, its processor time is told apart; the rest describes this process (the clients).
        var serviceCpu = service is null ? "" : $"service process CPU {(ProcessorTime(service) - _serviceCpu).TotalMilliseconds / calls:F2} ms per call; clients' ";
        return serviceCpu + $"process CPU {cpu / calls:F2} ms per call ({100 * system / Math.Max(1, cpu):F0}% in the kernel, {cpu / _wall.Elapsed.TotalMilliseconds:F1} cores), {allocated:F0} KiB allocated per call; collections gen0/1/2 {GC.CollectionCount(0) - _collections[0]}/" +
            $"{GC.CollectionCount(1) - _collections[1]}/{GC.CollectionCount(2) - _collections[2]}, paused {paused:F0} ms; load {LoadAverage()}";
    }

    private static TimeSpan ProcessorTime(Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>The one-minute load average where the system tells it.</summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
