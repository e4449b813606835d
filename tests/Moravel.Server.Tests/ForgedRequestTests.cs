using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

/// <summary>
/// Requests a hostile player can make with a real session ticket, each beside the refusal the service gives it. Every
/// row starts a service of its own, makes the forged request after the set-up it needs and answers what came back.
/// </summary>
public sealed class ForgedRequestTests
{
    /// <summary>One forged request: what it sends after its set-up, and the answer that shows it was refused.</summary>
    private sealed record Forgery(Func<ServiceFixture, Task<object>> Attempt, object Refusal, string[]? Args = null);

    private static readonly Dictionary<string, Forgery> s_rows = new()
    {
        ["an older session ticket after the password was reset"] = new(async service =>
        {
            var player = await service.LoginAsync("phone-1");
            await service.PostAsync("/Client/AddUsernamePassword", AccountTests.SignUp(player, "rook@example.com"), player.Ticket);
            var thief = ServiceFixture.ToPlayer(await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = "rook@example.com", Password = "secret-123" }));
            await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = "rook@example.com" });
            var token = AccountTests.Token(File.ReadAllText(Assert.Single(AccountTests.Outbox(service))));
            Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = token, Password = "fresh-456" })).Status);
            var stolen = await service.PostAsync("/Client/GetAccountInfo", "{}", thief.Ticket);
            var device = await service.PostAsync("/Client/GetAccountInfo", "{}", player.Ticket);
            return (stolen.Status, stolen.ErrorCode, device.Status);
        }, (HttpStatusCode.Unauthorized, 1074, HttpStatusCode.Unauthorized)),

        ["an endless score with no endless battle started"] = new(async service =>
        {
            var player = await service.LoginAsync("ana");
            var reply = await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 100_000 });
            return (reply.Success(), reply.ErrorType(), await BoardSize(service, player));
        }, (false, 1, 0)),

        ["an endless score past what the battle's time let through"] = new(async service =>
        {
            var player = await service.LoginAsync("ana");
            await service.CallAsync(player, "StartEndlessBattle");
            service.Clock.Now += TimeSpan.FromSeconds(10);
            // 20 in the first wave, one per 0.35 s since the start, and one more: 49 at most.
            var tooMany = await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 50 });
            var possible = await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 49 });
            var again = await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 49 });
            return (tooMany.Success(), tooMany.ErrorType(), possible.Success(), again.Success());
        }, (false, 0, true, false)),

        ["a display name hiding an invisible character"] = new(async service =>
        {
            var player = await service.LoginAsync("ana");
            var codes = new List<int>();
            foreach (var name in new[] { "Ro\u200Bok", "Rook\u2066", "\u3164\u3164\u3164", "Ro\u0007ok", "Rook\uFE0F" })
                codes.Add((await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, player.Ticket)).ErrorCode);
            return string.Join(",", codes);
        }, "1000,1000,1000,1000,1000"),

        ["a look-alike of a name another player holds"] = new(async service =>
        {
            var owner = await service.LoginAsync("ana");
            var copier = await service.LoginAsync("ben");
            await service.SetNameAsync(owner, "Rook Nine");
            var codes = new List<int>();
            foreach (var name in new[] { "Ｒｏｏｋ Ｎｉｎｅ", "Rook  Nine", " rook nine ", "Rook\u00A0Nine" })
                codes.Add((await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, copier.Ticket)).ErrorCode);
            var own = await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Ｍｉｌｌｙ" }, copier.Ticket);
            return (string.Join(",", codes), own.Data.GetProperty("DisplayName").GetString());
        }, ("1058,1058,1058,1058", "Milly")),

        ["hides from accounts under a day old, to hide a message from everyone"] = new(async service =>
        {
            await service.LoginAsync("sender");
            await service.LoginAsync("old");
            service.Clock.Now += TimeSpan.FromDays(1);
            var sender = await service.LoginAsync("sender");
            var old = await service.LoginAsync("old");
            var puppets = new List<Player>();
            for (var i = 0; i < 5; i++) puppets.Add(await service.LoginAsync("puppet" + i));
            await service.CallAsync(sender, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "hello" });
            var ts = service.Clock.Now.ToUnixTimeSeconds();
            foreach (var hider in puppets.Append(old))
                await service.CallAsync(hider, "RemoveGlobalChatMessage", new { ChannelId = "global_chat_general", ts, SenderId = sender.PlayFabId }, compressed: true);
            var message = (await service.CallAsync(sender, "GetGlobalChatData", new { ChannelId = "global_chat_general" }))
                .First("globalChat").GetProperty("chatMessages")[0];
            return (message.GetProperty("removeIds").GetArrayLength(), message.GetProperty("hideVotes").GetInt32());
        }, (6, 1)),

        ["a puppet's save claiming level 99 to count a referral"] = new(async service =>
        {
            var inviter = await service.LoginAsync("inviter");
            var puppet = await service.LoginAsync("puppet");
            await service.PostAsync("/Client/UpdateUserData",
                new { Data = new Dictionary<string, string> { ["savegame"] = """{"progressController":{"level":99}}""" } }, puppet.Ticket);
            await service.CallAsync(puppet, "RedeemReferralCode", new { Code = inviter.PlayFabId }, compressed: false);
            await service.PostAsync("/Client/UpdateUserData",
                new { Data = new Dictionary<string, string> { ["savegame"] = """{"progressController":{"level":99}}""" } }, puppet.Ticket);
            return (await service.CallAsync(inviter, "GetAllReferrals")).GetProperty("items")[0].GetProperty("player").GetProperty("level").GetInt32();
        }, 1),

        ["a socket ticket drawn before the account was banned"] = new(async service =>
        {
            var player = await service.LoginAsync("ana");
            var url = (await service.CallAsync(player, "GetPubSubToken", compressed: false)).GetProperty("url").GetString()!;
            await service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetBanned", $$"""{"PlayFabId":"{{player.PlayFabId}}"}"""));
            using var socket = new System.Net.WebSockets.ClientWebSocket();
            var refused = await Record.ExceptionAsync(() => socket.ConnectAsync(new Uri(url), CancellationToken.None));
            return refused is System.Net.WebSockets.WebSocketException;
        }, true),

        ["new accounts past the hourly allowance of one address"] = new(async service =>
        {
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
                statuses.Add((await service.PostAsync("/Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = "puppet" + i, CreateAccount = true })).Status);
            return string.Join(",", statuses);
        }, "OK,OK,OK,TooManyRequests", ["--Moravel:NewAccountsPerAddressPerHour", "3"]),
    };

    public static TheoryData<string> Rows => new(s_rows.Keys);

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_forged_request_is_refused(string row)
    {
        var forgery = s_rows[row];
        await using var service = await ServiceFixture.StartAsync(forgery.Args ?? []);

        var answer = await forgery.Attempt(service);

        Assert.Equal(forgery.Refusal, answer);
    }

    private static async Task<int> BoardSize(ServiceFixture service, Player player) =>
        (await service.CallAsync(player, "GetLeaderboardData", new { BoardId = "Endless", TimeframeId = "Alltime" }))
        .First("playerLeaderboard").TryGetProperty("players", out var players) ? players.GetArrayLength() : 0;
}
