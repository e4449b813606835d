using Moravel.Engine;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Platform;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Maps.Sources;
using Moravel.Game.Backend.Client;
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
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        var dataDir = options.ResolveDataDirectory();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }
        Log.Info($"Data folder: {dataDir}");

        if (options.Tiles != null)
        {
            var choice = TileSources.FromPath(options.Tiles);
            if (!choice.Ok)
            {
                Console.Error.WriteLine(choice.Problem);
                Console.Error.WriteLine("Give --tiles a .mbtiles file, a folder of vector tiles, or 'generated'.");
                return 2;
            }
            MapWorldSettings.TileSource = choice.Source!;
        }

        var engine = new Moravel.Engine.Engine { FirstSceneBuilder = FirstScene.Build };
        if (options.Scene == "map") engine.FirstSceneBuilder = scene => BuildMapScene(scene, options);
        engine.Application.Host = new DesktopApplicationHost(GameInfo.Name, dataDir);

        // A shared service named on the command line or in the stored settings; else the embedded one.
        var sharedServer = options.ServerUrl ?? BackendEndpoint.Parse(engine.Settings.GetString(BackendEndpoint.ServerUrlSetting));
        var server = new EmbeddedServer(Path.Combine(dataDir, "server"));
        Task<bool> serverStart;
        if (sharedServer != null)
        {
            Log.Info($"Game-backend service: {sharedServer}");
            BackendEndpoint.For(engine).Set(sharedServer);
            serverStart = Task.FromResult(false);
        }
        else
        {
            serverStart = Task.Run(async () =>
            {
                var started = await server.StartAsync().ConfigureAwait(false);
                BackendEndpoint.For(engine).Set(started ? server.Address : null);
                return started;
            });
        }
        ConfigureMapWorld(options);
        engine.LoadFirstScene();
        int exitCode;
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
            exitCode = 3;
        }
        catch (FileNotFoundException e)
        {
            Console.Error.WriteLine($"The game's files are incomplete: {e.Message}");
            exitCode = 4;
        }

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

    /// <summary>The game's map data and start coordinate from the command line (else the shipped tiles and their default).</summary>
    private static void ConfigureMapWorld(DesktopOptions options)
    {
        var args = options.Location == null ? Array.Empty<string>() : new[] { "--location", options.Location };
        MapWorldSettings.Start = StartLocation.Resolve(args, null, out var problems);
        foreach (var p in problems) Log.Warning(p);
    }

    /// <summary>The map world on its own, on the given tiles (the generated town unless --tiles names others).</summary>
    private static void BuildMapScene(Scene scene, DesktopOptions options)
    {
        var args = options.Location == null ? Array.Empty<string>() : new[] { "--location", options.Location };
        var start = StartLocation.Resolve(args, null, out var problems);
        foreach (var p in problems) Log.Warning(p);
        MapScene.Build(scene, options.Tiles == null ? null : MapWorldSettings.TileSource, start);
    }
}
