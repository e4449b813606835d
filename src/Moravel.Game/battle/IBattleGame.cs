using Moravel.Game.Challenges;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>The player statistics a battle feeds.</summary>
public enum BattleStat
{
    BattleCompleted,
    Kill,
    EnemyMarked,
    SkillUsed,
}

/// <summary>The one-shot sounds of a battle.</summary>
public enum BattleSound
{
    ZombieIdle,
    ZombieAttacking,
    ZombieDie,
    ZombieDamageTaken,
    BattleWon,
    BattleLost,
    Click,
    FocusEnemy,
    Shot,
    GrenadeThrow,
    GrenadeBlast,
    SkillPlacement,
    Heal,
    Mine,
    Turret,
    Drone,
    RestoreHealth,
    RestoreMorale,
    RestoreInfection,
}

/// <summary>
/// One sound of a battle with what picks its clip: the zombie kind of a cry, the weapon of a shot and the pitch of a
/// priest's heal. A plain <see cref="BattleSound"/> converts to a cue with the defaults.
/// </summary>
public readonly record struct BattleSoundCue(BattleSound Sound, ZombieType Zombie = ZombieType.Civilian,
    FriendlySoldierWeaponId Weapon = FriendlySoldierWeaponId.None, float Pitch = 1f)
{
    public static implicit operator BattleSoundCue(BattleSound sound) => new(sound);

    public static BattleSoundCue Shot(FriendlySoldierWeaponId weapon) => new(BattleSound.Shot, Weapon: weapon);

    public static BattleSoundCue Cry(BattleSound sound, ZombieType zombie) => new(sound, Zombie: zombie);
}

/// <summary>What a battle hands on when it is over: the point, the squad, the goals, the outcome and the kills.</summary>
public sealed record BattleResult(POI? Poi, List<FriendlyBattleSoldier> Soldiers, List<BattleChallenge> BonusGoals, bool Success,
    int Kills, int LiveEventPoints, MTRandom LootRandom);

/// <summary>
/// What the battle world needs of the rest of the game: the clock, the roster and its combat numbers, the wallet's
/// regeneration pause and charges, the challenge and statistic reports, the map's cooldowns, sounds, the save and the
/// way back to the map.
/// </summary>
public interface IBattleGame
{
    IServerClock Clock { get; }

    /// <summary>The player level, 1 or more.</summary>
    int PlayerLevel { get; }

    /// <summary>The roster store: squad, soldier records and the combat numbers.</summary>
    SoldiersController Soldiers { get; }

    /// <summary>Whether it is day at the player's place.</summary>
    bool IsDay { get; }

    /// <summary>True while the fade between the worlds runs.</summary>
    bool FadeRunning { get; }

    /// <summary>The active vehicle's damage bonus in percent, its wear counted.</summary>
    float VehicleDamageBonus { get; }

    /// <summary>Reports a countable action to the daily missions, the monthly challenges and (queued) the guild.</summary>
    void ReportChallenge(ChallengeType type, int amount);

    /// <summary>Sets the progress of the daily and monthly challenges of that type back to 0.</summary>
    void ResetChallenge(ChallengeType type);

    /// <summary>Counts a player statistic.</summary>
    void CountStat(BattleStat stat);

    /// <summary>The running live event's theme; null without an event.</summary>
    Challenges.LiveEventTheme? LiveEventTheme { get; }

    /// <summary>Whether the point carries the running live event (the test re-seeds the shared generator).</summary>
    bool IsEventActiveForPoi(Map.POI poi);

    /// <summary>The running live event's own zombie folder ("Zombies/Prefabs/LiveEvent/Halloween"); null without one.</summary>
    string? LiveEventZombiePath { get; }

    /// <summary>Live-event points for a live-event zombie killed.</summary>
    int OnLiveEventZombieKilled(int amount);

    /// <summary>Stops (false) or resumes (true) the wallet's regeneration.</summary>
    void AllowRegen(bool allowed);

    int GetBalance(CurrencyId currency);

    /// <summary>Charges a currency; false and no change when the balance is too low.</summary>
    bool Subtract(CurrencyId currency, int amount, AnalyticsCurrencyReason reason);

    /// <summary>Puts the point on its cooldown.</summary>
    void AddPoiCooldown(long poiId, int seconds);

    void Play(BattleSoundCue cue);

    /// <summary>Records an analytics event of the battle.</summary>
    void Track(string eventName);

    /// <summary>Sends the endless leaderboard score.</summary>
    void SendLeaderboardScore(int kills);

    /// <summary>Tells the leaderboard an endless battle starts (its score is taken only against such a start).</summary>
    void ReportEndlessBattleStart();

    /// <summary>Sends the queued guild-challenge progress.</summary>
    void SendPendingGuildChallengeUpdates();

    /// <summary>True while a background save is on its worker.</summary>
    bool SaveInFlight { get; }

    /// <summary>Stores the game (in the background with <paramref name="async"/>).</summary>
    void Save(bool async);

    /// <summary>Hides the overlay's battle layer at the end of a battle.</summary>
    void HideBattleOverlay();

    /// <summary>The battle is over: shows its outcome and, in time, leads back to the map.</summary>
    void OnBattleEnded(BattleResult result);

    /// <summary>Fades back to the map.</summary>
    void SwitchToMap();
}
