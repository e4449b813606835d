using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// A tripod machine gun: it draws zombies, takes their hits, turns its gun towards its target within 11 units and
/// fires five times a second once the gun is on target within 10.
/// </summary>
public sealed class TurretProp : FriendlyBattleSoldierProp
{
    public const float TurnRange = 11f;
    public const float FireRange = 10f;

    /// <summary>A marked enemy farther away than this does not pull the turret off its own target.</summary>
    public const float MarkedRange = 5f;

    public const float ShotSeconds = 0.2f;

    /// <summary>The gun body's place at rest, in the prop's own units.</summary>
    public Vector3 restPosition;

    public bool shooting;
    public bool hasFlash;

    public override void Setup(FriendlyBattleSoldier placedBy, FriendlySoldierSkill placedSkill, float health)
    {
        base.Setup(placedBy, placedSkill, health);
        if (parts?.Moving != null) restPosition = parts.Moving.Transform.LocalPosition;
    }

    public override float GetAttackDamage() => soldierConfig != null ? CombatNumbers.GetTurretDamage(soldierConfig) : 0f;

    public override bool IsEnemyInShootingRange(BattleEnemy enemy) =>
        Vector3.Distance(enemy.Transform.Position, Transform.Position) <= MarkedRange;

    protected override void OnStarted() => StartRoutine(TurretStateUpdate(), nameof(TurretStateUpdate));

    /// <summary>The gun's place: at rest, or shaking back and forth along its barrel while it fires.</summary>
    protected override void OnFrame()
    {
        var body = parts?.Moving;
        if (body == null || battleController?.state != BattleState.Fighting) return;
        var gun = parts?.Gun?.Transform;
        var kick = shooting && gun != null
            ? Vector3.Transform(Vector3.UnitZ, gun.LocalRotation) * (0.04f / Math.Max(Transform.LocalScale.X, 0.01f)) * MathF.Sin(10f * MathF.PI * (float)Engine.Time.Time)
            : Vector3.Zero;
        body.Transform.LocalPosition = restPosition + kick;
    }

    /// <summary>The point aimed at on an enemy: lower for crawlers and dogs, higher for bosses.</summary>
    public static Vector3 PropAimPoint(BattleEnemy enemy)
    {
        var a = enemy.Transform.Position;
        switch (enemy.zombieType)
        {
            case ZombieType.CivilianCrawler: a.Y -= 0.5f; break;
            case >= ZombieType.BossButcher and <= ZombieType.BossLumberjack: a.Y += 0.5f; break;
            case ZombieType.Dog: a.Y -= 0.25f; break;
        }
        return a;
    }

    public IEnumerator TurretStateUpdate()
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
            if (marked != null && marked != target && !marked.IsDestroyed && !marked.IsDeath()
                && Vector3.Distance(marked.Transform.Position, Transform.Position) <= MarkedRange)
                targetEnemy = target = marked;
            var aim = PropAimPoint(target);
            var to = aim - Transform.Position;
            float h = to.Length();
            var dir = h > 0.00001f ? to / h : Vector3.Zero;
            var gun = parts?.Gun?.Transform;
            float dt = Engine.Time.DeltaTime;
            if (gun != null && h <= TurnRange && dir != Vector3.Zero)
            {
                var turned = Vector3.Lerp(gun.Forward, dir, Math.Clamp(5f * dt, 0f, 1f));
                if (turned.LengthSquared() > 1e-8f) gun.Rotation = MathEx.LookRotation(Vector3.Normalize(turned), Vector3.UnitY);
            }
            var facing = gun?.Forward ?? Transform.Forward;
            if (h <= FireRange && Vector3.Dot(facing, dir) > 0.999f)
            {
                shooting = true;
                bc.game?.Play(BattleSound.Turret);
                Fire(target);
                yield return Wait.Seconds(ShotSeconds);
                continue;
            }
            yield return null;
        }
    }

    private void Fire(BattleEnemy target)
    {
        var scene = Scene;
        if (scene == null) return;
        var muzzle = parts?.Muzzle?.Transform.Position ?? Transform.Position + Vector3.UnitY * 0.6f;
        var v = target.Transform.Position + target.Transform.Forward * 0.15f - muzzle;
        var dir = v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
        PropShots.Fire(this, scene, muzzle, dir);
    }
}

/// <summary>The shot of a turret or a drone: its flash and one bullet pushed along the direction.</summary>
internal static class PropShots
{
    public const float Force = 3000f;
    public const float BulletScale = 0.075f;

    public static void Fire(FriendlyBattleSoldierProp prop, BattleControllerScene scene, Vector3 muzzle, Vector3 dir)
    {
        scene.effects?.MuzzleFlash(prop, muzzle, dir, 0.08f);
        FriendlyProjectile.Spawn(scene, prop, muzzle, dir, Force, BulletScale, ShotMetal.Gold);
    }
}
