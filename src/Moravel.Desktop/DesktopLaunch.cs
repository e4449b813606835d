using Moravel.Engine;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Platform;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Maps.Sources;
using Moravel.Game.Backend.Client;
using Moravel.Game.Battle;
using Moravel.Game.Core;
using Moravel.Game.Map;

namespace Moravel.Desktop;

/// <summary>
/// One run of the game around its window: <see cref="Start"/> reads the command line, checks the data folder (and
/// takes it), the map data, a named service and the display, builds the engine, starts building its first scene on a
/// worker and starts the embedded backend; <see cref="OpenWindow"/> makes the window, which opens while the scene is
/// built and waits for it before it touches the engine; <see cref="Finish"/> ends the run (the quit event,
/// the save on its worker, the settings, the backend, the folder's lock). <see cref="Program.Main"/> runs exactly
/// this, and so do the journey tests, which step the same window frame by frame.
/// </summary>
public sealed class DesktopLaunch
{
    /// <summary>The seed of the engine's unseeded draws in a scripted run, so the same run draws the same picture.</summary>
    public const int ScriptedSeed = 20240917;

    private readonly EmbeddedServer _server;
    private readonly Task<bool> _serverStart;
    private readonly DataFolderLock _folderLock;
    private bool _quitDone;
    private bool _finished;

    private DesktopLaunch(DesktopOptions options, string dataDir, Moravel.Engine.Engine engine, EmbeddedServer server,
        Task<bool> serverStart, DataFolderLock folderLock)
    {
        Options = options;
        DataFolder = dataDir;
        Engine = engine;
        _server = server;
        _serverStart = serverStart;
        _folderLock = folderLock;
        engine.AppQuitting += () => _quitDone = true;
    }

    public DesktopOptions Options { get; }

    public string DataFolder { get; }

    public Moravel.Engine.Engine Engine { get; }

    /// <summary>The embedded backend (whether or not it serves this run: a named service replaces it).</summary>
    public EmbeddedServer Server => _server;

    /// <summary>The window's options as the command line asks for them.</summary>
    public HostOptions HostOptions => new()
    {
        Title = GameInfo.Name,
        Frames = Options.Frames,
        ScreenshotPath = Options.ScreenshotPath,
    };

