/*
 * Checks that a server time given as text becomes a UTC instant, that a clock shifted to it runs
 * on with the system clock, and that a service started with the option answers by that clock. The
 * first tests call ServerTime and ShiftedTimeProvider directly. The last two pass command-line
 * arguments to GameService.Build and StandaloneService.RunAsync.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Moravel.Server.Hosting;

namespace Moravel.Server.Tests;

public sealed class ServerTimeTests
{
    /// <summary>
    /// Text without a zone is taken as UTC, 14:00 at +02:00 becomes 12:00, and a bare date means
    /// its midnight. The half second disappears in the comparison, which is in whole seconds.
    /// </summary>
    [Theory]
    [InlineData("2024-10-20T12:00:00Z", 1729425600L)]
    [InlineData("2024-10-20T12:00:00", 1729425600L)]
    [InlineData("2024-10-20T14:00:00+02:00", 1729425600L)]
    [InlineData("2024-10-20T12:00:00.500Z", 1729425600L)]
    [InlineData("2024-10-20", 1729382400L)]
    public void A_server_time_is_read_as_utc(string text, long unix)
    {
        Assert.True(ServerTime.TryParse(text, out var time));
        Assert.Equal(unix, time.ToUnixTimeSeconds());
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2024-13-01T00:00:00Z")]
    [InlineData("20.10.2024")]
    [InlineData("")]
    public void An_unreadable_server_time_fails_with_the_usage(string text)
    {
        Assert.False(ServerTime.TryParse(text, out _));
        var e = Assert.Throws<FormatException>(() => ServerTime.Parse(text));
        Assert.Contains("--server-time <UTC ISO-8601>", e.Message);
    }

    [Fact]
    public void The_shifted_clock_starts_at_the_moment_given_and_runs_on()
    {
        var system = new ManualClock { Now = DateTimeOffset.FromUnixTimeSeconds(1_780_000_000) };
        var clock = ShiftedTimeProvider.StartingAt(DateTimeOffset.FromUnixTimeSeconds(1_729_425_600), system);
        Assert.Equal(1_729_425_600, clock.GetUtcNow().ToUnixTimeSeconds());
        system.Now = system.Now.AddSeconds(90);
        Assert.Equal(1_729_425_690, clock.GetUtcNow().ToUnixTimeSeconds());
        // The offset is the wanted start less the system time at creation, 1,729,425,600 -
        // 1,780,000,000, and the 90 seconds that passed since have not changed it.
        Assert.Equal(-50_574_400, clock.Offset.TotalSeconds);
    }

    /// <summary>
    /// A bare number needs its own reading as seconds, since TimeSpan parsing alone would take
    /// -3600 as days.
    /// </summary>
    [Theory]
    [InlineData("-3600", -3600)]
    [InlineData("-1.00:00:00", -86400)]
    public void The_settings_offset_takes_seconds_or_a_time_span(string text, long seconds)
    {
        Assert.True(ServerTime.TryParseOffset(text, out var offset));
        Assert.Equal(seconds, (long)offset.TotalSeconds);
    }

    [Fact]
    public async Task With_a_server_time_every_reply_and_check_runs_on_that_clock_and_the_offset_is_logged()
    {
        var dir = Directory.CreateTempSubdirectory("moravel-server-time-").FullName;
        var log = new LogLines();
        // Port 0 lets the system pick a free port, so the real address is known from app.Urls once
        // the service has started.
        var app = GameService.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--server-time", "2024-10-20T12:00:00Z"],
            services => services.AddSingleton<ILoggerProvider>(log));
        try
        {
            await app.StartAsync();
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            var login = await http.PostAsJsonAsync("/Client/LoginWithCustomID", new { CustomId = "time-1", CreateAccount = true });
            var ticket = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("SessionTicket").GetString();
            using var request = new HttpRequestMessage(HttpMethod.Post, "/CloudScript/ExecuteEntityCloudScript")
            {
                Content = JsonContent.Create(new { FunctionName = "syncUpdate", FunctionParameter = new { } }),
            };
            request.Headers.Add("X-Authorization", ticket);
            var reply = await (await http.SendAsync(request)).Content.ReadFromJsonAsync<JsonElement>();
            long ts = reply.GetProperty("data").GetProperty("FunctionResult").GetProperty("ts").GetInt64();
            // The shifted clock runs in real time while the service starts and answers, hence the
            // two minutes of leeway.
            Assert.InRange(ts, 1_729_425_600L, 1_729_425_600L + 120);
            // LogLines keeps warnings and worse, so the offset has to be logged at that level to
            // be found here.
            Assert.Contains(log.Lines, l => l.Contains("2024-10-20T12:0") && l.Contains("from the system clock"));
        }
        finally
        {
            await app.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task An_unreadable_server_time_stops_the_standalone_service_with_the_usage()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Nothing here asks the service to stop, so the test can finish only if RunAsync returns
        // the exit code by itself.
        Assert.Equal(StandaloneService.ExitUsage, await StandaloneService.RunAsync(["--urls", "http://127.0.0.1:0", "--server-time", "soon"], output, error));
        Assert.Contains("'soon'", error.ToString());
        Assert.Contains("--server-time", error.ToString());
    }
}
