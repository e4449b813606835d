namespace Moravel.Game.Core.Save;

/// <summary>What the change log has shown.</summary>
public class ChangelogControllerSaveData
{
    public bool disableAutoChangeLog;

    /// <summary>The app version whose change log was last seen.</summary>
    public string? lastSeenChangelog;
}
