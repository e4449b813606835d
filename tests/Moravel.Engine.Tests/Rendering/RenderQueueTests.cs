using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Tests.Rendering;

public class RenderQueueTests
{
    // A camera at the origin looking along +z (60° wide, square), and a 2 m box at a given place.
    [Theory]
    [InlineData(0f, 0f, 10f, false, true)]      // straight ahead
    [InlineData(6.5f, 0f, 10f, false, true)]    // only its edge reaches into view
    [InlineData(0f, 0f, 0.5f, false, true)]     // round the eye
    [InlineData(30f, 0f, 10f, false, false)]    // far to the right
    [InlineData(0f, -30f, 10f, false, false)]   // far below
    [InlineData(0f, 0f, -10f, false, false)]    // behind the eye
    [InlineData(0f, 0f, 400f, false, false)]    // past the far plane
    [InlineData(30f, 0f, 10f, true, true)]      // out of view, but its shadow may fall in it
    public void Only_meshes_whose_box_reaches_into_the_view_are_collected(float x, float y, float z, bool castsShadow, bool collected)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(100, 100);
        var cam = host.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 100f;
        var o = host.Scene.CreateObject("box");
        o.Transform.Position = new Vector3(x, y, z);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2), Color.White).Build("box");
        r.Material = new Material();
        r.CastShadows = castsShadow;
        host.Step();

        var items = new RenderQueue().Collect(host.Engine, cam.Transform.Position, viewProjection: cam.ViewMatrix * cam.ProjectionMatrix(1f), keepShadowCasters: true);

        Assert.Equal(collected, items.Count == 1);
        Assert.Single(new RenderQueue().Collect(host.Engine, cam.Transform.Position));
    }
}
