namespace Moravel.Engine.Rendering;

/// <summary>One drawn frame: RGBA pixels, row 0 at the top, 8 bits a channel, alpha 255.</summary>
public sealed record ScreenPixels(int Width, int Height, byte[] Rgba);

/// <summary>
/// The whole screen as it was drawn, for tools that record it. A request is answered on the main thread once the next
/// frame is complete, each with its own copy of the pixels. Only a window host answers; without one (headless) a
/// request is refused.
/// </summary>
public sealed class ScreenCapture
{
    private readonly List<Action<ScreenPixels>> _waiting = [];

    /// <summary>Whether the host draws frames that can be read; a window host sets it.</summary>
    public bool Available { get; set; }

    /// <summary>Whether a request waits for the next frame.</summary>
    public bool HasRequests => _waiting.Count > 0;

    /// <summary>Asks for the next frame; false (and no call) when the host cannot read its frames.</summary>
    public bool RequestNextFrame(Action<ScreenPixels> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Available) return false;
        _waiting.Add(done);
        return true;
    }

    /// <summary>The host's answer with a complete frame: every waiting request gets a copy; a failing one is logged.</summary>
    public void Deliver(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (_waiting.Count == 0) return;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var done in waiting)
        {
            try
            {
                done(new ScreenPixels(width, height, rgba.ToArray()));
            }
            catch (Exception e)
            {
                Log.Exception(e, "screen capture");
            }
        }
    }
}
