namespace Moravel.Engine.Animation;

/// <summary>One named state of an <see cref="AnimatorController"/>: the clip it plays and its own speed factor.</summary>
public sealed record AnimatorState(string Name, AnimationClipInfo Clip, float Speed = 1f);

/// <summary>What makes a transition fire: every bool condition holds and, when set, the trigger is raised.</summary>
public sealed record AnimatorTransition
{
    /// <summary>Source state, or null for "from any state".</summary>
    public string? From { get; init; }

    public required string To { get; init; }

    /// <summary>Bool parameters and the value each must have.</summary>
    public IReadOnlyList<(string Parameter, bool Value)> Conditions { get; init; } = [];

    /// <summary>A trigger that must be raised (and is consumed), or null.</summary>
    public string? Trigger { get; init; }

    /// <summary>When true the transition waits for the source clip to end (one cycle for a looping clip).</summary>
    public bool AtEnd { get; init; }

    /// <summary>Seconds over which the figure blends from the old pose into the new one.</summary>
    public float BlendSeconds { get; init; } = 0.15f;
}

/// <summary>
/// A shareable state machine for animated figures: named states with their clips, a default state and
/// transitions driven by bool parameters and triggers. Built in code; many <see cref="Animator"/>s can use one.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _ordered = new();
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController(string name = "controller") => Name = name;

    public string Name { get; }

    /// <summary>The state an animator starts in (the first state added, unless set).</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _ordered;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds (or replaces) a state playing <paramref name="clip"/>.</summary>
    public AnimatorController AddState(string name, AnimationClipInfo clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        var state = new AnimatorState(name, clip, speed);
        if (_states.TryGetValue(name, out var old)) _ordered[_ordered.IndexOf(old)] = state;
        else _ordered.Add(state);
        _states[name] = state;
        DefaultState ??= name;
        return this;
    }

    /// <summary>Adds a state named after its clip.</summary>
    public AnimatorController AddState(AnimationClipInfo clip, float speed = 1f) => AddState(clip.Name, clip, speed);

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        _transitions.Add(transition);
        return this;
    }

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> while a bool parameter has a value.</summary>
    public AnimatorController WhenBool(string? from, string to, string parameter, bool value, float blendSeconds = 0.15f) =>
        AddTransition(new AnimatorTransition { From = from, To = to, Conditions = [(parameter, value)], BlendSeconds = blendSeconds });

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> when a trigger is raised.</summary>
    public AnimatorController OnTrigger(string? from, string to, string trigger, float blendSeconds = 0.1f) =>
        AddTransition(new AnimatorTransition { From = from, To = to, Trigger = trigger, BlendSeconds = blendSeconds });

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> once the source clip has played to its end.</summary>
    public AnimatorController AfterEnd(string from, string to, float blendSeconds = 0.15f) =>
        AddTransition(new AnimatorTransition { From = from, To = to, AtEnd = true, BlendSeconds = blendSeconds });

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    public bool HasState(string name) => _states.ContainsKey(name);
}
