/*
 * Turns pointer input into battle actions and runs the skills soldiers use. Each physics step
 * reads the button and pointer, and the press state kept in fields decides on release whether it
 * was a tap or a drag. A tap in the intro starts the fight, and a later one can mark an enemy
 * through MarkEnemy. Placed skills go through a marker that answers in OnTargetSelectorClosed,
 * while the others take effect at once in StartNonTargetSkillFlow. Timed skills share one slot,
 * which the fighting frame ages and clears.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Engine.Physics;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Behaviours;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

public sealed partial class BattleController
{
    /// <summary>Squared pixels a press may move between two physics steps and still be a tap (5 pixels).</summary>
    public const float DragThresholdSquared = 25f;

    /// <summary>
    /// Set once a held press moves too far in one step, and kept until release so that the release
    /// is not taken as a tap.
    /// </summary>
    public bool isDragging;
    public bool wasDown;
    /// <summary>
    /// Holds the pointer's position at the last held step, not where the press began, because each
    /// held step overwrites it.
    /// </summary>
    public Vector3 mouseDownPos;

    /// <summary>The enemy the player marked; every soldier in range shoots it first.</summary>
    public BattleEnemy? focusedEnemyTarget;

    /// <summary>
    /// None means no timed skill runs; type, elapsed time and soldier are set and cleared together.
    /// </summary>
    public FriendlySoldierSkillType activeDurationSkillType = FriendlySoldierSkillType.None;

    /// <summary>Seconds since the timed skill started.</summary>
    public float activeDurationSkillStartTime;

    public FriendlyBattleSoldier? activeDurationSkillSoldier;

    /// <summary>The placement marker while one is shown.</summary>
    public TargetSelector? spawnedTargetSelector;

    FriendlySoldierSkillType IBattleSkillState.ActiveDurationSkillType => activeDurationSkillType;

    FriendlySoldierConfig? IBattleSkillState.ActiveDurationSkillSoldier => activeDurationSkillSoldier?.soldierConfig;

    /// <summary>The first tap starts the fight; later taps mark enemies; a drag moves the placement marker.</summary>
    protected override void OnPhysicsStep()
    {
        if (state == BattleState.None || game?.FadeRunning == true) return;
        var scene = battleControllerScene;
        var input = Engine.Input;
        bool held = input.GetMouseButton(0);
        var pointer = new Vector3(input.MousePosition, 0);
        // False for an empty enemy list, unlike AllEnemiesDead alone, so a tap can still start a
        // fight before any enemy has spawned.
        bool allDead = scene != null && scene.spawnedEnemies.Count > 0 && AllEnemiesDead(scene);

        // With the placement marker up, the intro falls through to the drag code below, so
        // positioning a skill doesn't start the fight. The same happens while only dead enemies
        // remain between waves, where the spawning routine resumes the fight.
        if (state == BattleState.Intro && !allDead && spawnedTargetSelector == null)
        {
            if (SceneObjectUtil.IsPointerOverUIObject(Engine)) return;
            if (held) wasDown = true;
            else if (wasDown)
            {
                wasDown = false;
                state = BattleState.Fighting;
            }
            return;
        }

        scene?.UpdateCameraEffects(Engine.Time.FixedDeltaTime);
        var camera = scene?.battleCamera;
        if (held)
        {
            // Taken before wasDown changes, so the marker first moves on the second held step of a
            // press.
            bool before = wasDown;
            if (!SceneObjectUtil.IsPointerOverUIObject(Engine))
            {
                var reference = wasDown ? mouseDownPos : pointer;
                // Measures one step's movement, not the whole path: a step of (3, 4) gives 25 and
                // is still a tap, while (4, 4) gives 32 and is a drag.
                if (Vector3.DistanceSquared(reference, pointer) > DragThresholdSquared) isDragging = true;
                wasDown = true;
                mouseDownPos = pointer;
            }
            if (before && spawnedTargetSelector != null && camera != null)
            {
                var ray = camera.ScreenPointToRay(input.MousePosition);
                // The mask has only the floor layer's bit, so soldiers and enemies don't block the
                // ray; on a miss the marker stays where it was.
                if (Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << GameLayers.BattleFloor))
                    spawnedTargetSelector.MoveTo(hit.Point);
            }
        }
        else if (wasDown)
        {
            if (camera != null && !isDragging && spawnedTargetSelector == null)
            {
                var ray = camera.ScreenPointToRay(input.MousePosition);
                if (Engine.Physics.Raycast(ray, out var hit, float.PositiveInfinity, 1 << GameLayers.BattleEnemy))
                {
                    var enemy = hit.Collider.SceneObject.GetComponentInParent<BattleEnemy>();
                    // The collider may sit on a child object, hence the search through parents. A
                    // dead enemy is never marked from here.
                    if (enemy != null && !enemy.IsDeath()) MarkEnemy(enemy);
                    mouseDownPos = Vector3.Zero;
                }
            }
            // Reset only after the tap test above, which still needs the drag flag of this press.
            isDragging = false;
            wasDown = false;
        }
    }

    /// <summary>Marks <paramref name="enemy"/> as the squad's focus: every soldier in range takes it as its target.</summary>
    public void MarkEnemy(BattleEnemy enemy)
    {
        var scene = battleControllerScene;
        focusedEnemyTarget = enemy;
        if (scene != null)
        {
            // Soldiers out of range keep their target; GetRandomEnemyTargetForSoldier returns the
            // marked enemy when they next choose with it in range.
            foreach (var s in scene.friendlySoldiers)
                if (s.IsEnemyInShootingRange(enemy)) s.targetEnemy = enemy;
            // Markers come off every enemy before the new one is attached, so marking another
            // enemy moves the marker.
            foreach (var e in scene.spawnedEnemies) e.DetachFocusTargetModel();
        }
        enemy.AttachFocusTargetModel();
        game?.Play(BattleSound.FocusEnemy);
        game?.CountStat(BattleStat.EnemyMarked);
        UpdateBattleChallenge(BattleChallengeType.MarkEnemies, 1);
        Report(ChallengeType.MarkEnemies);
    }

    /// <summary>Clears or moves the mark; the old enemy's marker goes.</summary>
    internal void SetFocusedEnemy(BattleEnemy? enemy)
    {
        // Skips an enemy that stays marked, and a destroyed one whose model must not be touched.
        if (focusedEnemyTarget != null && focusedEnemyTarget != enemy && !focusedEnemyTarget.IsDestroyed)
            focusedEnemyTarget.DetachFocusTargetModel();
        focusedEnemyTarget = enemy;
    }

    /// <summary>Shows the placement marker of a targeted skill.</summary>
    public void StartTargetPlacementFlow(FriendlyBattleSoldier soldier, FriendlySoldierSkill skill)
    {
        // Removes a marker still open from another skill, so only one is tracked at a time.
        CloseTargetSelector();
        game?.Play(BattleSound.Click);
        var root = battleControllerScene?.SceneObject ?? SceneObject;
        spawnedTargetSelector = TargetSelector.Create(root, new Vector3(0, 0, 5));
        spawnedTargetSelector.Setup(this, soldier, skill);
    }

    private void CloseTargetSelector()
    {
        if (spawnedTargetSelector != null && !spawnedTargetSelector.IsDestroyed) spawnedTargetSelector.SceneObject.Destroy();
        spawnedTargetSelector = null;
    }

    /// <summary>The placement marker's answer: on Yes the skill's cooldown starts and its object is placed or thrown.</summary>
    public void OnTargetSelectorClosed(bool success, FriendlyBattleSoldier soldier, FriendlySoldierSkill skill, Vector3 forward, Vector3 position)
    {
        spawnedTargetSelector = null;
        // A cancelled placement leaves before the cooldown, the statistic and the save, so it
        // costs nothing.
        if (!success || game == null) return;
        skill.cooldownStartTime = game.Clock.GetServerUnixTime();
        switch (skill.type)
        {
            case FriendlySoldierSkillType.Mine or FriendlySoldierSkillType.FakeDummyTarget or FriendlySoldierSkillType.Turret
                or FriendlySoldierSkillType.Barrier or FriendlySoldierSkillType.Drone:
                soldier.SpawnSkillObject(position, forward, soldier, skill);
                break;
            case FriendlySoldierSkillType.Grenade:
                soldier.ThrowGrenade(position);
                break;
        }
        var used = soldier.soldierConfig?.GetStat(FriendlySoldierStatType.SkillsUsed);
        if (used != null) used.value += 1;
        RequestSave();
    }

    /// <summary>Uses a skill that needs no placement: a timed skill, a drone, or a squad-wide effect such as Heal.</summary>
    public void StartNonTargetSkillFlow(FriendlyBattleSoldier soldier, FriendlySoldierSkill skill)
    {
        if (game != null) skill.cooldownStartTime = game.Clock.GetServerUnixTime();
        game?.Play(BattleSound.SkillPlacement);
        game?.CountStat(BattleStat.SkillUsed);
        switch (skill.type)
        {
            case FriendlySoldierSkillType.CriticalStrike or FriendlySoldierSkillType.Shield or FriendlySoldierSkillType.Furry:
                // Starting a timed skill overwrites one still running, whose remaining time is
                // lost.
                activeDurationSkillType = skill.type;
                activeDurationSkillSoldier = soldier;
                activeDurationSkillStartTime = 0;
                break;
            case FriendlySoldierSkillType.Drone:
                // The drone needs no marker: it appears one unit along world Z from the soldier.
                soldier.SpawnSkillObject(soldier.Transform.Position + new Vector3(0, 0, 1), soldier.Transform.Forward, soldier, skill);
                break;
            default:
                // Squad-wide effects reach only soldiers still standing, and none when there is no
                // scene.
                foreach (var s in battleControllerScene?.friendlySoldiers ?? [])
                    if (!s.IsDeath() && !s.isFleeing) s.ApplySkillBonus(soldier, skill);
                break;
        }
    }

    /// <summary>Ages the running timed skill and clears it once its ten seconds are over.</summary>
    public void UpdateActiveDurationSkill()
    {
        if (activeDurationSkillType == FriendlySoldierSkillType.None) return;
        // Holds elapsed seconds, not a clock time. It grows only in undecided fighting frames, so
        // a skill pauses during the intro between waves.
        activeDurationSkillStartTime += Engine.Time.DeltaTime;
        if (CombatNumbers.GetActiveDurationForSkill(activeDurationSkillType) <= activeDurationSkillStartTime) ClearDurationSkill();
    }

    /// <summary>
    /// Also called by Setup, so a skill left running by one battle doesn't carry into the next.
    /// </summary>
    private void ClearDurationSkill()
    {
        activeDurationSkillType = FriendlySoldierSkillType.None;
        activeDurationSkillStartTime = 0;
        activeDurationSkillSoldier = null;
    }
}
