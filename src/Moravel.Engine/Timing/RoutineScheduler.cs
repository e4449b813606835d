using System.Collections;

namespace Moravel.Engine.Timing;

/// <summary>
/// Runs timed routines and delayed calls. A routine's first step runs inside <see cref="Start"/>;
/// later steps run once per frame after the frame handlers (or at the end of the frame, or in a physics
/// step, as the routine asks). Routines of a component stop when its object is switched off or destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private bool _ticking;
    private long _physicsSteps;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Number of routines still running.</summary>
    public int Count => _routines.Count + _added.Count;

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Routine Start(Component? owner, IEnumerator body, string? name = null)
    {
        return Start(new Routine(owner, body, name));
    }

    private Routine Start(Routine r)
    {
        r.StartedFrame = _engine.Time.FrameCount;
        r.StartedStep = _physicsSteps;
        var owner = r.Owner;
        var name = r.Name;
        if (owner != null && (owner.DestroyedFlag || !owner.SceneObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine {name} not started: {owner} is inactive.");
            r.Stop();
            return r;
        }
        if (!r.Advance(_engine)) return r;
        if (owner != null) owner.RoutineCount++;
        if (_ticking) _added.Add(r); else _routines.Add(r);
        return r;
    }

    public void Stop(Routine? routine) => routine?.Stop();

    /// <summary>Stops the routines of <paramref name="owner"/> with the given name.</summary>
    public void Stop(Component owner, string name)
    {
        foreach (var r in _routines) if (r.Owner == owner && r.Name == name) r.Stop();
        foreach (var r in _added) if (r.Owner == owner && r.Name == name) r.Stop();
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        foreach (var r in _added) if (r.Owner == owner) r.Stop();
    }

    /// <summary>Cancels the delayed and repeating calls of <paramref name="owner"/>.</summary>
    public void CancelInvokes(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner && r.IsInvoke) r.Stop();
        foreach (var r in _added) if (r.Owner == owner && r.IsInvoke) r.Stop();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of scaled time.</summary>
    public Routine Delay(Component? owner, double delaySeconds, Action action) =>
        Start(new Routine(owner, DelayBody(delaySeconds, action), "delay") { IsInvoke = true });

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/>.</summary>
    public Routine Repeat(Component? owner, double delaySeconds, double intervalSeconds, Action action) =>
        Start(new Routine(owner, RepeatBody(delaySeconds, intervalSeconds, action), "repeat") { IsInvoke = true });

    private static IEnumerator DelayBody(double delay, Action action)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    private static IEnumerator RepeatBody(double delay, double interval, Action action)
    {
        yield return Wait.Seconds(delay);
        while (true)
        {
            action();
            yield return Wait.Seconds(Math.Max(interval, 0));
        }
    }

    internal void Tick(RoutinePhase phase)
    {
        _ticking = true;
        if (phase == RoutinePhase.PhysicsStep) _physicsSteps++;
        try
        {
            for (var i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || !r.CanResume(_engine, phase, _physicsSteps)) continue;
                r.ClearWait();
                r.StartedFrame = _engine.Time.FrameCount;
                r.StartedStep = _physicsSteps;
                r.Advance(_engine);
            }
        }
        finally
        {
            _ticking = false;
        }
        RemoveDone();
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
    }

    private void RemoveDone()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                if (r.Owner != null) r.Owner.RoutineCount--;
                continue;
            }
            _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    internal void OnComponentInactive(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) StopAll(c);
    }
}
