/*
 * Pins down the camera's coordinate conventions and how the main camera is chosen. The projection
 * tests share a camera above and behind the world origin, map world points to the screen and send
 * rays back through them, in perspective and orthographic mode. One test carries such a ray on
 * into a physics query, as a tap would.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Physics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// An 800 by 400 screen gives an aspect of 2, and looking at the world origin puts that point
    /// at pixel (400, 200).
    /// </summary>
    private static (HeadlessHost host, Camera cam) Make(bool ortho = false)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(800, 400);
        var cam = host.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        return (host, cam);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_use_a_top_left_origin_and_rays_go_back_through_them(bool ortho)
    {
        var (_, cam) = Make(ortho);
        Assert.Equal(2f, cam.Aspect);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(200f, centre.Y, 2);
        // Z is the distance along the view direction in world units: √(10² + 10²) ≈ 14.14.
        // ScreenToWorldPoint needs it below to undo the projection.
        Assert.Equal(MathF.Sqrt(200), centre.Z, 3);

        var left = cam.WorldToScreenPoint(new Vector3(-1, 0, 0));
        var higher = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(left.X < 400f);
        Assert.True(higher.Y < 200f, "up in the world is up on the screen: a smaller Y");

        foreach (var p in new[] { new Vector3(3, 0, 2), new Vector3(-2, 1, 0.5f) })
        {
            var s = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toPoint = Vector3.Normalize(p - ray.Origin);
            // Orthographic rays run parallel, so only their origin changes with the pixel;
            // perspective rays differ in direction.
            if (ortho) Assert.Equal(cam.Transform.Forward, ray.Direction);
            Assert.True(Vector3.Distance(toPoint, ray.Direction) < 1e-3f, $"{toPoint} vs {ray.Direction}");
            Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(s), p) < 1e-3f);
        }
    }

    [Fact]
    public void A_tap_ray_from_the_camera_finds_the_collider_under_the_finger()
    {
        var (host, cam) = Make();
        var target = host.Scene.CreateObject("poi");
        target.Transform.Position = new Vector3(2, 0, 1);
        target.Layer = Layers.UI;
        target.AddComponent<SphereCollider>().Radius = 0.3f;
        var s = cam.WorldToScreenPoint(target.Transform.Position);
        var hit = host.Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(s.X, s.Y)), layerMask: Layers.GetMask("UI"));
        Assert.Equal(target, hit?.SceneObject);
    }

    [Fact]
    public void Points_behind_the_camera_have_negative_depth()
    {
        var (_, cam) = Make();
        // The point lies (0, 10, -10) from the camera, exactly against its view direction, so its
        // depth is about -14.14.
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 20, -20)).Z < 0);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_active_one()
    {
        var host = new HeadlessHost();
        Assert.Null(host.Engine.Cameras.Main);
        var first = host.Scene.CreateObject("first").AddComponent<Camera>();
        var tagged = host.Scene.CreateObject("main");
        tagged.Tag = CameraRegistry.MainCameraTag;
        var main = tagged.AddComponent<Camera>();
        // The tagged camera is created second, so this depth has to move it to the front of the
        // draw order.
        main.Depth = -1;
        Assert.Same(main, host.Engine.Cameras.Main);
        Assert.Equal([main, first], host.Engine.Cameras.InDrawOrder);
        tagged.SetActive(false);
        Assert.Same(first, host.Engine.Cameras.Main);
        first.Enabled = false;
        Assert.Null(host.Engine.Cameras.Main);
    }
}
