namespace Moravel.Desktop.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void Parses_every_option()
    {
        var o = DesktopOptions.Parse(["--frames", "300", "--screenshot", "out.png", "--data-dir", "saves", "--server", "http://127.0.0.1:5000"]);
        Assert.Equal(300, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal("saves", o.DataDirectory);
        Assert.Equal(new Uri("http://127.0.0.1:5000"), o.ServerUrl);
        Assert.Null(DesktopOptions.Parse([]).Frames);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "--screenshot", "x.png")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--server", "ftp://host")]
    [InlineData("--server", "not a url")]
    [InlineData("--fullscreen")]
    public void Rejects_bad_command_lines_with_a_message(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Data_folder_comes_from_the_option_then_xdg_then_the_user_folder()
    {
        var explicitDir = DesktopOptions.Parse(["--data-dir", "saves"]).ResolveDataDirectory(_ => "/xdg");
        Assert.Equal(Path.GetFullPath("saves"), explicitDir);
        var none = DesktopOptions.Parse([]);
        Assert.Equal(Path.Combine("/xdg", "Moravel"), none.ResolveDataDirectory(_ => "/xdg"));
        var fallback = none.ResolveDataDirectory(_ => "relative/ignored");
        Assert.EndsWith("Moravel", fallback);
        Assert.True(Path.IsPathRooted(fallback));
    }
}
