using System.Collections.Concurrent;

namespace Moravel.Engine.Platform;

/// <summary>
/// Application facts for runs without a window: every value can be set; opened addresses are recorded
/// instead of launched; the data folder defaults to a fresh temporary folder, removed again when the process
/// exits (a folder that was set is never touched).
/// </summary>
public sealed class HeadlessApplicationHost : IApplicationHost
{
    private static readonly ConcurrentQueue<string> TemporaryFolders = new();
    private static int _removalRegistered;

    private string? _dataFolder;

    public string DataFolder
    {
        get
        {
            _dataFolder ??= CreateTemporaryFolder();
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

    private static string CreateTemporaryFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "moravel-headless-" + Guid.NewGuid().ToString("N"));
        TemporaryFolders.Enqueue(path);
        if (Interlocked.Exchange(ref _removalRegistered, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveTemporaryFolders();
        return path;
    }

    /// <summary>Deletes the temporary data folders made so far; a folder still in use elsewhere is left.</summary>
    internal static void RemoveTemporaryFolders()
    {
        while (TemporaryFolders.TryDequeue(out var path))
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing to report at exit: the system's temporary folder is cleaned up eventually.
            }
        }
    }
}
