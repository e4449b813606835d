using System.Numerics;
using Moravel.Engine;

namespace Moravel.Game.Core.Ui.Loading;

/// <summary>Spins a wait indicator: two degrees clockwise on the screen every frame, about its own forward axis.</summary>
public sealed class LoadingIndicator : Component
{
    /// <summary>Degrees turned per frame (negative: clockwise on the screen).</summary>
    public const float DegreesPerFrame = -2f;

    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerFrame * MathF.PI / 180f);
}
