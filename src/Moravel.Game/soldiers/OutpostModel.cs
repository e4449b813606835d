using Moravel.Game.Core.Util;
using System.Globalization;

namespace Moravel.Game.Soldiers;

/// <summary>
/// The outpost's nine rooms: levels, upgrade prices, slot unlocks, the medbay and training-room slots and their
/// minute-by-minute tick, and the save form.
/// </summary>
public sealed class OutpostModel
{
    /// <summary>Slots the medbay and the training room have.</summary>
    public const int SlotCount = 3;

    private readonly IServerClock _clock;

    public OutpostModel(IServerClock clock) => _clock = clock;

    /// <summary>The roster whose living soldiers the slots name (slots read as empty without one).</summary>
    public SoldierRoster? Roster { get; set; }

    /// <summary>The room configs in order of creation or loading.</summary>
    public List<OutpostBuildingConfig> buildingsConfigs = [];

    /// <summary>The room's config, created at level 1 when missing.</summary>
    public OutpostBuildingConfig GetConfig(OutpostBuildingType type)
    {
        foreach (var c in buildingsConfigs)
            if (c.type == type) return c;
        var config = new OutpostBuildingConfig(type);
        buildingsConfigs.Add(config);
        return config;
    }

    public int GetBuildingLevel(OutpostBuildingType type) => GetConfig(type).level;

    public void SetBuildingLevel(OutpostBuildingType type, int level) => GetConfig(type).level = level;

    /// <summary>Term key of the room's name, such as "Outpost/Building0Title".</summary>
    public static string GetBuildingNameTerm(OutpostBuildingType type) =>
        "Outpost/Building" + ((int)type).ToString(CultureInfo.InvariantCulture) + "Title";

    public static string GetBuildingName(OutpostBuildingType type, ITermLookup terms) => terms.Get(GetBuildingNameTerm(type));

    /// <summary>Building materials for the next level: half the level, rounded up.</summary>
    public int GetUpgradePrice(OutpostBuildingType type) => GetUpgradePriceForLevel(GetBuildingLevel(type));

    public static int GetUpgradePriceForLevel(int level) => (int)Math.Ceiling(level * 0.5);

    /// <summary>Slot 0 unlocks at level 1, slot 1 at 3, slot 2 and above at 5; a negative index at 1.</summary>
    public static int GetSlotUnlockLevel(int slotIdx) => slotIdx switch
    {
        < 1 => 1,
        1 => 3,
        _ => 5,
    };

    public int GetSlotUnlockLevel(OutpostBuildingType type, int slotIdx) => GetSlotUnlockLevel(slotIdx);

    public int GetUnlockedSlotCount(OutpostBuildingType type)
    {
        int level = GetBuildingLevel(type);
        int n = 0;
        for (int i = 0; i < SlotCount; i++)
            if (GetSlotUnlockLevel(i) <= level) n++;
        return n;
    }

    public bool IsSoldierInMedBay(int uniqueSoldierId) => GetConfig(OutpostBuildingType.MedBay).HoldsSoldier(uniqueSoldierId);

    public bool IsSoldierInTrainingRoom(int uniqueSoldierId) => GetConfig(OutpostBuildingType.TrainingRoom).HoldsSoldier(uniqueSoldierId);

    public bool IsSoldierInBuilding(int uniqueSoldierId) => IsSoldierInMedBay(uniqueSoldierId) || IsSoldierInTrainingRoom(uniqueSoldierId);

    /// <summary>Health per minute the medbay gives each slotted soldier: level × 0.5.</summary>
    public float GetMedBayHealthPerMinute() => GetBuildingLevel(OutpostBuildingType.MedBay) * 0.5f;

    /// <summary>Experience per minute the training room gives each slotted soldier: level × 0.5 × 0.1.</summary>
    public float GetTrainingRoomXpPerMinute() => GetBuildingLevel(OutpostBuildingType.TrainingRoom) * 0.5f * 0.1f;

    public List<FriendlySoldierConfig?> GetSoldierSlotsInMedbay() => GetSlots(OutpostBuildingType.MedBay);

    public List<FriendlySoldierConfig?> GetSoldierSlotsInTrainingRoom() => GetSlots(OutpostBuildingType.TrainingRoom);

    private List<FriendlySoldierConfig?> GetSlots(OutpostBuildingType type)
    {
        var result = new List<FriendlySoldierConfig?>(SlotCount) { null, null, null };
        var states = GetConfig(type).slottedSoldierStates;
        for (int i = 0; i < states.Count && i < SlotCount; i++)
            result[i] = states[i].uniqueSoldierId == 0 ? null : Roster?.GetSoldier(states[i].uniqueSoldierId);
        return result;
    }

    public void SetSoldierInMedbay(FriendlySoldierConfig soldier, int slotIdx) =>
        GetConfig(OutpostBuildingType.MedBay).SetSlot(slotIdx, soldier.uniqueSoldierId);

