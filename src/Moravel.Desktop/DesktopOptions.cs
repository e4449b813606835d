using System.Globalization;
using Moravel.Engine.Maps;
using Moravel.Server.Hosting;

namespace Moravel.Desktop;

/// <summary>
/// The desktop program's command line, parsed once here; the rest of the program gets plain values. Every option
/// that takes a value accepts both "--name value" and "--name=value".
/// </summary>
public sealed class DesktopOptions
{
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? DataDirectory { get; private set; }

    /// <summary>A debug scene to run instead of the game ("map": the map world on its own; "battle": a battle on its own).</summary>
    public string? Scene { get; private set; }

    /// <summary>With "--scene battle": the point type fought (ThreeWaves unless given) and whether it is night.</summary>
    public string PointType { get; private set; } = "ThreeWaves";

    public bool Night { get; private set; }

    /// <summary>With "--scene battle": the fight starts at once, as after the first tap.</summary>
    public bool Fight { get; private set; }

    /// <summary>The map data as given: a tile folder, an MBTiles file or "generated" (none: the shipped tiles).</summary>
    public string? Tiles { get; private set; }

    /// <summary>Where the player starts, when a usable "LAT,LON" was given.</summary>
    public GeoCoordinate? Location { get; private set; }

    /// <summary>A shared backend service to use instead of the embedded one.</summary>
    public Uri? ServerUrl { get; private set; }

    /// <summary>"--server-time": the moment the embedded backend's clock starts from (none: the system clock).</summary>
    public DateTimeOffset? ServerTime { get; private set; }

    /// <summary>The value of "--server-time" exactly as given, handed on to the embedded backend.</summary>
    public string? ServerTimeText { get; private set; }

    /// <summary>"--weather": what the in-game weather service answers (a condition code, "rain", "clear", or a failure).</summary>
    public string? Weather { get; private set; }

    /// <summary>"--gps": the desktop location service's signal ("good", "weak", "none", "offline" or "off").</summary>
    public string? Gps { get; private set; }

    /// <summary>"--dev-treasure-hunt": a developer's treasure hunt, loaded when the map shows.</summary>
    public bool DeveloperTreasureHunt { get; private set; }

    /// <summary>"--help" was asked for: print <see cref="Usage"/> and stop.</summary>
    public bool HelpRequested { get; private set; }

    /// <summary>Options that were understood but not usable and are left out (each said once, the game goes on).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    private readonly List<string> _warnings = [];

    public const string Usage =
        """
        Usage: Moravel [options]

          --data-dir DIR         where saves and settings live (default: $XDG_DATA_HOME/Moravel or ~/.local/share/Moravel)
          --server URL           play on a shared game-backend service instead of the embedded one
          --server-time <UTC ISO-8601>
                                 run the embedded backend's clock from this moment, for example 2024-10-20T12:00:00Z
                                 (use a fresh --data-dir: saved cooldowns would look years long)
          --location LAT,LON     where the player starts (default: inside the shipped San Francisco tiles)
          --tiles PATH           map data: a folder of .mvt, .mvt.gz or .pbf tiles, an .mbtiles file, or "generated"
          --scene map            the map world on its own, without the start-up
          --weather W            the weather service answers W: a condition code (800 clear, 501 rain, ...), "rain",
                                 "clear", "clouds", "drizzle", or a failure: "none" (no answer), "503", "empty", "invalid"
          --gps S                the location signal: "good" (default), "weak", "none", "offline" (no connection), "off"
          --scene battle         a battle on its own (tap to start it), with:
            --point-type TYPE    the point fought: RandomEncounter, TwoWaves, ThreeWaves (default), Endless, Boss, Ship, OnlyDogs, ...
            --night              fight by night
            --fight              start the fight at once, as after the first tap
          --dev-treasure-hunt    (developers) load a treasure hunt expiring in one hour when the map shows
          --frames N             draw N frames on a fixed 60-per-second clock, then exit
          --screenshot FILE      with --frames: save the last frame as a PNG
          --help                 show this text

        Every option also takes the form --name=value.
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new ArgumentException($"{name} needs a value.");
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--help":
                case "-h":
                    if (inline != null) throw new ArgumentException("--help takes no value.");
                    o.HelpRequested = true;
                    break;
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
                    if (o.Scene is not ("map" or "battle")) throw new ArgumentException($"--scene knows 'map' and 'battle', not '{o.Scene}'.");
                    break;
                case "--point-type":
                    o.PointType = Value();
                    break;
                case "--night":
                    if (inline != null) throw new ArgumentException("--night takes no value.");
                    o.Night = true;
                    break;
                case "--dev-treasure-hunt":
                    if (inline != null) throw new ArgumentException("--dev-treasure-hunt takes no value.");
                    o.DeveloperTreasureHunt = true;
                    break;
                case "--fight":
                    if (inline != null) throw new ArgumentException("--fight takes no value.");
                    o.Fight = true;
                    break;
                case "--tiles":
                    o.Tiles = Value();
                    break;
                case "--location":
                    var place = Value();
                    if (GeoCoordinate.TryParse(place, out var c, out var error)) o.Location = c;
                    else o._warnings.Add($"--location: {error} Starting at the default place.");
                    break;
                case "--weather":
                    o.Weather = Value();
                    if (!Moravel.Game.Map.LocalWeatherService.TryParseSwitch(o.Weather, out _, out _))
                        throw new ArgumentException($"--weather takes a condition code, rain, clear, clouds, drizzle, none, 503, empty or invalid, not '{o.Weather}'.");
                    break;
                case "--gps":
                    o.Gps = Value().ToLowerInvariant();
                    if (o.Gps is not ("good" or "weak" or "none" or "offline" or "off"))
                        throw new ArgumentException($"--gps takes good, weak, none, offline or off, not '{o.Gps}'.");
                    break;
                case "--data-dir":
                    o.DataDirectory = Value();
                    break;
                case "--server-time":
                    var when = Value();
                    try
                    {
                        o.ServerTime = Moravel.Server.Hosting.ServerTime.Parse(when);
                    }
                    catch (FormatException e)
                    {
                        throw new ArgumentException(e.Message, e);
                    }
                    o.ServerTimeText = when;
                    break;
                case "--server":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"--server takes an http or https address such as http://127.0.0.1:5080, not '{url}'.");
                    o.ServerUrl = uri;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{name}'.");
            }
        }
        if (o.ServerTime != null && o.ServerUrl != null)
            o._warnings.Add("--server-time sets the embedded backend's clock; the shared service named by --server keeps its own.");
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
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.GetFullPath(DataDirectory);
        return UserDataFolder.Resolve(environment);
    }
}
