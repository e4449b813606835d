/*
 * Turns an enemy's health and type into the state of its floating health bar. Setup binds the
 * enemy and derives its marks once, so zombieType must be set before that call. From then on
 * OnFrame reads the enemy's health each frame and moves fill and bgShown, doing nothing while no
 * enemy is bound.
 */
using Moravel.Engine;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>The special marks a zombie's health bar shows.</summary>
[Flags]
public enum EnemyMarks
{
    None = 0,
    Spit = 1,
    Strength = 2,
    Speed = 4,
    Armor = 8,
    Infected = 16,
    Heal = 32,
    Raider = 64,
    /// <summary>
    /// MarksFor does not set this bit, and BattleEnemyIcons.Badges skips it unless showLiveEvent is
    /// true.
    /// </summary>
    LiveEvent = 128,
    Explosive = 256,
}

/// <summary>An enemy's floating health bar: a fill that eases towards the health left and the kind's special marks.</summary>
public sealed class BattleEnemyHud : Component
{
    public BattleEnemy? battleEnemy;

    /// <summary>Fill width, 0 to 100.</summary>
    public float fill = 100f;

    /// <summary>Whether the bar's background shows (only once the enemy is hurt).</summary>
    public bool bgShown;

    public EnemyMarks marks;

    public void Setup(BattleEnemy enemy)
    {
        battleEnemy = enemy;
        marks = MarksFor(enemy.zombieType);
    }

    public static EnemyMarks MarksFor(ZombieType t)
    {
        // The tests are independent, so marks add up: Police gets both Strength and Armor.
        var m = EnemyMarks.None;
        if (t is ZombieType.Spitter or ZombieType.SeaSpitter) m |= EnemyMarks.Spit;
        if (ZombiesController.IsInfectedZombieType(t)) m |= EnemyMarks.Infected;
        if (t is ZombieType.Hulk or ZombieType.HulkInfected or ZombieType.Police or ZombieType.Soldier or ZombieType.Swat
            or ZombieType.SeaSoldier) m |= EnemyMarks.Strength;
        if (t is ZombieType.Tank or ZombieType.TankInfected or ZombieType.Police or ZombieType.Soldier or ZombieType.Swat
            or ZombieType.SeaTank or ZombieType.SeaSoldier) m |= EnemyMarks.Armor;
        if (t is ZombieType.CivilianInfected or ZombieType.Dog or ZombieType.SeaInfected) m |= EnemyMarks.Speed;
        if (t is ZombieType.Priest or ZombieType.SeaPriest) m |= EnemyMarks.Heal;
        if (t is ZombieType.SeaExplosive or ZombieType.Explosive) m |= EnemyMarks.Explosive;
        // BattleEnemyRaider.Setup gives raiders ZombieType.None, which is how they are recognised
        // here.
        if (t == ZombieType.None) m |= EnemyMarks.Raider;
        return m;
    }

    public void ResetHealthBar()
    {
        fill = 100f;
        bgShown = false;
    }

    protected override void OnFrame()
    {
        var e = battleEnemy;
        if (e == null) return;
        // On death the background hides and fill stays at its last value.
        if (e.currentHealth <= 0)
        {
            bgShown = false;
            return;
        }
        bgShown = e.currentHealth < e.maxHealth;
        float target = Math.Clamp(e.currentHealth / e.maxHealth, 0f, 1f) * 100f;
        // Covers a share of the remaining gap, 5 × DeltaTime: at 0.02 s a fill of 100 heading for
        // 40 drops to 94. Frames of 0.2 s or longer reach the target at once, without overshoot.
        if (fill != target)
            fill = Math.Clamp(fill + (target - fill) * Math.Clamp(5f * Engine.Time.DeltaTime, 0f, 1f), 0f, 100f);
    }
}