    public void ClearSoldierFromMedbay(int slotIdx) => GetConfig(OutpostBuildingType.MedBay).SetSlot(slotIdx, 0);

    public void SetSoldierInTrainingRoom(FriendlySoldierConfig soldier, int slotIdx) =>
        GetConfig(OutpostBuildingType.TrainingRoom).SetSlot(slotIdx, soldier.uniqueSoldierId);

    public void ClearSoldierFromTrainingRoom(int slotIdx) => GetConfig(OutpostBuildingType.TrainingRoom).SetSlot(slotIdx, 0);

    /// <summary>Seconds of training until xp reaches 100, rounded half to even; 0 when already there.</summary>
    public int GetTrainingRoomSecondsToLevelUp(FriendlySoldierConfig soldier)
    {
        float perSecond = GetTrainingRoomXpPerMinute() / 60f;
        float seconds = (100f - soldier.xp) / perSecond;
        return (int)MathF.Round(Math.Max(0f, seconds), MidpointRounding.ToEven);
    }

    /// <summary>Lists a recruitment slot as bought (no duplicate check).</summary>
    public void MarkRecruitmentSlotBought(int slotIdx) => GetConfig(OutpostBuildingType.RecruitmentCenter).unavailableSlotIds.Add(slotIdx);

    /// <summary>
    /// The per-frame tick: applies the whole minutes since each room's last update. The room's clock moves on by
    /// those whole minutes only, so the seconds beyond them count towards the next minute.
    /// </summary>
    public void Tick()
    {
        if (_clock.GetServerUnixTime() == 0) return;
        TickRoom(OutpostBuildingType.MedBay, GetMedBayHealthPerMinute(), training: false);
        TickRoom(OutpostBuildingType.TrainingRoom, GetTrainingRoomXpPerMinute(), training: true);
    }

    private void TickRoom(OutpostBuildingType type, float ratePerMinute, bool training)
    {
        var config = GetConfig(type);
        long elapsed = _clock.GetTimeSince(config.lastUpdate);
        int minutes = (int)Math.Min(elapsed / 60, int.MaxValue);
        if (minutes < 1) return;

        config.lastUpdate += minutes * 60L;
        float gain = ratePerMinute * minutes;
        var states = config.slottedSoldierStates;
        for (int i = 0; i < states.Count; i++)
        {
            var soldier = states[i].uniqueSoldierId == 0 ? null : Roster?.GetSoldier(states[i].uniqueSoldierId);
            if (soldier == null) continue;
            if (training)
            {
                if (soldier.xp >= 100f) continue;
                soldier.xp = Math.Clamp(soldier.xp + gain, 0f, 100f);
                if (soldier.xp == 100f) ClearSoldierFromTrainingRoom(i);
            }
            else
            {
                if (soldier.health >= 100f) continue;
                soldier.health = Math.Clamp(soldier.health + gain, 0f, 100f);
                if (soldier.health == 100f) ClearSoldierFromMedbay(i);
            }
        }
    }

    public OutpostControllerSaveData GetSaveData()
    {
        var data = new OutpostControllerSaveData { buildings = new List<OutpostBuildingSaveData>(buildingsConfigs.Count) };
        foreach (var c in buildingsConfigs)
        {
            var record = new OutpostBuildingSaveData
            {
                type = (int)c.type,
                level = c.level,
                lastUpdate = c.lastUpdate,
                seed = c.seed,
                selectedVehicleId = c.selectedVehicleId,
                soldiers = new List<OutpostBuildingSoldierSaveData>(c.slottedSoldierStates.Count),
                unavailableSlotIds = [.. c.unavailableSlotIds],
            };
            foreach (var s in c.slottedSoldierStates)
                record.soldiers.Add(new OutpostBuildingSoldierSaveData { uniqueSoldierId = s.uniqueSoldierId });
            data.buildings.Add(record);
        }
        return data;
    }

    /// <summary>Replaces every room with the saved ones; no record (or no room list) leaves no rooms.</summary>
    public void LoadSaveGame(OutpostControllerSaveData? data)
    {
        buildingsConfigs = [];
        if (data?.buildings == null) return;
        foreach (var b in data.buildings)
        {
            if (b == null) continue;
            var config = new OutpostBuildingConfig((OutpostBuildingType)b.type)
            {
                level = b.level,
                lastUpdate = b.lastUpdate,
                seed = b.seed,
                selectedVehicleId = b.selectedVehicleId,
            };
            if (b.soldiers != null)
                foreach (var s in b.soldiers)
                    config.slottedSoldierStates.Add(new OutpostBuildingSoldierState(s?.uniqueSoldierId ?? 0));
            if (b.unavailableSlotIds != null) config.unavailableSlotIds.AddRange(b.unavailableSlotIds);
            buildingsConfigs.Add(config);
        }
    }
}
