using Moravel.Engine;
using Moravel.Engine.Animation;

namespace Moravel.Game.Battle;

/// <summary>
/// The animation side of one figure in battle as the battle's rules see it: the state it plays, its speed, its flags and
/// triggers, and its head point. It drives the figure's <see cref="Animator"/> when it has one (a figure made without
/// one, in tests, keeps only the state).
/// </summary>
public sealed class BattleFigure : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private float _speed = 1f;
    private string _state = "Idle01";

    /// <summary>The animator the figure's look follows.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The state playing now.</summary>
    public string CurrentState => Animator?.CurrentState is { Length: > 0 } s ? s : _state;

    /// <summary>Playback speed.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (Animator != null) Animator.Speed = value;
        }
    }

    /// <summary>The head's attachment point, where bars and markers sit.</summary>
    public Transform? Head { get; set; }

    /// <summary>Starts <paramref name="state"/> from its beginning (a state the figure lacks is skipped).</summary>
    public void Play(string state)
    {
        var a = Animator;
        // A looping state already playing keeps its time (asked for every idle step, it would freeze otherwise).
        if (_state == state && a?.CurrentClip is { Loop: true } && a.CurrentState == state) return;
        _state = state;
        if (a?.Controller != null && a.Controller.HasState(state)) a.Play(state);
    }

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        Animator?.SetBool(name, value);
    }

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>A one-shot: plays the state of that name, or sets the animator's trigger when there is no such state.</summary>
    public void SetTrigger(string name)
    {
        _state = name;
        var a = Animator;
        if (a?.Controller == null) return;
        if (a.Controller.HasState(name)) a.Play(name);
        else a.SetTrigger(name);
    }

    /// <summary>Moves the current state's time on without a frame (a random start offset).</summary>
    public void Advance(float seconds) => Animator?.Update(seconds);
}
