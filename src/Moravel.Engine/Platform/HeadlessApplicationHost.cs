namespace Moravel.Engine.Platform;

/// <summary>
/// Application facts for runs without a window: every value can be set; opened addresses are recorded
/// instead of launched; the data folder defaults to a fresh temporary folder.
/// </summary>
public sealed class HeadlessApplicationHost : IApplicationHost
{
    private string? _dataFolder;

    public string DataFolder
    {
        get
        {
            _dataFolder ??= Path.Combine(Path.GetTempPath(), "moravel-headless-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dataFolder);
            return _dataFolder;
        }
        set => _dataFolder = value;
    }

    public string Version { get; set; } = "1.0.0";
    public string PlatformTag { get; set; } = "headless";
    public string DeviceModel { get; set; } = "Headless";
    public string OperatingSystem { get; set; } = Environment.OSVersion.ToString();
    public string DeviceId { get; set; } = "headless-device";
    public string Language { get; set; } = "en";
    public string Country { get; set; } = "US";
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Addresses the game asked to open, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    public bool MovedToBackground { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void MoveToBackground() => MovedToBackground = true;

    public void Quit() => QuitRequested = true;
}
