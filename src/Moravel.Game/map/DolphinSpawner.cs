using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.Resources;
using Moravel.Engine.Timing;

namespace Moravel.Game.Map;

/// <summary>
/// Scenery on open water: every few seconds a dolphin leaps out at a random place of the area, makes a half turn in
/// two seconds and dives again. The area is <see cref="RangeX"/> by <see cref="RangeY"/> around the spawner, on the
/// water's plane; a place that is not over water (an island, a bank) is skipped until the next leap.
/// </summary>
public sealed class DolphinSpawner : Component
{
    /// <summary>The size of the area along the spawner's x and z, in map units.</summary>
    public float RangeX, RangeY;

    /// <summary>The leaping dolphin: its pivot turns about its own z axis, the body rides a quarter circle above it.</summary>
    public SceneObject? dolphin;

    /// <summary>+1 or -1: which way the current leap turns.</summary>
    public int dir = 1;

    /// <summary>The leap's angle in degrees, from -90 to +90 (or back).</summary>
    public float angle;

    /// <summary>Whether a world position lies over water; none: every place counts.</summary>
    public Func<Vector3, bool>? isWater;

    private Routine? _spawning, _jump;
    private SceneObject? _body;

    /// <summary>The radius of the leap's arc and how far below the surface its ends lie, in map units.</summary>
    public const float ArcRadius = 9f, DiveDepth = 2.5f;

    protected override void OnStarted() => RestartSpawning();

    /// <summary>(Re)starts the leaping.</summary>
    public void RestartSpawning()
    {
        StopRoutine(_spawning);
        _spawning = StartRoutine(Spawning(), "DolphinSpawning");
    }

