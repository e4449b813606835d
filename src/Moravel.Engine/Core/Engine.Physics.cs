using Moravel.Engine.Physics;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private PhysicsWorld? _physics;

    /// <summary>Ray casts and overlaps against the running scene's colliders.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld();
}
