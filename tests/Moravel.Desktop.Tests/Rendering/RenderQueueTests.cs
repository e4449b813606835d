/*
 * Exercises RenderQueue.Collect, which turns an engine's scene and a camera position into an
 * ordered list of draw items. Each test fills the scene of its own HeadlessHost, calls Collect and
 * judges the result by material, mesh or world position, so the X or Z given to an object doubles
 * as its identity. The cases cover draw order, which renderers take part, a mesh with bad indices
 * and the camera-facing strips of LineRenderer. Where a test keeps one queue over several calls,
 * it also checks what the queue carries from one call to the next.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;

namespace Moravel.Desktop.Tests.Rendering;

[Collection(LogCollection.Name)]
public class RenderQueueTests
{
    /// <summary>
    /// Shared by the tests and changed by none of them, so one built mesh can serve every renderer
    /// that brings no mesh of its own.
    /// </summary>
    private static readonly Mesh Cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("cube");

    private static MeshRenderer Add(Scene scene, string name, Vector3 at, Material material, Mesh? mesh = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Cube;
        r.Material = material;
        return r;
    }

    [Fact]
    public void Opaque_draws_first_then_transparent_from_far_to_near()
    {
        var host = new HeadlessHost();
        var glass = new Material("glass") { Blend = BlendMode.Transparent };
        var stone = new Material("stone");
        // The creation order matches neither expected order: stone comes second and the glass runs
        // 2, 30, 10. With the camera at the origin, Z is the distance, so only a real sort gives
        // stone and then 30, 10, 2.
        Add(host.Scene, "near glass", new Vector3(0, 0, 2), glass);
        Add(host.Scene, "stone", new Vector3(0, 0, 50), stone);
        Add(host.Scene, "far glass", new Vector3(0, 0, 30), glass);
        Add(host.Scene, "mid glass", new Vector3(0, 0, 10), glass);
        Add(host.Scene, "off", new Vector3(0, 0, 5), stone).Enabled = false;
        host.Step();

        var items = new RenderQueue().Collect(host.Engine, Vector3.Zero);
        Assert.Equal(4, items.Count);
        Assert.Same(stone, items[0].Material);
        Assert.Equal(new[] { 30f, 10f, 2f }, items.Skip(1).Select(i => i.World.Translation.Z));
    }

    [Fact]
    public void Only_renderers_enabled_on_active_objects_are_drawn()
    {
        var host = new HeadlessHost();
        var m = new Material();
        var a = Add(host.Scene, "a", new Vector3(1, 0, 0), m);
        var b = Add(host.Scene, "b", new Vector3(2, 0, 0), m);
        var c = Add(host.Scene, "c", new Vector3(3, 0, 0), m);
        var queue = new RenderQueue();
        // Sorted by X, so these checks are about which renderers are present and not about their
        // order. The same queue serves each call, so an item left over from an earlier collection
        // would show up here.
        float[] Xs() => queue.Collect(host.Engine, Vector3.Zero).Select(i => i.World.Translation.X).Order().ToArray();
        Assert.Equal(new[] { 1f, 2f, 3f }, Xs());

        a.SceneObject.SetActive(false);
        c.Enabled = false;
        Assert.Equal(new[] { 2f }, Xs());
        a.SceneObject.SetActive(true);
        c.Enabled = true;
        b.SceneObject.Destroy();
        // The step runs after Destroy and before the next collection, so the check covers the
        // state once the engine has processed the removal.
        host.Step();
        Assert.Equal(new[] { 1f, 3f }, Xs());

        var parent = host.Scene.CreateObject("parent");
        var child = Add(host.Scene, "child", new Vector3(9, 0, 0), m);
        child.SceneObject.SetParent(parent);
        // The child stays enabled and is not switched off itself; only its parent is, so X = 9
        // must be missing because of the hierarchy.
        parent.SetActive(false);
        Assert.Equal(new[] { 1f, 3f }, Xs());
        var template = host.Engine.Templates.CreateObject("template").AddComponent<MeshRenderer>();
        // Mesh and material are both set, so the template is kept out for living under Templates
        // and not for being incomplete.
        template.Mesh = Cube;
        template.Material = m;
        Assert.Equal(new[] { 1f, 3f }, Xs());
    }

    [Fact]
    public void Opaque_draws_are_grouped_by_material_keeping_scene_order()
    {
        var host = new HeadlessHost();
        var a = new Material("a");
        var b = new Material("b");
        Add(host.Scene, "a1", new Vector3(1, 0, 0), a);
        Add(host.Scene, "b1", new Vector3(2, 0, 0), b);
        Add(host.Scene, "a2", new Vector3(3, 0, 0), a);
        var items = new RenderQueue().Collect(host.Engine, Vector3.Zero);
        // Sorting by depth or keeping creation order would give 1, 2, 3. Material a was met first,
        // so both of its objects (1 and 3) come before b's (2).
        Assert.Equal(new[] { 1f, 3f, 2f }, items.Select(i => i.World.Translation.X));
    }

    [Fact]
    public void A_broken_mesh_is_skipped_with_one_warning()
    {
        // Tests running beside this one log from their own threads while this sink is installed.
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var old = Log.SetSink((level, message) => { if (level == LogLevel.Warning) warnings.Enqueue(message); });
        try
        {
            var host = new HeadlessHost();
            // Three positions allow indices 0 to 2, so the 7 points past the end.
            var broken = new Mesh("broken") { Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 7] };
            Add(host.Scene, "broken", Vector3.Zero, new Material(), broken);
            Add(host.Scene, "fine", Vector3.Zero, new Material());
            var queue = new RenderQueue();
            Assert.Single(queue.Collect(host.Engine, Vector3.Zero));
            // The second collection meets the same broken mesh again; it must be skipped once more
            // without a second warning.
            Assert.Single(queue.Collect(host.Engine, Vector3.Zero));
            // Filtered by the mesh's name, because warnings from tests on other threads can land
            // in the same queue.
            Assert.Single(warnings, w => w.Contains("'broken'"));
        }
        finally
        {
            // The sink is shared by the process, so the previous one goes back even when an
            // assertion throws.
            Log.SetSink(old);
        }
    }

    [Fact]
    public void Line_strips_face_the_camera_and_join_the_queue_by_colour()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("line");
        o.Transform.Position = new Vector3(0, 0, 10);
        var line = o.AddComponent<LineRenderer>();
        line.Points = [new Vector3(-5, 0, 0), new Vector3(5, 0, 0)];
        line.Width = 2;
        line.Color = new Color(1, 0, 0, 0.5f);

        var strip = line.BuildStrip(Vector3.Zero);
        Assert.Equal(2, strip.TriangleCount);
        // The first two positions are the strip's two edges at its first point, so their distance
        // is the line's width.
        var side = strip.Positions[1] - strip.Positions[0];
        Assert.Equal(2, side.Length(), 3);
        Assert.Equal(0, Vector3.Dot(side, new Vector3(0, 0, 10)), 3); // across the view, not along it
        Assert.Equal(10, strip.Positions[0].Z, 3);                     // the object's transform applies

        var queue = new RenderQueue();
        var items = queue.Collect(host.Engine, Vector3.Zero);
        // The material's transparency follows from the colour's alpha of 0.5.
        Assert.True(Assert.Single(items).Material.IsTransparent);
        var built = items[0].Mesh;
        // Version changes when the mesh is rebuilt, so comparing it on the same mesh object shows
        // whether a collection did new work.
        var version = built.Version;
        queue.Collect(host.Engine, Vector3.Zero);
        Assert.Equal(version, built.Version);        // nothing moved: no new upload
        queue.Collect(host.Engine, new Vector3(0, 5, 0));
        Assert.NotEqual(version, built.Version);     // the camera moved: the strip turns to it
        version = built.Version;
        o.Transform.Position += Vector3.UnitX;
        queue.Collect(host.Engine, new Vector3(0, 5, 0));
        Assert.NotEqual(version, built.Version);
        // A single point spans no segment, so there is nothing to draw.
        line.Points = [Vector3.Zero];
        Assert.Empty(new RenderQueue().Collect(host.Engine, Vector3.Zero));
    }
}
