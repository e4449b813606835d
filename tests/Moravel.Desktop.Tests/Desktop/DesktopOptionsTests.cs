/*
 * Checks how DesktopOptions.Parse turns a command line into settings, and how ResolveDataDirectory
 * then picks the data folder. Two kinds of trouble are kept apart: an argument that makes no sense
 * throws ArgumentException, while a line that can still be used parses and leaves a note in
 * Warnings. The environment reaches ResolveDataDirectory through a lookup function, so the tests
 * need not change the variables of their own process.
 */
using Moravel.Engine.Maps;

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
        // Frames is nullable, so leaving --frames out stays distinct from a count; a count of 0 is
        // rejected as an error.
        Assert.Null(DesktopOptions.Parse([]).Frames);

        var map = DesktopOptions.Parse(["--scene", "map", "--tiles", "assets/maps/sanfrancisco", "--location", "37.77,-122.45"]);
        Assert.Equal(("map", "assets/maps/sanfrancisco", new GeoCoordinate(37.77, -122.45)), (map.Scene, map.Tiles, map.Location));
        Assert.Empty(map.Warnings);
    }

    [Theory]
    [InlineData("--frames=12", "--screenshot=a=b.png", "--location=1.5,2.5", "--data-dir=saves")]
    [InlineData("--frames", "12", "--screenshot", "a=b.png", "--location", "1.5,2.5", "--data-dir", "saves")]
    public void Both_forms_of_a_value_read_alike(params string[] args)
    {
        // The name ends at the first '=', so "--screenshot=a=b.png" yields "a=b.png" and a file
        // name may itself hold an equals sign.
        var o = DesktopOptions.Parse(args);
        Assert.Equal((12, "a=b.png", new GeoCoordinate(1.5, 2.5), "saves"), (o.Frames, o.ScreenshotPath, o.Location, o.DataDirectory));
    }

    [Fact]
    public void The_server_time_is_read_and_handed_on_as_given()
    {
        var o = DesktopOptions.Parse(["--server-time=2024-10-20T12:00:00Z"]);
        Assert.Equal(1729425600L, o.ServerTime!.Value.ToUnixTimeSeconds());
        Assert.Equal("2024-10-20T12:00:00Z", o.ServerTimeText);
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--server-time", "soon"]));
        Assert.Contains("--server-time <UTC ISO-8601>", e.Message);
        // Giving --server-time together with --server parses but earns one warning, and a bare
        // date is enough for the time, where "soon" throws.
        Assert.Contains("--server-time", Assert.Single(DesktopOptions.Parse(["--server-time", "2024-10-20", "--server", "http://127.0.0.1:5080"]).Warnings));
    }

    /// <summary>
    /// A latitude of 91 lies outside the 90 degrees there are, so it is handled like text that is
    /// no coordinate: Location stays null and one warning is left. A --location with no value at
    /// all is a different case and throws.
    /// </summary>
    [Theory]
    [InlineData("--location", "north")]
    [InlineData("--location=91,0")]
    public void A_bad_start_place_is_said_once_and_the_default_is_kept(params string[] args)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Null(o.Location);
        Assert.Contains("--location", Assert.Single(o.Warnings));
    }

    [Fact]
    public void A_battle_on_its_own_takes_its_point_type_and_the_night()
    {
        var o = DesktopOptions.Parse(["--scene", "battle", "--point-type=Endless", "--night", "--fight"]);
        Assert.Equal(("battle", "Endless", true, true), (o.Scene, o.PointType, o.Night, o.Fight));
        Assert.Equal("ThreeWaves", DesktopOptions.Parse(["--scene", "battle"]).PointType);
    }

    [Fact]
    public void Help_is_an_option_and_the_usage_names_every_option()
    {
        Assert.True(DesktopOptions.Parse(["--help"]).HelpRequested);
        foreach (var name in new[] { "--data-dir", "--server", "--location", "--tiles", "--scene", "--point-type", "--night", "--frames", "--screenshot", "--help" })
            Assert.Contains(name, DesktopOptions.Usage);
    }

    /// <summary>
    /// Besides malformed values, these cases pin some rules: a flag such as --night takes no value,
    /// --screenshot needs --frames beside it, and --server accepts no ftp address.
    /// </summary>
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
    [InlineData("--scene", "arena")]
    [InlineData("--night=yes")]
    [InlineData("--point-type")]
    [InlineData("--frames=")]
    [InlineData("--help=yes")]
    [InlineData("--location")]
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
        // A relative path from the environment is passed over, and the fallback must still be a
        // rooted path ending in the game's folder.
        var fallback = none.ResolveDataDirectory(_ => "relative/ignored");
        Assert.EndsWith("Moravel", fallback);
        Assert.True(Path.IsPathRooted(fallback));
    }
}
