namespace Moravel.Engine.Rendering;

/// <summary>What became of a picture rendered from a camera: written to its file, or why not.</summary>
public readonly record struct PictureOutcome(bool Written, string? Problem)
{
    public static PictureOutcome NotAvailable => new(false, PictureRenderer.NotAvailableText);
}

/// <summary>
/// Renders a camera's view into a square picture of its own (not the screen) and writes it as a PNG file. The
/// drawing and the read-back happen on the main thread, spread over the next frames (what the picture shows is fixed
/// when its drawing starts); the encoding and the file write run on a worker; <c>done</c> is called back on the main
/// thread.
/// </summary>
public interface IPictureRenderer
{
    /// <summary>Whether this host can draw pictures at all.</summary>
    bool Available { get; }

    /// <summary>Renders <paramref name="camera"/> (enabled or not) at <paramref name="size"/> × <paramref name="size"/>
    /// pixels into <paramref name="path"/>, written to a temporary file and then moved into place.</summary>
    void RenderToPng(Camera camera, int size, string path, Action<PictureOutcome> done);
}

/// <summary>The engine's picture rendering: the host's, or none (a headless host answers "not available" and writes nothing).</summary>
public sealed class PictureRenderer
{
    public const string NotAvailableText = "not available";

    /// <summary>The host's renderer; none until a window host sets one.</summary>
    public IPictureRenderer? Backend { get; set; }

    public bool Available => Backend?.Available == true;

    /// <summary>Renders through the host, or answers "not available" at once.</summary>
    public void RenderToPng(Camera camera, int size, string path, Action<PictureOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        if (Backend is not { Available: true } backend)
        {
            done(PictureOutcome.NotAvailable);
            return;
        }
        backend.RenderToPng(camera, size, path, done);
    }
}
