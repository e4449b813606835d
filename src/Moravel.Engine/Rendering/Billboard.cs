namespace Moravel.Engine.Rendering;

/// <summary>Turns its object to face the same way as the main camera after each frame (labels, sprites).</summary>
public sealed class Billboard : Component
{
    /// <summary>When true only the yaw follows the camera, so the object stays upright.</summary>
    public bool KeepUpright { get; set; }

    protected internal override void OnAfterFrame()
    {
        var camera = Engine.Cameras.Main;
        if (camera == null) return;
        var rotation = camera.Transform.Rotation;
        if (KeepUpright)
        {
            var forward = camera.Transform.Forward;
            forward.Y = 0;
            if (forward.LengthSquared() < 1e-8f) return;
            rotation = MathEx.LookRotation(forward, System.Numerics.Vector3.UnitY);
        }
        Transform.Rotation = rotation;
    }
}
