using System.Diagnostics;
using System.Globalization;

namespace Moravel.Engine.Platform;

/// <summary>
/// Application facts for runs without a window: every value can be set; opened addresses are recorded
/// instead of launched; the data folder defaults to a fresh temporary folder under a folder of this process,
/// removed when the process exits or, where the process was ended without its exit handlers, by the next process
/// that makes one (a folder that was set is never touched).
/// </summary>
public sealed class HeadlessApplicationHost : IApplicationHost
{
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

    /// <summary>False unless a test plays a desktop: leaving then moves to the background, as on a phone.</summary>
    public bool LeavingQuits { get; set; }

    public void Quit() => QuitRequested = true;

    private static string CreateTemporaryFolder()
    {
        if (Interlocked.Exchange(ref _removalRegistered, 1) == 0)
        {
            RemoveFoldersOfEndedProcesses();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(ProcessRoot);
        }
        return Path.Combine(ProcessRoot, Guid.NewGuid().ToString("N"));
    }

    /// <summary>Where this process keeps its temporary data folders: one folder per process id.</summary>
    private static string ProcessRoot => Path.Combine(TemporaryRoot, Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    private static string TemporaryRoot => Path.Combine(Path.GetTempPath(), "moravel-headless");

    /// <summary>
    /// Deletes the folders of earlier processes that have ended. Test runners often end their processes without
    /// running exit handlers, so each new process clears what the ended ones left.
    /// </summary>
    internal static void RemoveFoldersOfEndedProcesses()
    {
        if (!Directory.Exists(TemporaryRoot)) return;
        foreach (var folder in Directory.EnumerateDirectories(TemporaryRoot))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) continue;
            if (id != Environment.ProcessId && !IsRunning(id)) TryDelete(folder);
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process may be clearing the same folder; whatever is left goes on a later run.
        }
    }
}
