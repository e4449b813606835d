using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Util;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// Runs one battle from start to end: its state machine, waves, counters and bonus-goal progress; each frame it decides
/// once whether the battle is won or lost, and at the end it reports challenges and statistics and hands the outcome on.
/// Touch input and skill use are in the other half of this class.
/// </summary>
public sealed partial class BattleController : Component, IBattleSkillState
{
    /// <summary>Seconds after the set-up before the squad may leave and the first wave banner shows.</summary>
    public const float FirstAttackDelay = 1f;

    /// <summary>Shots at which a won battle stops counting as "at most 250 shots".</summary>
    public const int ShotLimit = 250;

    /// <summary>Fighting seconds within which a won battle counts as quick.</summary>
    public const float QuickWinSeconds = 30f;

    /// <summary>The background choices.</summary>
    public List<BattleBg> battleBgConfigs = [];

    public BattleControllerHud? battleControllerHud;
    public BattleControllerScene? battleControllerScene;

    /// <summary>The game's services; the hub sets them, a standalone battle brings its own.</summary>
    public IBattleGame? game;

    public POI? poi;
    public List<BattleChallenge> bonusGoals = [];
    public int roundIdx;
    public BattleState state;
    public float nextZombieIdleSfx;
    public int bulletsFired;
    public int timesHit;
    public float battleTimer;
    public int kills;
    public int liveEventPoints;

    /// <summary>The engine's unseeded draws for everything in battle (replaceable for repeatable tests).</summary>
    public IUnseededRandom Random { get; set; } = SharedUnseededRandom.Instance;

    private Routine? _endRoutine;
    private bool _saveWanted;

    /// <summary>The running point's type, or RandomEncounter without a point.</summary>
    public PoiType PoiType => poi?.poiType ?? PoiType.RandomEncounter;

    public bool IsEndless => poi?.poiType == PoiType.Endless;

    public SoldiersController? Soldiers => game?.Soldiers;

    /// <summary>The number of waves of a point (the current one when none is given).</summary>
    public int GetTotalRounds(POI? poiToCheck = null)
    {
        var p = poiToCheck ?? poi;
        return p?.poiType switch
        {
            PoiType.TwoWaves => 2,
            PoiType.ThreeWaves => 3,
            _ => 1,
        };
    }

    /// <summary>Starts a battle at <paramref name="battlePoi"/> with its bonus goals.</summary>
    public void Setup(POI? battlePoi, List<BattleChallenge>? goals)
    {
        bulletsFired = 0;
        timesHit = 0;
        battleTimer = 0;
        state = BattleState.Intro;
        kills = 0;
        liveEventPoints = 0;
        ClearDurationSkill();
        game?.AllowRegen(false);
        poi = battlePoi;
        bonusGoals = goals != null ? [.. goals] : [];
        roundIdx = 0;
        if (poi == null) Log.Warning("[BattleController] A battle was set up without a point; it runs as a one-wave encounter.");
        else if (poi.hordeConfig is not { zombieTypes.Count: > 0 } && poi.poiType is not (PoiType.Raiders or PoiType.Endless))
            Log.Warning($"[BattleController] Point {poi.poiId} has no horde; its battle has no zombies.");

        Cleanup(false);
        battleControllerHud?.StopAndRewindStateAnimations();
        var scene = battleControllerScene;
        scene?.SetupBg();
        battleControllerHud?.Setup(this);
        scene?.SpawnFriendlySoldiers();
        int n = scene?.friendlySoldiers.Count ?? 0;
        if (n == 0) Log.Warning("[BattleController] The squad is empty; the battle ends at its first fighting frame.");
        UpdateBattleChallenge(BattleChallengeType.WithMaxSoldiers, n);
        if (n <= 2) Report(ChallengeType.StartWithMaxTwoSoldiers);
        if (n <= 3) Report(ChallengeType.StartWithMaxThreeSoldiers);
        if (IsEndless)
        {
            Report(ChallengeType.StartEndlessBattles);
            game?.ReportEndlessBattleStart();
        }
        scene?.SpawnEnemies(0);
        CancelInvoke();
        Invoke(AllowFirstAttack, FirstAttackDelay);
        CountSquadAtStart(scene?.friendlySoldiers ?? []);
    }

