using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>What the horde generator reads of the rest of the game: the server clock, the player level and the live event.</summary>
public interface IHordeContext
{
    IServerClock Clock { get; }

    /// <summary>The player level, 1 or more.</summary>
    int PlayerLevel { get; }

    /// <summary>The resource folder of the running live event's own zombies; null or empty when none.</summary>
    string? LiveEventZombiePath { get; }

    /// <summary>
    /// Whether a live event shows at this point. An implementation that makes its own <see cref="MTRandom"/> seeded
    /// with the point's id plus the server hour and draws once leaves the shared state where a horde expects it.
    /// </summary>
    bool IsEventActiveForPoiId(int poiId, PoiType poiType);
}

/// <summary>A context without live events, at a fixed level, over the given clock.</summary>
public sealed class PlainHordeContext(IServerClock clock, int playerLevel = 1) : IHordeContext
{
    public IServerClock Clock { get; } = clock;
    public int PlayerLevel { get; set; } = playerLevel;
    public string? LiveEventZombiePath => null;
    public bool IsEventActiveForPoiId(int poiId, PoiType poiType) => false;
}
