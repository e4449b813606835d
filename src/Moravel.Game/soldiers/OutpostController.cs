/*
 * Puts one OutpostModel into the scene as a component and forwards room queries, slot changes and
 * saves to it, so the rules and the room state live in the model. OnFrame drives the model's tick,
 * which heals and trains slotted soldiers by elapsed server time. Setup builds a new model around
 * the given clock and roster, so it has to run before LoadSaveGame or the loaded rooms are lost.
 * Terms stays here and is handed over when a room name is looked up.
 */
using Moravel.Game.Core.Util;
using Moravel.Engine;

namespace Moravel.Game.Soldiers;

/// <summary>The outpost in the game scene: owns the nine rooms and runs the medbay and training-room tick every frame.</summary>
public sealed class OutpostController : Component
{
    /// <summary>
    /// The clock starts at 0, the unknown time, so a model exists before Setup but its rooms gain
    /// nothing.
    /// </summary>
    public OutpostController() => Model = new OutpostModel(new ManualServerClock());

    public OutpostModel Model { get; private set; }

    /// <summary>Term lookup for room names.</summary>
    public ITermLookup Terms { get; set; } = KeyEchoTermLookup.Instance;

    /// <summary>Wires the server clock and the roster; call before loading (replaces the rooms).</summary>
    public void Setup(IServerClock clock, SoldierRoster? roster = null) => Model = new OutpostModel(clock) { Roster = roster };

    /// <summary>
    /// Only whole minutes count: 150 seconds at medbay level 1 give 2 × 0.5 = 1 health, and 30
    /// seconds carry over.
    /// </summary>
    protected override void OnFrame() => Model.Tick();

    /// <summary>
    /// The live list, not a copy; LoadSaveGame puts a new list in its place, so a kept reference
    /// goes stale.
    /// </summary>
    public List<OutpostBuildingConfig> buildingsConfigs => Model.buildingsConfigs;
    public OutpostBuildingConfig GetConfig(OutpostBuildingType type) => Model.GetConfig(type);
    public int GetBuildingLevel(OutpostBuildingType type) => Model.GetBuildingLevel(type);
    public void SetBuildingLevel(OutpostBuildingType type, int level) => Model.SetBuildingLevel(type, level);
    public string GetBuildingName(OutpostBuildingType type) => OutpostModel.GetBuildingName(type, Terms);
    public int GetUpgradePrice(OutpostBuildingType type) => Model.GetUpgradePrice(type);
    public int GetSlotUnlockLevel(OutpostBuildingType type, int slotIdx) => Model.GetSlotUnlockLevel(type, slotIdx);
    public int GetUnlockedSlotCount(OutpostBuildingType type) => Model.GetUnlockedSlotCount(type);
    public bool IsSoldierInMedBay(int uniqueSoldierId) => Model.IsSoldierInMedBay(uniqueSoldierId);
    public bool IsSoldierInTrainingRoom(int uniqueSoldierId) => Model.IsSoldierInTrainingRoom(uniqueSoldierId);
    public bool IsSoldierInBuilding(int uniqueSoldierId) => Model.IsSoldierInBuilding(uniqueSoldierId);
    public float GetMedBayHealthPerMinute() => Model.GetMedBayHealthPerMinute();
    public float GetTrainingRoomXpPerMinute() => Model.GetTrainingRoomXpPerMinute();
    public List<FriendlySoldierConfig?> GetSoldierSlotsInMedbay() => Model.GetSoldierSlotsInMedbay();
    public List<FriendlySoldierConfig?> GetSoldierSlotsInTrainingRoom() => Model.GetSoldierSlotsInTrainingRoom();
    public void SetSoldierInMedbay(FriendlySoldierConfig soldier, int slotIdx) => Model.SetSoldierInMedbay(soldier, slotIdx);
    public void ClearSoldierFromMedbay(int slotIdx) => Model.ClearSoldierFromMedbay(slotIdx);
    public void SetSoldierInTrainingRoom(FriendlySoldierConfig soldier, int slotIdx) => Model.SetSoldierInTrainingRoom(soldier, slotIdx);
    public void ClearSoldierFromTrainingRoom(int slotIdx) => Model.ClearSoldierFromTrainingRoom(slotIdx);
    /// <summary>
    /// At training-room level 1 a soldier with 40 xp needs 60 / (0.05 / 60) = 72000 seconds.
    /// </summary>
    public int GetTrainingRoomSecondsToLevelUp(FriendlySoldierConfig soldier) => Model.GetTrainingRoomSecondsToLevelUp(soldier);
    public void MarkRecruitmentSlotBought(int slotIdx) => Model.MarkRecruitmentSlotBought(slotIdx);
    public OutpostControllerSaveData GetSaveData() => Model.GetSaveData();
    public void LoadSaveGame(OutpostControllerSaveData? data) => Model.LoadSaveGame(data);
}
