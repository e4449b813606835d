using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Challenges;

/// <summary>The dated live events. For now it holds the least the game's spine needs: its save record; a missing record leaves it unchanged.</summary>
public sealed class LiveEventsController : SavedStateController<LiveEventsControllerSaveData>
{
    public override void LoadSaveGame(LiveEventsControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }
}
