using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Overlays;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The object a placed skill leaves in battle (barrier, decoy, mine, turret, drone). It is a battle soldier to the
/// rest of the battle, so the zombies' target choice, their attacks and the blasts treat it as one; its kind decides
/// whether it draws zombies, how it takes hits and what it does. Its shooting loop is never started.
/// </summary>
public class FriendlyBattleSoldierProp : FriendlyBattleSoldier
{
    public FriendlySoldierSkillType propSkillType = FriendlySoldierSkillType.None;
    public FriendlySoldierSkill? skill;
    public FriendlyBattleSoldier? owner;

    /// <summary>Health left; 1000 until set up.</summary>
    public float currentHealth = 1000f;

    public FriendlyPropHud? friendlyPropHud;

    /// <summary>The parts of its look that its behaviour moves.</summary>
    public SkillPropArt.Parts? parts;

    /// <summary>Makes the prop of <paramref name="skill"/>'s kind at <paramref name="position"/>, facing along <paramref name="forward"/>.</summary>
    public static FriendlyBattleSoldierProp Create(SceneObject parent, FriendlyBattleSoldier owner, FriendlySoldierSkill skill,
        Vector3 position, Vector3 forward, float scale, float startHealth)
    {
        var o = parent.World.CreateObject("Prop_" + skill.type, parent);
        o.Transform.Position = new Vector3(position.X, 0, position.Z);
        o.Transform.LocalScale = new Vector3(scale);
        if (forward.LengthSquared() > 1e-8f)
        {
            var flat = new Vector3(forward.X, 0, forward.Z);
            if (flat.LengthSquared() > 1e-8f) o.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        }
        var parts = SkillPropArt.Build(o, skill.type, scale);
        FriendlyBattleSoldierProp p = skill.type switch
        {
            FriendlySoldierSkillType.Barrier => o.AddComponent<BarrierProp>(),
            FriendlySoldierSkillType.FakeDummyTarget => o.AddComponent<FakeDummyTargetProp>(),
            FriendlySoldierSkillType.Mine => o.AddComponent<MineProp>(),
            FriendlySoldierSkillType.Turret => o.AddComponent<TurretProp>(),
            FriendlySoldierSkillType.Drone => o.AddComponent<DroneProp>(),
            _ => o.AddComponent<FriendlyBattleSoldierProp>(),
        };
        p.parts = parts;
        p.Setup(owner, skill, startHealth);
        return p;
    }

    /// <summary>Takes the owner's record and the start health, and gives the prop its health bar.</summary>
    public virtual void Setup(FriendlyBattleSoldier placedBy, FriendlySoldierSkill placedSkill, float health)
    {
        owner = placedBy;
        battleController = placedBy.battleController;
        soldierConfig = placedBy.soldierConfig;
        skill = placedSkill;
        propSkillType = placedSkill.type;
        startHealth = currentHealth = health;
        friendlyPropHud = SceneObject.AddComponent<FriendlyPropHud>();
        friendlyPropHud.Setup(this, BarHeight);
    }

    /// <summary>Height of the health bar over the prop's foot, in world units.</summary>
    protected virtual float BarHeight => 1.1f;

    protected override void OnStarted()
    {
    }

    protected override void OnFrame()
    {
    }

    public override bool IsDeath() => currentHealth <= 0;

    public override bool IsAttractingZombies() => true;

    public override bool IsTriggeredViaCollision() => false;

    /// <summary>Hits are the soldier's in the base; the kinds that stand and take them lose health instead.</summary>
    public override void OnHit(float damage, bool infectedEnemy) => LoseHealth(damage);

    /// <summary>
    /// A hit takes its damage and the health left is rounded down, so a prop with 0.4 left falls to any hit of 0.4; at
    /// 0 it blows apart and goes. A prop already spent ignores further hits.
    /// </summary>
    protected void LoseHealth(float damage)
    {
        if (currentHealth <= 0) return;
        if (!float.IsFinite(damage) || damage < 0) damage = 0;
        float before = currentHealth;
        currentHealth = MathF.Floor(currentHealth - damage);
        battleController?.battleControllerHud?.ShowDamageFloater(Transform.Position + Vector3.UnitY * (BarHeight + 0.4f), before - currentHealth, true, this);
        if (currentHealth <= 0) Explode(Transform.Position);
    }

