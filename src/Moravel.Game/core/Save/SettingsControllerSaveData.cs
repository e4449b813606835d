namespace Moravel.Game.Core.Save;

/// <summary>The player's options kept in the save.</summary>
public class SettingsControllerSaveData
{
    /// <summary>The record's form (see <c>SettingsController.RecordVersion</c>); 0 in records of earlier builds.</summary>
    public int v;

    public bool sfxEnabled;
    public bool musicEnabled;

    /// <summary>Notifications on.</summary>
    public bool notEnabled;

    /// <summary>The notification permission was asked.</summary>
    public bool notPermissionAsked;

    public bool poiTargetIconsDisabled;

    // Integrity counters.
    public int c0;
    public int c1;
    public int c2;
    public int c3;
    public int c4;
    public int c5;
    public int c6;
    public string? c7;
    public string? c8;

    public bool fps30Enabled;
    public bool aaDisabled;
    public bool shadowsDisabled;
    public bool sensorsLowMode;
    public bool showRemovedChatMessage;
}
