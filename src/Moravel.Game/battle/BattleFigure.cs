using Moravel.Engine;

namespace Moravel.Game.Battle;

/// <summary>
/// The animation state of one figure in battle: the state it plays, its speed and time, its "Walk" and "Prone" flags
/// and its one-shot triggers. The battle's rules drive it; the figure's look follows it.
/// </summary>
public sealed class BattleFigure : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    /// <summary>The state playing now.</summary>
    public string CurrentState { get; private set; } = "Idle01";

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The last trigger set ("Death", "Attack", ...), until it is consumed by a look.</summary>
    public string? PendingTrigger { get; private set; }

    /// <summary>The head's attachment point, where bars and markers sit.</summary>
    public Transform? Head { get; set; }

    /// <summary>Raised when a state starts.</summary>
    public event Action<string>? StateEntered;

    /// <summary>Starts <paramref name="state"/> from its beginning (or <paramref name="startTime"/> seconds in).</summary>
    public void Play(string state, float startTime = 0f)
    {
        CurrentState = state;
        StateTime = startTime;
        StateEntered?.Invoke(state);
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetTrigger(string name)
    {
        PendingTrigger = name;
        Play(name);
    }

    public void ResetTrigger() => PendingTrigger = null;

    /// <summary>Moves the state's time on without a frame (a random start offset).</summary>
    public void Advance(float seconds) => StateTime += seconds;

    protected override void OnFrame() => StateTime += Engine.Time.DeltaTime * Speed;
}
