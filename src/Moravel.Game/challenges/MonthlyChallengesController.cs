using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Challenges;

/// <summary>The monthly challenges and their reward track. For now it holds the least the game's spine needs: its save record; a missing record leaves it unchanged.</summary>
public sealed class MonthlyChallengesController : SavedStateController<MonthlyChallengesControllerSaveData>
{
    public override void LoadSaveGame(MonthlyChallengesControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }
}
