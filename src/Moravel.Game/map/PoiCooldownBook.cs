using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// The cooldowns of points of interest and traders, in the order added, with their pruning and their save record.
/// The map controller owns one and exposes its lists.
/// </summary>
public sealed class PoiCooldownBook
{
    public const int TraderCooldownSeconds = 86400;

    private readonly Func<long> _now;

    /// <param name="now">The server's Unix time in whole seconds.</param>
    public PoiCooldownBook(Func<long> now) => _now = now;

    public PoiCooldownBook(IServerClock clock) : this(() => TimeUtil.GetServerUnixTime(clock))
    {
    }

    public List<PoiCooldown> ActiveCooldowns { get; private set; } = new();

    public List<TraderCooldown> TraderCooldowns { get; private set; } = new();

    /// <summary>The hiding time of a used point of the kind, in seconds.</summary>
    public static int GetCooldownDuration(PoiType poiType) => poiType switch
    {
        PoiType.RandomEncounter => 900,
        PoiType.TwoWaves => 1800,
        PoiType.ThreeWaves => 2700,
        PoiType.Trader or PoiType.Endless or PoiType.Raiders or PoiType.Box or PoiType.RadioTower or PoiType.Bunker => 3600,
        PoiType.WatchTower => 1800,
        PoiType.Boss => 10800,
        PoiType.FishingLocation => 3600,
        PoiType.OnlyFastTypes or PoiType.OnlyTankTypes or PoiType.OnlyLawTypes or PoiType.OnlyCrippledTypes
            or PoiType.OnlyRegularTypes or PoiType.OnlyInfectedTypes or PoiType.OnlyDogs => 900,
        PoiType.Trash => 3600,
        PoiType.Ship => 900,
        _ => 1800,
    };

    /// <summary>Appends a cooldown ending <paramref name="cooldownDuration"/> seconds from now; older ones for the id stay.</summary>
    public void AddPoiCooldown(long poiId, int cooldownDuration, bool hardCooldown) =>
        ActiveCooldowns.Add(new PoiCooldown { poiId = poiId, endTime = _now() + cooldownDuration, hardCooldown = hardCooldown });

    /// <summary>The first cooldown of the id (world 0), ended or not.</summary>
    public PoiCooldown? GetPoiCooldown(long poiId)
    {
        foreach (var c in ActiveCooldowns)
            if (c.poiId == poiId && c.worldId == 0) return c;
        return null;
    }

    /// <summary>True while the first cooldown of the id has not reached its end.</summary>
    public bool HasActivePoiCooldown(long poiId) => GetPoiCooldown(poiId) is { } c && _now() < c.endTime;

    /// <summary>Removes the last soft cooldown of the id; hard ones stay.</summary>
    public void RemovePoiCooldown(long poiId)
    {
        for (int i = ActiveCooldowns.Count - 1; i >= 0; i--)
        {
            var c = ActiveCooldowns[i];
            if (c.poiId == poiId && !c.hardCooldown)
            {
                ActiveCooldowns.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Removes that very entry (an ended one found by <see cref="GetPoiCooldown"/>); newer cooldowns of the id stay.</summary>
    public void RemovePoiCooldown(PoiCooldown entry) => ActiveCooldowns.Remove(entry);

    public void RemoveAllPoiCooldowns() => ActiveCooldowns.Clear();

    /// <summary>Adds to the amount bought of a deal; the first purchase at a trader starts its day.</summary>
    public void AddTraderCooldown(long poiId, int itemId, int amount)
    {
        var entry = GetTraderCooldown(poiId);
        if (entry == null)
        {
            entry = new TraderCooldown { poiId = poiId, endTime = _now() + TraderCooldownSeconds };
            TraderCooldowns.Add(entry);
        }
        entry.AddBoughtAmount(itemId, amount);
    }

    /// <summary>Drops the trader's purchase records.</summary>
    public void RemoveTraderCooldown(long poiId) => TraderCooldowns.RemoveAll(t => t.poiId == poiId);

    /// <summary>The first entry of the trader, ended or not.</summary>
    public TraderCooldown? GetTraderCooldown(long poiId)
    {
        foreach (var t in TraderCooldowns)
            if (t.poiId == poiId) return t;
        return null;
    }

    /// <summary>Drops every entry whose end is at or before now, hard ones included.</summary>
    public void Prune()
    {
        long now = _now();
        for (int i = ActiveCooldowns.Count - 1; i >= 0; i--)
            if (ActiveCooldowns[i].endTime <= now) ActiveCooldowns.RemoveAt(i);
        for (int i = TraderCooldowns.Count - 1; i >= 0; i--)
            if (TraderCooldowns[i].endTime <= now) TraderCooldowns.RemoveAt(i);
    }

    /// <summary>Prunes, then writes the remaining entries; empty lists are left out of the save.</summary>
    public MapControllerSaveData GetSaveData(bool lowMapGraphics)
    {
        Prune();
        var data = new MapControllerSaveData { lowMapGraphics = lowMapGraphics };
        data.poiCooldowns = ActiveCooldowns.Select(c => new PoiCooldownSaveData
        {
            poiId = c.poiId, endTime = c.endTime, hardCooldown = c.hardCooldown, worldId = c.worldId,
        }).ToList();
        data.traderCooldowns = TraderCooldowns.Select(t => new TraderCooldownSaveData
        {
            poiId = t.poiId, endTime = t.endTime,
            boughtItemAmounts = t.boughtItemAmounts == null ? null : new Dictionary<int, int>(t.boughtItemAmounts),
        }).ToList();
        return data;
    }

    /// <summary>Starts afresh from the record (none: no cooldowns), then prunes; returns the saved low-graphics flag.</summary>
    public bool LoadSaveGame(MapControllerSaveData? data)
    {
        ActiveCooldowns = new List<PoiCooldown>();
        TraderCooldowns = new List<TraderCooldown>();
        bool low = false;
        if (data != null)
        {
            low = data.lowMapGraphics;
            foreach (var c in data.poiCooldowns ?? [])
            {
                if (c == null) continue;
                ActiveCooldowns.Add(new PoiCooldown { poiId = c.poiId, endTime = c.endTime, hardCooldown = c.hardCooldown, worldId = c.worldId });
            }
            foreach (var t in data.traderCooldowns ?? [])
            {
                if (t == null) continue;
                TraderCooldowns.Add(new TraderCooldown
                {
                    poiId = t.poiId, endTime = t.endTime,
                    boughtItemAmounts = t.boughtItemAmounts == null ? null : new Dictionary<int, int>(t.boughtItemAmounts),
                });
            }
        }
        Prune();
        return low;
    }
}
