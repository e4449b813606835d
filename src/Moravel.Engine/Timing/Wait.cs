using System.Collections;

namespace Moravel.Engine.Timing;

/// <summary>
/// What a timed routine yields. Yielding null waits one frame; yielding another <see cref="IEnumerator"/>
/// or a <see cref="Routine"/> waits until it has finished.
/// </summary>
public abstract class WaitInstruction
{
    internal abstract bool Ready(Engine engine, RoutinePhase phase);

    internal virtual void Begin(Engine engine) { }
}

/// <summary>Where in the frame a routine is being resumed.</summary>
internal enum RoutinePhase { Frame, EndOfFrame, PhysicsStep }

/// <summary>Factories for the wait instructions.</summary>
public static class Wait
{
    /// <summary>Waits the given seconds of scaled game time (a negative or unreadable length waits one frame).</summary>
    public static WaitInstruction Seconds(double seconds) => new WaitSeconds(Sane(seconds), realtime: false);

    /// <summary>Waits the given seconds of real time (not scaled, not paused by a zero time scale).</summary>
    public static WaitInstruction Realtime(double seconds) => new WaitSeconds(Sane(seconds), realtime: true);

    private static double Sane(double seconds) => double.IsNaN(seconds) || seconds < 0 ? 0 : seconds;

    /// <summary>Waits until the condition is true (checked once per frame).</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, true);

    /// <summary>Waits while the condition is true (checked once per frame).</summary>
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, false);

    /// <summary>Waits until the task has completed (in any way).</summary>
    public static WaitInstruction ForTask(Task task) => new WaitCondition(() => task.IsCompleted, true);

    /// <summary>Waits until the end of the current frame (after drawing and after-frame handlers).</summary>
    public static WaitInstruction EndOfFrame { get; } = new WaitPhase(RoutinePhase.EndOfFrame);

    /// <summary>Waits until the next physics step.</summary>
    public static WaitInstruction PhysicsStep { get; } = new WaitPhase(RoutinePhase.PhysicsStep);

    private sealed class WaitSeconds(double seconds, bool realtime) : WaitInstruction
    {
        private double _until;

        internal override void Begin(Engine engine) =>
            _until = (realtime ? engine.Time.RealtimeSinceStartup : engine.Time.Time) + seconds;

        internal override bool Ready(Engine engine, RoutinePhase phase) =>
            phase == RoutinePhase.Frame &&
            (realtime ? engine.Time.RealtimeSinceStartup : engine.Time.Time) >= _until - 1e-9;
    }

    private sealed class WaitCondition(Func<bool> condition, bool wanted) : WaitInstruction
    {
        internal override bool Ready(Engine engine, RoutinePhase phase) =>
            phase == RoutinePhase.Frame && condition() == wanted;
    }

    private sealed class WaitPhase(RoutinePhase phase) : WaitInstruction
    {
        internal override bool Ready(Engine engine, RoutinePhase p) => p == phase;
    }
}
