/*
 * Checks how frame requests are queued and answered: refused while no host can read frames,
 * otherwise held until Deliver hands each callback its own pixel copy.
 */
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Tests.Rendering;

[Collection(LogCollection.Name)]
public sealed class ScreenCaptureTests
{
    [Fact]
    public void Without_a_host_that_reads_frames_a_request_is_refused()
    {
        var capture = new ScreenCapture();

        Assert.False(capture.RequestNextFrame(_ => Assert.Fail("no frame is delivered")));
        Assert.False(capture.HasRequests);
    }

    [Fact]
    public void Each_waiting_request_gets_its_own_copy_once_and_a_failing_one_spoils_no_other()
    {
        using var log = new LogCapture();
        var capture = new ScreenCapture { Available = true };
        byte[] frame = [1, 2, 3, 255];
        var got = new List<ScreenPixels>();
        // The throwing callback goes first, so an exception that escaped Deliver would leave the
        // two after it without a frame.
        capture.RequestNextFrame(_ => throw new InvalidOperationException("tool failed"));
        capture.RequestNextFrame(p => { p.Rgba[0] = 9; got.Add(p); });
        capture.RequestNextFrame(got.Add);

        capture.Deliver(1, 1, frame);
        // Requests are served once, so the second delivery must add nothing to got.
        capture.Deliver(1, 1, frame);

        Assert.Equal(2, got.Count);
        Assert.Equal([9, 2, 3, 255], got[0].Rgba);
        Assert.Equal([1, 2, 3, 255], got[1].Rgba);
        Assert.Equal(1, frame[0]);
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.False(capture.HasRequests);
    }
}
