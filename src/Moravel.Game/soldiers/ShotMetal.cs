namespace Moravel.Game.Soldiers;

/// <summary>The colour of a weapon's thrown bombs and ejected shells.</summary>
public enum ShotMetal
{
    Gold = 0,
    Silver = 1,
}
