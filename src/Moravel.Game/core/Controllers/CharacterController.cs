using Moravel.Game.Core.Save;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The player's character. For now it holds the least the game's spine needs: the name and whether the character
/// was set up, kept in its save record.
/// </summary>
public sealed class CharacterController : SavedStateController<CharacterControllerSaveData>
{
    public string playerName = "";

    /// <summary>The onboarding made a character.</summary>
    public bool wasCharacterSetup;

    /// <summary>Its fields are its own state, so its record is always written.</summary>
    public override bool HasRecord => true;

    public override CharacterControllerSaveData GetSaveData() =>
        new() { playerName = playerName, wasCharacterSetup = wasCharacterSetup };

    public override void LoadSaveGame(CharacterControllerSaveData? data)
    {
        playerName = data?.playerName ?? "";
        wasCharacterSetup = data?.wasCharacterSetup ?? false;
    }
}
