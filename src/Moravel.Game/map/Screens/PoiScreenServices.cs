using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// What the point-of-interest screens use of the game: the server clock, the wallet, the player's level, the map's
/// cooldowns, the roster, the statistics, the challenge sinks, analytics, sounds and the save. The hub makes one.
/// </summary>
public sealed class PoiScreenServices(GameController hub)
{
    public GameController Hub { get; } = hub;

    /// <summary>The server clock (the backend client's once it exists); tests may set their own.</summary>
    public IServerClock Clock { get; set; } = new HubClock(hub);

    public WalletController? Wallet => Hub.walletController;

    public MapController? Map => Hub.mapController;

    public SoldiersController? Soldiers => Hub.soldiersController;

    public StatsController? Stats => Hub.statsController;

    /// <summary>The daily, monthly and guild sinks of every countable action.</summary>
    public IChallengeProgress Challenges => Hub;

    public int PlayerLevel => Math.Max(1, Hub.progressController?.Level ?? 1);

    public int ServerDay => TimeUtil.GetServerDaysSinceEpoch(Clock);

    public int ServerHour => TimeUtil.GetServerHoursSinceEpoch(Clock);

    public long ServerNow => TimeUtil.GetServerUnixTime(Clock);

    public void Track(string name) => Hub.analyticsController?.Track(name);

    public void Track(string name, string parameter, object value) => Hub.analyticsController?.Track(name, parameter, value);

    public void Click() => Hub.sfxController?.PlayClick();

    public void Collect() => Hub.sfxController?.PlayCollect();

    public void Save() => Hub.Save(true);

    /// <summary>The hub's backend clock, read afresh each time (the backend client is replaced on restarts).</summary>
    private sealed class HubClock(GameController hub) : IServerClock
    {
        private IServerClock Clock => ((ISoldierHost)hub).Clock;

        public long LastReceivedServerTimestamp => Clock.LastReceivedServerTimestamp;

        public double RealtimeReceivedServerTimestamp => Clock.RealtimeReceivedServerTimestamp;
    }
}
