using System.Collections;

namespace Moravel.Engine.Timing;

/// <summary>A running timed routine; keep it to stop the routine or to wait for it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitInstruction? Waiting;
    internal Routine? WaitingFor;
    internal bool WaitingOneFrame;
    internal long StartedFrame;    // frame of the last step, so a frame wait resumes no earlier than the next frame
    internal long StartedStep;     // physics step of the last step, likewise for physics-step waits

    internal Routine(Component? owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    /// <summary>The component that runs the routine (null for engine-level routines).</summary>
    public Component? Owner { get; }

    /// <summary>Optional name, for stopping by name.</summary>
    public string? Name { get; }

    /// <summary>True for the routines behind delayed and repeating calls.</summary>
    internal bool IsInvoke { get; init; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Advances the routine until it yields a wait that is not yet over; false when it has ended.</summary>
    internal bool Advance(Engine engine)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine {Name ?? top.GetType().Name} of {Owner}");
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    WaitingOneFrame = true;
                    return true;
                case WaitInstruction w:
                    w.Begin(engine);
                    Waiting = w;
                    return true;
                case Routine r:
                    if (r.IsDone) continue;
                    WaitingFor = r;
                    return true;
                case Task task:
                    if (task.IsCompleted) continue;
                    Waiting = Wait.ForTask(task);
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    WaitingOneFrame = true;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }

    /// <summary>Whether the routine may take its next step now; a wait never ends in the step that began it.</summary>
    internal bool CanResume(Engine engine, RoutinePhase phase, long physicsSteps)
    {
        var fresh = phase switch
        {
            RoutinePhase.Frame => StartedFrame < engine.Time.FrameCount,
            RoutinePhase.PhysicsStep => StartedStep < physicsSteps,
            _ => true,
        };
        if (!fresh) return false;
        if (Waiting != null) return Waiting.Ready(engine, phase);
        if (phase != RoutinePhase.Frame) return false;
        return WaitingFor == null || WaitingFor.IsDone;
    }

    internal void ClearWait()
    {
        Waiting = null;
        WaitingFor = null;
        WaitingOneFrame = false;
    }
}
