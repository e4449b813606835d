using System.Numerics;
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

    /// <summary>Floats a damage number over a hit in the world.</summary>
    public virtual void ShowDamage(BattleControllerHud hud, Vector3 at, int damage, bool didAttackPlayer, object? source = null)
    {
    }

    /// <summary>Takes every damage number off the screen.</summary>
    public virtual void HideDamage()
    {
    }

    /// <summary>The leave dialog; without widgets the squad leaves at once.</summary>
    public virtual void AskToLeave(BattleControllerHud hud) => hud.battleController?.Retreat();
}
