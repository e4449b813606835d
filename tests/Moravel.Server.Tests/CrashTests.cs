using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Moravel.Server.Tests;

public sealed class CrashTests
{
    [Fact]
    public async Task A_killed_service_loses_no_acknowledged_write()
    {
        var dataDir = ServiceFixture.NewDataDir();
        var serverDll = typeof(GameService).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", ["exec", serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Moravel:AdminKey", ServiceFixture.AdminKey])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        string? ticket = null, bannedTicket = null;
        uint lastAcked = 0;
        try
        {
            var address = await ReadAddressAsync(process);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            ticket = (await PostAsync(http, "/Client/LoginWithAndroidDeviceID", """{"AndroidDeviceId":"crash-device","CreateAccount":true}""", null))
                .GetProperty("SessionTicket").GetString();
            var writes = Enumerable.Range(0, 30).Select(async i =>
            {
                var data = await PostAsync(http, "/Client/UpdateUserData", "{\"Data\":{\"savegame\":\"save-" + i + "\"}}", ticket);
                return data.GetProperty("DataVersion").GetUInt32();
            });
            lastAcked = (await Task.WhenAll(writes)).Max();
            // The other writes of the service's own records: an endless battle's start and a ban that ends sessions.
            var banned = await PostAsync(http, "/Client/LoginWithAndroidDeviceID", """{"AndroidDeviceId":"crash-banned","CreateAccount":true}""", null);
            bannedTicket = banned.GetProperty("SessionTicket").GetString();
            await PostAsync(http, "/CloudScript/ExecuteFunction", """{"FunctionName":"StartEndlessBattle","FunctionParameter":{}}""", ticket);
            using var ban = new HttpRequestMessage(HttpMethod.Post, "/Admin/SetBanned")
            {
                Content = new StringContent("{\"PlayFabId\":\"" + banned.GetProperty("PlayFabId").GetString() + "\"}", Encoding.UTF8, "application/json"),
            };
            ban.Headers.Add("X-SecretKey", ServiceFixture.AdminKey);
            using (var banned200 = await http.SendAsync(ban)) Assert.Equal(HttpStatusCode.OK, banned200.StatusCode);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        await using var restarted = await ServiceFixture.StartOnAsync(dataDir);
        var reply = await restarted.PostAsync("/Client/GetUserData", "{}", ticket);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(30u, lastAcked);
        Assert.Equal(lastAcked, reply.Data.GetProperty("DataVersion").GetUInt32());
        Assert.StartsWith("save-", reply.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());
        var score = await restarted.PostAsync("/CloudScript/ExecuteFunction", new { FunctionName = "UpdateLeaderboardData", FunctionParameter = new { BoardId = "Endless", Amount = 5 } }, ticket);
        Assert.Contains("\"success\":true", FunctionClient.Decompress(score.Data.GetProperty("FunctionResult").GetString()!));
        Assert.Equal(HttpStatusCode.Unauthorized, (await restarted.PostAsync("/Client/GetAccountInfo", "{}", bannedTicket)).Status);
    }

    private static async Task<string> ReadAddressAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The service ended before it listened: " + await process.StandardError.ReadToEndAsync());
            var at = line.IndexOf("http://", StringComparison.Ordinal);
            if (at >= 0)
            {
                return line[at..].Split(',')[0].Trim();
            }
        }
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string route, string json, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (ticket is not null)
        {
            request.Headers.Add("X-Authorization", ticket);
        }
        using var response = await http.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return document.RootElement.GetProperty("data").Clone();
    }
}
