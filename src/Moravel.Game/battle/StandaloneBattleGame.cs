using Moravel.Engine;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The battle's services without the rest of the game: a clock set by hand, a wallet of its own, and every report,
/// statistic, sound, cooldown and save written down in order. Used by the battle opened without the map and by tests.
/// </summary>
public class StandaloneBattleGame : IEncounterGame
{
    public StandaloneBattleGame(SoldiersController soldiers, IServerClock? clock = null)
    {
        Soldiers = soldiers;
        Clock = clock ?? new ManualServerClock(1_700_000_000);
    }

    public IServerClock Clock { get; }
    public virtual int PlayerLevel { get; set; } = 1;
    public SoldiersController Soldiers { get; }
    public virtual bool IsDay { get; set; } = true;
    public virtual bool FadeRunning { get; set; }
    public float VehicleDamageBonus { get; set; }

    /// <summary>The wallet's balances.</summary>
    public Dictionary<CurrencyId, int> Balances { get; } = [];

    /// <summary>Whether regeneration is allowed (false during a battle).</summary>
    public bool RegenAllowed { get; private set; } = true;

    /// <summary>Every report and reset, in order: "+Type amount" or "reset Type".</summary>
    public List<string> Reports { get; } = [];

    public List<BattleStat> Stats { get; } = [];
    public List<BattleSound> Sounds { get; } = [];

    /// <summary>Every sound with what picks its clip, in order.</summary>
    public List<BattleSoundCue> Cues { get; } = [];
    public List<(long PoiId, int Seconds)> Cooldowns { get; } = [];
    public List<int> LeaderboardScores { get; } = [];
    public int GuildSends { get; private set; }
    public int Saves { get; private set; }
    public BattleResult? Result { get; private set; }
    public int MapSwitches { get; private set; }
    public bool OverlayHidden { get; private set; }

    /// <summary>Set to keep a save "in flight" (tests of the coalesced saves).</summary>
    public virtual bool SaveInFlight { get; set; }

    public virtual void ReportChallenge(ChallengeType type, int amount) => Reports.Add("+" + type + " " + amount);
    public virtual void ResetChallenge(ChallengeType type) => Reports.Add("reset " + type);
    public virtual void CountStat(BattleStat stat) => Stats.Add(stat);
    public virtual int OnLiveEventZombieKilled(int amount) => amount;

    /// <summary>The running live event's theme (settable for a battle of its own).</summary>
    public virtual Challenges.LiveEventTheme? LiveEventTheme { get; set; }

    /// <summary>Whether the point carries the event (for a battle of its own: while a theme is set).</summary>
    public virtual bool IsEventActiveForPoi(Map.POI poi) => LiveEventTheme != null;

    /// <summary>The live event's zombie folder (settable for a battle of its own).</summary>
    public virtual string? LiveEventZombiePath { get; set; }
    public virtual void AllowRegen(bool allowed) => RegenAllowed = allowed;
    public virtual int GetBalance(CurrencyId currency) => Balances.GetValueOrDefault(currency);

    public virtual bool Subtract(CurrencyId currency, int amount, AnalyticsCurrencyReason reason)
    {
        int balance = GetBalance(currency);
        if (amount < 0 || balance - amount < 0) return false;
        Balances[currency] = balance - amount;
        return true;
    }

    public virtual void AddPoiCooldown(long poiId, int seconds) => Cooldowns.Add((poiId, seconds));
    public virtual void Play(BattleSoundCue cue)
    {
        Sounds.Add(cue.Sound);
        Cues.Add(cue);
    }

    /// <summary>The analytics events recorded, in order.</summary>
    public List<string> Events { get; } = [];

    public virtual void Track(string eventName) => Events.Add(eventName);
    public virtual void SendLeaderboardScore(int kills) => LeaderboardScores.Add(kills);

    /// <summary>Endless battle starts reported, in order.</summary>
    public int EndlessStartsReported { get; private set; }

    public virtual void ReportEndlessBattleStart() => EndlessStartsReported++;
    public virtual void SendPendingGuildChallengeUpdates() => GuildSends++;
    public virtual void Save(bool async) => Saves++;
    public virtual void HideBattleOverlay() => OverlayHidden = true;

    /// <summary>Told the outcome when the battle is over (a battle on its own shows its rewards screen).</summary>
    public Action<BattleResult>? Ended { get; set; }

    public virtual void OnBattleEnded(BattleResult result)
    {
        Result = result;
        Log.Info($"Battle over: {(result.Success ? "won" : "lost")} with {result.Kills} kills.");
        Ended?.Invoke(result);
    }

    public virtual void SwitchToMap() => MapSwitches++;

    public virtual void ReportChallengeNow(ChallengeType type, int amount) => Reports.Add("+" + type + " " + amount + " now");

    /// <summary>The battles asked for, newest last.</summary>
    public List<(Map.POI Poi, List<BattleChallenge> Goals)> BattlesStarted { get; } = [];

    public virtual void StartBattle(Map.POI poi, List<BattleChallenge> bonusGoals) => BattlesStarted.Add((poi, bonusGoals));

    public virtual List<BattleChallenge> DrawBonusGoals(Map.POI poi, int rounds) =>
        BattleChallengesController.Draw(poi.poiId, poi.poiType, TimeUtil.GetServerHoursSinceEpoch(Clock), 3, rounds);
}
