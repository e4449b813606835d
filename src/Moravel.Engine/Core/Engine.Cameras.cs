using Moravel.Engine.Rendering;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private CameraRegistry? _cameras;

    /// <summary>The active cameras and the main one.</summary>
    public CameraRegistry Cameras => _cameras ??= new CameraRegistry();
}
