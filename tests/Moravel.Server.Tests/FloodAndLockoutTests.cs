using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Moravel.Server.Tests;

/// <summary>Floods and lock-outs: what one address, one account or one guesser may do, with small limits set for the test.</summary>
public sealed class FloodAndLockoutTests
{
    private const string Proxy = "--Moravel:TrustedProxies";

    /// <summary>
    /// Builds the request by hand because it needs its own header; null leaves the header out.
    /// </summary>
    private static async Task<Reply> LoginFromAsync(ServiceFixture service, string? forwardedFor, string email, string password)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/LoginWithEmailAddress")
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new { Email = email, Password = password }), Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        return await service.SendAsync(request);
    }

    /// <summary>
    /// Makes an account by device first and then attaches the email address and password, since the
    /// sign-up call needs a session's ticket. The tests then log in with secret-123.
    /// </summary>
    private static async Task<Player> EmailPlayerAsync(ServiceFixture service, string device, string email)
    {
        var player = await service.LoginAsync(device);
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/AddUsernamePassword", AccountTests.SignUp(player, email), player.Ticket)).Status);
        return player;
    }

    [Fact]
    public async Task A_guesser_waits_longer_after_each_failure_while_the_owner_elsewhere_logs_in()
    {
        await using var service = await ServiceFixture.StartAsync(Proxy, "127.0.0.1");
        var owner = await EmailPlayerAsync(service, "phone-1", "rook@example.com");
        const string guesser = "203.0.113.5", home = "198.51.100.7";

        var free = new List<int>();
        // Six wrong guesses are all checked: five are free, and the sixth starts the wait.
        for (var i = 0; i < 6; i++) free.Add((await LoginFromAsync(service, guesser, "rook@example.com", "guess" + i)).ErrorCode);
        // The address in other letter case has to wait as well, so a change of spelling gives no
        // fresh set of guesses.
        var waiting = await LoginFromAsync(service, guesser, "ROOK@example.com", "guess");
        var ownerAtHome = await LoginFromAsync(service, home, "rook@example.com", "secret-123");
        service.Clock.Now += TimeSpan.FromSeconds(1);
        // One second is enough after the sixth failure. This guess is checked, fails as the
        // seventh, and starts a longer wait.
        var afterOne = await LoginFromAsync(service, guesser, "rook@example.com", "guess");
        service.Clock.Now += TimeSpan.FromSeconds(1);
        // Just one second into the longer wait even the right password is turned away, so the
        // answer tells a guesser nothing. Being turned away does not extend the wait: one more
        // second, two in all, and the login succeeds.
        var stillWaiting = await LoginFromAsync(service, guesser, "rook@example.com", "secret-123");
        service.Clock.Now += TimeSpan.FromSeconds(1);
        var afterTwo = await LoginFromAsync(service, guesser, "rook@example.com", "secret-123");

        Assert.Equal(Enumerable.Repeat(1142, 6), free);
        Assert.Equal((HttpStatusCode.TooManyRequests, 1199), (waiting.Status, waiting.ErrorCode));
        Assert.Equal(owner.PlayFabId, ownerAtHome.Data.GetProperty("PlayFabId").GetString());
        Assert.Equal(1142, afterOne.ErrorCode);
        Assert.Equal(1199, stillWaiting.ErrorCode);
        Assert.Equal(owner.PlayFabId, afterTwo.Data.GetProperty("PlayFabId").GetString());
    }

    [Fact]
    public async Task Parallel_guesses_get_exactly_the_free_checks_and_the_one_that_starts_the_wait()
    {
        await using var service = await ServiceFixture.StartAsync();
        await EmailPlayerAsync(service, "phone-1", "rook@example.com");

        var guesses = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            service.PostAsync("/Client/LoginWithEmailAddress", new { Email = "rook@example.com", Password = "guess" + i })));

        // The clock stands still here, so the split is exact: 6 checked and 194 turned away make
        // 200. If checks ran before earlier failures were counted, parallel guesses would push the
        // first number above 6.
        Assert.Equal(6, guesses.Count(r => r.ErrorCode == 1142));
        Assert.Equal(194, guesses.Count(r => r.ErrorCode == 1199));
    }

    [Fact]
    public async Task Failed_logins_of_others_behind_one_shared_address_do_not_lock_out_a_player_there()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await EmailPlayerAsync(service, "phone-1", "rook@example.com");
        // Thirty failures from one address, each for a different account. All answer 1142, so the
        // default allowance per client is not used up, and rook's own count stays at zero.
        for (var i = 0; i < 30; i++)
            Assert.Equal(1142, (await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = $"other{i}@example.com", Password = "guess" })).ErrorCode);

        var reply = await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = "rook@example.com", Password = "secret-123" });

        Assert.Equal(player.PlayFabId, reply.Data.GetProperty("PlayFabId").GetString());
    }

    [Fact]
    public async Task One_client_spraying_many_addresses_waits_once_past_its_own_allowance()
    {
        await using var service = await ServiceFixture.StartAsync("--Moravel:LoginClientFreeFailures", "3");

        var codes = new List<int>();
        for (var i = 0; i < 6; i++)
            codes.Add((await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = $"other{i}@example.com", Password = "guess" })).ErrorCode);

        // With an allowance of 3, three failures are free and the fourth is still checked but
        // starts the wait, so the fifth and sixth get 1199. No email repeats, which leaves the
        // client's count as the only one that can trigger this.
        Assert.Equal([1142, 1142, 1142, 1142, 1199, 1199], codes);
    }

    [Fact]
    public async Task A_forwarded_address_is_believed_only_from_a_named_proxy()
    {
        await using var service = await ServiceFixture.StartAsync();
        await EmailPlayerAsync(service, "phone-1", "rook@example.com");
        // Uses up the guesses under one claimed address. No proxy is named in this test, so they
        // count against the real address.
        for (var i = 0; i < 6; i++) await LoginFromAsync(service, "203.0.113.5", "rook@example.com", "guess" + i);

        // Not from a named proxy: the header is the caller's word, so both come from the same (real) address.
        var reply = await LoginFromAsync(service, "198.51.100.7", "rook@example.com", "secret-123");

        Assert.Equal(1199, reply.ErrorCode);
    }

    [Fact]
    public async Task New_accounts_per_address_stop_at_the_hourly_limit_and_an_hour_later_go_on()
    {
        await using var service = await ServiceFixture.StartAsync("--Moravel:NewAccountsPerAddressPerHour", "3", Proxy, "127.0.0.1");
        // The device id decides whether a call makes an account or logs in to an existing one, and
        // the forwarded address decides whose hourly count it falls under.
        async Task<Reply> Create(string device, string from)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/LoginWithCustomID")
            {
                Content = new StringContent($$"""{"CustomId":"{{device}}","CreateAccount":true}""", Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", from);
            return await service.SendAsync(request);
        }

        var made = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++) made.Add((await Create("puppet" + i, "203.0.113.5")).Status);
        // The address is already at its limit, yet puppet0 gets in: logging in to an existing
        // account is not held back, only making a new one is.
        var existing = await Create("puppet0", "203.0.113.5");
        var elsewhere = await Create("neighbour", "198.51.100.7");
        service.Clock.Now += TimeSpan.FromHours(1);
        // puppet3 was the one refused above, so NewlyCreated being true also shows that the
        // refusal left no account behind.
        var later = await Create("puppet3", "203.0.113.5");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], made);
        Assert.False(existing.Data.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(HttpStatusCode.OK, elsewhere.Status);
        Assert.True(later.Data.GetProperty("NewlyCreated").GetBoolean());
    }

    [Fact]
    public async Task Guessing_the_operator_key_is_slowed_and_every_checked_failure_is_logged()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("ana");
        // Sends Banned as false, so the calls that do get through leave the player unbanned.
        async Task<Reply> Ban(string key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/Admin/SetBanned")
            {
                Content = new StringContent($$"""{"PlayFabId":"{{player.PlayFabId}}","Banned":false}""", Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-SecretKey", key);
            return await service.SendAsync(request);
        }

        var replies = new List<HttpStatusCode>();
        for (var i = 0; i < 100; i++) replies.Add((await Ban("guess" + i)).Status);
        // While the wait runs, the right key is refused like a wrong one. Two seconds later it
        // works, as the 94 refused calls did not lengthen the wait.
        var rightButWaiting = await Ban(ServiceFixture.AdminKey);
        service.Clock.Now += TimeSpan.FromSeconds(2);
        var right = await Ban(ServiceFixture.AdminKey);

        Assert.Equal(6, replies.Count(s => s == HttpStatusCode.Unauthorized));
        Assert.Equal(94, replies.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, rightButWaiting.Status);
        Assert.Equal(HttpStatusCode.OK, right.Status);
        // Only the six checked failures are logged. The calls turned away while waiting add no
        // lines, so a flood of guesses cannot fill the log.
        Assert.Equal(6, service.Log.Lines.Count(l => l.Contains("/Admin/SetBanned") && l.Contains("refused")));
    }

    [Fact]
    public async Task The_operators_own_calls_many_at_once_never_wait()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("ana");

        // Forty calls at once is far more than the six guesses a wrong key gets, so correct keys
        // must not count toward the wait even while their checks overlap.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ =>
            service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetBanned", $$"""{"PlayFabId":"{{player.PlayFabId}}","Banned":false}"""))));

        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
    }

    /// <summary>
    /// Asks for a token first, because the address to connect to comes back in its url field. The
    /// caller owns the returned socket and disposes it.
    /// </summary>
    private static async Task<ClientWebSocket> ConnectAsync(ServiceFixture service, Player player)
    {
        var token = await service.CallAsync(player, "GetPubSubToken", compressed: false);
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(token.GetProperty("url").GetString()!), CancellationToken.None);
        return socket;
    }

    /// <summary>A socket of <paramref name="player"/> that the service has listed: a global chat post of <paramref name="other"/> reached it.</summary>
    private static async Task<ClientWebSocket> ListedAsync(ServiceFixture service, Player player, Player other)
    {
        var socket = await ConnectAsync(service, player);
        // The connection can be open on this side before the service has put the socket on its
        // list, so a message that arrives is the proof. The receive also takes that message off
        // the socket; if none comes within five seconds it throws and the test fails.
        await service.CallAsync(other, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "ping" });
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await socket.ReceiveAsync(new byte[64 * 1024], cancel.Token);
        return socket;
    }

    /// <summary>Whether the socket is closed by the service within a few seconds (a receive ends or fails).</summary>
    private static async Task<bool> ClosedSoonAsync(ClientWebSocket socket)
    {
        // One limit for the whole loop, not for each receive, so a steady flow of messages cannot
        // keep the method running.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, cancel.Token);
                // Ordinary messages, such as a chat post still queued from ListedAsync, are read
                // and passed over until the close arrives.
                if (result.MessageType == WebSocketMessageType.Close) return true;
            }
        }
        catch (WebSocketException)
        {
            // A connection cut without a close message counts as closed too.
            return true;
        }
        catch (OperationCanceledException)
        {
            // Cancelling a receive aborts a ClientWebSocket, so after a false result the socket is
            // of no further use.
            return false;
        }
    }

    [Fact]
    public async Task An_account_keeps_only_its_newest_sockets_open()
    {
        await using var service = await ServiceFixture.StartAsync("--Moravel:MaxSocketsPerAccount", "2");
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        // With a limit of two, the third connection pushes out the oldest. The first two are
        // confirmed as listed in turn, which fixes which of them is older.
        using var first = await ListedAsync(service, ana, ben);
        using var second = await ListedAsync(service, ana, ben);
        using var third = await ConnectAsync(service, ana);

        Assert.True(await ClosedSoonAsync(first));
        Assert.Equal(WebSocketState.Open, second.State);
        Assert.Equal(WebSocketState.Open, third.State);
    }

    /// <summary>
    /// These strings choose the branch in the test below: "ban" and "new password" are compared by
    /// name, and "removal" takes the remaining else.
    /// </summary>
    public static TheoryData<string> Revocations => new() { "ban", "removal", "new password" };

    [Theory]
    [MemberData(nameof(Revocations))]
    public async Task The_sockets_of_an_account_whose_sessions_ended_close(string how)
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        // Drawn while the session is still valid and kept for the end, where it shows whether an
        // earlier ticket outlives the account's sessions.
        var token = (await service.CallAsync(ana, "GetPubSubToken", compressed: false)).GetProperty("url").GetString()!;
        using var open = await ListedAsync(service, ana, await service.LoginAsync("ben"));

        if (how == "ban")
        {
            using var ban = new HttpRequestMessage(HttpMethod.Post, "/Admin/SetBanned")
            {
                Content = new StringContent($$"""{"PlayFabId":"{{ana.PlayFabId}}"}""", Encoding.UTF8, "application/json"),
            };
            ban.Headers.Add("X-SecretKey", ServiceFixture.AdminKey);
            Assert.Equal(HttpStatusCode.OK, (await service.SendAsync(ban)).Status);
        }
        else if (how == "new password")
        {
            // A reset by mail needs an address on the account first. The service's mail lands as a
            // file in its outbox, from which the reset token is read; Assert.Single makes sure
            // there is exactly one to choose from.
            await service.PostAsync("/Client/AddUsernamePassword", AccountTests.SignUp(ana, "ana@example.com"), ana.Ticket);
            await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = "ana@example.com" });
            var mail = AccountTests.Token(File.ReadAllText(Assert.Single(AccountTests.Outbox(service))));
            Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = mail, Password = "fresh-456" })).Status);
        }
        else
        {
            var removed = await service.PostAsync("/CloudScript/ExecuteFunction",
                new { Entity = new { Id = ana.EntityId, Type = "title_player_account" }, FunctionName = "ClientRemoveAccountRequest", FunctionParameter = new { } }, ana.Ticket);
            Assert.Equal(HttpStatusCode.OK, removed.Status);
        }

        Assert.True(await ClosedSoonAsync(open));
        // A banned or removed account opens no new one, even with a ticket drawn before.
        if (how == "new password") return;
        using var late = new ClientWebSocket();
        // ClientWebSocket reports a refused handshake as a WebSocketException, so the refusal has
        // to come at connect time and not as a later close.
        await Assert.ThrowsAsync<WebSocketException>(() => late.ConnectAsync(new Uri(token), CancellationToken.None));
    }
}
