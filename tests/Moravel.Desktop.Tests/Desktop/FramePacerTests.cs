/*
 * Tests FramePacer against simulated time, so no test really sleeps. The caller's protocol is to
 * ask WaitSeconds how long to hold off, sleep, then report the start through FrameStarted;
 * FramesIn plays that loop and counts frames.
 */
using Moravel.Engine.MonoGame;

namespace Moravel.Desktop.Tests.Desktop;

public class FramePacerTests
{
    // Frames started whenever the pacer allows, each sleep overshooting by up to a millisecond as the host's does.
    private static int FramesIn(double seconds, double interval, double frameCost, double oversleep)
    {
        var pacer = new FramePacer();
        double now = 0;
        var frames = 0;
        while (true)
        {
            var wait = pacer.WaitSeconds(now, interval);
            // The sleep is rounded up to whole milliseconds and then overshoots. At 300 frames a
            // second, a 2.83 ms wait becomes 3.4 ms, so frames would start about 3.9 ms apart
            // instead of 3.33 unless the pacer made up the lateness.
            if (wait > 0) now += Math.Ceiling(wait * 1000) / 1000 + oversleep;
            if (now >= seconds) return frames;
            pacer.FrameStarted(now, interval);
            frames++;
            now += frameCost;
        }
    }

    [Theory]
    // rate  frame cost (s)  frames in 10 s
    [InlineData(300, 0.0005, 3000)]
    [InlineData(30, 0.0005, 300)]
    [InlineData(30, 0.02, 300)]
    // A frame slower than the cap sets the pace itself.
    [InlineData(300, 0.025, 400)]
    public void Frames_start_at_the_capped_rate_on_average_however_coarse_the_sleep(int rate, double cost, int expected)
    {
        // With a cost of 0.025 s the cap of 300 has no effect, and 10 / 0.025 gives the 400 frames
        // expected.
        var frames = FramesIn(10, FramePacer.Interval(rate, hidden: false), cost, oversleep: 0.0004);
        Assert.InRange(frames, expected - 2, expected + 1);
    }

    [Fact]
    public void Out_of_sight_the_window_steps_ten_times_a_second_and_without_a_cap_it_never_waits()
    {
        Assert.InRange(FramesIn(10, FramePacer.Interval(300, hidden: true), 0.001, 0), 99, 101);
        Assert.Equal(0, FramePacer.Interval(-1, hidden: false));
        var pacer = new FramePacer();
        pacer.FrameStarted(1, 0);
        Assert.Equal(0, pacer.WaitSeconds(1, 0));
    }

    [Fact]
    public void A_restored_window_or_a_higher_rate_waits_at_most_one_new_interval()
    {
        var pacer = new FramePacer();
        pacer.FrameStarted(0, FramePacer.BackgroundSeconds);
        var fast = FramePacer.Interval(300, hidden: false);
        // The earlier frame was paced for the slow background interval, yet the wait is one fast
        // interval of about 3.3 ms, not the rest of the slow one.
        Assert.Equal(fast, pacer.WaitSeconds(0.001, fast), 6);
        pacer.FrameStarted(0.001 + fast, fast);
        Assert.Equal(fast, pacer.WaitSeconds(0.001 + fast, fast), 6);
    }
}
