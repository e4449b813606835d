/*
 * Proves that what the service has acknowledged survives a sudden kill. Each test runs the service
 * as a separate dotnet process on a fresh data directory, makes writes over plain HTTP, kills the
 * process in a finally block, and starts a second service on the same directory through
 * ServiceFixture to compare. The order matters: replies must be awaited before the kill, since
 * only acknowledged writes are promised, and the process must have exited before the directory is
 * reopened. PostAsync, FunctionAsync and ReadAddressAsync serve the killed process; the restarted
 * one is reached through the fixture.
 */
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
        // The test project references the service, so the location of its assembly is the file
        // that dotnet exec can run. Port 0 lets the system pick a free port, which
        // ReadAddressAsync then learns from the output.
        var serverDll = typeof(GameService).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", ["exec", serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Moravel:AdminKey", ServiceFixture.AdminKey])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Declared outside the try because the tickets issued before the kill are used again after
        // the restart; the sessions themselves have to survive too.
        string? ticket = null, bannedTicket = null;
        uint lastAcked = 0;
        try
        {
            var address = await ReadAddressAsync(process);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            ticket = (await PostAsync(http, "/Client/LoginWithAndroidDeviceID", """{"AndroidDeviceId":"crash-device","CreateAccount":true}""", null))
                .GetProperty("SessionTicket").GetString();
            // Select is lazy: nothing is sent until Task.WhenAll enumerates the sequence, which
            // then starts all 30 updates together.
            var writes = Enumerable.Range(0, 30).Select(async i =>
            {
                var data = await PostAsync(http, "/Client/UpdateUserData", "{\"Data\":{\"savegame\":\"save-" + i + "\"}}", ticket);
                return data.GetProperty("DataVersion").GetUInt32();
            });
            // Replies can finish in any order, so the highest version, not the last reply in the
            // list, marks the latest acknowledged write.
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
            // Ends the process with no chance to shut down in order, and also cleans it up when
            // something in the try failed. Waiting for the exit keeps the old process from still
            // holding the database when the next service opens it.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        await using var restarted = await ServiceFixture.StartOnAsync(dataDir);
        var reply = await restarted.PostAsync("/Client/GetUserData", "{}", ticket);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // Thirty writes on a new account must give version 30: a lower number would mean that two
        // parallel updates had shared a version.
        Assert.Equal(30u, lastAcked);
        Assert.Equal(lastAcked, reply.Data.GetProperty("DataVersion").GetUInt32());
        // Which of the parallel saves came last is not fixed, so only the common prefix is
        // checked, not the number after it.
        Assert.StartsWith("save-", reply.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());
        // Posts a score for the endless battle that was started before the kill; success is how
        // the test sees that the start was kept.
        var score = await restarted.PostAsync("/CloudScript/ExecuteFunction", new { FunctionName = "UpdateLeaderboardData", FunctionParameter = new { BoardId = "Endless", Amount = 5 } }, ticket);
        Assert.Contains("\"success\":true", FunctionClient.Decompress(score.Data.GetProperty("FunctionResult").GetString()!));
        // The ban was acknowledged before the kill, so the ticket it ended must not come back to
        // life with the restart.
        Assert.Equal(HttpStatusCode.Unauthorized, (await restarted.PostAsync("/Client/GetAccountInfo", "{}", bannedTicket)).Status);
    }

    /// <summary>
    /// The payment and guild write paths under kill -9: test-store purchases, the provider's offer completions, guild
    /// progress batches and a slot purchase, all acknowledged, are there after the restart; each repeated id counts once.
    /// </summary>
    [Fact]
    public async Task A_killed_service_keeps_every_acknowledged_purchase_credit_and_guild_progress()
    {
        var dataDir = ServiceFixture.NewDataDir();
        var serverDll = typeof(GameService).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", ["exec", serverDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. ServiceFixture.TestPayments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Left unassigned on purpose: if the try throws, the method ends, so the code after the
        // finally block runs only when all of them are set.
        string ticket, playerId, entityId, guild;
        int progressType;
        List<string> purchases;
        try
        {
            var address = await ReadAddressAsync(process);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            var login = await PostAsync(http, "/Client/LoginWithAndroidDeviceID", """{"AndroidDeviceId":"crash-buyer","CreateAccount":true}""", null);
            (ticket, playerId) = (login.GetProperty("SessionTicket").GetString()!, login.GetProperty("PlayFabId").GetString()!);
            entityId = login.GetProperty("EntityToken").GetProperty("Entity").GetProperty("Id").GetString()!;
            guild = (await PostAsync(http, "/Group/CreateGroup", """{"GroupName":"Crash Crew"}""", ticket)).GetProperty("Group").GetProperty("Id").GetString()!;
            // The savegame is itself a JSON text held in a string, hence the escaped quotes. It
            // gives the account a balance of 300 in the currency with id 1.
            await PostAsync(http, "/Client/UpdateUserData", """{"Data":{"savegame":"{\"walletController\":{\"currencies\":[{\"id\":1,\"balance\":300}]}}"}}""", ticket);
            var board = await FunctionAsync(http, ticket, entityId, "GetGuildChallengesData", $$"""{"GuildId":"{{guild}}"}""");
            // The challenge type is taken from the board the service returned, so the progress
            // batches below aim at a challenge that is open in the current season.
            progressType = ForgedRequestTests.OpenChallengeType(board);

            // These sequences are lazy, and that decides what runs when. Each purchase starts only
            // as the foreach below reaches it, whereas the credits and the batches start together
            // inside their Task.WhenAll. Calling ToList on buys would send all the orders at once.
            var buys = Enumerable.Range(0, 8).Select(async _ =>
            {
                var order = (await PostAsync(http, "/TestStore/OpenOrder", """{"ProductId":"com.tarnwick.moravel.smallmoneypack"}""", ticket)).GetProperty("OrderId").GetString();
                return (await PostAsync(http, "/TestStore/CompleteOrder", $$"""{"OrderId":"{{order}}"}""", ticket)).GetProperty("Purchase").GetProperty("PurchaseId").GetString()!;
            });
            // Eight completions of the same offer differ only in CompletionId, c0 to c7, so each
            // counts as its own credit. They carry the provider's key in its own header instead of
            // a player's ticket.
            var credits = Enumerable.Range(0, 8).Select(i => PostAsync(http, "/OfferWallProvider/CompleteOffer",
                $$"""{"PlayFabId":"{{playerId}}","Offer":2,"CompletionId":"c{{i}}"}""", ServiceFixture.ProviderKey, "X-ProviderKey"));
            var batches = Enumerable.Range(0, 8).Select(i => FunctionAsync(http, ticket, entityId, "AddGuildChallengeBatchedProgress",
                $$"""{"GuildId":"{{guild}}","BoardIdx":1,"BatchId":"b{{i}}","Challenges":[{"ChallengeType":{{progressType}},"ChallengeKind":0,"Amount":1}]}"""));
            // Not lazy, unlike the sequences above: this request is sent right here and overlaps
            // the purchases until it is awaited at the end.
            var slots = FunctionAsync(http, ticket, entityId, "UpdateGuildExtraMemberSlots", $$"""{"GuildId":"{{guild}}","ExtraMemberSlots":3,"SyncOnly":false}""");
            // Purchases from one account go one at a time in the game: an account holds one open test order.
            purchases = [];
            foreach (var buy in buys) purchases.Add(await buy);
            await Task.WhenAll(credits);
            var batchReplies = await Task.WhenAll(batches);
            Assert.All(batchReplies, r => Assert.True(r.GetProperty("success").GetBoolean(), r.ToString()));
            Assert.True((await slots).GetProperty("success").GetBoolean());
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        await using var restarted = await ServiceFixture.StartOnAsync(dataDir, ServiceFixture.TestPayments);
        restarted.Clock.Now = DateTimeOffset.UtcNow; // the season the killed service ran in
        var player = new Player(ticket, playerId, entityId, "");
        var unconfirmed = await restarted.PostAsync("/Store/ListUnconfirmedPurchases", "{}", ticket);
        // Both sides are sorted because the listing's order is not under test; a lost, extra or
        // doubled purchase still makes the sequences differ.
        Assert.Equal(purchases.Order(), unconfirmed.Data.GetProperty("Purchases").EnumerateArray().Select(p => p.GetProperty("PurchaseId").GetString()!).Order());
        await StoreTests.CompleteOfferAsync(restarted, player, 2, "c3"); // reported again: credited once
        // Eight completions at 40 each make 320. Had the repeated c3 been credited again, the
        // balance would be 360.
        Assert.Equal(8 * 40, (await restarted.PostAsync("/OfferWall/GetBalance", "{}", ticket)).Data.GetProperty("Balance").GetInt32());
        // Batch b5 was already acknowledged before the kill, so sending it again must leave the
        // amount as it was. That needs the batch id to have been stored with the progress.
        var repeated = await restarted.CallAsync(player, "AddGuildChallengeBatchedProgress",
            new { GuildId = guild, BoardIdx = 1, BatchId = "b5", Challenges = new[] { new { ChallengeType = progressType, ChallengeKind = 0, Amount = 1 } } });
        var challenge = repeated.First("guildChallenges").GetProperty("challenges").EnumerateArray().First(c => c.GetProperty("type").GetInt32() == progressType);
        // Progress stops at the goal: eight batches of 1 show as 8 against a goal of 20, but as 5
        // against a goal of 5.
        Assert.Equal(Math.Min(8, challenge.GetProperty("goal").GetInt32()), challenge.GetProperty("amount").GetInt32());
        var general = await restarted.CallAsync(player, "GetGuildGeneralData", new { GuildId = guild });
        Assert.Equal(3, general.First("guildGeneral").GetProperty("extraMemberSlots").GetInt32());
    }

    /// <summary>
    /// Calls a cloud function as the given entity and unpacks its compressed result. The arguments
    /// text is pasted into the body unquoted, so it must already be valid JSON.
    /// </summary>
    private static async Task<JsonElement> FunctionAsync(HttpClient http, string ticket, string entityId, string name, string arguments)
    {
        var data = await PostAsync(http, "/CloudScript/ExecuteFunction",
            $$"""{"Entity":{"Id":"{{entityId}}","Type":"title_player_account"},"FunctionName":"{{name}}","FunctionParameter":{{arguments}}}""", ticket);
        using var document = JsonDocument.Parse(FunctionClient.Decompress(data.GetProperty("FunctionResult").GetString()!));
        // The element points into the document, which is disposed on return; the clone outlives
        // it.
        return document.RootElement.Clone();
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

    /// <summary>
    /// Sends one JSON request and returns the "data" part of the reply. The ticket goes into
    /// whichever header is named, which lets the same helper send a provider key; with null no
    /// header is added.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string route, string json, string? ticket, string header = "X-Authorization")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (ticket is not null)
        {
            request.Headers.Add(header, ticket);
        }
        using var response = await http.SendAsync(request);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Any status but OK fails the test at the call itself, so callers may treat a returned
        // value as an acknowledged write.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return document.RootElement.GetProperty("data").Clone();
    }
}
