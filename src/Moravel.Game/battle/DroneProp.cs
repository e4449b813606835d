using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// A small quadcopter over the squad: zombies pay it no heed and their hits miss it; it flies towards its target at a
/// walking pace and fires five times a second from within 5 units, and it falls after 20 seconds, losing 5 health a
/// second from the moment it is launched.
/// </summary>
public sealed class DroneProp : FriendlyBattleSoldierProp
{
    public const float FireRange = 5f;
    public const float ShotSeconds = 0.2f;

    /// <summary>Health lost per second: 100 lasts 20 seconds.</summary>
    public const float DrainPerSecond = 5f;

    /// <summary>The body's hover height over the floor, in world units.</summary>
    public const float HoverHeight = 1.6f;

    public bool shooting;

    /// <summary>The body's pitch in degrees: tipped forward while it fires.</summary>
    public float angle;

    protected override float BarHeight => HoverHeight + 0.35f;

    public override float GetAttackDamage() => soldierConfig != null ? CombatNumbers.GetDroneDamage(soldierConfig) : 0f;

    public override bool IsAttractingZombies() => false;

    public override bool IsEnemyInShootingRange(BattleEnemy enemy) =>
        Vector3.Distance(enemy.Transform.Position, Transform.Position) <= FireRange;

    public override void OnHit(float damage, bool infectedEnemy)
    {
    }

    protected override void OnStarted() => StartRoutine(DroneStateUpdate(), nameof(DroneStateUpdate));

    /// <summary>Every frame, in every state of the battle: the hover, the pitch, the spinning rotors and the drain.</summary>
    protected override void OnFrame()
    {
        float dt = Engine.Time.DeltaTime;
        float time = (float)Engine.Time.Time;
        var body = parts?.Moving;
        if (body != null)
        {
            float k = 1f / Math.Max(Transform.LocalScale.X, 0.01f);
            var p = body.Transform.LocalPosition;
            body.Transform.LocalPosition = new Vector3(p.X, (HoverHeight + 0.025f * MathF.Sin(MathF.PI * time)) * k, p.Z);
            angle += ((shooting ? 15f : 0f) - angle) * Math.Clamp(10f * dt, 0f, 1f);
            body.Transform.LocalRotation = MathEx.FromEulerDegrees(new Vector3(angle, 0, 0));
        }
        var rotors = parts?.Light;
        if (rotors != null) rotors.Transform.LocalRotation = MathEx.FromEulerDegrees(new Vector3(0, time * 1440f % 360f, 0));
        currentHealth -= DrainPerSecond * dt;
        if (currentHealth <= 0) Explode(Transform.Position + Vector3.UnitY * HoverHeight);
    }

    public IEnumerator DroneStateUpdate()
    {
        yield return null;
        while (true)
        {
            var bc = battleController;
            var scene = Scene;
            if (bc == null || scene == null || bc.state != BattleState.Fighting)
            {
                yield return null;
                continue;
            }
            if (targetEnemy != null && !targetEnemy.IsDestroyed && !targetEnemy.CanBeHit()) targetEnemy = null;
            shooting = false;
            if (targetEnemy == null || targetEnemy.IsDestroyed || targetEnemy.IsDeath())
                targetEnemy = scene.GetRandomEnemyTargetForSoldier(this);
            var target = targetEnemy;
            if (target == null)
            {
                yield return null;
                continue;
            }
            var marked = bc.focusedEnemyTarget;
            if (marked != null && marked != target && !marked.IsDestroyed && !marked.IsDeath() && IsEnemyInShootingRange(marked))
                targetEnemy = target = marked;
            var aim = TurretProp.PropAimPoint(target);
            var to = aim - Transform.Position;
            float h = to.Length();
            var dir = h > 0.00001f ? to / h : Vector3.Zero;
            float dt = Engine.Time.DeltaTime;
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (flat.LengthSquared() > 1e-8f)
            {
                var turned = Vector3.Lerp(Transform.Forward, Vector3.Normalize(flat), Math.Clamp(5f * dt, 0f, 1f));
                if (turned.LengthSquared() > 1e-8f) Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(turned), Vector3.UnitY);
            }
            if (h <= FireRange && Vector3.Dot(Transform.Forward, Vector3.Normalize(flat == Vector3.Zero ? Transform.Forward : flat)) > 0.999f)
            {
                shooting = true;
                bc.game?.Play(BattleSound.Drone);
                Fire(target);
                yield return Wait.Seconds(ShotSeconds);
                continue;
            }
            Transform.Position += new Vector3(dir.X, 0, dir.Z) * dt;
            yield return null;
        }
    }

    private void Fire(BattleEnemy target)
    {
        var scene = Scene;
        if (scene == null) return;
        var muzzle = parts?.Muzzle?.Transform.Position ?? Transform.Position + Vector3.UnitY * HoverHeight;
        var v = target.Transform.Position + target.Transform.Forward * 0.15f + Vector3.UnitY - muzzle;
        var dir = v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
        PropShots.Fire(this, scene, muzzle, dir);
    }
}
