using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Challenges;

/// <summary>The daily missions. For now it holds the least the game's spine needs: its save record; a missing record leaves it unchanged.</summary>
public sealed class DailyChallengesController : SavedStateController<DailyChallengesControllerSaveData>
{
    public override void LoadSaveGame(DailyChallengesControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }
}