    private void CountSquadAtStart(List<FriendlyBattleSoldier> squad)
    {
        var perWeapon = new int[7];
        int young = 0, middle = 0, old = 0;
        bool fullHealth = squad.Count > 0, fullMorale = squad.Count > 0;
        foreach (var s in squad)
        {
            var c = s.soldierConfig;
            if (c == null) continue;
            int w = (int)c.weaponId;
            if (w is >= 0 and < 7) perWeapon[w]++;
            int age = c.age.GetValue();
            if (age <= 30) young++;
            else if (age < 50) middle++;
            else old++;
            if (c.health < 100) fullHealth = false;
            if (c.morale < 100) fullMorale = false;
        }
        (FriendlySoldierWeaponId Weapon, ChallengeType Type)[] weapons =
        [
            (FriendlySoldierWeaponId.Revolver, ChallengeType.StartWithRevolvers),
            (FriendlySoldierWeaponId.Crossbow, ChallengeType.StartWithCrossbows),
            (FriendlySoldierWeaponId.Handgun, ChallengeType.StartWithPistols),
            (FriendlySoldierWeaponId.AssaultRifle, ChallengeType.StartWithAssaultRiffles),
            (FriendlySoldierWeaponId.Shotgun, ChallengeType.StartWithShotguns),
            (FriendlySoldierWeaponId.SniperRifle, ChallengeType.StartWithSniperRiffles),
            (FriendlySoldierWeaponId.SubMachineGun, ChallengeType.StartWithSubMachineGuns),
        ];
        foreach (var (weapon, type) in weapons)
            if (perWeapon[(int)weapon] > 0) Report(type);
        if (young > 0) Report(ChallengeType.StartWith18To30YearOldSoldier);
        if (middle > 0) Report(ChallengeType.StartWith30To50YearOldSoldier);
        if (old > 0) Report(ChallengeType.StartWith50PlusYearOldSoldier);
        if (fullHealth)
        {
            UpdateBattleChallenge(BattleChallengeType.StartWithFullHealth, 1);
            Report(ChallengeType.StartWithFullHealth);
        }
        if (fullMorale)
        {
            UpdateBattleChallenge(BattleChallengeType.StartWithFullMorale, 1);
            Report(ChallengeType.StartWithFullMorale);
        }
    }

    /// <summary>Removes the battle's soldiers, enemies and props; at the end of a battle also its goals and state.</summary>
    public void Cleanup(bool endOfBattle)
    {
        if (endOfBattle)
        {
            bonusGoals = [];
            state = BattleState.None;
            StopRoutine(_endRoutine);
            _endRoutine = null;
            CancelInvoke();
        }
        SetFocusedEnemy(null);
        CloseTargetSelector();
        battleControllerScene?.CleanupPlayers();
        battleControllerHud?.StopAndRewindStateAnimations();
        FlushSave();
    }

    /// <summary>Adds to every goal of that type still below its amount.</summary>
    public void UpdateBattleChallenge(BattleChallengeType type, float amount)
    {
        if (bonusGoals == null) return;
        foreach (var g in bonusGoals)
            if (g.type == type && g.progress < g.goalAmount) g.progress += amount;
    }

    public void SetInputEnabled(bool inputEnabled) => battleControllerHud?.SetInputEnabled(inputEnabled);

    /// <summary>One second after the set-up: the leave button works and a battle of several waves shows its first banner.</summary>
    public void AllowFirstAttack()
    {
        SetInputEnabled(true);
        if (GetTotalRounds() > 1) battleControllerHud?.ShowStateBanner(StateImageType.NextWave);
    }

    protected override void OnFrame()
    {
        float dt = Engine.Time.DeltaTime;
        switch (state)
        {
            case BattleState.Intro:
                if (PoiType == PoiType.Raiders) break;
                nextZombieIdleSfx -= dt;
                if (nextZombieIdleSfx <= 0)
                {
                    var enemies = battleControllerScene?.spawnedEnemies;
                    var kind = enemies is { Count: > 0 } ? enemies[Random.Range(0, enemies.Count)].zombieType : ZombieType.Civilian;
                    game?.Play(BattleSoundCue.Cry(BattleSound.ZombieIdle, kind));
                    nextZombieIdleSfx = Random.Range(1f, 2f);
                }
                break;
            case BattleState.Fighting:
                FightingFrame(dt);
                break;
        }
    }

    /// <summary>
    /// The fighting frame: the wave check, then the squad check, deciding the outcome once; only the decided outcome's
    /// cooldown and sound follow, so a battle whose last enemy and last soldier fall together is lost without a cooldown.
    /// </summary>
    private void FightingFrame(float dt)
    {
        var scene = battleControllerScene;
        bool? outcome = null;
        if (!IsEndless && AllEnemiesDead(scene))
        {
            if (roundIdx < GetTotalRounds() - 1)
            {
                roundIdx++;
                state = BattleState.Intro;
                scene?.SpawnEnemies(1);
                battleControllerHud?.ShowStateBanner(StateImageType.NextWave);
                return;
            }
            outcome = true;
        }
        if (SquadDown(scene)) outcome = IsEndless;
        if (outcome is { } won)
        {
            if (won)
            {
                if (poi != null) game?.AddPoiCooldown(poi.poiId, MapController.GetCooldownDuration(poi.poiType));
                game?.Play(BattleSound.BattleWon);
            }
            else
            {
                game?.Play(BattleSound.BattleLost);
            }
            EndBattle(won);
            return;
        }
        UpdateActiveDurationSkill();
        UpdateBattleChallenge(BattleChallengeType.CompleteWithinTime, dt);
        battleTimer += dt;
    }

    private static bool AllEnemiesDead(BattleControllerScene? scene)
    {
        if (scene == null) return true;
        foreach (var e in scene.spawnedEnemies)
            if (!e.IsDeath()) return false;
        return true;
    }

