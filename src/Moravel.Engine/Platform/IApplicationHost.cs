namespace Moravel.Engine.Platform;

/// <summary>
/// What the program running the engine (a window, the headless runner) tells the game about the device
/// and does for it. Calls come from the main thread.
/// </summary>
public interface IApplicationHost
{
    /// <summary>Folder where the game keeps its files (settings, save); it exists once read.</summary>
    string DataFolder { get; }

    /// <summary>Application version in three parts, "major.minor.patch".</summary>
    string Version { get; }

    /// <summary>Short platform tag ("linux", "windows", "osx", "headless").</summary>
    string PlatformTag { get; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    /// <summary>An identifier of this installation that stays the same across runs.</summary>
    string DeviceId { get; }

    /// <summary>Two-letter language code of the user interface ("en", "de").</summary>
    string Language { get; }

    /// <summary>Two-letter country code ("US", "DE"), or empty when unknown.</summary>
    string Country { get; }

    /// <summary>Drawable width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Drawable height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Opens an already checked http, https or mailto address with the system's handler.</summary>
    bool OpenUrl(string url);

    /// <summary>Moves the app out of sight (minimises the window); the game keeps running.</summary>
    void MoveToBackground();

    /// <summary>
    /// True where a player who leaves the app ends it (a desktop window: a hidden window would only keep drawing);
    /// false where leaving only moves it out of sight (a phone's back key).
    /// </summary>
    bool LeavingQuits { get; }

    /// <summary>Ends the program after the current frame.</summary>
    void Quit();
}
