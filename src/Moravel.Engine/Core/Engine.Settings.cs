using Moravel.Engine.Settings;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private StoredSettings? _settings;

    /// <summary>File name of the stored settings inside the data folder.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>Stored settings in the data folder; written on <see cref="StoredSettings.Flush"/>, on pause and on quit.</summary>
    public StoredSettings Settings
    {
        get
        {
            if (_settings != null) return _settings;
            _settings = new StoredSettings(Path.Combine(Application.DataFolder, SettingsFileName));
            AppQuitting += () => _settings.Flush();
            AppPaused += paused => { if (paused) _settings.Flush(); };
            return _settings;
        }
    }
}
