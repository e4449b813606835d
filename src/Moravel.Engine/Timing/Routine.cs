using System.Collections;

namespace Moravel.Engine.Timing;

/// <summary>A running timed routine; keep it to stop the routine or to wait for it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal WaitInstruction? Waiting;
    internal Routine? WaitingFor;
    internal bool WaitingOneFrame;
    internal long StartedFrame;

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

    internal bool CanResume(Engine engine, RoutinePhase phase)
    {
        if (WaitingFor != null)
        {
            if (!WaitingFor.IsDone) return false;
            WaitingFor = null;
            return phase == RoutinePhase.Frame;
        }
        if (WaitingOneFrame) return phase == RoutinePhase.Frame && StartedFrame < engine.Time.FrameCount;
        if (Waiting != null) return Waiting.Ready(engine, phase);
        return phase == RoutinePhase.Frame;
    }

    internal void ClearWait()
    {
        Waiting = null;
        WaitingOneFrame = false;
    }
}
