namespace Moravel.Game.Economy;

/// <summary>The kind of a bundle entry.</summary>
public enum ObjectType
{
    CURRENCY = 0,
    XP = 1,
    PREMIUM = 2,
    SOLDIER_NEW = 3,
    SOLDIER_XP = 4,
}
