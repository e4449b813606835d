namespace Moravel.Game.Economy;

/// <summary>Whether the player has paid.</summary>
public class IAPControllerSaveData
{
    public bool isPayingUser;
}
