namespace Moravel.Game.Soldiers;

/// <summary>The nine outpost rooms; the value is also the room's number in its name term and its save record.</summary>
public enum OutpostBuildingType
{
    MedBay = 0,
    TrainingRoom = 1,
    RecruitmentCenter = 2,
    Garage = 3,
    MemorialCenter = 4,
    Barrack = 5,
    StorageRoom = 6,
    TreasuryRoom = 7,
    Bar = 8,
}
