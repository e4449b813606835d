using Moravel.Game.Core.Changelog;
using Moravel.Game.Core.Save;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// Which app version's change log the player has seen, and whether the change log may open by itself. It opens once
/// for each new app version that the change log text mentions.
/// </summary>
public sealed class ChangelogController : HubLinkedController
{
    /// <summary>The change log's full text (one text for every language).</summary>
    public string changelogAsset = ChangelogText.Load();

    /// <summary>The player switched the automatic opening off.</summary>
    public bool disableAutoChangeLog;

    /// <summary>The app version whose change log was last marked seen.</summary>
    public string lastSeenChangelog = "";

    /// <summary>The running app's version; the engine's unless set.</summary>
    public string? appVersionOverride;

    private string AppVersion => appVersionOverride ?? Engine.Application.Version;

    public ChangelogControllerSaveData GetSaveData() => new() { disableAutoChangeLog = disableAutoChangeLog, lastSeenChangelog = lastSeenChangelog };

    /// <summary>Takes both values from the record; a missing record changes nothing.</summary>
    public void LoadSaveGame(ChangelogControllerSaveData? data)
    {
        if (data == null) return;
        disableAutoChangeLog = data.disableAutoChangeLog;
        lastSeenChangelog = data.lastSeenChangelog ?? "";
    }

    /// <summary>
    /// True when the automatic opening is on, this version was not yet marked seen and the change log text mentions
    /// the version (a plain substring test, so "1.4" counts as mentioned by "1.4.2").
    /// </summary>
    public bool HasUnseenAutoChangelogForCurrentAppVersion()
    {
        if (disableAutoChangeLog) return false;
        var version = AppVersion;
        if (lastSeenChangelog == version) return false;
        return changelogAsset.Contains(version, StringComparison.Ordinal);
    }

    public void MarkCurrentAppVersionAsSeen()
    {
        lastSeenChangelog = AppVersion;
        gameController?.Save(true);
    }
}
