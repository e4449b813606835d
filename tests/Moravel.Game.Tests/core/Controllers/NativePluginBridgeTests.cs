/*
 * Tests the link between the game and a platform plug-in in both directions: compass text coming
 * in through OnCompassUpdate, and pause and resume going out to the plug-in.
 * NativePluginController gets its plug-in from the static pluginFactory, so a test must replace
 * the factory before it starts a game and put the old one back afterwards.
 */
using Moravel.Game.Core.Controllers;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Controllers;

[Collection(SharedRandomCollection.Name)]
public sealed class NativePluginBridgeTests
{
    private sealed class RecordingPlugin : INativePlugin
    {
        public List<string> Calls { get; } = new();
        public void Initialize() => Calls.Add("Initialize");
        public void InitializeAfterFirstLocationReceived() => Calls.Add("InitializeAfterFirstLocationReceived");
        public void OnPause() => Calls.Add("OnPause");
        public void OnResume() => Calls.Add("OnResume");
        /// <summary>
        /// Left out of the record, so that calls to it can't disturb the exact list of calls the
        /// test expects.
        /// </summary>
        public void Update() { }
        public void Toast(string text) => Calls.Add("Toast " + text);
        public int Add(int a, int b) => a + b;
    }

    /// <summary>
    /// Spaces and exponents are accepted: -12e1 is -120. Text that can't be read gives 0 rather
    /// than an exception, and "87,5" must not turn into 875 by taking the comma for a thousands
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("87.5", 87.5f)]
    [InlineData("  -12e1 ", -120f)]
    [InlineData("87,5", 0f)] // a comma is no decimal separator here
    [InlineData("north", 0f)]
    public void The_heading_text_is_read_in_the_invariant_format(string text, float heading)
    {
        var gc = new SpineGame().Start().Game;

        gc.nativePluginController!.OnCompassUpdate(text);

        Assert.Equal(heading, gc.compassHeading);
    }

    [Fact]
    public void Pause_and_resume_reach_the_plug_in_and_without_one_nothing_happens()
    {
        var plugin = new RecordingPlugin();
        var previous = NativePluginController.pluginFactory;
        try
        {
            NativePluginController.pluginFactory = _ => plugin;
            var game = new SpineGame().Start();
            game.Engine.RaiseAppPaused(true);
            game.Engine.RaiseAppPaused(false);
            // Initialize comes from starting the game; the location call is absent because no
            // location has arrived here.
            Assert.Equal(["Initialize", "OnPause", "OnResume"], plugin.Calls);

            // A factory that returns null stands for a platform without a plug-in. Pausing and the
            // direct call below must then pass without an exception.
            NativePluginController.pluginFactory = _ => null;
            var bare = new SpineGame().Start();
            bare.Engine.RaiseAppPaused(true);
            bare.Game.nativePluginController!.InitializeAfterFirstLocationReceived();
            Assert.Null(bare.Game.nativePluginController.pluginInstance);
        }
        finally
        {
            // The factory is static and outlives this test, so it is restored even after a failed
            // assertion; otherwise later games would start with the recording plug-in or with
            // none.
            NativePluginController.pluginFactory = previous;
        }
    }

    /// <summary>
    /// The factory isn't replaced here, so the default plug-in is in use. A single frame is enough
    /// to carry the heading from the location manager's compass to the game.
    /// </summary>
    [Fact]
    public void The_desktop_plug_in_sends_the_walking_compass_to_the_avatar()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var compass = new FixedCompass { Heading = 135f };
        gc.locationManager!.Compass = compass;

        game.Host.Step();

        Assert.Equal(135f, gc.compassHeading);
    }

    private sealed class FixedCompass : Moravel.Engine.Maps.Location.ICompass
    {
        public float Heading { get; set; }
    }
}
