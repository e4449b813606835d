namespace Moravel.Engine.Animation;

/// <summary>
/// The animation state of one figure: which state of its <see cref="AnimatorController"/> plays, how far into
/// the clip it is, its bool parameters and raised triggers. It advances with the scaled frame time in
/// <see cref="OnFrame"/> (or by <see cref="Update"/> directly), fires <see cref="ImpactReached"/> once per cycle when
/// the clip passes its impact time, and follows the controller's transitions. It needs no drawing, so battle logic
/// runs the same in the headless host; a <see cref="Figures.ProceduralFigure"/> on the same object poses itself from it.
/// </summary>
public sealed class Animator : Component
{
    private const int MaxImpactsPerUpdate = 4;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private AnimatorState? _previous;
    private float _time;
    private float _previousTime;
    private float _blend = 1f;
    private float _blendSeconds;

    /// <summary>The state machine; assigning one enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = _previous = null;
            _time = _previousTime = 0f;
            _blend = 1f;
            if (value?.DefaultState is { } d && value.GetState(d) is { } s) Enter(s, 0f, 0f);
        }
    }

    /// <summary>Playback speed of the whole figure (multiplied with the state's own speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>False to stop advancing (the pose holds).</summary>
    public bool Playing { get; set; } = true;

    /// <summary>Fired with the clip's name when the playing clip passes its impact time (once per cycle).</summary>
    public event Action<string>? ImpactReached;

    /// <summary>Fired with the state's name whenever a state is entered (by a transition or by <see cref="Play"/>).</summary>
    public event Action<string>? StateEntered;

    /// <summary>Name of the playing state, or an empty string without a controller.</summary>
    public string CurrentState => _state?.Name ?? "";

    public AnimationClipInfo? CurrentClip => _state?.Clip;

    /// <summary>Seconds played in the current state (grows past the clip's length; loops count on).</summary>
    public float StateTime => _time;

    /// <summary>Played time over the clip's length: 0 at the start, 1 at the end of the first cycle, 2.5 half-way through the third.</summary>
    public float NormalizedTime => _state == null ? 0f : _time / _state.Clip.SafeLength;

    /// <summary>True once a clip that does not loop has played to its end.</summary>
    public bool IsClipFinished => _state is { } s && !s.Clip.Loop && _time >= s.Clip.SafeLength;

    /// <summary>The motion the figure shows now.</summary>
    public FigureMotion CurrentMotion => _state?.Clip.Motion ?? FigureMotion.Idle;

    /// <summary>Position in the current cycle, 0 to 1 (held at 1 at the end of a clip that does not loop).</summary>
    public float Phase => PhaseOf(_state, _time);

    /// <summary>The motion blended out of after the last state change, and its phase.</summary>
    public FigureMotion PreviousMotion => _previous?.Clip.Motion ?? CurrentMotion;

    public float PreviousPhase => _previous != null ? PhaseOf(_previous, _previousTime) : Phase;

    /// <summary>Weight of the current motion against the previous one: 0 right after a change, 1 once blended in.</summary>
    public float BlendWeight => _blend;

    /// <summary>Every clip of the controller's states, in state order.</summary>
    public IReadOnlyList<AnimationClipInfo> Clips =>
        _controller == null ? [] : _controller.States.Select(s => s.Clip).ToArray();

    /// <summary>A clip by its own name or by the name of the state that plays it; null when there is none.</summary>
    public AnimationClipInfo? GetClip(string name)
    {
        if (_controller == null) return null;
        foreach (var s in _controller.States)
            if (s.Clip.Name == name) return s.Clip;
        return _controller.GetState(name)?.Clip;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Raises a trigger; it stays raised until a transition consumes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>
    /// Plays a state at once from <paramref name="normalizedTime"/> of its clip (0 = its start), restarting it when
    /// it already plays. An unknown state is logged once and ignored.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f) => CrossFade(stateName, 0.1f, normalizedTime);

    /// <summary>Like <see cref="Play"/>, with the figure blending into the new pose over <paramref name="blendSeconds"/>.</summary>
    public void CrossFade(string stateName, float blendSeconds, float normalizedTime = 0f)
    {
        var state = _controller?.GetState(stateName);
        if (state == null)
        {
            if (_warned.Add(stateName)) Log.Warning($"Animator of '{SceneObject?.Name}' has no state \"{stateName}\".");
            return;
        }
        var start = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) * state.Clip.SafeLength : 0f;
        Enter(state, start, blendSeconds);
    }

    /// <summary>Advances the animation by <paramref name="deltaSeconds"/> of game time (times the speeds), firing events and transitions.</summary>
    public void Update(float deltaSeconds)
    {
        if (_state == null || !(deltaSeconds > 0f) || !float.IsFinite(deltaSeconds)) { EvaluateTransitions(); return; }
        var step = deltaSeconds * Speed * _state.Speed;
        if (step > 0f)
        {
            var from = _time;
            _time += step;
            FireImpacts(_state, from, _time);
        }
        if (_previous != null)
        {
            _previousTime += deltaSeconds * Speed * _previous.Speed;
            _blend = _blendSeconds > 0f ? MathF.Min(1f, _blend + deltaSeconds / _blendSeconds) : 1f;
            if (_blend >= 1f) _previous = null;
        }
        EvaluateTransitions();
    }

    protected internal override void OnFrame()
    {
        if (Playing) Update(Engine.Time.DeltaTime);
    }

    private void FireImpacts(AnimatorState state, float from, float to)
    {
        var clip = state.Clip;
        if (!clip.HasImpact || ImpactReached == null) return;
        var length = clip.SafeLength;
        if (!clip.Loop)
        {
            if (from <= clip.ImpactTime && clip.ImpactTime < to) ImpactReached(clip.Name);
            return;
        }
        // The impact of cycle k is at k × length + impact; fire each one in [from, to).
        var k = MathF.Ceiling((from - clip.ImpactTime) / length);
        for (var fired = 0; fired < MaxImpactsPerUpdate; fired++, k++)
        {
            var at = k * length + clip.ImpactTime;
            if (at >= to) break;
            if (at >= from) ImpactReached(clip.Name);
            if (_state != state) break; // a handler switched the state
        }
    }

    private void EvaluateTransitions()
    {
        if (_controller == null || _state == null) return;
        // One transition per update keeps chains (trigger into a state that itself leaves at once) readable.
        foreach (var t in _controller.Transitions)
        {
            if (t.From != null && t.From != _state.Name) continue;
            if (t.From == null && t.Trigger == null && t.To == _state.Name) continue; // a held bool keeps its state
            if (t.Trigger != null && !_triggers.Contains(t.Trigger)) continue;
            if (t.AtEnd && _time < _state.Clip.SafeLength) continue;
            var ok = true;
            foreach (var (p, v) in t.Conditions)
                if (GetBool(p) != v) { ok = false; break; }
            if (!ok) continue;
            if (_controller.GetState(t.To) is not { } target) continue;
            if (t.Trigger != null) _triggers.Remove(t.Trigger);
            Enter(target, 0f, t.BlendSeconds);
            return;
        }
    }

    private void Enter(AnimatorState state, float startSeconds, float blendSeconds)
    {
        if (_state != null && blendSeconds > 0f)
        {
            _previous = _state;
            _previousTime = _time;
            _blend = 0f;
            _blendSeconds = blendSeconds;
        }
        else
        {
            _previous = null;
            _blend = 1f;
        }
        _state = state;
        _time = startSeconds;
        StateEntered?.Invoke(state.Name);
    }

    private static float PhaseOf(AnimatorState? s, float time)
    {
        if (s == null) return 0f;
        var length = s.Clip.SafeLength;
        if (!s.Clip.Loop) return MathF.Min(1f, time / length);
        var p = time / length;
        return p - MathF.Floor(p);
    }
}
