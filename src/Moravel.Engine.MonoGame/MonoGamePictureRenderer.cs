using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// Camera pictures in the window host, one at a time, spread over frames so that no frame spends more than a few
/// milliseconds on them: at the start of each frame the picture in hand gets the next slice of its objects drawn
/// into a render target that is kept for the next picture of its size; what the picture shows is fixed when it
/// starts. Two frames after the last slice, once the renderer has finished it, the pixels are read back a band of
/// rows per frame; converting and encoding them as PNG and writing the file (a temporary file, then moved into
/// place) run on a worker, and the outcome is posted back to the main thread.
/// </summary>
internal sealed class MonoGamePictureRenderer(GraphicsDevice device, SceneRenderer scene, Engine engine, SdlWindow? gl = null) : IPictureRenderer
{
    /// <summary>The largest side a picture may have.</summary>
    public const int MaxSize = 2048;

    /// <summary>Frames between the last slice and the read-back (the renderer finishes the picture meanwhile).</summary>
    public const int ReadBackDelayFrames = 2;

    /// <summary>Rows read back in one frame.</summary>
    public const int ReadBackRows = 128;

    private readonly Queue<Request> _pending = new();
    private Job? _job;
    private RenderTarget2D? _target;

    public bool Available => true;

    /// <summary>Stopwatch ticks a frame may spend drawing a picture's objects (at least one object is drawn a frame).</summary>
    public long FrameBudgetTicks { get; set; } = DefaultFrameBudgetTicks;

    /// <summary>One millisecond of drawing a frame (binding the target and the last part drawn come on top).</summary>
    public static readonly long DefaultFrameBudgetTicks = Stopwatch.Frequency / 1_000;

    /// <summary>Whether rows are read straight from the target's framebuffer when the window's GL allows it (otherwise
    /// the whole picture is read at once through the texture).</summary>
    public bool ReadRowsFromFramebuffer { get; set; } = true;

    /// <summary>Main-thread milliseconds the last picture took over all its frames, to draw and read back.</summary>
    public double LastMainThreadMilliseconds { get; private set; }

    /// <summary>The largest main-thread share of one frame the last picture took, in milliseconds.</summary>
    public double LastLargestFrameMilliseconds { get; private set; }

    /// <summary>Frames the last picture was drawn and read back over.</summary>
    public int LastFrames { get; private set; }

    public void RenderToPng(Camera camera, int size, string path, Action<PictureOutcome> done)
    {
        if (size <= 0 || size > MaxSize)
        {
            done(new PictureOutcome(false, $"a picture of {size} pixels is out of range"));
            return;
        }
        _pending.Enqueue(new Request(camera, size, path, done));
    }

