namespace Moravel.Desktop.Tests.Desktop;

public class EmbeddedServerTests
{
    [Fact]
    public async Task Starts_on_a_loopback_port_answers_health_and_stops()
    {
        var server = new EmbeddedServer();
        Assert.True(await server.StartAsync());
        var address = Assert.IsType<Uri>(server.Address);
        Assert.True(address.IsLoopback);
        Assert.NotEqual(0, address.Port);
        Assert.Contains("ok", server.HealthReply);

        await server.DisposeAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(address, "/health")));
        await server.DisposeAsync(); // twice is harmless
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--what")]
    public void The_program_refuses_a_bad_command_line_before_opening_a_window(params string[] args) =>
        Assert.Equal(2, Program.Main(args));
}
