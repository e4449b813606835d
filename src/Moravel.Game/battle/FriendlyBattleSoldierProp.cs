using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The object a placed skill leaves in battle (mine, decoy, turret, barrier, drone). It shares the soldier's shooting and
/// hit interface so zombies can target it; here it stands, takes hits and goes when its health is spent. The skill
/// props' own behaviours build on it.
/// </summary>
public class FriendlyBattleSoldierProp : FriendlyBattleSoldier
{
    public FriendlySoldierSkillType propSkillType = FriendlySoldierSkillType.None;
    public FriendlySoldierSkill? skill;
    public FriendlyBattleSoldier? owner;
    public float currentHealth;

    public static FriendlyBattleSoldierProp Create(SceneObject parent, FriendlyBattleSoldier owner, FriendlySoldierSkill skill,
        Vector3 position, Vector3 forward, float scale, float startHealth)
    {
        var o = BattleFigures.CreateProp(parent, skill.type);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        if (forward.LengthSquared() > 1e-8f) o.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        var p = o.AddComponent<FriendlyBattleSoldierProp>();
        p.Setup(owner, skill, startHealth);
        return p;
    }

    public void Setup(FriendlyBattleSoldier placedBy, FriendlySoldierSkill placedSkill, float health)
    {
        owner = placedBy;
        battleController = placedBy.battleController;
        soldierConfig = placedBy.soldierConfig;
        skill = placedSkill;
        propSkillType = placedSkill.type;
        startHealth = currentHealth = health;
    }

    protected override void OnStarted()
    {
    }

    public override bool IsDeath() => currentHealth <= 0;

    public override bool IsAttractingZombies() => propSkillType is FriendlySoldierSkillType.Turret or FriendlySoldierSkillType.Barrier;

    public override bool IsTriggeredViaCollision() => propSkillType == FriendlySoldierSkillType.Barrier;

    public override void OnHit(float damage, bool infectedEnemy)
    {
        if (IsDeath()) return;
        currentHealth -= Math.Max(damage, 0f);
        if (currentHealth > 0) return;
        battleController?.battleControllerScene?.OnFriendlyPropDied(this);
        SceneObject.Destroy();
    }

    public override void Cleanup()
    {
    }
}
