using Moravel.Engine.Maps.Location;
using Moravel.Engine.MonoGame;
using Moravel.Game.Map;

namespace Moravel.Bench.Desktop;

/// <summary>
/// The window host's frames on the map: the map scene the game's `--scene map` shows (the generated town, its points,
/// trees and avatar) in a phone-sized window on the fixed clock, drawn as fast as the window can once the tiles are in,
/// beside the floor of the same frame (<see cref="FloorRun"/>). With SDL_VIDEODRIVER=offscreen the drawing is Mesa's
/// software renderer.
/// </summary>
public static class MapFrameRateBench
{
    public const string Name = "mapfps";

    public static void Run()
    {
        var engine = new Moravel.Engine.Engine { FirstSceneBuilder = scene => MapScene.Build(scene, null, StartLocation.Default) };
        engine.LoadFirstScene();
        using var host = new MonoGameHost(engine, new HostOptions { Width = 540, Height = 960, Resizable = false, FixedFrameSeconds = 1.0 / 60.0 });
        // The tiles load on worker threads: frames until they are in and the town stands.
        var start = System.Diagnostics.Stopwatch.StartNew();
        while (start.Elapsed.TotalSeconds < 4 || host.FramesDrawn < 120) host.RunOneFrame();
        var result = FloorRun.Measure(host);
        Console.WriteLine(result.Describe(Name, "map scene at 540 × 960"));
    }
}
