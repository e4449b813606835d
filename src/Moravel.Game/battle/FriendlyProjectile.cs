using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Physics;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Localization;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// One bullet: pushed once by its shooter's force, it flies free and each physics step tests the segment it travelled
/// for an enemy, so a fast bullet cannot pass through one between two steps. A hit becomes damage, a critical-hit
/// floater, counters and an impact; a bullet that hits nothing is gone after two seconds.
/// </summary>
public sealed class FriendlyProjectile : Component
{
    /// <summary>The bullet's mass; the one force of its shot divided by it, over one physics step, is its speed.</summary>
    public const float BulletMass = 1f;

    public FriendlyBattleSoldier? sender;
    public bool LookRotation = true;
    public bool explodeOnTimer = true;
    public float explosionTimer = 2f;
    public float timer;
    public Vector3 previousPosition;
    public Vector3 velocity;
    public ShotMetal metal;

    private Vector3 _pendingForce;
    private BattleControllerScene? _scene;

    /// <summary>The bullet has struck something that is no enemy (it shows one impact and flies on until its timer).</summary>
    public bool touchedSurface;

    /// <summary>The speed a force gives a bullet: force × physics step ÷ mass.</summary>
    public static float SpeedForForce(float force, float physicsStep) => force * physicsStep / BulletMass;

    /// <summary>Makes a bullet at <paramref name="at"/> along <paramref name="direction"/>, pushed by <paramref name="force"/> at the next physics step.</summary>
    public static FriendlyProjectile Spawn(BattleControllerScene scene, FriendlyBattleSoldier sender, Vector3 at, Vector3 direction,
        float force, float scale, ShotMetal metal)
    {
        var o = BattleFigures.CreateBullet(scene.SceneObject, metal);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(scale);
        if (direction != Vector3.Zero) o.Transform.Rotation = MathEx.LookRotation(direction, Vector3.UnitY);
        var p = o.AddComponent<FriendlyProjectile>();
        p.sender = sender;
        p.metal = metal;
        p._scene = scene;
        p.previousPosition = at;
        p._pendingForce = direction * force;
        scene.effects?.TrackBullet(p, true);
        return p;
    }

    protected override void OnFrame()
    {
        timer += Engine.Time.DeltaTime;
        if (timer >= explosionTimer && explodeOnTimer) Remove();
    }

    protected override void OnPhysicsStep()
    {
        float step = Engine.Time.FixedDeltaTime;
        if (_pendingForce != Vector3.Zero)
        {
            velocity += _pendingForce * step / BulletMass;
            _pendingForce = Vector3.Zero;
        }
        Transform.Position += velocity * step;
        if (LookRotation && timer >= 0.05f && velocity.LengthSquared() > 1e-8f)
            Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(velocity), Vector3.UnitY);
        CheckCollision(previousPosition);
        if (!IsDestroyed) previousPosition = Transform.Position;
    }

    /// <summary>The segment test from <paramref name="from"/> to where the bullet is now; an enemy on it is hit.</summary>
    public void CheckCollision(Vector3 from)
    {
        var s = sender;
        if (s == null || s.IsDestroyed) return;
        var to = Transform.Position;
        if (from.Y > 0f && to.Y <= 0f) Touch(Vector3.Lerp(from, to, from.Y / (from.Y - to.Y)));
        if (_scene != null && !_scene.SegmentMayHitEnemy(from, to)) return;
        if (!Engine.Physics.Linecast(from, to, out var hit)) return;
        var enemy = hit.Collider.SceneObject.GetComponentInParent<BattleEnemy>();
        if (enemy == null)
        {
            Touch(hit.Point);
            return;
        }
        Hit(enemy, hit.Point);
    }

    /// <summary>The first strike on the floor, a cover or a prop shows an impact there.</summary>
    private void Touch(Vector3 point)
    {
        if (touchedSurface) return;
        touchedSurface = true;
        _scene?.effects?.Play(BattleEffect.SurfaceImpact, point, 0.2f);
    }

    private void Hit(BattleEnemy enemy, Vector3 point)
    {
        var s = sender!;
        var bc = s.battleController;
        var game = bc?.game;
        var record = s.soldierConfig;
        if (bc == null || game == null || record == null) return;
        var combat = game.Soldiers.Combat;
        bool critical = combat.IsCriticalHit(record);
        float d = Vector3.Distance(s.Transform.Position, Transform.Position);
        var jitter = new Vector3(bc.Random.Range(-0.05f, 0.05f), bc.Random.Range(-0.05f, 0.05f), 0);
        float bonus = game.VehicleDamageBonus;
        float damage;
        float range;
        bool matching;
        if (s is FriendlyBattleSoldierProp { propSkillType: FriendlySoldierSkillType.Turret or FriendlySoldierSkillType.Drone })
        {
            range = PropRangeFactor(d);
            damage = s.GetAttackDamage() * range;
            matching = false;
        }
        else
        {
            damage = combat.GetDamageForDistance(d, record, enemy.zombieType, out range, out matching);
        }
        if (critical && enemy.CanBeHit())
        {
            _scene?.effects?.Floater(LocalizationManager.GetTranslation("Battle/Critical").ToUpperInvariant(), point + jitter);
            bc.UpdateBattleChallenge(BattleChallengeType.CriticalHits, 1);
            bc.Report(ChallengeType.CriticalHits);
            var stat = record.GetStat(FriendlySoldierStatType.CriticalHits);
            if (stat != null) stat.value += 1;
            bc.RequestSave();
            damage *= 2;
        }
        enemy.OnHit(damage * (1 + bonus / 100f), range, s, false, matching);
        _scene?.effects?.Play(matching ? BattleEffect.ImpactMatching : BattleEffect.Impact, point + jitter,
            bc.Random.Range(0.075f, 0.125f) * (matching ? 10f : 2f));
        Transform.Position = point;
        Remove();
    }

    /// <summary>A turret's or drone's range factor: full up to 5 units, none from 10.</summary>
    public static float PropRangeFactor(float d) => d <= 5f ? 1f : 1f - Math.Clamp((d - 5f) / 5f, 0f, 1f);

    private void Remove()
    {
        if (IsDestroyed) return;
        _scene?.effects?.TrackBullet(this, false);
        SceneObject.Destroy();
    }
}
