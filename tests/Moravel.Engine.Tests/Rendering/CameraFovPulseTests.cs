/*
 * Checks the camera's field-of-view pulse: first Kick on a Progress set by hand with no scene,
 * then a whole pulse that a headless host steps until the camera is back at its base angle.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Tests.Rendering;

public class CameraFovPulseTests
{
    [Theory]
    [InlineData(1f, 0f)] // finished: starts again
    [InlineData(0.7f, 0.3f)] // past the peak: mirrored, same height
    [InlineData(0.2f, 0.2f)] // still rising: goes on
    public void A_kick_restarts_the_pulse_without_a_jump(float before, float after)
    {
        var pulse = new CameraFovPulse { Progress = before };
        var fov = pulse.FieldOfView;
        pulse.Kick();
        Assert.Equal(after, pulse.Progress, 4);
        if (before < 1f) Assert.Equal(fov, pulse.FieldOfView, 3);
    }

    [Fact]
    public void The_pulse_widens_the_camera_and_settles_back()
    {
        var host = new HeadlessHost(frameSeconds: 0.02);
        var o = host.Scene.CreateObject("camera");
        var camera = o.AddComponent<Camera>();
        var pulse = o.AddComponent<CameraFovPulse>();
        pulse.BaseFieldOfView = 57f;
        pulse.Kick();
        host.Step(8); // 0.16 s × 3: near the peak
        Assert.InRange(camera.FieldOfView, 57.45f, 57.5f);
        // 28 frames of 0.02 s at 3 per second come to 1.68, well past the end at 1, so the angle
        // must rest.
        host.Step(20);
        Assert.Equal(57f, camera.FieldOfView, 3);
    }
}
