namespace Moravel.Game.Map;

/// <summary>
/// What the settlement's buildings have waiting for the player, as the overlay's outpost button shows it: a town hall
/// ready for its next level, a daily spin of the wheel, and buildings whose produce is ready to be claimed. For each
/// badge the last building of its kinds in the building list decides.
/// </summary>
public readonly record struct SettlementBadges(bool Upgrade, bool Wheel, bool Health, bool Resources, bool SpawnPit)
{
    /// <summary>Town halls beyond this level have no further level to reach.</summary>
    public const int LastUpgradableTownHallLevel = 9;

    /// <summary>
    /// The badges for <paramref name="buildings"/> in list order, with the settlement's population, the last server
    /// time received and the seconds until a wheel of a level may spin again (none: the wheel's badge stays hidden).
    /// </summary>
    public static SettlementBadges From(IEnumerable<Building> buildings, int population, long serverTime, Func<int, long>? spinWait)
    {
        var badges = new SettlementBadges();
        foreach (var b in buildings)
        {
            switch ((BuildingId)b.buildingId)
            {
                case BuildingId.TownHall:
                    badges = badges with
                    {
                        Upgrade = b.level <= LastUpgradableTownHallLevel
                            && population >= BuildController.GetTownHallPopulationRequirement(b.level + 1),
                    };
                    break;
                case BuildingId.SpinWheel:
                    badges = badges with { Wheel = spinWait != null && spinWait(b.level) < 1 };
                    break;
                case BuildingId.HealingWell:
                    badges = badges with { Health = Ready(b, serverTime) };
                    break;
                case BuildingId.WaterSpot or BuildingId.RockMine or BuildingId.FarmField or BuildingId.LumberField or BuildingId.HuntingCabin:
                    badges = badges with { Resources = Ready(b, serverTime) };
                    break;
                case BuildingId.SpawnPit:
                    badges = badges with { SpawnPit = Ready(b, serverTime) };
                    break;
            }
        }
        return badges;
    }

    /// <summary>The building's produce is ready: its generation time since the last claim ended before now.</summary>
    public static bool Ready(Building b, long serverTime) =>
        b.lastClaim + BuildController.GetResourceGenerationDuration(null, b) < serverTime;
}
