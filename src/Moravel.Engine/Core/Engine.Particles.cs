using Moravel.Engine.Particles;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private ParticleRegistry? _particles;

    /// <summary>The particle systems that draw this frame.</summary>
    public ParticleRegistry Particles => _particles ??= new ParticleRegistry();
}
