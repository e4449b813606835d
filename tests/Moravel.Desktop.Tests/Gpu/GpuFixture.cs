using Moravel.Engine;
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop.Tests.Gpu;

/// <summary>
/// One small window for every test that needs the graphics device (SDL's offscreen driver when there is no
/// display). The window and every call into it live on the <see cref="WindowThread"/>: the OpenGL context is current
/// only there, and test methods may run on any thread. Each render starts from an empty scene and default
/// render settings.
/// </summary>
public sealed class GpuFixture : IDisposable
{

    public const int Width = 160;
    public const int Height = 120;

    public GpuFixture()
    {
        OffscreenWindow.Prepare();
        Engine = new Moravel.Engine.Engine();
        Engine.Time.VSyncCount = 0;
        Host = Invoke(() =>
        {
            var host = new MonoGameHost(Engine, new HostOptions { Width = Width, Height = Height, Resizable = false, FixedFrameSeconds = 1.0 / 60.0 });
            host.RunOneFrame();
            return host;
        });
    }

    /// <summary>Runs <paramref name="call"/> on the window's thread and returns its result (or rethrows its exception).</summary>
    public T Invoke<T>(Func<T> call) => WindowThread.Invoke(call);

    public Moravel.Engine.Engine Engine { get; }

    public MonoGameHost Host { get; }

    public Scene Scene => Engine.Scene;

    /// <summary>Clears the scene, lets <paramref name="build"/> fill it, draws <paramref name="frames"/> frames and returns the last one.</summary>
    public Frame Render(Action<Scene> build, int frames = 2) => Invoke(() => RenderHere(build, frames));

    private Frame RenderHere(Action<Scene> build, int frames)
    {
        foreach (var root in Scene.Roots.ToArray()) root.Destroy();
        Host.RunOneFrame();
        var settings = Engine.Rendering;
        settings.FogEnabled = false;
        settings.ClearColor = Color.Black;
        settings.AmbientColor = new Color(0.35f, 0.37f, 0.42f);
        build(Scene);
        for (var i = 0; i < frames - 1; i++) Host.RunOneFrame();
        Host.CaptureNextFrame();
        Host.RunOneFrame();
        if (Host.CapturedPixels == null) throw new InvalidOperationException("The window drew no frame.");
        return new Frame(Host.BackBufferWidth, Host.BackBufferHeight, Host.CapturedPixels);
    }

    public void Dispose()
    {
        Invoke(() =>
        {
            Host.Dispose();
            return 0;
        });
    }
}

/// <summary>
/// The off-screen window and silent audio for tests without a display (set only where nothing is named), and the
/// OpenGL libraries held for the whole test run.
/// </summary>
/// <remarks>
/// The tests open one game window after another in this one process. SDL lets go of the OpenGL libraries when its
/// last window closes, while MonoGame keeps the addresses of their functions; a library loaded again at another
/// address would leave those pointing nowhere. Held open here, the libraries stay where they were first loaded.
/// </remarks>
internal static class OffscreenWindow
{
    private static readonly string[] s_glLibraries =
    [
        "libGL.so.1", "libEGL.so.1", "libGLX.so.0", "libGLdispatch.so.0", "libOpenGL.so.0", "libglapi.so.0",
        "libEGL_mesa.so.0", "libGLX_mesa.so.0",
    ];

    private static readonly Lazy<int> s_held = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var held = 0;
        foreach (var name in s_glLibraries)
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _)) held++;
        const string drivers = "/usr/lib/x86_64-linux-gnu/dri";
        if (Directory.Exists(drivers))
            foreach (var driver in Directory.EnumerateFiles(drivers, "*swrast_dri.so"))
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(driver, out _)) held++;
        return held;
    });

    public static void Prepare()
    {
        _ = s_held.Value;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS")))
            Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
    }
}

/// <summary>A captured frame, RGBA with row 0 at the top.</summary>
public sealed record Frame(int Width, int Height, byte[] Rgba)
{
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>Pixels in the rectangle whose brightest channel exceeds <paramref name="threshold"/>.</summary>
    public int CountBright(int x0, int y0, int x1, int y1, int threshold = 128)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            var (r, g, b) = this[x, y];
            if (Math.Max(r, Math.Max(g, b)) > threshold) n++;
        }
        return n;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "Graphics device";
}
