using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core.Behaviours;

/// <summary>Keeps a map icon parallel to the camera's view plane and upright on the screen, after every frame.</summary>
public sealed class PoiBillboard : Component
{
    /// <summary>The camera to face; the main camera when none is set.</summary>
    public Camera? cameraOverride;

    protected override void OnAfterFrame()
    {
        var camera = cameraOverride ?? Engine.Cameras.Main;
        if (camera == null) return;
        var view = camera.Transform;
        Transform.LookAt(Transform.Position + view.Forward, view.Up);
    }
}
