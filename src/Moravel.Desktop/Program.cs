using System.Runtime.InteropServices;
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

/// <summary>The desktop entry point: parses the command line, starts the embedded backend and runs the window.</summary>
public static class Program
{
    public static int Main(string[] args)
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
            return ExitCodes.Usage;
        }
        if (options.HelpRequested)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            Console.Out.WriteLine(ExitCodes.Summary);
            return ExitCodes.Ok;
        }
        foreach (var warning in options.Warnings) Log.Warning(warning);

        var dataDir = options.ResolveDataDirectory();
        if (DataFolderCheck.Problem(dataDir) is { } folderProblem)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {folderProblem}");
            Console.Error.WriteLine("Saves and settings live there: name a folder you can write to with --data-dir DIR.");
            return ExitCodes.DataFolder;
        }
        Log.Info($"Data folder: {dataDir}");

        if (options.Tiles != null)
        {
            var choice = TileSources.FromPath(options.Tiles);
            if (!choice.Ok)
            {
                Console.Error.WriteLine(choice.Problem);
                Console.Error.WriteLine("Give --tiles a .mbtiles file, a folder of vector tiles, or \"generated\".");
                return ExitCodes.Tiles;
            }
            MapWorldSettings.TileSource = choice.Source!;
        }

        if (options.ServerUrl is { } named && ServerProbe.Problem(named, TimeSpan.FromSeconds(3)) is { } serverProblem)
        {
            Console.Error.WriteLine($"The game-backend service at {named} does not answer: {serverProblem}");
            Console.Error.WriteLine("Start it (dotnet run --project src/Moravel.Server -- --urls " + named.GetLeftPart(UriPartial.Authority)
                + "), or leave out --server to play on the embedded one.");
            return ExitCodes.ServerUnreachable;
        }

        var start = options.Location ?? StartLocation.Default;
        // The tiles around the start and the skies are made while the window opens and the game logs in.
        var tileSource = new PrefetchingTileSource(MapWorldSettings.TileSource);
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
                return 2;
            }
            engine.FirstSceneBuilder = scene => BattleScene.Build(scene, pointType, options.Night, fight: options.Fight);
        }
        engine.Application.Host = new DesktopApplicationHost(GameInfo.Name, dataDir);

        // A shared service named on the command line or in the stored settings; else the embedded one.
        var storedServer = BackendEndpoint.Parse(engine.Settings.GetString(BackendEndpoint.ServerUrlSetting));
        var sharedServer = options.ServerUrl ?? storedServer;
        var server = new EmbeddedServer(Path.Combine(dataDir, "server"), options.ServerTimeText);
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
        engine.LoadFirstScene();

        int exitCode;
        var quit = new QuitOnce(engine);
        using (QuitSignals.Install(engine))
        {
            try
            {
                using var host = new MonoGameHost(engine, new HostOptions
                {
                    Title = GameInfo.Name,
                    Frames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                });
                host.Run();
                exitCode = host.ExitCode;
            }
            catch (Exception e) when (MonoGameHost.IsWindowFailure(e))
            {
                Console.Error.WriteLine($"The game window could not open: {e.Message}");
                Console.Error.WriteLine("It needs OpenGL: a display, or SDL_VIDEODRIVER=offscreen with Mesa's libgl1, libegl1, "
                    + "libegl-mesa0 and libgl1-mesa-dri installed.");
                exitCode = ExitCodes.NoWindow;
            }
            catch (FileNotFoundException e)
            {
                Console.Error.WriteLine($"The game's files are incomplete: {e.Message}");
                Console.Error.WriteLine("Build or install the game again, so the assets folder lies beside the program.");
                exitCode = ExitCodes.FilesMissing;
            }
        }
        // However the window ended, a save still on its worker is finished and the settings are written.
        quit.Run();

        try
        {
            serverStart.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            Log.Warning($"The embedded backend failed: {e.InnerException?.Message}");
        }
        server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        return exitCode;
    }

    /// <summary>A stored shared service is only a setting: the game starts anyway and says once when it is silent.</summary>
    private static void WarnWhenSilent(Uri address) => Task.Run(() =>
    {
        if (ServerProbe.Problem(address, TimeSpan.FromSeconds(5)) is { } problem)
            Log.Warning($"The game-backend service at {address} (the stored setting {BackendEndpoint.ServerUrlSetting}) does not answer: {problem}");
    });

    /// <summary>Runs the engine's quit once, whether the window ended it or not.</summary>
    private sealed class QuitOnce
    {
        private readonly Moravel.Engine.Engine _engine;
        private bool _done;

        public QuitOnce(Moravel.Engine.Engine engine)
        {
            _engine = engine;
            engine.AppQuitting += () => _done = true;
        }

        public void Run()
        {
            if (!_done) _engine.RaiseAppQuitting();
        }
    }

    /// <summary>SIGTERM, SIGINT and SIGHUP close the window the normal way, so the quit event saves what is pending.</summary>
    private static class QuitSignals
    {
        public static IDisposable Install(Moravel.Engine.Engine engine)
        {
            var registrations = new List<PosixSignalRegistration>();
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try
                {
                    registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        Log.Info($"{context.Signal}: closing the game.");
                        engine.Dispatcher.Post(engine.Application.Quit);
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not every platform has every signal; the window's own close still saves.
                }
            }
            return new Registrations(registrations);
        }

        private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
        {
            public void Dispose()
            {
                foreach (var r in list) r.Dispose();
            }
        }
    }
}
