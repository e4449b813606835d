using System.Globalization;

namespace Moravel.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? DataDirectory { get; private set; }

    /// <summary>A debug scene to run instead of the game ("map": the map world on its own).</summary>
    public string? Scene { get; private set; }

    /// <summary>A folder of vector tiles for the map scene ("generated" or none: the generated town).</summary>
    public string? Tiles { get; private set; }

    /// <summary>The map scene's start, as "LAT,LON" (read by the location layer).</summary>
    public string? Location { get; private set; }

    /// <summary>A shared backend service to use instead of the embedded one.</summary>
    public Uri? ServerUrl { get; private set; }

    public const string Usage =
        "Usage: Moravel [--frames N [--screenshot FILE]] [--data-dir DIR] [--server URL] [--scene map [--tiles DIR] [--location LAT,LON]]";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames takes a positive whole number, not '{text}'.");
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (o.Scene != "map") throw new ArgumentException($"--scene knows only 'map', not '{o.Scene}'.");
                    break;
                case "--tiles":
                    o.Tiles = Value();
                    break;
                case "--location":
                    o.Location = Value();
                    break;
                case "--data-dir":
                    o.DataDirectory = Value();
                    break;
                case "--server":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"--server takes an http or https address, not '{url}'.");
                    o.ServerUrl = uri;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{name}'.");
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null)
            throw new ArgumentException("--screenshot needs --frames to say when to take it.");
        return o;
    }

    /// <summary>
    /// The folder for saves and settings: the --data-dir value, else $XDG_DATA_HOME/Moravel, else the user's
    /// local application data folder (~/.local/share/Moravel on Linux).
    /// </summary>
    public string ResolveDataDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.GetFullPath(DataDirectory);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Moravel");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "Moravel");
    }
}
