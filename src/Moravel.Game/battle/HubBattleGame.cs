using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Util;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The battle's services read from the game's hub: reports, statistics, sounds, the leaderboard, the wallet and the
/// map's cooldowns go to their controllers; the reports and statistics are also kept in order here.
/// </summary>
public sealed class HubBattleGame(GameController hub) : StandaloneBattleGame(hub.soldiersController!, new HubClock(hub))
{
    public override int PlayerLevel { get => hub.progressController?.Level ?? 1; set { } }

    public override bool IsDay { get => hub.weatherController?.isDay ?? true; set { } }

    public override bool FadeRunning { get => hub.hudVC?.fadeTransition?.transitioning == true; set { } }

    public override bool SaveInFlight { get => hub.SaveInFlight; set { } }

    public override int GetBalance(CurrencyId currency) => hub.walletController?.GetBalance(currency) ?? 0;

    public override bool Subtract(CurrencyId currency, int amount, AnalyticsCurrencyReason reason) =>
        hub.walletController?.Subtract(currency, amount, reason) == true;

    /// <summary>The kills of an endless battle go to the endless board, at the end and at a retreat.</summary>
    public override void SendLeaderboardScore(int kills)
    {
        base.SendLeaderboardScore(kills);
        hub.leaderboardController?.SendLeaderboardScore(Social.LeaderboardController.EndlessBoardId, new Core.Masking.SafeInt(kills));
    }

    public override void ReportChallenge(ChallengeType type, int amount)
    {
        base.ReportChallenge(type, amount);
        hub.dailyChallengesController?.UpdateChallenge(type, amount);
        hub.monthlyChallengesController?.UpdateChallenge(type, amount);
        hub.azureController?.UpdateChallenge(type, amount, false);
    }

    public override void CountStat(BattleStat stat)
    {
        base.CountStat(stat);
        var stats = hub.statsController;
        if (stats == null) return;
        switch (stat)
        {
            case BattleStat.BattleCompleted: stats.OnBattlesCompleted(); break;
            case BattleStat.Kill: stats.OnKill(); break;
            case BattleStat.EnemyMarked: stats.OnEnemyMarked(); break;
            case BattleStat.SkillUsed: stats.OnSkillUsed(); break;
        }
    }

    public override void ReportChallengeNow(ChallengeType type, int amount)
    {
        base.ReportChallengeNow(type, amount);
        hub.dailyChallengesController?.UpdateChallenge(type, amount);
        hub.monthlyChallengesController?.UpdateChallenge(type, amount);
        hub.azureController?.UpdateChallenge(type, amount, true);
    }

    public override void ResetChallenge(ChallengeType type)
    {
        base.ResetChallenge(type);
        hub.dailyChallengesController?.ResetChallenge(type);
        hub.monthlyChallengesController?.ResetChallenge(type);
    }

    /// <summary>The start of an endless battle goes to the service, which bounds the battle's score by the time since.</summary>
    public override void ReportEndlessBattleStart()
    {
        base.ReportEndlessBattleStart();
        hub.leaderboardController?.ReportEndlessBattleStart();
    }

    public override void StartBattle(Map.POI poi, List<BattleChallenge> bonusGoals)
    {
        base.StartBattle(poi, bonusGoals);
        hub.SwitchToFightMode(poi, bonusGoals);
    }

    public override string? LiveEventZombiePath { get => hub.liveEventsController?.GetLiveEventZombiePath(); set { } }

    public override LiveEventTheme? LiveEventTheme { get => hub.liveEventsController?.GetCurrentLiveEvent()?.liveEventTheme; set { } }

    public override bool IsEventActiveForPoi(Map.POI poi) => hub.liveEventsController?.IsEventActiveForPoi(poi) == true;

    /// <summary>Each event zombie killed counts its points for the running live event.</summary>
    public override int OnLiveEventZombieKilled(int amount) => hub.liveEventsController?.OnLiveEventZombieKilled(amount) ?? 0;

    public override List<BattleChallenge> DrawBonusGoals(Map.POI poi, int rounds) =>
        hub.battleChallengesController?.GetBattleChallenges(poi, 3, rounds) ?? base.DrawBonusGoals(poi, rounds);

    public override void AllowRegen(bool allowed)
    {
        base.AllowRegen(allowed);
        hub.walletController?.AllowRegen(allowed);
    }

    public override void AddPoiCooldown(long poiId, int seconds)
    {
        base.AddPoiCooldown(poiId, seconds);
        hub.mapController?.AddPoiCooldown(poiId, seconds, false);
    }

    public override void Track(string eventName)
    {
        base.Track(eventName);
        hub.analyticsController?.Track(eventName);
    }

    /// <summary>The battle's sounds through the game's sound controller (which honours the sound settings).</summary>
    public override void Play(BattleSoundCue cue)
    {
        if (hub.sfxController is { } sfx) BattleSounds.Play(sfx, cue);
    }

    public override void Save(bool async)
    {
        base.Save(async);
        hub.Save(async);
    }

    public override void HideBattleOverlay()
    {
        base.HideBattleOverlay();
        hub.hudVC?.battleNode?.SetActive(false);
    }

    /// <summary>The end of a battle opens the rewards screen, which pays the loot; its Continue fades back to the map.</summary>
    public override void OnBattleEnded(BattleResult result)
    {
        base.OnBattleEnded(result);
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(hub);
        if (rewards == null)
        {
            hub.SwitchToMap();
            return;
        }
        rewards.SetupEnemyReward(BattleOutcomeFromBattle.From(result));
        hub.navigationController?.PresentViewController(rewards, true, 0);
    }

    public override void SwitchToMap()
    {
        base.SwitchToMap();
        hub.SwitchToMap();
    }

    private sealed class HubClock(GameController hub) : IServerClock
    {
        private static readonly IServerClock Stopped = new ManualServerClock();
        private IServerClock Clock => (IServerClock?)hub.playfabController ?? Stopped;
        public long LastReceivedServerTimestamp => Clock.LastReceivedServerTimestamp;
        public double RealtimeReceivedServerTimestamp => Clock.RealtimeReceivedServerTimestamp;
    }
}
