/*
 * Checks when routines resume, what stops them, and how delayed calls behave. Make builds a host
 * with a fixed frame length, so waiting times turn into exact frame numbers. Mark is the usual
 * routine body: it notes the frame count at its start and after each wait, and the tests compare
 * that list with the expected frames. StartRoutine runs the body up to its first yield at once;
 * after that only host.Step moves it on.
 */
using System.Collections;
using Moravel.Engine.Hosting;
using Moravel.Engine.Timing;

namespace Moravel.Engine.Tests.Timing;

[Collection(LogCollection.Name)]
public class RoutineTests
{
    /// <summary>
    /// Writes down its frame handlers in the order they run, so that a routine's own entry can be
    /// placed among them.
    /// </summary>
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnFrame() => Log.Add("frame");
        protected internal override void OnAfterFrame() => Log.Add("after");
    }

    private static (HeadlessHost host, Host owner) Make(double frameSeconds = 0.1)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        var owner = host.Scene.CreateObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// Adds one entry before the first wait and one after each, so times = 3 gives four entries.
    /// The wait comes from a function because each round needs a new one.
    /// </summary>
    private static IEnumerator Mark(List<long> at, Engine e, Func<object?> wait, int times = 1)
    {
        at.Add(e.Time.FrameCount);
        for (var i = 0; i < times; i++)
        {
            yield return wait();
            at.Add(e.Time.FrameCount);
        }
    }

    /// <summary>
    /// Frames last 0.1 s, so one second is 10 frames; at half speed each frame counts for 0.05 s
    /// and it takes 20.
    /// </summary>
    [Theory]
    [InlineData("seconds", 1.0f, new long[] { 0, 10 })]
    [InlineData("seconds", 0.5f, new long[] { 0, 20 })]   // half speed: twice the frames
    [InlineData("realtime", 0.5f, new long[] { 0, 10 })]  // real time ignores the scale
    [InlineData("realtime", 0f, new long[] { 0, 10 })]    // and a paused game
    [InlineData("frame", 1f, new long[] { 0, 1, 2, 3 })]
    [InlineData("nan", 1f, new long[] { 0, 1 })]           // an unreadable length waits one frame, not for ever
    public void Waits_end_on_the_expected_frame(string kind, float timeScale, long[] expected)
    {
        var (host, owner) = Make();
        host.Engine.Time.TimeScale = timeScale;
        var at = new List<long>();
        Func<object?> wait = kind switch
        {
            "seconds" => () => Wait.Seconds(1),
            "realtime" => () => Wait.Realtime(1),
            "nan" => () => Wait.Seconds(double.NaN),
            _ => () => null,
        };
        owner.StartRoutine(Mark(at, host.Engine, wait, kind == "frame" ? 3 : 1));
        Assert.Equal([0L], at); // the first step ran inside StartRoutine
        // Thirty frames go beyond the longest case, so a wait that ended late or an extra resume
        // would show in the list.
        host.Step(30);
        Assert.Equal(expected, at);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_after_frame_handlers_of_the_same_frame()
    {
        var (host, owner) = Make();
        host.Step();
        owner.Log.Clear();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            owner.Log.Add("end");
        }
        // Posting makes the routine start inside the next step. Started from here, between frames,
        // it would not show that the wait ends in the same frame.
        host.Engine.Dispatcher.Post(() => owner.StartRoutine(Body()));
        host.Step();
        Assert.Equal(["frame", "after", "end"], owner.Log);
    }

    [Fact]
    public void A_zero_wait_yielded_inside_a_frame_handler_resumes_the_next_frame()
    {
        var (host, owner) = Make();
        var at = new List<long>();
        // The routine starts during frame 1, so the zero wait must end in frame 2 and not again
        // within frame 1.
        host.Engine.Dispatcher.Post(() => owner.StartRoutine(Mark(at, host.Engine, () => Wait.Seconds(0))));
        host.Step(3);
        Assert.Equal([1L, 2L], at);
    }

    [Fact]
    public void Condition_and_task_waits_end_once_they_hold()
    {
        var (host, owner) = Make();
        var flag = false;
        var tcs = new TaskCompletionSource();
        var at = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.Until(() => flag);
            at.Add("flag");
            yield return tcs.Task; // a task may be yielded directly
            at.Add("task");
        }
        owner.StartRoutine(Body());
        host.Step(3);
        Assert.Empty(at);
        flag = true;
        host.Step();
        Assert.Equal(["flag"], at);
        // The failure is not rethrown into the routine; a body that cares has to look at the task
        // itself.
        tcs.SetException(new InvalidOperationException("failed")); // a failed task still ends the wait
        host.Step();
        Assert.Equal(["flag", "task"], at);
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_and_a_nested_enumerator()
    {
        var (host, owner) = Make();
        var at = new List<long>();
        var inner = owner.StartRoutine(Mark(new List<long>(), host.Engine, () => Wait.Seconds(0.3)));
        IEnumerator Outer()
        {
            yield return inner;
            at.Add(host.Engine.Time.FrameCount);
            yield return Mark(new List<long>(), host.Engine, () => null, 2);
            at.Add(host.Engine.Time.FrameCount);
        }
        owner.StartRoutine(Outer());
        host.Step(10);
        Assert.Equal(2, at.Count);
        // The inner wait of 0.3 s lasts three frames. The outer routine may notice its end in that
        // frame or in the next, and both are accepted.
        Assert.True(at[0] is 3 or 4, $"resumed at {at[0]}");
        // The nested enumerator yields null twice, so it holds the outer routine for exactly two
        // frames.
        Assert.Equal(at[0] + 2, at[1]);
    }

    [Theory]
    [InlineData("handle")]
    [InlineData("name")]
    [InlineData("all")]
    [InlineData("object off")]
    [InlineData("parent off")]
    [InlineData("destroy")]
    [InlineData("disabled, then parent off")]
    [InlineData("disabled, then destroyed")]
    [InlineData("component destroyed")]
    public void Routines_stop(string how)
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        var owner = host.Scene.CreateObject("child", parent).AddComponent<Host>();
        var at = new List<long>();
        // With 100 waits the routine cannot finish by itself during the test, so r.IsDone at the
        // end proves that it was stopped.
        var r = owner.StartRoutine(Mark(at, host.Engine, () => null, 100), "walk");
        host.Step(2);
        switch (how)
        {
            case "handle": owner.StopRoutine(r); break;
            case "name": owner.StopRoutine("walk"); break;
            case "all": owner.StopAllRoutines(); break;
            case "object off": owner.SceneObject.SetActive(false); break;
            case "parent off": parent.SetActive(false); break;
            case "destroy": owner.SceneObject.Destroy(); break;
            // A disabled component keeps its routines, so here it is the parent's change that has
            // to stop them, even though the component is already off.
            case "disabled, then parent off": owner.Enabled = false; parent.SetActive(false); break;
            case "disabled, then destroyed": owner.Enabled = false; parent.Destroy(); break;
            case "component destroyed": owner.DestroySelf(); break;
        }
        host.Step(); // a destroyed object's routines end with the frame
        var count = at.Count;
        // Switching the objects on again must not revive a stopped routine, so the count has to
        // stay as it was.
        parent.SetActive(true);
        owner.SceneObject.SetActive(true);
        host.Step(3);
        Assert.Equal(count, at.Count);
        Assert.True(r.IsDone);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_routines_and_an_inactive_object_cannot_start_one()
    {
        var (host, owner) = Make();
        var at = new List<long>();
        owner.StartRoutine(Mark(at, host.Engine, () => null, 3));
        owner.Enabled = false;
        host.Step(3);
        // The start and three waits make four entries, all reached although the component was
        // disabled after the first.
        Assert.Equal(4, at.Count);

        using var log = new LogCapture();
        owner.SceneObject.SetActive(false);
        var r = owner.StartRoutine(Mark(at, host.Engine, () => null));
        // The caller gets a handle that is already done, not null, and the body has not run even
        // its first step.
        Assert.True(r.IsDone);
        Assert.Equal(4, at.Count);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Delayed_and_repeating_calls_fire_on_time_and_cancel()
    {
        var (host, owner) = Make();
        var once = new List<long>();
        var rep = new List<long>();
        owner.Invoke(() => once.Add(host.Engine.Time.FrameCount), 0.25);
        var repeating = owner.InvokeRepeating(() => rep.Add(host.Engine.Time.FrameCount), 0.1, 0.2);
        // The 0.25 s call fires at the first frame past its time, 0.3 s, which is frame 3. The
        // repeating one fires at 0.1, 0.3 and 0.5 s: frames 1, 3 and 5.
        host.Step(6);
        Assert.Equal([3L], once);
        Assert.Equal([1L, 3L, 5L], rep);
        owner.StopRoutine(repeating);
        host.Step(3);
        Assert.Equal(3, rep.Count);

        owner.Invoke(() => once.Add(-1), 0.1);
        // Even with a zero delay the action must not run inside this call, or -1 would already be
        // in the list before the cancel.
        owner.InvokeRepeating(() => rep.Add(-1), 0, 0.1);
        var keep = owner.StartRoutine(Mark(new List<long>(), host.Engine, () => null, 100));
        owner.CancelInvoke();
        host.Step(3);
        Assert.DoesNotContain(-1L, once);
        Assert.DoesNotContain(-1L, rep);
        Assert.False(keep.IsDone); // only the delayed calls were cancelled
    }
}
