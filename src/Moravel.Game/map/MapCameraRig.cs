using System.Numerics;
using Moravel.Engine;

namespace Moravel.Game.Map;

/// <summary>The map camera: looks down at the avatar from behind at a fixed tilt and follows it.</summary>
public sealed class MapCameraRig : Component
{
    public MoveAvatar? target;

    /// <summary>Distance from the avatar to the camera.</summary>
    public float Distance { get; set; } = 330f;

    /// <summary>Angle below the horizon, in degrees.</summary>
    public float Pitch { get; set; } = 40f;

    protected override void OnAfterFrame()
    {
        if (target == null) return;
        var focus = target.Transform.Position;
        float p = Pitch * MathF.PI / 180f;
        Transform.Position = focus + new Vector3(0, MathF.Sin(p) * Distance, -MathF.Cos(p) * Distance);
        Transform.LookAt(focus);
    }
}
