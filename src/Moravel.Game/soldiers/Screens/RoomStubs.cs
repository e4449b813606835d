/*
 * Gives four screens, MemorialVC, MedbayVC, TrainingRoomVC and RecruitementVC, a bare full-panel
 * frame. Their refresh and soldier-picked methods have empty bodies, so calling them changes
 * nothing, and a picked soldier is not stored here.
 */
namespace Moravel.Game.Soldiers.Screens;

public sealed class MemorialVC : SoldierScreenVC
{
    public void RefreshDisplay() { }
    protected override void BuildView() => BuildFrame(FullPanel);
}

public sealed class MedbayVC : SoldierScreenVC, ISoldierPickerListener
{
    public void OnSoldierPicked(int slotIdx, FriendlySoldierConfig soldierConfig) { }
    protected override void BuildView() => BuildFrame(FullPanel);
}

public sealed class TrainingRoomVC : SoldierScreenVC, ISoldierPickerListener
{
    public void OnSoldierPicked(int slotIdx, FriendlySoldierConfig soldierConfig) { }
    protected override void BuildView() => BuildFrame(FullPanel);
}

public sealed class RecruitementVC : SoldierScreenVC
{
    public void RefreshDisplay() { }
    protected override void BuildView() => BuildFrame(FullPanel);
}
