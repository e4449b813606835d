namespace Moravel.Engine.Timing;

/// <summary>
/// The engine's clocks for the current frame. Hosts advance it once per frame with the real time that
/// passed; the headless host passes fixed steps, so tests see exactly the times they ask for.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Scaled duration of the current frame in seconds (capped by <see cref="MaximumDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled duration of the current frame in seconds (capped by <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since start, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled game time since start, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real time since start, in seconds, never capped or scaled.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames stepped so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time (0 pauses scaled time, routines waiting in scaled time and physics steps).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one physics step, in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame that game time may take; longer real frames are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the game asks for; -1 lets the host decide.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 for no vertical sync, 1 to wait for every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Multisample anti-aliasing sample count (0 or 2 in this game).</summary>
    public int AntiAliasing { get; set; }

    /// <summary>True while physics steps run (handlers then read <see cref="FixedDeltaTime"/> as the step).</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        RealtimeSinceStartup += realDelta;
        var capped = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        DeltaTime = capped * TimeScale;
        UnscaledTime += capped;
        Time += DeltaTime;
        FrameCount++;
    }
}
