using Moravel.Game.Core.Save;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The player's options. For now it holds the least the game's spine needs: the save record, the frame-rate mode
/// (30 or 300 frames a second with vertical sync off) and the ads-tracking switch.
/// </summary>
public sealed class SettingsController : SavedStateController<SettingsControllerSaveData>
{
    /// <summary>Frames a second asked for normally.</summary>
    public const int DefaultFrameRate = 300;

    /// <summary>Frames a second when the player limits the frame rate.</summary>
    public const int LimitedFrameRate = 30;

    /// <summary>Sound effects are on.</summary>
    public bool sfxEnabled = true;

    /// <summary>Map shadows are off.</summary>
    public bool shadowsDisabled;

    /// <summary>The chat shows removed messages.</summary>
    public bool showRemovedChatMessage;

    /// <summary>The frame rate is limited to 30.</summary>
    public bool fps30Enabled;

    /// <summary>Ads tracking is limited on this device (a device setting, not saved).</summary>
    public bool LimitAdsTracking() => Engine.Settings.GetInt("limitAdsTracking") == 1;

    /// <summary>Vertical sync off; 30 frames a second when limited, else 300.</summary>
    public void UpdateFpsMode()
    {
        Engine.Time.VSyncCount = 0;
        Engine.Time.TargetFrameRate = fps30Enabled ? LimitedFrameRate : DefaultFrameRate;
    }

    /// <summary>Its fields are its own state, so its record is always written.</summary>
    public override bool HasRecord => true;

    public override SettingsControllerSaveData GetSaveData()
    {
        var data = base.GetSaveData();
        data.sfxEnabled = sfxEnabled;
        data.shadowsDisabled = shadowsDisabled;
        data.showRemovedChatMessage = showRemovedChatMessage;
        data.fps30Enabled = fps30Enabled;
        return data;
    }

    /// <summary>A missing record keeps the defaults and applies nothing.</summary>
    public override void LoadSaveGame(SettingsControllerSaveData? data)
    {
        base.LoadSaveGame(data);
        if (data == null) return;
        sfxEnabled = data.sfxEnabled;
        shadowsDisabled = data.shadowsDisabled;
        showRemovedChatMessage = data.showRemovedChatMessage;
        fps30Enabled = data.fps30Enabled;
        UpdateFpsMode();
        gameController?.sfxController?.SetBgLoop(data.musicEnabled);
    }
}
