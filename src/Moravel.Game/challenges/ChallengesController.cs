using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Challenges;

/// <summary>The hunting and treasure challenges. For now it holds the least the game's spine needs: its save record; a missing record leaves it unchanged.</summary>
public sealed class ChallengesController : SavedStateController<ChallengesControllerSaveData>
{
    public override void LoadSaveGame(ChallengesControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }

    /// <summary>Marked once the loading screen has closed.</summary>
    public bool initialized;

    public void Initialize() => initialized = true;
}