    /// <summary>Builds a spawner with its dolphin under <paramref name="parent"/> at a world position.</summary>
    public static DolphinSpawner Create(SceneObject parent, Vector3 at, float rangeX, float rangeY, Func<Vector3, bool>? isWater)
    {
        var resources = parent.World.Engine.Resources;
        if (!resources.Contains(DolphinModel.Path)) DolphinModel.Register(resources);
        var o = parent.World.CreateObject("DolphinSpawner", parent);
        o.Transform.Position = at;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, EngineRandom.Shared.NextSingle() * MathF.Tau);
        var spawner = o.AddComponent<DolphinSpawner>();
        spawner.RangeX = rangeX;
        spawner.RangeY = rangeY;
        spawner.isWater = isWater;
        var pivot = o.World.CreateObject("Dolphin", o);
        spawner._body = resources.Instantiate(resources.LoadTemplate(DolphinModel.Path)!);
        spawner._body.SetParent(pivot, false);
        spawner._body.Transform.LocalPosition = new Vector3(0, ArcRadius, 0);
        spawner.dolphin = pivot;
        pivot.SetActive(false);
        return spawner;
    }

    private IEnumerator Spawning()
    {
        while (true)
        {
            var turnsForward = EngineRandom.Shared.Next(0, 2) == 0;
            dir = turnsForward ? 1 : -1;
            angle = turnsForward ? -90 : 90;
            if (dolphin != null)
            {
                var x = EngineRandom.Shared.NextSingle() * RangeX - RangeX / 2;
                var y = EngineRandom.Shared.NextSingle() * RangeY - RangeY / 2;
                dolphin.Transform.LocalPosition = new Vector3(x, -DiveDepth, y);
                dolphin.Transform.LocalRotation = Rotation(angle);
                // The body faces the way it travels on either turn.
                if (_body != null) _body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dir > 0 ? 0 : MathF.PI);
                var overWater = isWater?.Invoke(dolphin.Transform.Position) ?? true;
                dolphin.SetActive(overWater);
                StopRoutine(_jump);
                _jump = overWater ? StartRoutine(Jump(), "DolphinJump") : null;
            }
            yield return Wait.Seconds(3 + EngineRandom.Shared.NextDouble() * 3);
        }
    }

    private IEnumerator Jump()
    {
        while (dolphin != null)
        {
            angle += Engine.Time.DeltaTime * dir * 90f;
            dolphin.Transform.LocalRotation = Rotation(angle);
            if (Finished(angle, dir))
            {
                dolphin.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Whether a leap's angle has passed the far end of its half turn.</summary>
    public static bool Finished(float angle, int dir) => dir > 0 ? angle > 90 : angle < -90;

    private static Quaternion Rotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}

/// <summary>The dolphin, low-poly like the rest of the scenery: a spindle body darker on the back, beak, dorsal and side fins, tail flukes; nose towards -x.</summary>
public static class DolphinModel
{
    public const string Path = "Map/Decorations/Dolphin";

    private static readonly Material Shared = new("dolphin");

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(Path, root =>
    {
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Build();
        r.Material = Shared;
        r.CastShadows = false;
    });

    public static Mesh Build()
    {
        var back = MapPalette.Hex(0x4d6a80);
        var belly = MapPalette.Hex(0xc9d6de);
        var b = new MeshBuilder();
        // Body rings along x: (x, radius, lift of the ring's centre).
        (float X, float R, float Lift)[] rings =
        [
            (-4.2f, 0.08f, -0.1f), (-3.6f, 0.32f, -0.05f), (-3.0f, 0.45f, 0f), (-2.6f, 0.85f, 0.1f), (-1.4f, 1.15f, 0.15f),
            (0.2f, 1.2f, 0.1f), (1.8f, 0.9f, 0f), (3.0f, 0.5f, -0.05f), (3.9f, 0.22f, -0.05f),
        ];
        const int segments = 10;
        var index = new int[rings.Length, segments];
        for (var i = 0; i < rings.Length; i++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = s * MathF.Tau / segments;
                var normal = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                var position = new Vector3(rings[i].X, rings[i].Lift + normal.Y * rings[i].R, normal.Z * rings[i].R * 0.85f);
                // Dark on the back, pale underneath, with a soft seam.
                var t = Math.Clamp((normal.Y + 0.35f) / 0.7f, 0f, 1f);
                index[i, s] = b.AddVertex(position, normal, Color.Lerp(belly, back, t));
            }
        }
        for (var i = 0; i < rings.Length - 1; i++)
        for (var s = 0; s < segments; s++)
        {
            int n = (s + 1) % segments;
            b.AddTriangle(index[i, s], index[i + 1, s], index[i + 1, n]);
            b.AddTriangle(index[i, s], index[i + 1, n], index[i, n]);
        }
        // Dorsal fin, swept back.
        Fin(b, new Vector3(-0.6f, 1.2f, 0), new Vector3(0.9f, 1.25f, 0), new Vector3(0.9f, 2.3f, 0), back);
        // Side fins.
        Fin(b, new Vector3(-1.6f, -0.5f, 0.9f), new Vector3(-0.8f, -0.55f, 0.95f), new Vector3(-0.4f, -0.9f, 1.8f), back);
        Fin(b, new Vector3(-1.6f, -0.5f, -0.9f), new Vector3(-0.8f, -0.55f, -0.95f), new Vector3(-0.4f, -0.9f, -1.8f), back);
        // Tail flukes, flat and wide.
        Fin(b, new Vector3(3.8f, -0.05f, 0), new Vector3(5.0f, 0f, 1.5f), new Vector3(4.5f, -0.05f, 0), back);
        Fin(b, new Vector3(3.8f, -0.05f, 0), new Vector3(5.0f, 0f, -1.5f), new Vector3(4.5f, -0.05f, 0), back);
        return b.Build("dolphin");
    }

    // A thin fin seen from both sides.
    private static void Fin(MeshBuilder b, Vector3 a, Vector3 c, Vector3 tip, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(c - a, tip - a));
        int i0 = b.AddVertex(a, n, color), i1 = b.AddVertex(c, n, color), i2 = b.AddVertex(tip, n, color);
        b.AddTriangle(i0, i1, i2);
        int j0 = b.AddVertex(a, -n, color), j1 = b.AddVertex(c, -n, color), j2 = b.AddVertex(tip, -n, color);
        b.AddTriangle(j0, j2, j1);
    }
}
