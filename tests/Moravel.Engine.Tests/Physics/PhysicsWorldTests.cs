/*
 * Checks the ray, line and sphere queries of PhysicsWorld against box, sphere, capsule and
 * mesh-bounds colliders, and the Layers table whose masks narrow those queries. Add places a
 * collider of default size on a named object, a query runs at once, and the hit's distance, point,
 * normal or object name is compared with a value worked out from the shape. Queries need no frame
 * step after a collider is added, moved or resized.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Physics;

namespace Moravel.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    private readonly HeadlessHost _host = new();

    private PhysicsWorld World => _host.Engine.Physics;

    /// <summary>
    /// Default sizes matter to the expected numbers: a box is 1 along each side and a sphere has
    /// radius 0.5.
    /// </summary>
    private T Add<T>(string name, Vector3 position, int layer = Layers.Default) where T : Collider, new()
    {
        var o = _host.Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// It starts at height 100, so a hit distance is 100 minus the height of the surface.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 100, 0), -Vector3.UnitY);

    [Fact]
    public void A_ray_down_answers_the_nearest_collider_of_the_masked_layers()
    {
        Add<BoxCollider>("ground", Vector3.Zero, Layers.Buildings);
        Add<BoxCollider>("road", new Vector3(0, 1, 0), Layers.Roads);
        Add<SphereCollider>("poi", new Vector3(0, 5, 0), Layers.UI);

        var any = World.Raycast(Down)!.Value;
        Assert.Equal("poi", any.SceneObject.Name);
        // The sphere's top is at 5 + 0.5, and 100 - 5.5 = 94.5.
        Assert.Equal(94.5f, any.Distance, 3);
        Assert.Equal(Vector3.UnitY, any.Normal);

        // The mask leaves out the UI layer, so the ray passes through the sphere to the road,
        // whose top is at 1.5.
        var mapMask = Layers.GetMask("Roads", "Buildings");
        var road = World.Raycast(Down, layerMask: mapMask)!.Value;
        Assert.Equal("road", road.SceneObject.Name);
        Assert.Equal(new Vector3(0, 1.5f, 0), road.Point);

        // The nearest surface is 94.5 away, beyond the limit of 90.
        Assert.Null(World.Raycast(Down, maxDistance: 90f));
        // RaycastAll answers nearest first: 94.5, 98.5, 99.5.
        Assert.Equal(["poi", "road", "ground"], World.RaycastAll(Down).Select(h => h.SceneObject.Name));
    }

    [Theory]
    [InlineData("object off")]
    [InlineData("parent off")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    [InlineData("ignore layer")]
    public void Colliders_out_of_play_are_not_hit(string how)
    {
        var parent = _host.Scene.CreateObject("parent");
        var box = _host.Scene.CreateObject("box", parent).AddComponent<BoxCollider>();
        // The box must be hit beforehand, or the misses below would prove nothing.
        Assert.NotNull(World.Raycast(Down));
        switch (how)
        {
            case "object off": box.SceneObject.SetActive(false); break;
            case "parent off": parent.SetActive(false); break;
            case "disabled": box.Enabled = false; break;
            // Destroying the parent takes the child with it. A frame runs before the query, so
            // this case tells nothing about a query in the same frame.
            case "destroyed": parent.Destroy(); _host.Step(); break;
            case "ignore layer": box.SceneObject.Layer = Layers.IgnoreRaycast; break;
        }
        Assert.Null(World.Raycast(Down));
        Assert.Empty(World.OverlapSphere(Vector3.Zero, 10f));
        // Switching off can be undone, and the collider must then be found again. Both settings
        // are restored for either case; the one that was never changed stays as it was.
        if (how is "object off" or "disabled")
        {
            box.SceneObject.SetActive(true);
            box.Enabled = true;
            Assert.NotNull(World.Raycast(Down));
        }
    }

    [Fact]
    public void A_turned_and_scaled_box_is_hit_on_its_world_surface()
    {
        var box = Add<BoxCollider>("box", new Vector3(10, 0, 0));
        box.Transform.LocalScale = new Vector3(4, 2, 2);
        // The quarter turn puts the scaled length of 4 along Z and 2 along X. Half of each comes
        // off the centre distance of 10, giving 9 along X and 8 along Z.
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // long side along Z
        var alongX = new Ray(Vector3.Zero, Vector3.UnitX);
        var hit = World.Raycast(alongX)!.Value;
        Assert.Equal(9f, hit.Distance, 3); // the short side (2 units) faces the ray
        Assert.Equal(-1f, hit.Normal.X, 3);

        var alongZ = new Ray(new Vector3(10, 0, -10), Vector3.UnitZ);
        Assert.Equal(8f, World.Raycast(alongZ)!.Value.Distance, 3);
    }

    /// <summary>
    /// An expected value of -1 stands for a miss. Off the axis by 0.4 the cap surface is √(0.25 -
    /// 0.16) = 0.3 below its centre at -0.5, so the hit is at -0.8 and 9.2 from the start. In the
    /// last case the ray passes 0.707 from the cap centre, more than the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, 9.5f)]     // straight at the side
    [InlineData(0f, 10f, 0f, 0f, -1f, 0f, 9f)]       // down onto the top cap (height 2, centre 0: top at 1)
    [InlineData(0.4f, -10f, 0f, 0f, 1f, 0f, 9.2f)]   // up into the bottom cap off the axis (cap centre -0.5)
    [InlineData(2f, 0f, -10f, 0f, 0f, 1f, -1f)]      // passes beside it
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, -1f)]        // starts inside
    [InlineData(0.5f, 1f, -10f, 0f, 0f, 1f, -1f)]   // above the top cap's side
    public void Capsule_rays(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        var cap = Add<CapsuleCollider>("zombie", Vector3.Zero, Layers.Default);
        cap.Radius = 0.5f;
        // Height includes both caps, so their centres sit at 1 - 0.5 = 0.5 above and below the
        // middle.
        cap.Height = 2f;
        var hit = World.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)));
        if (expected < 0) Assert.Null(hit);
        else Assert.Equal(expected, hit!.Value.Distance, 2);
    }

    [Fact]
    public void Rays_that_start_inside_or_point_away_miss()
    {
        Add<SphereCollider>("s", Vector3.Zero);
        Add<BoxCollider>("b", new Vector3(0, 0, 5));
        Assert.Null(World.Raycast(new Ray(Vector3.Zero, Vector3.UnitX)));
        Assert.Null(World.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitY)));
        Assert.Null(World.Raycast(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ)));
        // A ray without a direction answers null instead of throwing.
        Assert.Null(World.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.Zero)));
        // The sphere's surface is at z = -0.5: a line ending at -0.4 crosses it, one ending at
        // -0.6 stops 0.1 short.
        Assert.True(World.Linecast(new Vector3(0, 0, -5), new Vector3(0, 0, -0.4f), out var hit));
        Assert.Equal("s", hit.SceneObject.Name);
        Assert.False(World.Linecast(new Vector3(0, 0, -5), new Vector3(0, 0, -0.6f), out _));
    }

    [Fact]
    public void Sphere_overlaps_find_each_shape_by_its_surface()
    {
        // All the centres on the UI layer lie beyond the radius of 3.5, so a test by centre would
        // find none of them.
        Add<SphereCollider>("sphere", new Vector3(3.9f, 0, 0), Layers.UI);   // surface at 3.4
        Add<BoxCollider>("box", new Vector3(0, 0, 3.6f), Layers.UI);         // face at 3.1
        var cap = Add<CapsuleCollider>("cap", new Vector3(-4.3f, 0, 0), Layers.UI); // side at 3.8
        Add<SphereCollider>("far", new Vector3(0, 10, 0), Layers.UI);
        Add<SphereCollider>("other layer", Vector3.Zero, Layers.Water);

        // The sphere on the Water layer surrounds the query point and is kept out by the mask
        // alone.
        var names = World.OverlapSphere(Vector3.Zero, 3.5f, Layers.GetMask("UI")).Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(["box", "sphere"], names.Order());
        Assert.Contains(cap, World.OverlapSphere(Vector3.Zero, 4f, 1 << Layers.UI));
    }

    [Fact]
    public void Colliders_are_found_where_they_are_after_moving_growing_or_moving_their_parent()
    {
        var parent = _host.Scene.CreateObject("squad");
        var box = _host.Scene.CreateObject("box", parent).AddComponent<BoxCollider>();
        Assert.Equal(99.5f, World.Raycast(Down)!.Value.Distance, 3);
        // No frame runs between a change and its query, so stale collider positions would show
        // here. The top goes to 10.5 (89.5 away), and then to 12.5 with the height of 5 (87.5
        // away).
        box.Transform.LocalPosition = new Vector3(0, 10, 0);
        Assert.Equal(89.5f, World.Raycast(Down)!.Value.Distance, 3);
        box.Size = new Vector3(1, 5, 1);
        Assert.Equal(87.5f, World.Raycast(Down)!.Value.Distance, 3);
        parent.Transform.Position = new Vector3(50, 0, 0);
        Assert.Null(World.Raycast(Down));
        Assert.Single(World.OverlapSphere(new Vector3(50, 10, 0), 0.1f));
    }

    [Fact]
    public void Mesh_box_collider_follows_the_bounds_of_its_object()
    {
        var box = Add<MeshBoxCollider>("house", Vector3.Zero, Layers.Buildings);
        // Until some component gives bounds, the collider acts as a box of side 1.
        Assert.Equal(99.5f, World.Raycast(Down)!.Value.Distance, 3);
        // The bounds come from a component added after the collider, so they cannot be fixed when
        // the collider is created. Centre 5 and height 10 put the top at 10.
        box.SceneObject.AddComponent(new FakeMesh(new Bounds(new Vector3(0, 5, 0), new Vector3(2, 10, 2))));
        Assert.Equal(90f, World.Raycast(Down)!.Value.Distance, 3);
    }

    [Fact]
    public void Layer_names_map_to_indices_and_masks()
    {
        Assert.Equal(Layers.UI, Layers.NameToLayer("UI"));
        Assert.Equal("WaterEdge", Layers.LayerToName(Layers.WaterEdge));
        // Unknown names and indices get -1 and an empty string, not an exception.
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal((1 << Layers.Water) | (1 << Layers.WaterEdge), Layers.GetMask("Water", "WaterEdge"));
        Assert.Equal("", Layers.LayerToName(40));
    }

    [Fact]
    public void A_game_defines_its_own_layers_once_and_cannot_take_a_used_index_or_name()
    {
        // Layers is static, so this definition stays for the rest of the test process; another
        // test that gives index 30 or this name a different partner would clash.
        Layers.Define(30, "TestMarkers");
        Layers.Define(30, "TestMarkers"); // again: nothing changes
        Assert.Equal(30, Layers.NameToLayer("TestMarkers"));
        Assert.Equal(1 << 30, Layers.GetMask("TestMarkers"));
        // Three conflicts: a taken index, a taken name and an index that the engine uses itself.
        // Index 32 has its own exception, as a 32-bit mask ends at bit 31.
        Assert.Throws<ArgumentException>(() => Layers.Define(30, "Other"));
        Assert.Throws<ArgumentException>(() => Layers.Define(31, "TestMarkers"));
        Assert.Throws<ArgumentException>(() => Layers.Define(Layers.Roads, "Streets"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(32, "Beyond"));
    }

    /// <summary>
    /// Hands out fixed bounds through ILocalBounds, so the collider is tested without a real mesh.
    /// </summary>
    private sealed class FakeMesh(Bounds bounds) : Component, ILocalBounds
    {
        public Bounds LocalBounds => bounds;
    }
}
