/*
 * Checks small parts of the startup screens: the splash subtitle and the wait indicator on a bare
 * headless host, and the terms panel inside a started game, because its buttons need the game
 * controller.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Settings;
using Moravel.Game.Core.Startup;
using Moravel.Game.Core.Ui.Loading;

namespace Moravel.Game.Tests.Core.Startup;

public sealed class StartupPiecesTests
{
    [Fact]
    public void The_splash_subtitle_is_set_from_its_term_every_frame()
    {
        var host = new HeadlessHost();
        var splash = SplashLayer.Create(host.Scene.CreateObject("Overlay")).GetComponent<SplashScreen>()!;
        host.Step(1);
        Assert.Equal(ScriptLocalization.Loading.SubtitleLabel, splash.Subtitle);
        // Overwriting the text and stepping once tells a refresh on every frame from one done only
        // at creation.
        splash.Subtitle = "stale";
        host.Step(1);
        Assert.Equal(ScriptLocalization.Loading.SubtitleLabel, splash.Subtitle);
    }

    [Theory]
    [InlineData(1, -2f)]
    [InlineData(45, -90f)]
    [InlineData(90, -180f)]
    public void A_wait_indicator_turns_two_degrees_clockwise_a_frame_whatever_the_frame_time(int frames, float degrees)
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var indicator = host.Scene.CreateObject("Spinner").AddComponent<LoadingIndicator>();
        host.Step(frames);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 1.6 degrees of error, less than one 2-degree step, so a single missed frame
        // fails.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, indicator.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void The_terms_panels_buttons_only_click()
    {
        var game = new Spine.SpineGame().Start();
        var terms = game.Game.SceneObject.AddComponent<TermsVC>();
        terms.gameController = game.Game;
        // Installed after Start, so sounds played during startup are not in the recording.
        var audio = new Sound.SfxControllerTests.Recorder();
        game.Engine.Audio.Backend = audio;
        terms.OnTermsPressed();
        terms.OnPrivacyPressed();
        terms.OnContinuePressed();
        Assert.Equal(["click", "click", "click"], audio.Started.Select(s => s.Clip));
    }
}
