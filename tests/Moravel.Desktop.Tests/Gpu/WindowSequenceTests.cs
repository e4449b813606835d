using Moravel.Desktop.Tests.Journeys;
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop.Tests.Gpu;

/// <summary>Windows opened one after another in one process, as the journeys and the program's own runs are.</summary>
[Collection(JourneyCollection.Name)]
public sealed class WindowSequenceTests
{
    [Fact]
    public void A_window_stepped_frame_by_frame_leaves_no_context_for_a_later_window_to_delete()
    {
        // A handle left behind is deleted by the next window's run loop, and once that window's own context has the
        // same address, the window loses it after its first frame.
        OffscreenWindow.Prepare();
        WindowThread.Invoke(() =>
        {
            var host = new MonoGameHost(new Moravel.Engine.Engine(), new HostOptions { Width = 64, Height = 64, Resizable = false, FixedFrameSeconds = 1.0 / 60.0 });
            host.RunOneFrame();
            host.Dispose();
        });
        Assert.Equal(0, ClosedWindowContexts.Pending);
    }
}
