using Moravel.Engine;
using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>
/// The player's lifetime statistics: one named hook per countable event (the wallet calls the currency hooks on
/// every grant and charge), the play time counted every frame, and the save record. Counters stop at the largest
/// whole number rather than wrap.
/// </summary>
public sealed class StatsController : HubLinkedController
{
    /// <summary>Every statistic, in ascending order.</summary>
    public static readonly IReadOnlyList<StatType> StatTypes = Enum.GetValues<StatType>();

    /// <summary>One counter per statistic, in <see cref="StatTypes"/> order.</summary>
    public List<StatData> stats = NewCounters();

    protected override void OnFrame() => AddTime(Engine.Time.DeltaTime);

    /// <summary>Adds <paramref name="seconds"/> of play, on the map and in battle alike.</summary>
    public void AddTime(float seconds)
    {
        if (GetStatData(StatType.TotalPlayTime) is { } s && float.IsFinite(seconds) && seconds > 0) s.floatAmount += seconds;
    }

    public void OnBattlesCompleted() => Count(StatType.BattlesCompleted, 1);
    public void OnKill() => Count(StatType.TotalKills, 1);
    public void OnSkillUsed() => Count(StatType.SkillsUsed, 1);
    public void OnEnemyMarked() => Count(StatType.EnemiesMarked, 1);
    public void OnSoldierRecruited() => Count(StatType.SoldiersRecruited, 1);
    public void OnCrateOpened() => Count(StatType.CratesOpened, 1);
    public void OnRadioTowerUsed() => Count(StatType.RadioTowersUsed, 1);
    public void OnChallengeCompleted() => Count(StatType.ChallengesCompleted, 1);
    public void OnAdWatched() => Count(StatType.AdsWatched, 1);
    public void OnMovedDistance(int amountInMeters) => Count(StatType.DistanceWalked, amountInMeters);

    /// <summary>Counts nothing; the guild boards' claims have no statistic.</summary>
    public void OnGuildBoardClaimed()
    {
    }

    /// <summary>Counts nothing; room upgrades have no statistic.</summary>
    public void OnBuildingUpgraded()
    {
    }

    /// <summary>A grant of a currency, with the full amount before any cap (free movement is not counted).</summary>
    public void OnCurrencyCollected(CurrencyId id, int amount)
    {
        switch (id)
        {
            case CurrencyId.Coins: Count(StatType.CoinsCollected, amount); break;
            case CurrencyId.Diamonds: Count(StatType.DiamondsCollected, amount); break;
            case CurrencyId.Movement: break;
            default:
                if (id == CurrencyId.EnergyDrink) Count(StatType.DrinksCollected, amount);
                Count(StatType.ItemsCollected, amount);
                break;
        }
    }

    /// <summary>A successful charge of a currency (free movement is not counted).</summary>
    public void OnItemUsed(CurrencyId id, int amount)
    {
        switch (id)
        {
            case CurrencyId.Coins: Count(StatType.CoinsUsed, amount); break;
            case CurrencyId.Diamonds: Count(StatType.DiamondsUsed, amount); break;
            case CurrencyId.Movement: break;
            default:
                if (id == CurrencyId.EnergyDrink) Count(StatType.DrinksUsed, amount);
                Count(StatType.ItemsUsed, amount);
                break;
        }
    }

    /// <summary>Experience percent collected, counted in thousandths of a percent (truncated).</summary>
    public void OnXPCollected(double amount)
    {
        if (!double.IsFinite(amount)) return;
        Count(StatType.XpCollected, (int)Math.Clamp(Math.Truncate(amount * 1000), int.MinValue, int.MaxValue));
    }

    /// <summary>The counter's whole amount; for the play time its whole seconds; 0 for an unknown statistic.</summary>
    public int GetStatAmountInt(StatType type)
    {
        var s = GetStatData(type);
        if (s == null) return 0;
        return type == StatType.TotalPlayTime ? (int)Math.Clamp(MathF.Truncate(s.floatAmount), 0, int.MaxValue) : s.amount;
    }

    public StatData? GetStatData(StatType type)
    {
        foreach (var s in stats)
            if (s.statType == type) return s;
        return null;
    }

    public StatsControllerSaveData GetSaveData() => new()
    {
        stats = stats.Select(s => new StatSaveData { id = (int)s.statType, amount = s.amount, floatAmount = s.floatAmount }).ToList(),
    };

    /// <summary>
    /// Starts every counter at 0 and takes the saved amounts; a saved id without a counter is skipped and logged, a
    /// negative or non-finite amount starts at 0.
    /// </summary>
    public void LoadSaveGame(StatsControllerSaveData? data)
    {
        stats = NewCounters();
        if (data?.stats == null) return;
        foreach (var saved in data.stats)
        {
            if (saved == null) continue;
            var counter = Enum.IsDefined((StatType)saved.id) ? GetStatData((StatType)saved.id) : null;
            if (counter == null)
            {
                Log.Warning($"[StatsController] The save holds an unknown statistic {saved.id}; it is skipped.");
                continue;
            }
            counter.amount = saved.amount >= 0 ? saved.amount : 0;
            counter.floatAmount = float.IsFinite(saved.floatAmount) && saved.floatAmount >= 0 ? saved.floatAmount : 0;
            if (saved.amount < 0 || counter.floatAmount != saved.floatAmount)
                Log.Warning($"[StatsController] The saved statistic {counter.statType} was negative or not a number; it starts at 0.");
        }
    }

    private void Count(StatType type, int amount)
    {
        var s = GetStatData(type);
        if (s == null) return;
        s.amount = (int)Math.Clamp((long)s.amount + amount, int.MinValue, int.MaxValue);
    }

    private static List<StatData> NewCounters() => StatTypes.Select(t => new StatData { statType = t }).ToList();
}
