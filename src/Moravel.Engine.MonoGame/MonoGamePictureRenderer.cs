using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Camera pictures in the window host: each request is drawn into a render target of its size at the start of the
/// next frame and read back on the main thread one frame later, once the renderer has finished it; the pixels are
/// converted, encoded as PNG and written on a worker (a temporary file, then moved into place), and the outcome is
/// posted back to the main thread.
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

    /// <summary>
    /// Called by the host before it draws each frame: reads back the pictures drawn a frame ago (the renderer has had a
    /// frame to finish them) and hands their pixels to a worker, then draws the pictures asked for since.
    /// </summary>
    public void DrawPending()
    {
        foreach (var drawn in _drawn.ToArray())
        {
            _drawn.Remove(drawn);
            ReadBack(drawn);
        }
        if (_pending.Count == 0) return;
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var (camera, size, path, done) in requests)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            RenderTarget2D target;
            try
            {
                target = Draw(camera, size);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                done(new PictureOutcome(false, e.Message));
                continue;
            }
            _drawn.Add(new Drawn(target, size, path, done, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds));
        }
    }

    private sealed record Drawn(RenderTarget2D Target, int Size, string Path, Action<PictureOutcome> Done, double DrawMilliseconds);

    private readonly List<Drawn> _drawn = [];

    private void ReadBack(Drawn d)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var data = new Microsoft.Xna.Framework.Color[d.Size * d.Size];
        try
        {
            d.Target.GetData(data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            d.Target.Dispose();
            d.Done(new PictureOutcome(false, e.Message));
            return;
        }
        d.Target.Dispose();
        LastMainThreadMilliseconds = d.DrawMilliseconds + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{MonoGameHost.PictureMainThreadLog} {LastMainThreadMilliseconds:0.00} ms ({d.Size} × {d.Size} pixels; drawing {d.DrawMilliseconds:0.00} ms)."));
        var (size, path, done) = (d.Size, d.Path, d.Done);
        Task.Run(() =>
        {
            try
            {
                var rgba = new byte[size * size * 4];
                for (var i = 0; i < data.Length; i++)
                {
                    rgba[i * 4] = data[i].R;
                    rgba[i * 4 + 1] = data[i].G;
                    rgba[i * 4 + 2] = data[i].B;
                    rgba[i * 4 + 3] = 255;
                }
                PngWriter.Write(path, size, size, rgba);
                return new PictureOutcome(true, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return new PictureOutcome(false, e.Message);
            }
        }).ContinueWith(t => engine.Dispatcher.Post(() => done(t.Result)), TaskScheduler.Default);
    }

    private RenderTarget2D Draw(Camera camera, int size)
    {
        var previous = device.GetRenderTargets();
        var target = new RenderTarget2D(device, size, size, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        device.SetRenderTarget(target);
        var viewport = device.Viewport;
        try
        {
            scene.DrawPicture(engine, camera);
        }
        catch
        {
            target.Dispose();
            throw;
        }
        finally
        {
            device.SetRenderTargets(previous);
            device.Viewport = viewport;
        }
        return target;
    }
}
