using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>Which shadows a light throws.</summary>
public enum LightShadows
{
    None,

    /// <summary>Everything that casts shadows throws a flat shadow on the floor plane (<see cref="Light.ShadowFloorHeight"/>).</summary>
    Floor,
}

/// <summary>A directional light (the sun): it shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How dark shadows are, 0 (none) to 1 (black).</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Which shadows the light throws; none unless asked, so only a world with a floor gets them.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Height of the floor plane that receives shadows.</summary>
    public float ShadowFloorHeight { get; set; }

    /// <summary>The world direction the light travels in.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnActivated() => Engine.Renderers.Add(this);

    protected internal override void OnDeactivated() => Engine.Renderers.Remove(this);

    /// <summary>
    /// The matrix that flattens world points onto the floor plane along the light, lifted by <paramref name="lift"/>
    /// so the shadow lies just above the floor. A light that does not point down gives a very long, flat one.
    /// </summary>
    public Matrix4x4 FloorShadowMatrix(float lift = 0.01f)
    {
        var dir = Direction;
        if (dir.Y > -0.05f) dir = Vector3.Normalize(new Vector3(dir.X, -0.05f, dir.Z));
        var h = ShadowFloorHeight + lift;
        // Project p along dir onto y = h: p' = p - dir * (p.y - h) / dir.y (as a row-vector matrix).
        var k = 1f / dir.Y;
        return new Matrix4x4(
            1, 0, 0, 0,
            -dir.X * k, 0, -dir.Z * k, 0,
            0, 0, 1, 0,
            dir.X * k * h, h, dir.Z * k * h, 1);
    }
}
