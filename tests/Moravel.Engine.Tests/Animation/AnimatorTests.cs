/*
 * Pins down how an Animator plays the states of an AnimatorController: transitions by bool,
 * trigger and clip end, impact events, start offsets and the handling of unknown states or no
 * controller. Make builds an animator on a headless host and collects its impact and state events
 * in lists. Tests of transitions mostly step the host at 0.1 s a frame, while tests of exact
 * timing call Update with their own seconds.
 */
using Moravel.Engine.Animation;
using Moravel.Engine.Hosting;

namespace Moravel.Engine.Tests.Animation;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because one test
/// captures log lines and counts them.
/// </summary>
[Collection(LogCollection.Name)]
public class AnimatorTests
{
    private static readonly AnimationClipInfo Idle = new("Idle01", 2f, Loop: true, Motion: FigureMotion.Idle);
    private static readonly AnimationClipInfo Walk = new("Walk", 1f, Loop: true, Motion: FigureMotion.Walk);
    /// <summary>
    /// The impact time is in seconds of the clip, measured from its start at speed 1.
    /// </summary>
    private static readonly AnimationClipInfo Attack = new("Attack01", 1.2f, ImpactTime: 0.5f, Motion: FigureMotion.Strike);
    private static readonly AnimationClipInfo Death = new("Death01", 1.5f, Motion: FigureMotion.Death);

    /// <summary>
    /// Idle01 is added first and is the state the tests find at the start. Rules with a null source
    /// name no state to leave, and Walk and Death are reached from Idle01 through them. The death
    /// clip is called Death01 but its state is "Death", so the two names are not interchangeable.
    /// </summary>
    private static AnimatorController Controller() => new AnimatorController("zombie")
        .AddState(Idle).AddState(Walk).AddState(Attack).AddState("Death", Death)
        .WhenBool(null, "Walk", "Walk", true)
        .WhenBool("Walk", "Idle01", "Walk", false)
        .AfterEnd("Attack01", "Idle01")
        .OnTrigger(null, "Death", "Death");

    private static (HeadlessHost host, Animator anim, List<string> impacts, List<string> entered) Make()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var anim = host.Scene.CreateObject("zombie").AddComponent<Animator>();
        var impacts = new List<string>();
        var entered = new List<string>();
        // The controller is assigned before the events are subscribed, so the lists begin empty
        // and the starting state Idle01 does not appear in them.
        anim.Controller = Controller();
        anim.ImpactReached += impacts.Add;
        anim.StateEntered += entered.Add;
        return (host, anim, impacts, entered);
    }

    [Fact]
    public void Bools_and_triggers_drive_the_states_and_a_trigger_is_used_up()
    {
        var (host, anim, _, entered) = Make();
        Assert.Equal("Idle01", anim.CurrentState);

        anim.SetBool("Walk", true);
        host.Step();
        Assert.Equal("Walk", anim.CurrentState);
        host.Step(3);
        Assert.Equal(["Walk"], entered); // a held bool does not re-enter its state

        anim.SetBool("Walk", false);
        host.Step();
        Assert.Equal("Idle01", anim.CurrentState);

        anim.SetTrigger("Death");
        host.Step();
        Assert.Equal("Death", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("Death"));
        // 30 steps of 0.1 s make 3 s, well past the 1.5 s death clip.
        host.Step(30);
        Assert.True(anim.IsClipFinished);
        Assert.Equal(1f, anim.Phase);
        Assert.Equal("Death", anim.CurrentState); // a finished clip with no way out holds its last pose
    }

    [Theory]
    [InlineData(1f, 0.4f, false)] // before the impact
    [InlineData(1f, 0.6f, true)]
    [InlineData(0.5f, 0.9f, false)] // half speed: the impact comes at 1.0 s
    [InlineData(0.5f, 1.1f, true)]
    [InlineData(2f, 0.3f, true)]
    public void The_impact_fires_once_when_the_clip_passes_its_impact_time(float speed, float seconds, bool fired)
    {
        var (_, anim, impacts, _) = Make();
        anim.Speed = speed;
        anim.Play("Attack01");
        // Clip time is seconds times speed, to be compared with the impact at 0.5: 0.9 s at half
        // speed reaches 0.45 and stays short, 1.1 s reaches 0.55 and fires. The small update that
        // follows must not fire it again.
        anim.Update(seconds);
        Assert.Equal(fired ? ["Attack01"] : [], impacts);
        anim.Update(0.01f);
        Assert.Equal(fired ? 1 : 0, impacts.Count);
    }

    [Fact]
    public void A_looping_clip_fires_its_impact_every_cycle_and_a_finished_one_leaves_at_its_end()
    {
        var (_, anim, impacts, _) = Make();
        var punch = new AnimationClipInfo("Punch", 0.5f, 0.25f, Loop: true, Motion: FigureMotion.Strike);
        anim.Controller = new AnimatorController().AddState(punch);
        // The impacts fall at 0.25, 0.75, 1.25 and 1.75 s, each between two updates, so rounding
        // in the 0.1 s steps cannot shift the count.
        for (var i = 0; i < 20; i++) anim.Update(0.1f); // 2 s: four cycles
        Assert.Equal(4, impacts.Count);

        var (_, a2, _, entered) = Make();
        a2.Play("Attack01");
        // The clip lasts 1.2 s, so 1.19 s is just before its end and a further 0.02 s crosses it,
        // which sets off the AfterEnd rule to Idle01.
        a2.Update(1.19f);
        Assert.Equal("Attack01", a2.CurrentState);
        a2.Update(0.02f);
        Assert.Equal("Idle01", a2.CurrentState);
        Assert.Equal(["Attack01", "Idle01"], entered);
    }

    [Fact]
    public void Play_takes_a_start_offset_restarts_a_playing_state_and_ignores_unknown_states()
    {
        var (_, anim, impacts, _) = Make();
        // The offset is a fraction of the clip's length, not seconds: 0.5 of 1.2 s is 0.6 s. An
        // impact that was skipped this way is not made up for later.
        anim.Play("Attack01", 0.5f); // starts at 0.6 s, past the impact
        Assert.Equal(0.6f, anim.StateTime, 4);
        anim.Update(0.1f);
        Assert.Empty(impacts);

        // Playing the state that is already current starts it from 0, which makes its impact due
        // again.
        anim.Play("Attack01");
        Assert.Equal(0f, anim.StateTime);
        anim.Update(0.55f);
        Assert.Single(impacts);

        using var log = new LogCapture();
        anim.Play("NoSuchState");
        // The second call checks that an unknown name is warned about once and not on every call,
        // while the current state plays on.
        anim.Play("NoSuchState");
        Assert.Equal("Attack01", anim.CurrentState);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("NoSuchState"));
        Assert.Same(Attack, anim.GetClip("Attack01"));
        // Clips are looked up by state name, so "Death" finds the clip named Death01.
        Assert.Same(Death, anim.GetClip("Death"));
        Assert.Equal(4, anim.Clips.Count);
    }

    [Fact]
    public void Without_a_controller_nothing_breaks()
    {
        var host = new HeadlessHost();
        var anim = host.Scene.CreateObject("bare").AddComponent<Animator>();
        // With no controller, triggers, Play and frame steps must pass without an exception, and
        // the current state reads as an empty string rather than null.
        anim.SetTrigger("Death");
        anim.Play("Walk");
        host.Step(3);
        Assert.Equal("", anim.CurrentState);
        Assert.Null(anim.CurrentClip);
        Assert.Empty(anim.Clips);
    }
}