    /// <summary>
    /// Called by the host before it draws each frame: takes the picture in hand one step further (a slice drawn, a
    /// wait, a band of rows read back), or starts the next one asked for.
    /// </summary>
    public void DrawPending()
    {
        if (_job == null && _pending.Count == 0) return;
        var started = Stopwatch.GetTimestamp();
        if (_job == null)
        {
            var request = _pending.Dequeue();
            try
            {
                // A new render target is made in a frame of its own; the next picture of its size reuses it.
                var made = _target == null || _target.IsDisposed || _target.Width != request.Size;
                _job = Start(request);
                if (made)
                {
                    // Bound once here as well (the renderer sets up its storage on first use), and its framebuffer asked for.
                    var made0 = _job;
                    made0.Framebuffer = InTarget(made0.Target, () => gl?.DrawFramebuffer() ?? -1);
                    Count(_job, started, drawing: true);
                    return;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                request.Done(new PictureOutcome(false, e.Message));
                return;
            }
        }
        var job = _job;
        var drawing = job.Stage is Stage.Starting or Stage.Clearing or Stage.Drawing;
        try
        {
            Step(job);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            _job = null;
            job.Request.Done(new PictureOutcome(false, e.Message));
            return;
        }
        Count(job, started, drawing);
        if (job.Stage == Stage.Done) Finish(job);
    }

    // Adds a frame's main-thread time to the picture's figures.
    private static void Count(Job job, long started, bool drawing)
    {
        var spent = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        job.MainThreadMilliseconds += spent;
        job.LargestFrameMilliseconds = Math.Max(job.LargestFrameMilliseconds, spent);
        job.Frames++;
        if (drawing) job.DrawMilliseconds += spent;
    }

    private enum Stage { Starting, Clearing, Drawing, Waiting, Reading, Done }

    private sealed record Request(Camera Camera, int Size, string Path, Action<PictureOutcome> Done);

    private sealed class Job(Request request, RenderTarget2D target)
    {
        public Request Request { get; } = request;
        public RenderTarget2D Target { get; } = target;
        public PictureDraw? Draw;
        public Stage Stage;
        public int WaitFrames;
        public int RowsRead;
        public int Framebuffer = -1;
        public byte[]? Rgba;
        public double MainThreadMilliseconds, LargestFrameMilliseconds, DrawMilliseconds;
        public int Frames;
    }

    private Job Start(Request request)
    {
        if (_target == null || _target.IsDisposed || _target.Width != request.Size)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, request.Size, request.Size, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
                RenderTargetUsage.PreserveContents);
        }
        return new Job(request, _target);
    }

    private void Step(Job job)
    {
        switch (job.Stage)
        {
            case Stage.Starting:
                // Fixing what the picture shows and clearing the target take a frame each.
                job.Draw = scene.CollectPicture(engine, job.Request.Camera);
                job.Stage = Stage.Clearing;
                break;
            case Stage.Clearing:
                InTarget(job.Target, () =>
                {
                    if (job.Framebuffer <= 0) job.Framebuffer = gl?.DrawFramebuffer() ?? -1;
                    scene.ClearPicture(job.Draw!);
                    return true;
                });
                job.Stage = Stage.Drawing;
                break;
            case Stage.Drawing:
                if (InTarget(job.Target, () => scene.DrawPictureSlice(job.Draw!, FrameBudgetTicks))) job.Stage = Stage.Waiting;
                break;
            case Stage.Waiting:
                if (++job.WaitFrames < ReadBackDelayFrames) break;
                job.Stage = Stage.Reading;
                ReadBand(job);
                break;
            case Stage.Reading:
                ReadBand(job);
                break;
        }
    }

    // Reads the next band of rows straight from the target where the window's GL allows it; otherwise the whole
    // picture at once through the texture.
    private void ReadBand(Job job)
    {
        var size = job.Request.Size;
        job.Rgba ??= new byte[size * size * 4];
        if (ReadRowsFromFramebuffer && gl != null && job.Framebuffer > 0)
        {
            var rows = Math.Min(ReadBackRows, size - job.RowsRead);
            if (gl.ReadPixels(job.Framebuffer, job.RowsRead, size, rows, job.Rgba, job.RowsRead * size * 4))
            {
                job.RowsRead += rows;
                if (job.RowsRead >= size) job.Stage = Stage.Done;
                return;
            }
        }
        var data = new Microsoft.Xna.Framework.Color[size * size];
        job.Target.GetData(data);
        var rgba = job.Rgba;
        for (var i = 0; i < data.Length; i++)
        {
            rgba[i * 4] = data[i].R;
            rgba[i * 4 + 1] = data[i].G;
            rgba[i * 4 + 2] = data[i].B;
        }
        job.RowsRead = size;
        job.Stage = Stage.Done;
    }

    // Runs a step with the picture's target bound, then puts the frame's targets and viewport back.
    private T InTarget<T>(RenderTarget2D target, Func<T> step)
    {
        var previous = device.GetRenderTargets();
        var viewport = device.Viewport;
        device.SetRenderTarget(target);
        try
        {
            return step();
        }
        finally
        {
            device.SetRenderTargets(previous);
            device.Viewport = viewport;
        }
    }

    private void Finish(Job job)
    {
        _job = null;
        LastMainThreadMilliseconds = job.MainThreadMilliseconds;
        LastLargestFrameMilliseconds = job.LargestFrameMilliseconds;
        LastFrames = job.Frames;
        var (size, path, done, rgba) = (job.Request.Size, job.Request.Path, job.Request.Done, job.Rgba!);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{MonoGameHost.PictureMainThreadLog} {job.MainThreadMilliseconds:0.00} ms over {job.Frames} frames, {MonoGameHost.PictureLargestFrameLog} {job.LargestFrameMilliseconds:0.00} ms ({size} × {size} pixels; drawing {job.DrawMilliseconds:0.00} ms)."));
        Task.Run(() =>
        {
            try
            {
                // The picture is opaque whatever its alpha channel holds.
                for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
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
