/*
 * Checks how KinematicBody objects take up forces, move and report contacts with other colliders.
 * Bullet and Zombie build a small sphere with a body and a standing capsule without one, each with
 * a ContactLog that gathers what its own side is told. One host frame is one physics step of 0.02
 * s, so expected speeds and distances follow from the number of steps. Within a step the step
 * handlers run first, then the bodies move.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Physics;

namespace Moravel.Engine.Tests.Physics;

public class KinematicBodyTests
{
    private readonly HeadlessHost _host = new(frameSeconds: 0.02); // one physics step a frame

    private sealed class ContactLog : Component, IContactHandler
    {
        public readonly List<Contact> Contacts = new();

        public void OnContact(in Contact contact) => Contacts.Add(contact);
    }

    /// <summary>
    /// Keeps the position found when the step handler runs, which the test compares with the
    /// position after the whole step.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public Vector3 SeenAtStep;

        protected internal override void OnPhysicsStep() => SeenAtStep = Transform.Position;
    }

    private (KinematicBody body, ContactLog log) Bullet(Vector3 at, int layer = Layers.Default)
    {
        var o = _host.Scene.CreateObject("bullet");
        o.Layer = layer;
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = o.AddComponent<KinematicBody>();
        return (body, o.AddComponent<ContactLog>());
    }

    /// <summary>
    /// The capsule stands on the given point and spans 1.6 upwards. Its straight side runs from
    /// 0.25 to 1.35, so a bullet at height 1 meets the side and gets a level normal.
    /// </summary>
    private (CapsuleCollider capsule, ContactLog log) Zombie(Vector3 at, int layer = Layers.Default)
    {
        var o = _host.Scene.CreateObject("zombie");
        o.Layer = layer;
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0, 0.8f, 0);
        c.Height = 1.6f;
        c.Radius = 0.25f;
        return (c, o.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Force is amount × 0.02 ÷ mass and Impulse is amount ÷ mass (10 ÷ 2 = 5). VelocityChange and
    /// Acceleration ignore the mass: 10 stays 10, and 100 × 0.02 = 2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 3000f, 1f, 60f)] // 3000 × 0.02 s ÷ 1
    [InlineData(ForceMode.Force, 3000f, 2f, 30f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    [InlineData(ForceMode.Acceleration, 100f, 2f, 2f)]
    public void A_force_changes_the_velocity_at_the_next_physics_step(ForceMode mode, float amount, float mass, float speed)
    {
        var (body, _) = Bullet(Vector3.Zero);
        body.Mass = mass;
        body.AddForce(new Vector3(0, 0, amount), mode);
        // AddForce only stores the force; the velocity waits for the step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        _host.Step();
        Assert.Equal(speed, body.Velocity.Z, 3);
        // The body already moves with its new velocity in the same step: 60 × 0.02 = 1.2.
        Assert.Equal(speed * 0.02f, body.Transform.Position.Z, 3);
        _host.Step(); // a force acts for one step only
        Assert.Equal(speed, body.Velocity.Z, 3);
    }

    [Fact]
    public void Gravity_frozen_height_and_drag()
    {
        var (body, _) = Bullet(new Vector3(0, 10, 0));
        body.UseGravity = true;
        _host.Step(50); // one second
        Assert.Equal(-9.81f, body.Velocity.Y, 2);
        // The exact fall is 4.905, and adding speed before moving gives 5.003 over 50 steps, so
        // the range admits either way of stepping.
        Assert.InRange(body.Transform.Position.Y, 4.9f, 5.2f);

        var (walker, _) = Bullet(new Vector3(0, 0, 0));
        walker.UseGravity = true;
        walker.FreezeHeight = true;
        walker.Velocity = new Vector3(1, 5, 0);
        _host.Step(10);
        // Neither gravity nor the upward speed of 5 may touch the height, hence the comparison
        // without tolerance; sideways movement goes on as usual.
        Assert.Equal(0f, walker.Transform.Position.Y);
        Assert.Equal(0.2f, walker.Transform.Position.X, 3);
    }

    [Fact]
    public void Bodies_move_after_the_step_handlers_so_they_see_the_position_before_the_move()
    {
        var (body, _) = Bullet(Vector3.Zero);
        var probe = body.SceneObject.AddComponent<StepProbe>();
        body.Velocity = new Vector3(0, 0, 10);
        _host.Step();
        Assert.Equal(0f, probe.SeenAtStep.Z);
        Assert.Equal(0.2f, body.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The capsule fills z from 1.75 to 2.25. At 20 a step ends inside it at 2.0, but at 60 the
    /// steps end at 1.2 and 2.4, and at 150 the first ends at 3, so a check of end positions alone
    /// would miss the last two.
    /// </summary>
    [Theory]
    [InlineData(20f)] // 0.4 a step: ends a step inside the capsule
    [InlineData(60f)] // a bullet's speed
    [InlineData(150f)] // 3 a step: passes clean through within one step
    public void A_body_entering_a_capsule_tells_both_once_with_the_first_point_and_the_normal(float speed)
    {
        var (zombie, zombieLog) = Zombie(new Vector3(0, 0, 2));
        var (bullet, bulletLog) = Bullet(new Vector3(0, 1, 0));
        bullet.Velocity = new Vector3(0, 0, speed); // reaches the capsule's surface at z = 1.75
        _host.Step(10);

        var hit = Assert.Single(bulletLog.Contacts);
        Assert.Same(zombie, hit.Other);
        Assert.Equal(-1f, hit.Normal.Z, 3); // out of the zombie, back towards the bullet
        Assert.Equal(1.75f, hit.Point.Z, 3); // on the zombie's surface
        Assert.Equal(1f, hit.Point.Y, 3);
        var seen = Assert.Single(zombieLog.Contacts);
        // Other is the collider that was met, not its body, and each side gets the normal that
        // points towards itself, so the two are opposite.
        Assert.Same(bullet.GetComponent<SphereCollider>(), seen.Other);
        Assert.Equal(1f, seen.Normal.Z, 3);
    }

    [Fact]
    public void A_pair_is_told_again_only_after_it_came_apart()
    {
        var (_, log) = Zombie(new Vector3(0, 0, 0));
        var (bullet, _) = Bullet(new Vector3(0, 1, -0.5f));
        bullet.Velocity = new Vector3(0, 0, 1);
        // 60 steps at speed 1 cover 1.2 units, from z = -0.5 to 0.7. The sphere clears the capsule
        // at 0.3, so the pair has come apart before the way back.
        _host.Step(60); // passes slowly through: one contact
        Assert.Single(log.Contacts);
        bullet.Velocity = new Vector3(0, 0, -1);
        _host.Step(60); // back through it after leaving
        Assert.Equal(2, log.Contacts.Count);
    }

    [Fact]
    public void Layer_rules_silence_pairs_and_disabled_colliders_take_no_part()
    {
        // The rule is set as (20, 21) and asked as (21, 20) below: the order of the two layers
        // must not matter.
        _host.Engine.Physics.SetLayerCollision(20, 21, false);
        var (_, quiet) = Zombie(Vector3.Zero, layer: 21);
        Bullet(new Vector3(0, 1, 0), layer: 20);
        // This pair is on the default layer, where contacts are allowed, so only the disabled
        // collider can keep it silent.
        var (off, offLog) = Zombie(new Vector3(5, 0, 0));
        off.Enabled = false;
        Bullet(new Vector3(5, 1, 0));
        _host.Step(2);
        Assert.Empty(quiet.Contacts);
        Assert.Empty(offLog.Contacts);
        Assert.False(_host.Engine.Physics.LayersCollide(21, 20));
        Assert.True(_host.Engine.Physics.LayersCollide(20, 20));
        _host.Engine.Physics.SetLayerCollision(20, 21, true);
        Assert.True(_host.Engine.Physics.LayersCollide(20, 21));
    }

    [Fact]
    public void Boxes_report_the_face_they_were_touched_on()
    {
        var wall = _host.Scene.CreateObject("wall");
        // The box is 1 deep around z = 3, so the face towards the bullet lies at 2.5.
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 1);
        var (bullet, log) = Bullet(new Vector3(0, 1, 0));
        bullet.Velocity = new Vector3(0, 0, 10);
        _host.Step(20);
        var c = Assert.Single(log.Contacts);
        Assert.Equal(new Vector3(0, 0, -1), c.Normal);
        Assert.Equal(2.5f, c.Point.Z, 3);
    }
}