    /// <summary>
    /// Prepares a run from the command line. Null when the program ends here (help shown, or a problem said on
    /// standard error); <paramref name="exitCode"/> then says how. <paramref name="scripted"/> fixes the seed of the
    /// unseeded draws as a <c>--frames</c> run does (the journey tests drive the window on a fixed clock);
    /// <paramref name="serviceClock"/>, when given, is the clock the embedded backend follows instead of the system's
    /// (the journey tests' clock of frames, so that the service counts the seconds the game played).
    /// </summary>
    public static DesktopLaunch? Start(IReadOnlyList<string> args, out int exitCode, bool scripted = false, TimeProvider? serviceClock = null)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            exitCode = ExitCodes.Usage;
            return null;
        }
        if (options.HelpRequested)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            Console.Out.WriteLine(ExitCodes.Summary);
            exitCode = ExitCodes.Ok;
            return null;
        }
        foreach (var warning in options.Warnings) Log.Warning(warning);

        var dataDir = options.ResolveDataDirectory();
        if (DataFolderCheck.Problem(dataDir) is { } folderProblem)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {folderProblem}");
            Console.Error.WriteLine("Saves and settings live there: name a folder you can write to with --data-dir DIR.");
            exitCode = ExitCodes.DataFolder;
            return null;
        }
        var folderLock = DataFolderLock.TryTake(dataDir);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"The game is already running on the data folder {dataDir}.");
            Console.Error.WriteLine("Switch to that window, or start this copy with a data folder of its own (--data-dir DIR).");
            exitCode = ExitCodes.DataFolderInUse;
            return null;
        }
        Log.Info($"Data folder: {dataDir}");

        var launch = Prepare(options, dataDir, folderLock, scripted || options.Frames != null, serviceClock, out exitCode);
        if (launch == null) folderLock.Dispose();
        return launch;
    }

    private static DesktopLaunch? Prepare(DesktopOptions options, string dataDir, DataFolderLock folderLock, bool scripted,
        TimeProvider? serviceClock, out int exitCode)
    {
        exitCode = ExitCodes.Ok;
        // An earlier run in this process may have left its prefetching wrapper as the source.
        var tiles = MapWorldSettings.TileSource is PrefetchingTileSource earlier ? earlier.Inner : MapWorldSettings.TileSource;
        if (options.Tiles != null)
        {
            var choice = TileSources.FromPath(options.Tiles);
            if (!choice.Ok)
            {
                Console.Error.WriteLine(choice.Problem);
                Console.Error.WriteLine("Give --tiles a .mbtiles file, a folder of vector tiles, or \"generated\".");
                exitCode = ExitCodes.Tiles;
                return null;
            }
            tiles = choice.Source!;
        }
        MapWorldSettings.TileSource = tiles;

        if (options.ServerUrl is { } named && ServerProbe.Problem(named, TimeSpan.FromSeconds(3)) is { } serverProblem)
        {
            Console.Error.WriteLine($"The game-backend service at {named} does not answer: {serverProblem}");
            Console.Error.WriteLine("Start it (dotnet run --project src/Moravel.Server -- --urls " + named.GetLeftPart(UriPartial.Authority)
                + "), or leave out --server to play on the embedded one.");
            exitCode = ExitCodes.ServerUnreachable;
            return null;
        }

        if (DisplayCheck.Problem() is { } displayProblem)
        {
            Console.Error.WriteLine($"The game window cannot open: {displayProblem}");
            Console.Error.WriteLine("Start the game from a desktop session, or set SDL_VIDEODRIVER=offscreen to draw without one "
                + "(with --frames N --screenshot FILE to see a frame).");
            exitCode = ExitCodes.NoWindow;
            return null;
        }

        if (scripted) EngineRandom.UseSeed(ScriptedSeed);
        // A run started again in the same process (the journey tests' restart) keeps nothing of the one before.
        GameController.ResetProcessState();
        var start = options.Location ?? StartLocation.Default;
        // The tiles around the start with their meshes, and the skies, are made while the window opens and the game logs in.
        var tileSource = new PrefetchingTileSource(tiles) { AfterBuild = geometry => MapTileMeshes.Of(geometry) };
        tileSource.Prefetch(start);
        MapWorldSettings.TileSource = tileSource;
        SkyTextures.PrepareInBackground();
        var engine = new Moravel.Engine.Engine { FirstSceneBuilder = FirstScene.Build };
        // The map scene alone runs on the generated town unless --tiles names other data.
        if (options.Scene == "map")
            engine.FirstSceneBuilder = scene => MapScene.Build(scene, options.Tiles == null ? null : MapWorldSettings.TileSource, start);
        if (options.Scene == "battle")
        {
            if (!Enum.TryParse<PoiType>(options.PointType, true, out var pointType) || !BattleScene.IsBattleType(pointType))
            {
                Console.Error.WriteLine($"--point-type: '{options.PointType}' is not a kind of battle point (for example ThreeWaves, Endless, Boss or Ship).");
                exitCode = ExitCodes.Usage;
                return null;
            }
            engine.FirstSceneBuilder = scene => BattleScene.Build(scene, pointType, options.Night, fight: options.Fight);
        }
        engine.Application.Host = new DesktopApplicationHost(GameInfo.Name, dataDir);

        // A shared service named on the command line or in the stored settings; else the embedded one.
        var storedServer = BackendEndpoint.Parse(engine.Settings.GetString(BackendEndpoint.ServerUrlSetting));
        var sharedServer = options.ServerUrl ?? storedServer;
        var server = new EmbeddedServer(Path.Combine(dataDir, "server"), options.ServerTimeText, serviceClock);
        Task<bool> serverStart;
        if (sharedServer != null)
        {
            Log.Info($"Game-backend service: {sharedServer}");
            BackendEndpoint.For(engine).Set(sharedServer);
            if (options.ServerUrl == null) WarnWhenSilent(sharedServer);
            serverStart = Task.FromResult(false);
        }
        else
        {
            BackendEndpoint.For(engine).TestOfferProvider = server;
            serverStart = Task.Run(async () =>
            {
                var started = await server.StartAsync().ConfigureAwait(false);
                BackendEndpoint.For(engine).Set(started ? server.Address : null);
                return started;
            });
        }
        MapWorldSettings.Start = start;
        Moravel.Game.Challenges.ChallengesController.developerTreasureHunt = options.DeveloperTreasureHunt;
        MapWorldSettings.Weather = options.Weather;
        MapWorldSettings.Gps = options.Gps;
        // The first scene is built on a worker while the window opens (the window waits for it before its first frame).
        engine.LoadFirstSceneInBackground();
        return new DesktopLaunch(options, dataDir, engine, server, serverStart, folderLock);
    }

    /// <summary>Makes the game's window (<see cref="HostOptions"/> unless others are given); it opens on its first frame.</summary>
    public MonoGameHost OpenWindow(HostOptions? options = null) => new(Engine, options ?? HostOptions);

    /// <summary>
    /// Ends the run however the window ended: the quit event once (it saves what is pending and writes the settings),
    /// the embedded backend stopped, the data folder let go. Returns <paramref name="exitCode"/>.
    /// </summary>
    public int Finish(int exitCode)
    {
        if (_finished) return exitCode;
        _finished = true;
        try
        {
            // A window that never opened did not wait for the first scene.
            Engine.WaitForFirstScene();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The first scene could not be built");
        }
        if (!_quitDone) Engine.RaiseAppQuitting();
        try
        {
            _serverStart.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            Log.Warning($"The embedded backend failed: {e.InnerException?.Message}");
        }
        _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        _folderLock.Dispose();
        return exitCode;
    }

    /// <summary>A stored shared service is only a setting: the game starts anyway and says once when it is silent.</summary>
    private static void WarnWhenSilent(Uri address) => Task.Run(() =>
    {
        if (ServerProbe.Problem(address, TimeSpan.FromSeconds(5)) is { } problem)
            Log.Warning($"The game-backend service at {address} (the stored setting {BackendEndpoint.ServerUrlSetting}) does not answer: {problem}");
    });
}