    private static bool SquadDown(BattleControllerScene? scene)
    {
        if (scene == null) return true;
        foreach (var s in scene.friendlySoldiers)
            if (!s.IsDeath() && !s.isFleeing) return false;
        return true;
    }

    private void EndBattle(bool won)
    {
        state = BattleState.Ended;
        battleControllerScene?.StopSpawning();
        StopRoutine(_endRoutine);
        _endRoutine = StartRoutine(BattleEndedRoutine(won), nameof(BattleEndedRoutine));
    }

    /// <summary>Hides the leave button, waits a second, reports the outcome and hands it on.</summary>
    public IEnumerator BattleEndedRoutine(bool won)
    {
        battleControllerHud?.SetLeaveButtonShown(false);
        yield return Wait.Seconds(1);
        game?.CountStat(BattleStat.BattleCompleted);
        var squad = battleControllerScene?.friendlySoldiers ?? [];
        if (won)
        {
            Report(ChallengeType.BattlesWinStreak);
            Report(ChallengeType.WinBattles);
            if (PoiType == PoiType.Raiders) Report(ChallengeType.WinRaidersBattles);
            int rounds = GetTotalRounds();
            if (rounds == 2) Report(ChallengeType.WinTwoRoundBattles);
            if (rounds == 3) Report(ChallengeType.WinThreeRoundBattles);
            if (bonusGoals.Count(g => BattleChallengesController.GetChallengeStatus(g, true) == BattleChallengeStatus.Completed) > 2)
                Report(ChallengeType.CompleteBattlesWithThreeChallenges);
            if (!squad.Any(s => s.isFleeing)) Report(ChallengeType.NoFleeingSoldiers);
            if (game != null && !squad.Any(s => s.soldierConfig?.IsInfected(game.Clock) == true)) Report(ChallengeType.NoInfections);
            Report(bulletsFired <= ShotLimit ? ChallengeType.Max250BulletsFired : ChallengeType.Min250BulletsFired);
            if (timesHit == 0) Report(ChallengeType.NoDamageTaken);
            if (battleTimer <= QuickWinSeconds) Report(ChallengeType.CompleteWithin30Seconds);
            foreach (var s in squad)
            {
                var stat = s.soldierConfig?.GetStat(FriendlySoldierStatType.BattlesWon);
                if (stat != null) stat.value += 1;
            }
        }
        else
        {
            game?.ResetChallenge(ChallengeType.BattlesWinStreak);
        }
        var soldiers = new List<FriendlyBattleSoldier>(squad);
        var goals = new List<BattleChallenge>(bonusGoals);
        game?.HideBattleOverlay();
        var clock = game?.Clock;
        int quarter = clock != null ? TimeUtil.GetServerQuaterHoursTodaySinceEpoch(clock) : 0;
        var lootRandom = new MTRandom(BattleChallengesController.Seed(poi?.poiId ?? 0, quarter));
        FlushSave();
        game?.OnBattleEnded(new BattleResult(poi, soldiers, goals, won, kills, liveEventPoints, lootRandom));
        game?.AllowRegen(true);
        if (IsEndless) game?.SendLeaderboardScore(kills);
        _endRoutine = null;
    }

    /// <summary>The player left the battle: no rewards, no cooldown, the squad's morale drops by a quarter.</summary>
    public void Retreat()
    {
        if (state is not (BattleState.Intro or BattleState.Fighting)) return;
        if (IsEndless) game?.SendLeaderboardScore(kills);
        state = BattleState.Ended;
        battleControllerScene?.StopSpawning();
        foreach (var s in battleControllerScene?.friendlySoldiers ?? [])
        {
            if (s.soldierConfig == null) continue;
            var fled = s.soldierConfig.GetStat(FriendlySoldierStatType.TimesFled);
            if (fled != null) fled.value += 1;
            s.soldierConfig.morale *= 0.75f;
        }
        game?.SwitchToMap();
        game?.AllowRegen(true);
        _saveWanted = false;
        game?.Save(true);
        game?.SendPendingGuildChallengeUpdates();
    }

    /// <summary>Reports a countable action of the battle (daily, monthly, and queued for the guild).</summary>
    internal void Report(ChallengeType type, int amount = 1) => game?.ReportChallenge(type, amount);

    /// <summary>
    /// Asks for a background save. Saves are coalesced: at most one is started per frame and only while no other is
    /// on its worker, so a burst of kills costs one snapshot, and the newest state is what gets stored.
    /// </summary>
    public void RequestSave() => _saveWanted = true;

    /// <summary>True while a requested save waits for its turn.</summary>
    public bool SavePending => _saveWanted;

    protected override void OnAfterFrame()
    {
        if (_saveWanted && game is { SaveInFlight: false })
        {
            _saveWanted = false;
            game.Save(true);
        }
    }

    private void FlushSave()
    {
        if (!_saveWanted) return;
        _saveWanted = false;
        game?.Save(true);
    }
}
