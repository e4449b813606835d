using System.Numerics;
using Moravel.Engine;

namespace Moravel.Game.Core.Behaviours;

/// <summary>Turns its object about the world-space <see cref="axis"/> through its own position at <see cref="speed"/> degrees a second.</summary>
public sealed class AutoRotation : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float speed = -200f;

    protected override void OnFrame()
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), speed * Engine.Time.DeltaTime * MathEx.Deg2Rad);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}
