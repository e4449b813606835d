/*
 * Covers how accounts are created and found at login, how long their sessions last, and what a
 * session may reach. A login yields two tokens, a ticket and an entity token, and the tests call a
 * simple route such as GetUserData with either one to see whether the session still lives.
 * Operator steps go through Operator, which adds the key; GuildScriptTests uses it too. Lifetimes
 * are tested by moving the fixture's clock, and the storage test reads the database file directly.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Moravel.Server.Tests;

public sealed class LoginAndSessionTests
{
    [Fact]
    public async Task Device_login_creates_the_account_once_and_then_finds_it()
    {
        await using var service = await ServiceFixture.StartAsync();
        // The same body is sent twice, so the device id alone decides that the second login finds
        // the account of the first. Each login still gets its own ticket.
        var body = new { AndroidDeviceId = "device-A-123", CreateAccount = true, OS = "Android 14", AndroidDevice = "Pixel" };

        var first = await service.PostAsync("/Client/LoginWithAndroidDeviceID", body);
        var second = await service.PostAsync("/Client/LoginWithAndroidDeviceID", body);

        Assert.True(first.Data.GetProperty("NewlyCreated").GetBoolean());
        Assert.False(second.Data.GetProperty("NewlyCreated").GetBoolean());
        var a = ServiceFixture.ToPlayer(first);
        var b = ServiceFixture.ToPlayer(second);
        Assert.Equal(a.PlayFabId, b.PlayFabId);
        Assert.Equal(a.EntityId, b.EntityId);
        Assert.NotEqual(a.Ticket, b.Ticket);
        // 256 random bits in URL-safe Base64.
        Assert.Equal(43, a.Ticket.Length);

        var other = await service.LoginAsync("device-B-456");
        Assert.NotEqual(a.PlayFabId, other.PlayFabId);
    }

    /// <summary>The developer mark comes from the operator alone: a player asking for it in the login gets nothing.</summary>
    [Fact]
    public async Task Only_an_account_the_operator_marked_logs_in_as_a_developer()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-device");
        // Treats a missing mark like a false one, so the test holds whichever way the reply leaves
        // it out.
        static bool Developer(Reply r) => r.Data.TryGetProperty("Developer", out var d) && d.GetBoolean();
        // This body asks for the mark in the three logins that are compared, so a change between
        // them can only come from the operator's calls.
        var asked = new { AndroidDeviceId = "dev-device", CreateAccount = true, Developer = true };

        var unmarked = await service.PostAsync("/Client/LoginWithAndroidDeviceID", asked);
        var byPlayer = await service.PostAsync("/Admin/SetDeveloper", new { PlayFabId = player.PlayFabId }, player.Ticket);
        // Leaving out Developer sets the mark; the later call with false clears it.
        await service.SendAsync(Operator("/Admin/SetDeveloper", $"{{\"PlayFabId\":\"{player.PlayFabId}\"}}"));
        var marked = await service.PostAsync("/Client/LoginWithAndroidDeviceID", asked);
        await service.SendAsync(Operator("/Admin/SetDeveloper", $"{{\"PlayFabId\":\"{player.PlayFabId}\",\"Developer\":false}}"));
        var cleared = await service.PostAsync("/Client/LoginWithAndroidDeviceID", asked);

        Assert.False(Developer(unmarked));
        Assert.NotEqual(HttpStatusCode.OK, byPlayer.Status);
        Assert.True(Developer(marked));
        Assert.False(Developer(cleared));
    }

    [Fact]
    public async Task Login_without_CreateAccount_does_not_create_and_reports_account_not_found()
    {
        await using var service = await ServiceFixture.StartAsync();

        var reply = await service.PostAsync("/Client/LoginWithCustomID", new { CustomId = "nobody", CreateAccount = false });

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(1001, reply.ErrorCode);
        // The same id now counts as newly created, which proves that the refused login left no
        // account behind.
        Assert.True((await service.PostAsync("/Client/LoginWithCustomID", new { CustomId = "nobody", CreateAccount = true }))
            .Data.GetProperty("NewlyCreated").GetBoolean());
    }

    [Fact]
    public async Task Login_reply_carries_the_requested_profile_user_data_and_version()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // A single write before the login, which is why the reply must carry data version 1.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = "S1" } }, player.Ticket);

        var reply = await service.PostAsync("/Client/LoginWithAndroidDeviceID", new
        {
            AndroidDeviceId = "dev-1",
            CreateAccount = true,
            InfoRequestParameters = new
            {
                GetUserData = true,
                GetPlayerProfile = true,
                ProfileConstraints = new { ShowDisplayName = true, ShowCreated = true, ShowLocations = true, ShowLinkedAccounts = true, ShowContactEmailAddresses = true, ShowTotalValueToDateInUsd = true },
            },
        });

        var payload = reply.Data.GetProperty("InfoResultPayload");
        var profile = payload.GetProperty("PlayerProfile");
        Assert.Equal(player.PlayFabId, profile.GetProperty("PlayerId").GetString());
        // Lists that were asked for but have no entries come back as empty arrays, not as missing
        // properties.
        Assert.Equal(0, profile.GetProperty("Locations").GetArrayLength());
        Assert.Equal(0, profile.GetProperty("ContactEmailAddresses").GetArrayLength());
        var link = Assert.Single(profile.GetProperty("LinkedAccounts").EnumerateArray());
        Assert.Equal("AndroidDevice", link.GetProperty("Platform").GetString());
        // The device id is a login secret and never comes back.
        Assert.DoesNotContain("dev-1", reply.Envelope.GetRawText());
        Assert.Equal("S1", payload.GetProperty("UserData").GetProperty("savegame").GetProperty("Value").GetString());
        Assert.Equal(1u, payload.GetProperty("UserDataVersion").GetUInt32());
    }

    /// <summary>
    /// The last case is as long as a real ticket, 43 characters, but belongs to no session: the
    /// right form is not enough.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-ticket")]
    [InlineData("IJ3UX9riFXBwmpAPBrQ6jwrWZMbd6s7PJS5oq2UDcWA")]
    public async Task Calls_without_a_valid_ticket_are_not_authenticated(string? ticket)
    {
        await using var service = await ServiceFixture.StartAsync();
        // Puts one live session in the store, so that the refusal does not merely come from there
        // being none.
        await service.LoginAsync("dev-1");

        var reply = await service.PostAsync("/Client/GetUserData", "{}", ticket);

        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        Assert.Equal(1074, reply.ErrorCode);
        Assert.Equal("NotAuthenticated", reply.Envelope.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_session_in_use_stays_alive_and_an_idle_one_expires_after_its_lifetime()
    {
        // With a lifetime of one hour, renewal is due after 30 minutes of it have passed.
        await using var service = await ServiceFixture.StartAsync("--Moravel:SessionLifetime", "01:00:00");
        var player = await service.LoginAsync("dev-1");
        var start = service.Clock.Now;

        // The entity token stands for the same session as the ticket, but travels in its own
        // header.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/GetUserData", "{}", player.EntityToken, "X-EntityToken")).Status);
        service.Clock.Now = start + TimeSpan.FromMinutes(45);
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).Status);
        // Used past half its lifetime, the session now lasts until 1:45.
        service.Clock.Now = start + TimeSpan.FromMinutes(100);
        // At 100 minutes the first hour is long over, so this call passes only because the one at
        // 45 minutes extended the session.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).Status);

        // A second service with its own clock: 61 minutes without a call end the session for both
        // of its tokens.
        var idle = await ServiceFixture.StartAsync("--Moravel:SessionLifetime", "01:00:00");
        await using (idle)
        {
            var idlePlayer = await idle.LoginAsync("dev-2");
            idle.Clock.Now += TimeSpan.FromMinutes(61);
            Assert.Equal(1074, (await idle.PostAsync("/Client/GetUserData", "{}", idlePlayer.Ticket)).ErrorCode);
            Assert.Equal(1074, (await idle.PostAsync("/Client/GetUserData", "{}", idlePlayer.EntityToken, "X-EntityToken")).ErrorCode);
        }
    }

    [Fact]
    public async Task An_account_keeps_its_newest_32_sessions()
    {
        await using var service = await ServiceFixture.StartAsync();
        var players = new List<Player>();
        for (var i = 0; i < 40; i++)
        {
            players.Add(await service.LoginAsync("dev-1"));
        }

        var statuses = new List<HttpStatusCode>();
        foreach (var player in players)
        {
            statuses.Add((await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).Status);
        }

        // Statuses are in login order. Of 40 sessions the first 8 have been dropped and the last
        // 32 still work.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 8).Concat(Enumerable.Repeat(HttpStatusCode.OK, 32)), statuses);
    }

    [Fact]
    public async Task Identity_comes_from_the_ticket_and_private_data_of_others_stays_out_of_reach()
    {
        await using var service = await ServiceFixture.StartAsync();
        var alice = await service.LoginAsync("alice");
        var bob = await service.LoginAsync("bob");
        // Written without a Permission, so only Alice may read it. The motto needs a write of its
        // own, because Permission applies to the whole call.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = "alice-save" } }, alice.Ticket);
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["motto"] = "hi" }, Permission = "Public" }, alice.Ticket);

        // Bob names Alice's id in a write: it still lands in Bob's own data.
        await service.PostAsync("/Client/UpdateUserData", new { PlayFabId = alice.PlayFabId, Data = new Dictionary<string, string> { ["savegame"] = "bob-save" } }, bob.Ticket);
        var aliceSeenByBob = await service.PostAsync("/Client/GetUserData", new { PlayFabId = alice.PlayFabId }, bob.Ticket);
        // Read after Bob's write, so it also shows that his "bob-save" did not replace Alice's
        // value.
        var aliceOwn = await service.PostAsync("/Client/GetUserData", "{}", alice.Ticket);

        var visible = aliceSeenByBob.Data.GetProperty("Data");
        Assert.False(visible.TryGetProperty("savegame", out _));
        Assert.Equal("hi", visible.GetProperty("motto").GetProperty("Value").GetString());
        Assert.Equal("alice-save", aliceOwn.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());

        // Scripts run only as the caller.
        var foreign = await service.PostAsync("/CloudScript/ExecuteFunction",
            new { Entity = new { Id = alice.EntityId, Type = "title_player_account" }, FunctionName = "ClientRemoveAccountRequest" }, bob.Ticket);
        Assert.Equal(1089, foreign.ErrorCode);
        // Alice's ticket still works, so the removal script that Bob named her in did not run for
        // her.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/GetUserData", "{}", alice.Ticket)).Status);
    }

    [Fact]
    public async Task Tickets_and_passwords_are_stored_only_as_hashes()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        await service.PostAsync("/Client/AddUsernamePassword", new { Email = "a@example.com", Password = "correct horse", Username = "MV" + player.PlayFabId }, player.Ticket);

        // Opens the file beside the running service, read-only. Without pooling, disposing the
        // connection really closes it, so no handle is left on the file.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        // The quote function turns the stored hashes into text that Dump can read as strings.
        var dump = string.Join("\n", Dump(connection, "SELECT quote(ticket_hash) || quote(entity_token_hash) FROM sessions")
            .Concat(Dump(connection, "SELECT password_hash FROM email_logins")));

        Assert.DoesNotContain(player.Ticket, dump);
        Assert.DoesNotContain(player.EntityToken, dump);
        Assert.DoesNotContain("correct horse", dump);
        // Guards the three checks above, which an empty dump would pass without proving anything.
        Assert.NotEmpty(dump);
    }

    [Fact]
    public async Task A_banned_account_cannot_log_in_and_loses_its_sessions()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        var ban = await service.SendAsync(Operator("/Admin/SetBanned", $"{{\"PlayFabId\":\"{player.PlayFabId}\",\"Banned\":true}}"));
        Assert.Equal(HttpStatusCode.OK, ban.Status);

        // The ban ends the existing session as well as blocking new logins: the old ticket gives
        // 1074, a login 1002, even with CreateAccount set.
        Assert.Equal(1074, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).ErrorCode);
        Assert.Equal(1002, (await service.PostAsync("/Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = "dev-1", CreateAccount = true })).ErrorCode);
    }

    [Theory]
    [InlineData("ban")]
    [InlineData("removal")]
    [InlineData("later logins")]
    public async Task A_ticket_in_use_is_refused_at_its_next_call_once_its_session_ended(string ending)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // Both tokens were checked (and kept in memory) before the session ends.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/GetUserData", "{}", player.EntityToken, "X-EntityToken")).Status);

        // Three ways to end the session from outside the token itself. Whichever applies, a token
        // remembered from the calls above must not outlive it.
        switch (ending)
        {
            case "ban":
                await service.SendAsync(Operator("/Admin/SetBanned", $"{{\"PlayFabId\":\"{player.PlayFabId}\",\"Banned\":true}}"));
                break;
            case "removal":
                // No Entity is named, so the script removes the caller's own account.
                await service.PostAsync("/CloudScript/ExecuteFunction", new { FunctionName = "ClientRemoveAccountRequest" }, player.Ticket);
                break;
            default:
                // An account keeps 32 sessions, so exactly 32 further logins push out the first
                // one.
                for (var i = 0; i < 32; i++) await service.LoginAsync("dev-1");
                break;
        }

        Assert.Equal(1074, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).ErrorCode);
        Assert.Equal(1074, (await service.PostAsync("/Client/GetUserData", "{}", player.EntityToken, "X-EntityToken")).ErrorCode);
    }

    [Fact]
    public async Task A_new_display_name_is_the_callers_name_at_the_next_call()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        await service.SetNameAsync(player, "Marta");
        // Sent under the first name, so that the caller's name has been used once before it
        // changes.
        await service.CallAsync(player, "AddGlobalChatMessage", new { ChannelId = "global_chat_help", Message = "one" });

        await service.SetNameAsync(player, "Jonas");
        var second = await service.CallAsync(player, "AddGlobalChatMessage", new { ChannelId = "global_chat_help", Message = "two" });

        var names = second.First("globalChat").GetProperty("chatMessages").EnumerateArray().Select(m => m.GetProperty("senderName").GetString());
        // The older message keeps the name it was sent under, while the new one must carry Jonas
        // and not a remembered Marta.
        Assert.Equal(["Marta", "Jonas"], names);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key", HttpStatusCode.Unauthorized)]
    public async Task Operator_routes_need_the_operator_key(string? key, HttpStatusCode expected)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Admin/SetBanned")
        {
            Content = new StringContent($"{{\"PlayFabId\":\"{player.PlayFabId}\"}}"),
        };
        // With null the header is left out altogether, which tests a missing key apart from a
        // wrong one.
        if (key is not null)
        {
            request.Headers.Add("X-SecretKey", key);
        }

        var reply = await service.SendAsync(request);

        Assert.Equal(expected, reply.Status);
        // The player's ticket still works, so the refused request did not ban the account.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).Status);
    }

    /// <summary>
    /// Builds a POST that carries the operator key. The body must already be JSON text, and each
    /// send needs a new request, because HttpClient refuses to send the same message twice.
    /// </summary>
    public static HttpRequestMessage Operator(string route, string json)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(json) };
        request.Headers.Add("X-SecretKey", ServiceFixture.AdminKey);
        return request;
    }

    /// <summary>
    /// Returns the first column of each row; a NULL there would make GetString throw. The rows are
    /// gathered in a list before returning, because the command and reader are disposed on leaving
    /// the method.
    /// </summary>
    private static IEnumerable<string> Dump(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add(reader.GetString(0));
        }
        return rows;
    }
}
