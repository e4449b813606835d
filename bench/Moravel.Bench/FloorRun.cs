using System.Diagnostics;
using System.Globalization;
using Moravel.Engine.MonoGame;

namespace Moravel.Bench;

/// <summary>
/// A window's frames timed beside their floor in the same run: the game's frames as the window draws them, then the
/// triangles of one of those frames, each at its size on screen, drawn from one vertex buffer with one plain effect
/// in the same window (<see cref="FrameFloor"/>). The ratio is what the game's way of drawing costs over the bare
/// triangles on this machine, whatever its speed; the load average is printed with it because the machine is shared.
/// </summary>
public static class FloorRun
{
    /// <summary>The game's frame may take at most this many times its floor.</summary>
    public const double RatioTarget = 1.5;

    /// <summary>Where the floor reaches this many frames a second, the game must reach 60.</summary>
    public const double FloorFpsForSixty = 90;

    public sealed record Result(double FrameMs, double FloorMs, int Triangles, int DrawCalls, string Load)
    {
        public double Ratio => FrameMs / FloorMs;
        public double Fps => 1000 / FrameMs;
        public double FloorFps => 1000 / FloorMs;

        /// <summary>Both targets: within 1.5× of the floor, and 60 frames a second wherever the floor reaches 90.</summary>
        public bool Holds => Ratio <= RatioTarget && (FloorFps < FloorFpsForSixty || Fps >= 60);

        public string Describe(string name, string what) => string.Create(CultureInfo.InvariantCulture,
            $"{name,-28} {what}: {FrameMs:F2} ms a frame ({Fps:F0} fps, {DrawCalls} draw calls) beside its floor {FloorMs:F2} ms ({FloorFps:F0} fps, "
            + $"{Triangles:N0} triangles in 1 draw call): {Ratio:F2}× (target {RatioTarget}×, 60 fps where the floor reaches {FloorFpsForSixty}) "
            + $"{(Holds ? "ok" : "MISSED")}; load average {Load}");
    }

    /// <summary>
    /// Times <paramref name="frames"/> frames of the game, then as many of the floor of its last frame, each after
    /// <paramref name="warmUp"/> frames not counted; the median of <paramref name="rounds"/> rounds of each, taken in
    /// turn so that a change of load falls on both.
    /// </summary>
    public static Result Measure(MonoGameHost host, int frames = 120, int warmUp = 30, int rounds = 5)
    {
        for (var i = 0; i < warmUp; i++) host.RunOneFrame();
        host.RecordNextFrame();
        host.RunOneFrame();
        using var floor = host.TakeRecordedFrame() ?? throw new InvalidOperationException("The window recorded no frame.");
        var game = new List<double>();
        var bare = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            game.Add(Time(host, frames));
            host.ShowFloor(floor);
            for (var i = 0; i < warmUp / 3; i++) host.RunOneFrame();
            bare.Add(Time(host, frames));
            host.ShowFloor(null);
        }
        game.Sort();
        bare.Sort();
        return new Result(game[rounds / 2], bare[rounds / 2], floor.Triangles, floor.DrawCalls, Desktop.GameBuild.LoadAverage());
    }

    // Milliseconds a frame over a run of frames, the GPU's work finished at the end.
    private static double Time(MonoGameHost host, int frames)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) host.RunOneFrame();
        host.FinishGpuWork();
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}
