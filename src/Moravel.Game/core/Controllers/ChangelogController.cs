using Moravel.Game.Core.Save;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The change log's seen state. For now it holds the least the game's spine needs: the save record and the
/// seen-version mark (no change log entries exist yet, so none is unseen).
/// </summary>
public sealed class ChangelogController : SavedStateController<ChangelogControllerSaveData>
{
    public bool HasUnseenAutoChangelogForCurrentAppVersion() => false;

    public void MarkCurrentAppVersionAsSeen()
    {
        State ??= new ChangelogControllerSaveData();
        State.lastSeenChangelog = Engine.Application.Version;
    }
}
