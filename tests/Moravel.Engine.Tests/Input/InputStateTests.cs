/*
 * Checks how device events become the input state that game code reads. Tests send events through
 * the On... methods between steps, and the next Step makes them visible to frame handlers and to
 * direct queries. Physics steps run at their own rate, so a frame may hold none or several; two
 * reader components count what each kind of handler sees. The remaining tests cover press and
 * release edges, touches, text, wheel, the UI test and the release of everything held.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Input;

namespace Moravel.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>Records, per frame and per physics step, whether the back key and a tap were seen going down.</summary>
    private sealed class Reader : Component
    {
        /// <summary>
        /// Frames and physics steps are counted apart, because a press must reach both and neither
        /// may see it twice.
        /// </summary>
        public int FrameBackDowns, StepBackDowns, StepTapDowns, FrameTapDowns;

        protected internal override void OnFrame()
        {
            if (Engine.Input.GetKeyDown(Key.Escape)) FrameBackDowns++;
            if (Engine.Input.GetMouseButtonDown(0)) FrameTapDowns++;
        }

        protected internal override void OnPhysicsStep()
        {
            if (Engine.Input.GetKeyDown(Key.Escape)) StepBackDowns++;
            if (Engine.Input.GetMouseButtonDown(0)) StepTapDowns++;
        }
    }

    [Theory]
    [InlineData(300)] // five of six frames have no physics step
    [InlineData(30)]  // most frames have two
    public void A_press_is_seen_by_its_frame_and_by_exactly_one_physics_step(int framesPerSecond)
    {
        var host = new HeadlessHost(frameSeconds: 1.0 / framesPerSecond);
        var reader = host.Scene.CreateObject("r").AddComponent<Reader>();
        host.Step(7); // settle into the cadence; started
        var input = host.Engine.Input;

        input.OnKey(Key.Escape, true);
        input.OnPointer(new Vector2(10, 20), true);
        // The press lasts for this one frame. At 300 frames a second it usually has no physics
        // step, so the edge must be kept until one comes.
        host.Step();
        input.OnKey(Key.Escape, false);
        input.OnPointer(new Vector2(10, 20), false);
        // At 300 frames a second, 12 frames make 0.04 s, or two physics steps of 0.02 s, so an
        // edge reported twice would show.
        host.Step(12); // at least two physics steps

        Assert.Equal(1, reader.FrameBackDowns);
        Assert.Equal(1, reader.FrameTapDowns);
        Assert.Equal(1, reader.StepBackDowns);
        Assert.Equal(1, reader.StepTapDowns);
    }

    /// <summary>Counts the physics steps that saw the button held and the releases that followed, as a map tap reads them.</summary>
    private sealed class StepTapReader : Component
    {
        public int HeldSteps, Taps;
        /// <summary>
        /// Carried from one physics step to the next; a tap counts at the first step that finds the
        /// button up after one that found it down.
        /// </summary>
        private bool _wasHeld;

        protected internal override void OnPhysicsStep()
        {
            var held = Engine.Input.GetMouseButton(0);
            if (held) HeldSteps++;
            else if (_wasHeld) Taps++;
            _wasHeld = held;
        }
    }

    [Theory]
    [InlineData(300, false)] // held for one frame, which has no physics step
    [InlineData(300, true)]  // pressed and released before the frame began
    [InlineData(60, true)]
    public void A_tap_between_two_physics_steps_is_seen_held_once_then_released(int framesPerSecond, bool insideOneFrame)
    {
        var host = new HeadlessHost(frameSeconds: 1.0 / framesPerSecond);
        for (var offset = 0; offset < 6; offset++)
        {
            // A new reader per pass, switched off at the end, so each pass starts with its own
            // counts and no leftover held state.
            var reader = host.Scene.CreateObject($"r{offset}").AddComponent<StepTapReader>();
            host.Step(7 + offset); // a different place in the cadence each time
            var input = host.Engine.Input;
            reader.HeldSteps = reader.Taps = 0;

            input.OnPointer(new Vector2(10, 20), true);
            if (!insideOneFrame) host.Step();
            input.OnPointer(new Vector2(10, 20), false);
            host.Step(12);

            // One held step shows the tap was not lost between physics steps, and one release
            // shows it was not stretched or repeated.
            Assert.Equal((1, 1), (reader.HeldSteps, reader.Taps));
            reader.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Edges_last_one_frame_and_held_state_follows_the_device()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.OnKey(Key.W, true);
        input.OnKey(Key.W, true); // key repeat: no second edge
        host.Step();
        Assert.True(input.GetKeyDown(Key.W));
        Assert.True(input.GetKey(Key.W));
        // With no new event, this step ends the edge but leaves the key held.
        host.Step();
        Assert.False(input.GetKeyDown(Key.W));
        Assert.True(input.GetKey(Key.W));
        input.OnKey(Key.W, false);
        host.Step();
        Assert.True(input.GetKeyUp(Key.W));
        Assert.False(input.GetKey(Key.W));
    }

    [Fact]
    public void A_tap_inside_one_frame_is_a_touch_that_begins_and_is_released()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        // Places the pointer first, so the later movement is measured from (5, 5): (9, 8) less (5,
        // 5) is (4, 3).
        input.OnPointer(new Vector2(5, 5), false);
        host.Step();
        input.OnPointer(new Vector2(5, 5), true);
        input.OnPointer(new Vector2(9, 8), false);
        host.Step();

        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        // Both edges show in the same frame, yet the button does not count as held, because the
        // last event was the release.
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(1, input.TouchCount);
        var t = input.GetTouch(0);
        // The touch reports Began although it is already released; the next step removes it.
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(new Vector2(9, 8), t.Position);
        Assert.Equal(new Vector2(4, 3), t.DeltaPosition);

        host.Step();
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    [Fact]
    public void Text_wheel_and_ui_test_are_latched_per_frame()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        Assert.False(input.IsPointerOverUi);
        // The test is asked about the pointer position, so x = 50 counts as over the UI.
        input.PointerOverUiTest = p => p.X < 100;
        input.OnText('h');
        // Control characters are left out of the text, so only "hé" remains.
        input.OnText('\b');
        input.OnText('é');
        input.OnWheel(1.5f);
        // NaN must be dropped: added to 1.5 it would make the whole sum NaN.
        input.OnWheel(float.NaN);
        input.OnPointerMove(new Vector2(50, 0));
        Assert.Equal("", input.InputString); // not before the frame starts
        host.Step();
        Assert.Equal("hé", input.InputString);
        Assert.Equal(1.5f, input.MouseWheel);
        Assert.True(input.IsPointerOverUi);
        host.Step();
        Assert.Equal("", input.InputString);
        Assert.Equal(0f, input.MouseWheel);
    }

    [Fact]
    public void Losing_focus_releases_held_keys()
    {
        var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.OnKey(Key.Shift, true);
        input.OnPointer(Vector2.Zero, true);
        host.Step();
        // Takes effect at the next step like a device event, so held keys and buttons get a proper
        // release edge instead of just vanishing.
        input.ReleaseAll();
        host.Step();
        Assert.False(input.GetKey(Key.Shift));
        Assert.True(input.GetKeyUp(Key.Shift));
        Assert.True(input.GetMouseButtonUp(0));
    }
}
