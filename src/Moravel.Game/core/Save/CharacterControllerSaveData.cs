namespace Moravel.Game.Core.Save;

/// <summary>The player's character: name and whether onboarding created it.</summary>
public class CharacterControllerSaveData
{
    public string? playerName;
    public bool wasCharacterSetup;
}
