using System.Collections;
using Moravel.Engine;
using Moravel.Engine.Timing;
using Moravel.Game.Core.Save;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The player's options, kept in the save document, and the device-only privacy answers. It applies the options
/// that act on the engine (music, frame rate, anti-aliasing, the location accuracy); the sound player, the map and
/// the chat read the other flags directly.
/// </summary>
public sealed partial class SettingsController : SavedStateController<SettingsControllerSaveData>
{
    /// <summary>Frames a second asked for normally.</summary>
    public const int DefaultFrameRate = 300;

    /// <summary>Frames a second when the player limits the frame rate.</summary>
    public const int LimitedFrameRate = 30;

    /// <summary>Anti-aliasing samples while it is on.</summary>
    public const int AntiAliasingSamples = 2;

    /// <summary>The location accuracy and update distance in metres, normal and in low-accuracy mode.</summary>
    public const int PreciseAccuracy = 1, LowAccuracy = 25;

    /// <summary>Stored device settings: 1 when the player turned analytics data or ad tracking off.</summary>
    public const string LimitDataTrackingKey = "limitDataTracking", LimitAdsTrackingKey = "limitAdsTracking";

    /// <summary>The record's form; a record without it was written by an earlier build.</summary>
    public const int RecordVersion = 1;

    public bool sfxEnabled = true;
    public bool musicEnabled = true;
    public bool notificationsEnabled = true;

    /// <summary>Set once, the first time local notifications are set up.</summary>
    public bool notificationsPermissionAsked;

    /// <summary>The player's answer to the target-icon question.</summary>
    public bool poiTargetIconsDisabled;

    /// <summary>Integrity counters other parts of the game keep in this record.</summary>
    public int c0, c1, c2, c3, c4, c5, c6;

    public string? c7, c8;

    public bool fps30Enabled;
    public bool aaDisabled;

    /// <summary>Map shadows off.</summary>
    public bool shadowsDisabled;

    /// <summary>Low-accuracy location mode (25 m instead of 1 m).</summary>
    public bool sensorsLowMode;

    /// <summary>The chat shows removed messages.</summary>
    public bool showRemovedChatMessage;

    private Routine? _gpsRoutine;

    /// <summary>Its fields are its own state, so its record is always written.</summary>
    public override bool HasRecord => true;

    public override SettingsControllerSaveData GetSaveData() => new()
    {
        v = RecordVersion,
        sfxEnabled = sfxEnabled,
        musicEnabled = musicEnabled,
        notEnabled = notificationsEnabled,
        notPermissionAsked = notificationsPermissionAsked,
        poiTargetIconsDisabled = poiTargetIconsDisabled,
        c0 = c0, c1 = c1, c2 = c2, c3 = c3, c4 = c4, c5 = c5, c6 = c6, c7 = c7, c8 = c8,
        fps30Enabled = fps30Enabled,
        aaDisabled = aaDisabled,
        shadowsDisabled = shadowsDisabled,
        sensorsLowMode = sensorsLowMode,
        showRemovedChatMessage = showRemovedChatMessage,
    };

    /// <summary>
    /// Takes every option from <paramref name="data"/> and applies music, frame rate and anti-aliasing; a missing
    /// record keeps the defaults and applies nothing. A record from an earlier build never held the music and
    /// notification switches, so they start on as in a new game.
    /// </summary>
    public override void LoadSaveGame(SettingsControllerSaveData? data)
    {
        if (data == null) return;
        fps30Enabled = data.fps30Enabled;
        aaDisabled = data.aaDisabled;
        shadowsDisabled = data.shadowsDisabled;
        sensorsLowMode = data.sensorsLowMode;
        notificationsEnabled = data.notEnabled;
        notificationsPermissionAsked = data.notPermissionAsked;
        sfxEnabled = data.sfxEnabled;
        musicEnabled = data.musicEnabled;
        poiTargetIconsDisabled = data.poiTargetIconsDisabled;
        (c0, c1, c2, c3, c4, c5, c6, c7, c8) = (data.c0, data.c1, data.c2, data.c3, data.c4, data.c5, data.c6, data.c7, data.c8);
        showRemovedChatMessage = data.showRemovedChatMessage;
        if (data.v < RecordVersion)
        {
            Log.Info("[SettingsController] Settings from an earlier version: music and notifications start on.");
            musicEnabled = true;
            notificationsEnabled = true;
        }
        else if (data.v > RecordVersion)
        {
            Log.Warning($"[SettingsController] Settings record of a newer version ({data.v}); reading the options it shares with this one.");
        }
        gameController?.sfxController?.SetBgLoop(musicEnabled);
        UpdateFpsMode();
        UpdateAAMode();
    }

    /// <summary>
    /// Frames follow the display (vertical sync on), at most 30 a second when limited, else at most 300: a phone caps
    /// the rate itself, a desktop window would otherwise draw as fast as it can.
    /// </summary>
    public void UpdateFpsMode()
    {
        Engine.Time.VSyncCount = 1;
        Engine.Time.TargetFrameRate = fps30Enabled ? LimitedFrameRate : DefaultFrameRate;
    }

    /// <summary>The window's multisampling: none when anti-aliasing is off, else two samples.</summary>
    public void UpdateAAMode() => Engine.Time.AntiAliasing = aaDisabled ? 0 : AntiAliasingSamples;

    /// <summary>The accuracy the location service is started with, in metres.</summary>
    public int GetGPSAccuracy() => sensorsLowMode ? LowAccuracy : PreciseAccuracy;

    /// <summary>Restarts the location service with the current accuracy (a running restart is replaced).</summary>
    public void UpdateSensorsMode()
    {
        StopRoutine(_gpsRoutine);
        _gpsRoutine = StartRoutine(RestartGPSRoutine(), nameof(RestartGPSRoutine));
    }

    /// <summary>Stops the location service, waits, starts it with the accuracy of the moment and hides the wait overlay.</summary>
    public IEnumerator RestartGPSRoutine()
    {
        var service = gameController?.locationManager?.Service;
        service?.Stop();
        yield return Wait.Seconds(2);
        float metres = GetGPSAccuracy();
        service?.Start(metres, metres);
        yield return Wait.Seconds(1);
        gameController?.hudVC?.simpleLoadingScreenVc?.Hide();
    }

    /// <summary>Stores the privacy answers on this device and writes them to disk at once.</summary>
    public void SavePrivacySettings(bool dataEnabled, bool adsEnabled)
    {
        Engine.Settings.SetInt(LimitDataTrackingKey, dataEnabled ? 0 : 1);
        Engine.Settings.SetInt(LimitAdsTrackingKey, adsEnabled ? 0 : 1);
        Engine.Settings.Flush();
    }

    /// <summary>The player turned analytics data off on this device.</summary>
    public bool LimitDataTracking() => Engine.Settings.GetInt(LimitDataTrackingKey) == 1;

    /// <summary>The player turned ad tracking (and crash reports) off on this device.</summary>
    public bool LimitAdsTracking() => Engine.Settings.GetInt(LimitAdsTrackingKey) == 1;

    /// <summary>Whether texts of a language need the replacement fonts (Chinese, Japanese, Korean).</summary>
    public static bool NeedFontAdjustmentsForLanguage(string language) =>
        language.Contains("Chinese", StringComparison.Ordinal) || language.Contains("Japanese", StringComparison.Ordinal) || language == "Korean";
}
