using System.Numerics;

namespace Moravel.Engine.Physics;

/// <summary>How <see cref="KinematicBody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over one physics step: velocity changes by force ÷ mass × step time.</summary>
    Force,

    /// <summary>A push at once: velocity changes by the vector ÷ mass.</summary>
    Impulse,

    /// <summary>Velocity changes by the vector, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration over one physics step: velocity changes by the vector × step time.</summary>
    Acceleration,
}

/// <summary>
/// A body the physics step moves by its velocity: forces added since the last step change the velocity, gravity
/// pulls when asked, and its object moves. There is no solver: bodies pass through each other and report it through
/// contacts (<see cref="IContactHandler"/>) of the colliders on their object.
/// </summary>
public sealed class KinematicBody : Component
{
    private Vector3 _pendingVelocity;
    private Vector3 _pendingForce;
    internal int BodyIndex = -1;

    /// <summary>How far the body moved in the last physics step.</summary>
    public Vector3 StepMotion { get; private set; }

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Mass for forces and impulses; never below a thousandth.</summary>
    public float Mass { get; set; } = 1f;

    public bool UseGravity { get; set; }

    /// <summary>Fraction of the velocity lost per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Keeps the height: vertical velocity is dropped every step.</summary>
    public bool FreezeHeight { get; set; }

    /// <summary>When false the body does not move (its contacts are still reported).</summary>
    public bool Moves { get; set; } = true;

    /// <summary>Adds a force or push, applied at the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        var mass = MathF.Max(Mass, 1e-3f);
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force / mass; break;
            case ForceMode.Acceleration: _pendingForce += force; break;
            case ForceMode.Impulse: _pendingVelocity += force / mass; break;
            default: _pendingVelocity += force; break;
        }
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds under <paramref name="gravity"/>.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var v = Velocity + _pendingVelocity + _pendingForce * dt;
        _pendingVelocity = _pendingForce = Vector3.Zero;
        if (UseGravity) v += gravity * dt;
        if (Drag > 0f) v *= MathF.Max(0f, 1f - Drag * dt);
        if (FreezeHeight) v.Y = 0f;
        Velocity = v;
        StepMotion = Moves ? v * dt : Vector3.Zero;
        if (StepMotion != Vector3.Zero) Transform.Position += StepMotion;
    }

    internal override void ResetCopiedState()
    {
        BodyIndex = -1;
        _pendingForce = _pendingVelocity = Vector3.Zero;
    }

    protected internal override void OnActivated() => Engine.Physics.AddBody(this);

    protected internal override void OnDeactivated() => Engine.Physics.RemoveBody(this);
}

/// <summary>One touch between two colliders, told from the side of <see cref="Self"/>.</summary>
/// <param name="Point">The first contact point, on the surface of <see cref="Other"/>.</param>
/// <param name="Normal">Unit vector out of <see cref="Other"/>'s surface at the point, towards <see cref="Self"/>.</param>
public readonly record struct Contact(Collider Self, Collider Other, Vector3 Point, Vector3 Normal)
{
    public SceneObject OtherObject => Other.SceneObject;
}

/// <summary>
/// Implemented by components that want to hear when a collider of their object starts touching another collider.
/// Each touch is told once, when it starts; the pair is told again only after it came apart.
/// </summary>
public interface IContactHandler
{
    void OnContact(in Contact contact);
}
