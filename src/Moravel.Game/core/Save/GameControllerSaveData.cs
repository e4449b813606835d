namespace Moravel.Game.Core.Save;

/// <summary>The game controller's save record; holds the save document's version.</summary>
public class GameControllerSaveData
{
    /// <summary>Device-local date and time of the save, in the device's default format.</summary>
    public string? lastSaveDate;

    /// <summary>The document's version (see <see cref="SaveGameData.GetMostRecentVersion"/>).</summary>
    public int gameStateVersion;

    /// <summary>The e-mail address linked to the account.</summary>
    public string? linkedEmail;

    /// <summary>The community invitation was shown.</summary>
    public bool discordInviteShown;

    /// <summary>0 device region, 1 metric, 2 imperial.</summary>
    public int unitSystemOverride;
}
