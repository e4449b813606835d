namespace Moravel.Game.Battle;

/// <summary>The phases of a battle.</summary>
public enum BattleState
{
    None = 0,
    Intro = 1,
    Fighting = 2,
    Ended = 3,
}
