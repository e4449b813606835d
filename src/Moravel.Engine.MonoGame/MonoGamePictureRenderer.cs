using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Camera pictures in the window host: each request is drawn into a render target of its size at the start of the
/// next frame and read back on the main thread; the PNG is encoded and written on a worker (a temporary file, then
/// moved into place), and the outcome is posted back to the main thread.
/// </summary>
internal sealed class MonoGamePictureRenderer(GraphicsDevice device, SceneRenderer scene, Engine engine) : IPictureRenderer
{
    /// <summary>The largest side a picture may have.</summary>
    public const int MaxSize = 2048;

    private readonly List<(Camera Camera, int Size, string Path, Action<PictureOutcome> Done)> _pending = [];

    public bool Available => true;

    /// <summary>Main-thread milliseconds the last picture took to draw and read back.</summary>
    public double LastMainThreadMilliseconds { get; private set; }

    public void RenderToPng(Camera camera, int size, string path, Action<PictureOutcome> done)
    {
        if (size <= 0 || size > MaxSize)
        {
            done(new PictureOutcome(false, $"a picture of {size} pixels is out of range"));
            return;
        }
        _pending.Add((camera, size, path, done));
    }

    /// <summary>Draws and reads back every waiting picture; called by the host before it draws the frame.</summary>
    public void DrawPending()
    {
        if (_pending.Count == 0) return;
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var (camera, size, path, done) in requests)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            byte[] rgba;
            try
            {
                rgba = Draw(camera, size);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                done(new PictureOutcome(false, e.Message));
                continue;
            }
            LastMainThreadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Task.Run(() =>
            {
                try
                {
                    PngWriter.Write(path, size, size, rgba);
                    return new PictureOutcome(true, null);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    return new PictureOutcome(false, e.Message);
                }
            }).ContinueWith(t => engine.Dispatcher.Post(() => done(t.Result)), TaskScheduler.Default);
        }
    }

    private byte[] Draw(Camera camera, int size)
    {
        var previous = device.GetRenderTargets();
        using var target = new RenderTarget2D(device, size, size, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.DiscardContents);
        device.SetRenderTarget(target);
        var viewport = device.Viewport;
        try
        {
            scene.DrawPicture(engine, camera);
        }
        finally
        {
            device.SetRenderTargets(previous);
            device.Viewport = viewport;
        }
        var data = new Microsoft.Xna.Framework.Color[size * size];
        target.GetData(data);
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < data.Length; i++)
        {
            rgba[i * 4] = data[i].R;
            rgba[i * 4 + 1] = data[i].G;
            rgba[i * 4 + 2] = data[i].B;
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }
}
