using System.Globalization;
using System.Reflection;

namespace Moravel.Engine.Platform;

/// <summary>
/// Application facts of a desktop computer: the data folder under the user's application data, a device
/// id kept in that folder, the culture's language and country, and addresses opened by the system.
/// The window sets the screen size and the minimise and quit actions.
/// </summary>
public class DesktopApplicationHost : IApplicationHost
{
    private string? _deviceId;

    public DesktopApplicationHost(string appName = "Moravel", string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
            appName);
        Directory.CreateDirectory(DataFolder);
        var v = Assembly.GetEntryAssembly()?.GetName().Version ?? new Version(1, 0, 0);
        Version = $"{v.Major}.{v.Minor}.{Math.Max(v.Build, 0)}";
    }

    public string DataFolder { get; }
    public string Version { get; set; }

    public string PlatformTag =>
        System.OperatingSystem.IsWindows() ? "windows" : System.OperatingSystem.IsMacOS() ? "osx" : "linux";

    public bool LeavingQuits => true;

    public string DeviceModel => Environment.MachineName;
    public string OperatingSystem => Environment.OSVersion.ToString();

    /// <summary>A random id made on first use and kept in the data folder.</summary>
    public string DeviceId => _deviceId ??= LoadOrMakeDeviceId();

    public string Language => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    public string Country
    {
        get
        {
            try
            {
                return CultureInfo.CurrentCulture.IsNeutralCulture || CultureInfo.CurrentCulture.Name.Length == 0
                    ? "" : new RegionInfo(CultureInfo.CurrentCulture.Name).TwoLetterISORegionName;
            }
            catch (ArgumentException)
            {
                return "";
            }
        }
    }

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>What minimising does; set by the window.</summary>
    public Action? Minimise { get; set; }

    /// <summary>What quitting does; set by the window.</summary>
    public Action? Exit { get; set; }

    public virtual bool OpenUrl(string url) => SystemUrlOpener.Open(url);

    public void MoveToBackground() => Minimise?.Invoke();

    public void Quit() => Exit?.Invoke();

    private string LoadOrMakeDeviceId()
    {
        var path = Path.Combine(DataFolder, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length >= 16) return text;
            }
            var id = Guid.NewGuid().ToString("N");
            File.WriteAllText(path, id);
            return id;
        }
        catch (IOException e)
        {
            Log.Warning($"Device id not stored: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }
}
