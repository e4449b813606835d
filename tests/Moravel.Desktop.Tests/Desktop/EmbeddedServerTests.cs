/*
 * Runs the embedded game service inside the test process and talks to it over loopback HTTP, then
 * drives Program.Main through starts that must end early. The service tests share one pattern:
 * make a temporary data folder, construct EmbeddedServer on it, await StartAsync, use Address or
 * Clock, and dispose the server before deleting the folder it works in. The start test compares
 * the exit code of Program.Main for a range of unusable command lines and for --help.
 */
namespace Moravel.Desktop.Tests.Desktop;

public class EmbeddedServerTests
{
    [Fact]
    public async Task Starts_on_a_loopback_port_answers_health_and_stops()
    {
        var dataDir = Directory.CreateTempSubdirectory("moravel-embedded-").FullName;
        var server = new EmbeddedServer(dataDir);
        Assert.True(await server.StartAsync());
        // IsType also proves the address is not null, and a port other than 0 shows that it names
        // the port really bound rather than a request for any free one.
        var address = Assert.IsType<Uri>(server.Address);
        Assert.True(address.IsLoopback);
        Assert.NotEqual(0, address.Port);
        Assert.Contains("ok", server.HealthReply);

        await server.DisposeAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // The port must refuse the connection once the server is disposed. A server that still
        // listened but gave no answer would run into the timeout, which throws
        // TaskCanceledException and so fails this assertion.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(address, "/health")));
        await server.DisposeAsync(); // twice is harmless
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task The_embedded_service_runs_its_clock_from_the_server_time_given()
    {
        var dataDir = Directory.CreateTempSubdirectory("moravel-embedded-").FullName;
        var server = new EmbeddedServer(dataDir, "2024-10-20T12:00:00Z");
        try
        {
            Assert.True(await server.StartAsync());
            // The service clock goes on running from the given instant, so the reading may be
            // later by however long the start took; 120 seconds leaves room for a slow machine.
            Assert.InRange(server.Clock!.GetUtcNow().ToUnixTimeSeconds(), 1729425600L, 1729425600L + 120);
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>A host that steps time itself (the journeys' clock of frames) gives the service its clock; a "--server-time"
    /// start still applies on top, and the service's time then moves only as the host's does.</summary>
    [Fact]
    public async Task The_embedded_service_follows_the_clock_its_host_gives()
    {
        var dataDir = Directory.CreateTempSubdirectory("moravel-embedded-").FullName;
        // The host clock begins in 2030 and the start time lies in 2024, so a service that ignored
        // either one would miss the expected seconds by years.
        var frames = new Journeys.FrameClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero), 1.0 / 60.0);
        var server = new EmbeddedServer(dataDir, "2024-10-20T12:00:00Z", frames);
        try
        {
            Assert.True(await server.StartAsync());
            var start = server.Clock!.GetUtcNow();
            // 600 ticks of 1/60 second make 10 seconds, so the service goes from 1729425600 to
            // 1729425610. Exact equality works because real time has no part in this clock.
            for (var i = 0; i < 600; i++) frames.Tick();
            Assert.Equal((1729425600L, 1729425610L), (start.ToUnixTimeSeconds(), server.Clock.GetUtcNow().ToUnixTimeSeconds()));
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>The embedded service serves test payments, and the game's host is its offer wall's provider: its key, drawn
    /// for the run, credits a player's offer; a player's own ticket on that route does not.</summary>
    [Fact]
    public async Task The_embedded_service_serves_test_payments_and_its_host_credits_offers()
    {
        var dataDir = Directory.CreateTempSubdirectory("moravel-embedded-").FullName;
        var server = new EmbeddedServer(dataDir);
        try
        {
            Assert.True(await server.StartAsync());
            // A fresh login supplies what the rest needs: the player id to credit, and a session
            // ticket to misuse as a provider key.
            using var http = new HttpClient { BaseAddress = server.Address };
            using var login = await http.PostAsync("/Client/LoginWithCustomID",
                new StringContent("""{"CustomId":"embedded-player","CreateAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
            using var reply = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync());
            var data = reply.RootElement.GetProperty("data");
            Assert.True(data.GetProperty("TestPayments").GetBoolean());

            var credit = await server.CompleteOfferAsync(data.GetProperty("PlayFabId").GetString()!, 2, "c1", CancellationToken.None);
            using var forged = new HttpRequestMessage(HttpMethod.Post, "/OfferWallProvider/CompleteOffer")
            {
                Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json"),
            };
            // The ticket is genuine and the route is the provider's own, so the 401 shows that a
            // valid player login does not stand in for the provider key.
            forged.Headers.Add("X-ProviderKey", data.GetProperty("SessionTicket").GetString());
            using var refused = await http.SendAsync(forged);

            // Credited and Balance are both 40 because the account was created moments ago and
            // held nothing before the offer.
            Assert.Equal((40, 40), (credit.Credited, credit.Balance));
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, refused.StatusCode);
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    // {file}: a planted plain file, {empty}: an empty folder, {data}: a fresh data folder.
    [Theory]
    [InlineData(ExitCodes.Usage, "--frames", "x")]
    [InlineData(ExitCodes.Usage, "--what")]
    [InlineData(ExitCodes.Usage, "--server-time", "soon")]
    [InlineData(ExitCodes.Usage, "--server=ftp://host")]
    [InlineData(ExitCodes.Ok, "--help")]
    [InlineData(ExitCodes.DataFolder, "--data-dir", "{file}")]
    [InlineData(ExitCodes.DataFolder, "--data-dir={file}/below")]
    [InlineData(ExitCodes.Tiles, "--data-dir", "{data}", "--tiles", "{empty}/missing")]
    [InlineData(ExitCodes.Tiles, "--data-dir", "{data}", "--tiles", "{empty}")]
    [InlineData(ExitCodes.Tiles, "--data-dir", "{data}", "--tiles={file}")]
    [InlineData(ExitCodes.ServerUnreachable, "--data-dir", "{data}", "--server", "http://127.0.0.1:9")]
    public void The_program_stops_on_an_unusable_start_before_opening_a_window_with_a_code_of_its_own(int code, params string[] args)
    {
        // The planted file, the empty folder and the data path sit under one root, so deleting
        // that root clears up after whichever case ran. The data folder itself is not created
        // here, just named.
        var root = Directory.CreateTempSubdirectory("moravel-desktop-start-").FullName;
        try
        {
            var file = Path.Combine(root, "planted.txt");
            File.WriteAllText(file, "not a folder");
            var empty = Directory.CreateDirectory(Path.Combine(root, "empty")).FullName;
            var data = Path.Combine(root, "data");
            // Placeholders are needed because attribute arguments must be constants, while the
            // temporary paths exist only at run time. "{file}/below" becomes a path beneath a
            // plain file, where no folder can be made.
            var filled = args.Select(a => a.Replace("{file}", file).Replace("{empty}", empty).Replace("{data}", data)).ToArray();
            // Main is called in this process, so a case that got past its check would go on into
            // the game instead of returning the expected code.
            Assert.Equal(code, Program.Main(filled));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
