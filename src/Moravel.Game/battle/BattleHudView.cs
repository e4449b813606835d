using Moravel.Engine;

namespace Moravel.Game.Battle;

/// <summary>The widgets of the battle overlay; without one the overlay keeps its state only.</summary>
public class BattleHudView : Component
{
    public virtual void Rebuild(BattleControllerHud hud)
    {
    }

    public virtual void Refresh(BattleControllerHud hud)
    {
    }

    /// <summary>The leave dialog; without widgets the squad leaves at once.</summary>
    public virtual void AskToLeave(BattleControllerHud hud) => hud.battleController?.Retreat();
}
