using System.Numerics;
using Moravel.Engine;

namespace Moravel.Game.Core.Behaviours;

/// <summary>Turns its object in world space by <see cref="rotationPerAxis"/> degrees a second about x, y and z.</summary>
public sealed class SimpleRotator : Component
{
    public Vector3 rotationPerAxis;

    protected override void OnFrame()
    {
        var d = rotationPerAxis * Engine.Time.DeltaTime * MathEx.Deg2Rad;
        var turn = Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}
