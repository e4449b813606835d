namespace Moravel.Engine.Platform;

/// <summary>
/// The game's view of the application and device, answered by the installed <see cref="IApplicationHost"/>
/// (a headless one until a host sets its own). Pause and focus changes arrive through
/// <see cref="Engine.RaiseAppPaused"/> and <see cref="Engine.RaiseAppFocusChanged"/>.
/// </summary>
public sealed class ApplicationService
{
    private IApplicationHost _host = new HeadlessApplicationHost();

    internal ApplicationService() { }

    /// <summary>The host that answers; set it before the first frame.</summary>
    public IApplicationHost Host
    {
        get => _host;
        set => _host = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string DataFolder => _host.DataFolder;

    /// <summary>"major.minor.patch".</summary>
    public string Version => _host.Version;

    /// <summary>The version's three numbers; missing or unreadable parts count as 0.</summary>
    public (int Major, int Minor, int Patch) VersionParts
    {
        get
        {
            var parts = (_host.Version ?? "").Split('.');
            int At(int i) => i < parts.Length && int.TryParse(parts[i], out var n) ? n : 0;
            return (At(0), At(1), At(2));
        }
    }

    public string PlatformTag => _host.PlatformTag;
    public string DeviceModel => _host.DeviceModel;
    public string OperatingSystem => _host.OperatingSystem;
    public string DeviceId => _host.DeviceId;
    public string Language => _host.Language;
    public string Country => _host.Country;

    /// <summary>Screen width in pixels (never below 1).</summary>
    public int ScreenWidth => Math.Max(1, _host.ScreenWidth);

    /// <summary>Screen height in pixels (never below 1).</summary>
    public int ScreenHeight => Math.Max(1, _host.ScreenHeight);

    /// <summary>Width over height.</summary>
    public float Aspect => (float)ScreenWidth / ScreenHeight;

    /// <summary>Width at least the height (a square screen counts as landscape).</summary>
    public bool IsLandscape => ScreenWidth >= ScreenHeight;

    /// <summary>Opens a web page or a mail link; anything but http, https and mailto is refused with a warning.</summary>
    public bool OpenUrl(string url)
    {
        if (!SystemUrlOpener.IsAllowed(url))
        {
            Log.Warning("Refused to open an address that is not http, https or mailto.");
            return false;
        }
        return _host.OpenUrl(url);
    }

    public void MoveToBackground() => _host.MoveToBackground();

    /// <summary>The player leaves the app: it quits where that is the platform's way, else it moves out of sight.</summary>
    public void Leave()
    {
        if (_host.LeavingQuits) Quit();
        else MoveToBackground();
    }

    public void Quit() => _host.Quit();
}
