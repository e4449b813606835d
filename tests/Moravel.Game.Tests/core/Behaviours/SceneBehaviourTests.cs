/*
 * Exercises small scene helpers and components against a HeadlessHost, which runs frames only when
 * a test asks for them. Helpers such as SceneObjectUtil and AnimUtil act at once and are checked
 * right after the call, while components such as PoiBillboard, AutoRotation and QuitFlow need
 * host.Step or host.Run before their effect shows. Where time matters, the test picks the frame
 * length so that the expected result can be worked out by hand.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Behaviours;

namespace Moravel.Game.Tests.Core.Behaviours;

public sealed class SceneBehaviourTests
{
    [Fact]
    public void FindChildByRecursion_finds_the_root_itself_and_inactive_children_depth_first()
    {
        var host = new HeadlessHost();
        var root = host.Scene.CreateObject("Head");
        var a = host.Scene.CreateObject("a", root);
        var hidden = host.Scene.CreateObject("Head", a);
        a.SetActive(false);
        var deep = host.Scene.CreateObject("bone", hidden);

        Assert.Same(root, SceneObjectUtil.FindChildByRecursion(root, "Head"));
        // The search starts at an object that is itself inactive and still finds its child, so the
        // active state plays no part.
        Assert.Same(hidden, SceneObjectUtil.FindChildByRecursion(a, "Head"));
        Assert.Same(deep, SceneObjectUtil.FindChildByRecursion(root, "bone"));
        // Names must match as a whole; the beginning of "bone" isn't enough.
        Assert.Null(SceneObjectUtil.FindChildByRecursion(root, "bon"));
    }

    /// <summary>
    /// ActiveSelf is an object's own flag and doesn't change with its parent's. The child reads
    /// false only because the walk goes on below the root after switching it off.
    /// </summary>
    [Fact]
    public void Particles_are_switched_off_below_an_object_that_was_just_switched_off()
    {
        var host = new HeadlessHost();
        var root = host.Scene.CreateObject("model");
        root.AddComponent<ParticleEffect>();
        var child = host.Scene.CreateObject("sparks", root);
        child.AddComponent<ParticleEffect>();

        SceneObjectUtil.DisableParticlesRecursively(root);

        Assert.False(root.ActiveSelf);
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// A square counts as landscape. In portrait, 1536 by 2048 (ratio 0.75) is wide enough and 1080
    /// by 1920 (about 0.56) is not.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, false)]
    [InlineData(1536, 2048, false, true)]
    [InlineData(1000, 1000, true, true)]
    [InlineData(1920, 1080, true, true)]
    public void Screen_shape_tests(int width, int height, bool landscape, bool widePortrait)
    {
        Assert.Equal(landscape, ScreenUtil.IsLandscape(width, height));
        Assert.Equal(widePortrait, ScreenUtil.IsLandscapeOrWidePortrait(width, height));
    }

    [Fact]
    public void RewindAndPlay_leaves_a_playing_or_inactive_animation_alone_and_otherwise_shows_frame_0()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("anim");
        var poses = new List<float>();
        var anim = o.AddComponent<ClipAnimation>();
        // The clip merely notes the time it is sampled at, so the list shows when and how often a
        // pose was applied.
        anim.clip = (_, t) => poses.Add(t);
        anim.time = 0.5f;

        AnimUtil.RewindAndPlay(anim);
        Assert.True(anim.IsPlaying);
        // Frame 0 is shown within the call, with no host step in between, and the old time of 0.5
        // is never sampled.
        Assert.Equal([0f], poses);

        AnimUtil.RewindAndPlay(anim);
        Assert.Single(poses);

        AnimUtil.StopAndRewind(anim);
        Assert.False(anim.IsPlaying);
        o.SetActive(false);
        AnimUtil.RewindAndPlay(anim);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void A_billboard_without_any_camera_stays_as_it_is_and_with_one_faces_its_view_plane()
    {
        var host = new HeadlessHost();
        var icon = host.Scene.CreateObject("icon");
        var tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        icon.Transform.Rotation = tilt;
        icon.AddComponent<PoiBillboard>();
        host.Step();
        // Exact equality is intended: without a camera the component mustn't touch the rotation at
        // all.
        Assert.Equal(tilt, icon.Transform.Rotation);

        var cam = host.Scene.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        host.Step();
        // The icon takes over the camera's forward direction, so both look the same way; the
        // tolerance covers rounding.
        Assert.True(Vector3.Distance(cam.Transform.Forward, icon.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void AutoRotation_turns_minus_200_degrees_a_second_about_the_vertical_by_default()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var o = host.Scene.CreateObject("coin");
        o.AddComponent<AutoRotation>();
        host.Step();
        // One frame of 0.1 seconds at -200 degrees a second gives -20 degrees. A quaternion and
        // its negative describe the same rotation, hence the absolute value; 0.9999 allows an
        // error of roughly 1.6 degrees.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -20f * MathF.PI / 180f);
        Assert.True(Math.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void QuitFlow_quits_the_application_after_its_pauses_and_only_then()
    {
        // The frame is kept at 5 milliseconds so that the first step can't already use up the
        // pauses.
        var host = new HeadlessHost(frameSeconds: 0.005);
        host.Scene.CreateObject("quit").AddComponent<Moravel.Game.Core.QuitFlow>();
        host.Step();
        Assert.False(host.App.QuitRequested);
        host.Run(0.2);
        Assert.True(host.App.QuitRequested);
    }
}
