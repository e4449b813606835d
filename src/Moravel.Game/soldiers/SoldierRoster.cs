using Moravel.Game.Core.Masking;
namespace Moravel.Game.Soldiers;

/// <summary>
/// The roster store's state and rules: living and dead soldiers, saved squads, the three all-time record
/// holders, the three filter sets, the sort mode and the id counter, with their save form and the new-game roster.
/// </summary>
public sealed class SoldierRoster
{
    public ISoldierHost Host { get; }

    /// <summary>The outpost whose rooms set capacity, morale rate, medbay and revival window (level 1 everywhere when absent).</summary>
    public OutpostModel? Outpost { get; set; }

    /// <summary>Source of the new-game seeds and the new-game shuffle.</summary>
    public IUnseededRandom UnseededRandom { get; set; } = SharedUnseededRandom.Instance;

    public int nextUniqueSoldierId;
    public int activeOverviewSortMode;
    public List<FriendlySoldierConfig> soldiers = [];
    public List<FriendlySoldierConfig> diedSoldiers = [];
    public List<SquadConfig> squads = [];
    public FriendlySoldierConfig? recordTimeAlive;
    public FriendlySoldierConfig? recordMostWonBattles;
    public FriendlySoldierConfig? recordMostKills;
    public readonly SoldiersFilterSet filterOptions = new(SoldiersFilterScope.Roster);
    public readonly SoldiersFilterSet memorialFilterOptions = new(SoldiersFilterScope.Memorial);
    public readonly SoldiersFilterSet recruitementFilterOptions = new(SoldiersFilterScope.Recruitment);

    public SoldierRoster(ISoldierHost host)
    {
        Host = host;
        Generator = new SoldierGenerator(this);
    }

    /// <summary>The seeded soldier generator, which draws ids from this roster.</summary>
    public SoldierGenerator Generator { get; }

    /// <summary>The level of an outpost room, 1 when no outpost is wired.</summary>
    public int GetRoomLevel(OutpostBuildingType type) => Outpost?.GetBuildingLevel(type) ?? 1;

    public SoldiersControllerSaveData GetSaveData()
    {
        var data = new SoldiersControllerSaveData
        {
            nextUniqueSoldierId = nextUniqueSoldierId,
            activeOverviewSortMode = activeOverviewSortMode,
            filterOptions = filterOptions.ToSaveData(),
            memorialFilterOptions = memorialFilterOptions.ToSaveData(),
            recruitementFilterOptions = recruitementFilterOptions.ToSaveData(),
            soldiers = new List<SoldierSaveData>(soldiers.Count),
            diedSoldiers = new List<SoldierSaveData>(diedSoldiers.Count),
            recordTimeAlive = recordTimeAlive?.ToSaveData(),
            recordMostWonBattles = recordMostWonBattles?.ToSaveData(),
            recordMostKills = recordMostKills?.ToSaveData(),
            squads = new List<SquadSaveData>(squads.Count),
        };
        foreach (var s in soldiers) data.soldiers.Add(s.ToSaveData());
        foreach (var s in diedSoldiers) data.diedSoldiers.Add(s.ToSaveData());
        foreach (var q in squads) data.squads.Add(new SquadSaveData { name = q.name, uniqueSoldierIds = [.. q.uniqueSoldierIds] });
        return data;
    }

    /// <summary>Rebuilds the state from a save record; without one (a new game) makes the five starting soldiers.</summary>
    public void LoadSaveGame(SoldiersControllerSaveData? data)
    {
        soldiers = [];
        diedSoldiers = [];
        nextUniqueSoldierId = 1;
        activeOverviewSortMode = 0;
        filterOptions.Reset();
        memorialFilterOptions.Reset();
        recruitementFilterOptions.Reset();
        squads = [];

        if (data == null)
        {
            CreateNewGameRoster();
            return;
        }

        nextUniqueSoldierId = data.nextUniqueSoldierId >= 2 ? data.nextUniqueSoldierId : 1;
        activeOverviewSortMode = data.activeOverviewSortMode;
        filterOptions.Load(data.filterOptions);
        memorialFilterOptions.Load(data.memorialFilterOptions);
        recruitementFilterOptions.Load(data.recruitementFilterOptions);

        if (data.soldiers != null)
        {
            foreach (var s in data.soldiers)
                if (s != null) soldiers.Add(new FriendlySoldierConfig(s));
            if (data.diedSoldiers != null)
                foreach (var s in data.diedSoldiers)
                    if (s != null) diedSoldiers.Add(new FriendlySoldierConfig(s));
            // A missing holder is left for UpdateRecords to fill with its placeholder, never a default
            // record whose age 18 and missing recruitment age would count as 18 years of service.
            recordMostKills = data.recordMostKills != null ? new FriendlySoldierConfig(data.recordMostKills) : null;
            recordMostWonBattles = data.recordMostWonBattles != null ? new FriendlySoldierConfig(data.recordMostWonBattles) : null;
            recordTimeAlive = data.recordTimeAlive != null ? new FriendlySoldierConfig(data.recordTimeAlive) : null;
        }

        if (data.squads != null)
            foreach (var q in data.squads)
                if (q != null) squads.Add(new SquadConfig(q.name ?? "", q.uniqueSoldierIds != null ? [.. q.uniqueSoldierIds] : []));

        nextUniqueSoldierId = Math.Max(nextUniqueSoldierId, HighestKnownId() + 1);
        UpdateRecords();
    }

