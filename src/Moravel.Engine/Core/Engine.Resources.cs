using Moravel.Engine.Resources;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private ResourceRegistry? _resources;

    /// <summary>Templates, sprites, textures and other assets by path; instancing of templates.</summary>
    public ResourceRegistry Resources => _resources ??= new ResourceRegistry(this);
}
