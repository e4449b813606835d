using Moravel.Game.Core.Settings;

namespace Moravel.Game.Tests.Core.Settings;

public sealed class QualitySettingsTests
{
    [Theory]
    [InlineData(1f / 60, 60)]
    [InlineData(0.4f, 2)] // 2.5 frames a second: halves go to the even number
    [InlineData(0.5f, 2)]
    [InlineData(0f, 0)]
    public void The_frame_rate_readout_rounds_halves_to_even(float smoothedSeconds, int expected) =>
        Assert.Equal(expected, QualitySettingsVC.FrameRateReadout(smoothedSeconds));
}
