/*
 * Times single rays through the physics world, without stepping the engine. Setup scatters boxes
 * and spheres over a 600 by 600 area, then keeps only the physics world and the layer mask. Run
 * casts ten rays straight down, and _i carries the position on from one sample to the next.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Physics;

namespace Moravel.Bench.EngineCore;

/// <summary>A downward ray against a map-sized set of colliders (2,000 boxes, 500 spheres), filtered by layer.</summary>
public sealed class RaycastBenchmark : IBenchmark
{
    private PhysicsWorld _physics = null!;
    private int _mask;
    private int _i;

    public string Name => "physics-raycast";

    public string Description => "one ray down against 2,500 colliders with a two-layer mask";

    public int OperationsPerRun => 10;

    public void Setup()
    {
        var host = new HeadlessHost();
        // The fixed seed gives the same layout in each run, so results can be compared.
        var rng = new Random(5);
        for (var i = 0; i < 2000; i++)
        {
            var o = host.Scene.CreateObject("building" + i);
            o.Layer = i % 2 == 0 ? Layers.Buildings : Layers.Roads;
            o.Transform.Position = new Vector3(rng.NextSingle() * 600, 0, rng.NextSingle() * 600);
            o.AddComponent<BoxCollider>().Size = new Vector3(10, 8, 10);
        }
        for (var i = 0; i < 500; i++)
        {
            var o = host.Scene.CreateObject("poi" + i);
            o.Layer = Moravel.Game.Core.GameLayers.POI;
            o.Transform.Position = new Vector3(rng.NextSingle() * 600, 1, rng.NextSingle() * 600);
            o.AddComponent<SphereCollider>().Radius = 3;
        }
        _physics = host.Engine.Physics;
        // The mask names the boxes' two layers and leaves out the spheres' layer.
        _mask = Layers.GetMask("Buildings", "Roads");
    }

    public void Run()
    {
        for (var k = 0; k < 10; k++)
        {
            // 37 and 600 share no factor, so all 600 positions on the diagonal come up before one
            // repeats.
            _i = (_i + 37) % 600;
            _physics.Raycast(new Ray(new Vector3(_i, 100, 600 - _i), -Vector3.UnitY), out _, 200f, _mask);
        }
    }
}