    /// <summary>The prop's end: the blast where it stood, the scene told, the object gone.</summary>
    protected void Explode(Vector3 at)
    {
        currentHealth = Math.Min(currentHealth, 0);
        Scene?.effects?.Play(BattleEffect.BarrierExplosion, at, 1f);
        Scene?.OnFriendlyPropDied(this);
        SceneObject.Destroy();
    }

    public override void Cleanup()
    {
    }
}

/// <summary>Sandbags that stop zombies: it draws none, but a zombie that walks into it attacks it at once.</summary>
public sealed class BarrierProp : FriendlyBattleSoldierProp
{
    /// <summary>How near a zombie's middle must come to the barrier's line to bump into it.</summary>
    public const float ContactDepth = 0.45f;

    public const float HalfWidth = 1.25f;

    public override bool IsAttractingZombies() => false;

    public override bool IsTriggeredViaCollision() => true;

    /// <summary>A zombie that has come up against the sandbags takes the barrier as its target.</summary>
    protected override void OnPhysicsStep()
    {
        var scene = Scene;
        if (scene == null || IsDeath()) return;
        var right = Transform.Right;
        var forward = Transform.Forward;
        var at = Transform.Position;
        foreach (var e in scene.spawnedEnemies)
        {
            if (e.IsDeath() || e.targetBattleSoldier == this) continue;
            var d = e.Transform.Position - at;
            if (MathF.Abs(Vector3.Dot(d, right)) <= HalfWidth && MathF.Abs(Vector3.Dot(d, forward)) <= ContactDepth) e.OnContact(this);
        }
    }
}

/// <summary>A straw dummy that every zombie behind it would rather attack than the squad.</summary>
public sealed class FakeDummyTargetProp : FriendlyBattleSoldierProp
{
    protected override float BarHeight => 1.9f;
}

/// <summary>A mine: it ignores hits and goes off when an enemy steps on it.</summary>
public sealed class MineProp : FriendlyBattleSoldierProp
{
    /// <summary>How near an enemy must come to set it off.</summary>
    public const float TriggerRadius = 0.45f;

    protected override float BarHeight => 0.4f;

    public override bool IsAttractingZombies() => false;

    public override bool IsTriggeredViaCollision() => true;

    public override void OnHit(float damage, bool infectedEnemy)
    {
    }

    protected override void OnFrame()
    {
        var light = parts?.Light;
        if (light != null) light.SetActive(((int)(Engine.Time.Time * 2.5)) % 2 == 0);
    }

    protected override void OnPhysicsStep()
    {
        var scene = Scene;
        if (scene == null || IsDeath()) return;
        var at = Transform.Position;
        foreach (var e in scene.spawnedEnemies)
        {
            if (e.IsDeath()) continue;
            var d = e.Transform.Position - at;
            d.Y = 0;
            if (d.LengthSquared() <= TriggerRadius * TriggerRadius)
            {
                Detonate();
                return;
            }
        }
    }

    /// <summary>The blast: every enemy within the blast radius is hurt by its distance, then the mine is gone.</summary>
    public void Detonate()
    {
        var bc = battleController;
        var scene = Scene;
        var record = soldierConfig;
        if (bc == null || scene == null || record == null || currentHealth <= 0) return;
        currentHealth = 0;
        var at = Transform.Position;
        bc.game?.Play(BattleSound.Mine);
        scene.effects?.Play(BattleEffect.GrenadeExplosion, at, 0.5f);
        float bonus = bc.game?.VehicleDamageBonus ?? 0f;
        foreach (var c in Engine.Physics.OverlapSphere(at, CombatNumbers.GetMineBlastRadius(record), 1 << Moravel.Game.Core.GameLayers.BattleEnemy))
        {
            var enemy = c.SceneObject.GetComponentInParent<BattleEnemy>();
            if (enemy == null) continue;
            float distance = Vector3.Distance(at, c.SceneObject.Transform.Position);
            enemy.OnHit(CombatNumbers.GetMineDamage(record, distance) * (1 + bonus / 100f), 1, this, false, false);
        }
        scene.OnFriendlyPropDied(this);
        SceneObject.Destroy();
    }
}
