namespace Moravel.Game.Battle;

/// <summary>One bonus goal of a battle.</summary>
public sealed class BattleChallenge
{
    public int type;
    public int amountRequired;
}
