using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// The placement marker of a targeted skill: it sits on the battle floor, follows the player's drag and answers the
/// controller with Yes (the place) or No.
/// </summary>
public sealed class TargetSelector : Component
{
    public BattleController? battleController;
    public FriendlyBattleSoldier? soldier;
    public FriendlySoldierSkill? skill;

    public static TargetSelector Create(SceneObject parent, Vector3 at)
    {
        var o = parent.World.CreateObject("TargetSelector", parent);
        o.Transform.Position = at;
        return o.AddComponent<TargetSelector>();
    }

    public void Setup(BattleController controller, FriendlyBattleSoldier placingSoldier, FriendlySoldierSkill placedSkill)
    {
        battleController = controller;
        soldier = placingSoldier;
        skill = placedSkill;
    }

    public void MoveTo(Vector3 point) => Transform.Position = new Vector3(point.X, 0, point.Z);

    /// <summary>Closes the marker with the player's answer.</summary>
    public void Close(bool success)
    {
        var bc = battleController;
        var s = soldier;
        var k = skill;
        var at = Transform.Position;
        SceneObject.Destroy();
        if (bc == null || s == null || k == null) return;
        if (success && bc.state == BattleState.Intro && bc.battleControllerScene?.spawnedEnemies.Any(e => !e.IsDeath()) == true)
            bc.state = BattleState.Fighting;
        bc.OnTargetSelectorClosed(success, s, k, BattleControllerScene.Forward, at);
    }
}