    /// <summary>The highest soldier id named anywhere in the roster's state, so the counter never hands one out twice.</summary>
    private int HighestKnownId()
    {
        int max = 0;
        foreach (var s in soldiers) max = Math.Max(max, s.uniqueSoldierId);
        foreach (var s in diedSoldiers) max = Math.Max(max, s.uniqueSoldierId);
        if (recordTimeAlive != null) max = Math.Max(max, recordTimeAlive.uniqueSoldierId);
        if (recordMostWonBattles != null) max = Math.Max(max, recordMostWonBattles.uniqueSoldierId);
        if (recordMostKills != null) max = Math.Max(max, recordMostKills.uniqueSoldierId);
        foreach (var q in squads)
            foreach (var id in q.uniqueSoldierIds) max = Math.Max(max, id);
        return max;
    }

    private static readonly SoldierRarity[] NewGameRarities =
        [SoldierRarity.Tier2, SoldierRarity.Tier1, SoldierRarity.Tier2, SoldierRarity.Tier3, SoldierRarity.Tier1];

    private void CreateNewGameRoster()
    {
        foreach (var r in NewGameRarities)
        {
            int seed = UnseededRandom.Range(0, int.MaxValue);
            soldiers.Add(Generator.GenerateNewRandomSoldier(seed, true, r, r));
        }
        for (int i = soldiers.Count - 1; i > 0; i--)
        {
            int j = UnseededRandom.Range(0, i + 1);
            (soldiers[i], soldiers[j]) = (soldiers[j], soldiers[i]);
        }
        for (int i = 0; i < soldiers.Count && i < 4; i++) soldiers[i].squadIdx = i;
        diedSoldiers.Clear();
        UpdateRecords();
    }

    /// <summary>Refreshes the three all-time record holders from the living roster.</summary>
    public void UpdateRecords()
    {
        if (recordTimeAlive == null)
        {
            recordTimeAlive = new FriendlySoldierConfig { age = new SafeInt(60) };
            recordTimeAlive.stats.Add(new FriendlySoldierStat(FriendlySoldierStatType.AgeRecruited, 60));
        }
        recordMostWonBattles ??= new FriendlySoldierConfig();
        recordMostKills ??= new FriendlySoldierConfig();

        foreach (var s in soldiers)
        {
            var recruited = s.GetStat(FriendlySoldierStatType.AgeRecruited);
            float service = s.age.GetValue() - (recruited?.value ?? 18f);
            var holderRecruited = recordTimeAlive.GetStat(FriendlySoldierStatType.AgeRecruited);
            float holderService = recordTimeAlive.age.GetValue() - (holderRecruited?.value ?? 0f);
            if (service >= holderService) recordTimeAlive = new FriendlySoldierConfig(s);

            if (StatValue(s, FriendlySoldierStatType.BattlesWon) >= StatValue(recordMostWonBattles, FriendlySoldierStatType.BattlesWon))
                recordMostWonBattles = new FriendlySoldierConfig(s);
            if (StatValue(s, FriendlySoldierStatType.Kills) >= StatValue(recordMostKills, FriendlySoldierStatType.Kills))
                recordMostKills = new FriendlySoldierConfig(s);
        }

        ZeroHealthIfWounded(recordMostWonBattles);
        ZeroHealthIfWounded(recordMostKills);
        ZeroHealthIfWounded(recordTimeAlive);
    }

    private void ZeroHealthIfWounded(FriendlySoldierConfig holder)
    {
        foreach (var s in soldiers)
            if (s.uniqueSoldierId == holder.uniqueSoldierId && s.health == 0f)
            {
                holder.health = 0f;
                return;
            }
    }

    private static float StatValue(FriendlySoldierConfig soldier, FriendlySoldierStatType type) =>
        soldier.GetStat(type)?.value ?? 0f;

    /// <summary>The living soldier with that id, or null.</summary>
    public FriendlySoldierConfig? GetSoldier(int uniqueSoldierId)
    {
        foreach (var s in soldiers)
            if (s.uniqueSoldierId == uniqueSoldierId) return s;
        return null;
    }

    /// <summary>Roster capacity: 5 + 2 × barracks level.</summary>
    public int GetMaxSoldierSlots() => 5 + 2 * GetRoomLevel(OutpostBuildingType.Barrack);

    /// <summary>Living soldiers in roster order (without squad members when asked), then the dead when asked.</summary>
    public List<FriendlySoldierConfig> GetAvailableSoldierConfigs(bool ignoreSquadMembers, bool includeDeathSoldiers)
    {
        var result = new List<FriendlySoldierConfig>(soldiers.Count + (includeDeathSoldiers ? diedSoldiers.Count : 0));
        foreach (var s in soldiers)
            if (!ignoreSquadMembers || s.squadIdx < 0) result.Add(s);
        if (includeDeathSoldiers) result.AddRange(diedSoldiers);
        return result;
    }

    public int GetSoldierCount() => soldiers.Count;
}
