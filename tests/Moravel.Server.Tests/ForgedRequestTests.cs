/*
 * Starts a fresh service for each row, plays a forged request against it and compares the answer
 * with the refusal the row names. Requests that need just a guild and perhaps a paid order are
 * plain data in Rows: the first test fills in their placeholders, sends them and also compares a
 * database snapshot from Gains taken before and after. Attempts that need steps of their own are
 * delegates in s_scenarios, which the second test looks up by name and judges by the returned
 * value alone. Calls to functions go through FunctionClient, which unpacks the reply envelope,
 * while other routes are posted directly and judged by status and error code.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Moravel.Server.Tests;

/// <summary>
/// Requests a hostile player makes with a real session ticket (or none, or a guessed key) against the standalone
/// service, each with the refusal it must get; none may leave the player richer (offer currency, purchases, guild
/// progress or member slots). Add a row for every route the service must not take on the client's word.
/// </summary>
public sealed class ForgedRequestTests
{
    /// <summary>How the service is set up: as a standalone one starts by default, with only a provider key, or with test payments on.</summary>
    public enum Setup { Standalone, ProviderKeyOnly, TestPayments }

    /// <summary>What the request carries: the attacker's session ticket, the provider key, a wrong one, or nothing.</summary>
    public enum Credential { PlayerTicket, ProviderKey, WrongProviderKey, PlayerTicketAsProviderKey }

    /// <summary>
    /// One forged request and its refusal. <paramref name="Body"/> may name {eve} (the attacker's player id), {guild}
    /// (her guild, where she is a plain member), {type} (a challenge type open on its board) and {anaOrder} (an order
    /// another player paid for). A second-backend function (<paramref name="Function"/> set) answers 200 with the error
    /// envelope: <paramref name="ErrorCode"/> is then its errorType.
    /// </summary>
    public sealed record Forgery(string Name, Setup Setup, string Route, string Body, Credential Credential, HttpStatusCode Status, int ErrorCode, string? Function = null)
    {
        /// <summary>
        /// The test runner shows a row by this text, so a short name keeps the test list readable
        /// where the record's default form would print the whole request body.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Spliced into row bodies with double braces inside $$ raw strings. Single-brace names such as
    /// {anaOrder} pass through that step untouched and are filled in later by the test.
    /// </summary>
    private const string Small = "com.tarnwick.moravel.smallmoneypack";
    private const string Largest = "com.tarnwick.moravel.extremelargemoneypack";

    /// <summary>A second-backend function called as the game calls it, with its arguments.</summary>
    private static Forgery Function(string name, Setup setup, string function, string arguments, int errorType) =>
        new(name, setup, "/CloudScript/ExecuteFunction", arguments, Credential.PlayerTicket, HttpStatusCode.OK, errorType, function);

    /// <summary>
    /// The bodies are templates, not finished JSON: {type} stands without quotes so that it becomes
    /// a number, while {eve} and {anaOrder} stand inside quotes. The expected number is an
    /// ErrorCode for a route row but an errorType for a row built by Function, where 0 is a
    /// legitimate expectation. The batch row repeats an entry of 200 sixty-four times, 12,800 in
    /// all, so it tests the sum where the row before it tests a single huge amount.
    /// </summary>
    public static TheoryData<Forgery> Rows => new()
    {
        // Offer-wall currency: only the provider credits it, behind its key, and only where the server serves that wall.
        new("a player completes an offer on the old player route", Setup.TestPayments, "/OfferWall/CompleteOffer", """{"Offer":2}""",
            Credential.PlayerTicket, HttpStatusCode.NotFound, 1071),
        new("a player calls the provider's route with his ticket", Setup.TestPayments, "/OfferWallProvider/CompleteOffer",
            """{"PlayFabId":"{eve}","Offer":2,"CompletionId":"c1"}""", Credential.PlayerTicketAsProviderKey, HttpStatusCode.Unauthorized, 1089),
        new("a player guesses the provider key", Setup.TestPayments, "/OfferWallProvider/CompleteOffer",
            """{"PlayFabId":"{eve}","Offer":2,"CompletionId":"c1"}""", Credential.WrongProviderKey, HttpStatusCode.Unauthorized, 1089),
        new("the provider's route on a server with no offer wall key", Setup.Standalone, "/OfferWallProvider/CompleteOffer",
            """{"PlayFabId":"{eve}","Offer":2,"CompletionId":"c1"}""", Credential.ProviderKey, HttpStatusCode.NotFound, 1071),
        new("the test wall's offer on a server without test payments", Setup.ProviderKeyOnly, "/OfferWallProvider/CompleteOffer",
            """{"PlayFabId":"{eve}","Offer":2,"CompletionId":"c1"}""", Credential.ProviderKey, HttpStatusCode.Forbidden, 2101),

        // Store purchases: only a receipt the payment check accepts is recorded.
        new("an invented store order of the largest pack", Setup.TestPayments, "/Store/RecordPurchase",
            $$"""{"ProductId":"{{Largest}}","Receipt":"0123456789ABCDEF0123456789ABCDEF"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 2100),
        new("an invented store order without test payments", Setup.Standalone, "/Store/RecordPurchase",
            $$"""{"ProductId":"{{Largest}}","Receipt":"order-1"}""", Credential.PlayerTicket, HttpStatusCode.Forbidden, 2101),
        new("the older request form with a made-up store order id", Setup.TestPayments, "/Store/RecordPurchase",
            $$"""{"ProductId":"{{Largest}}","StoreOrderId":"order-1"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),
        new("another player's paid order as a receipt", Setup.TestPayments, "/Store/RecordPurchase",
            $$"""{"ProductId":"{{Small}}","Receipt":"{anaOrder}"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 2100),
        new("another player's paid order completed again", Setup.TestPayments, "/TestStore/CompleteOrder",
            """{"OrderId":"{anaOrder}"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),
        new("an invented test order completed", Setup.TestPayments, "/TestStore/CompleteOrder",
            """{"OrderId":"0123456789ABCDEF0123456789ABCDEF"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),
        new("a test order opened without test payments", Setup.Standalone, "/TestStore/OpenOrder",
            $$"""{"ProductId":"{{Small}}"}""", Credential.PlayerTicket, HttpStatusCode.Forbidden, 2101),
        new("a test order of a product the store does not sell", Setup.TestPayments, "/TestStore/OpenOrder",
            """{"ProductId":"com.tarnwick.moravel.freemoney"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),

        // Guild challenge progress: no more than play can produce.
        Function("one entry of a million", Setup.Standalone, "AddGuildChallengeBatchedProgress",
            """{"Challenges":[{"ChallengeType":{type},"ChallengeKind":0,"Amount":1000000}],"BoardIdx":1}""", 0),
        Function("a batch of 64 entries adding up past the batch limit", Setup.Standalone, "AddGuildChallengeBatchedProgress",
            """{"Challenges":[""" + string.Join(',', Enumerable.Repeat("""{"ChallengeType":{type},"ChallengeKind":0,"Amount":200}""", 64)) + """],"BoardIdx":1}""", 5010),

        // Member slots: paid with Diamonds the buyer's saved game holds.
        Function("three member slots with no Diamonds saved", Setup.Standalone, "UpdateGuildExtraMemberSlots",
            """{"ExtraMemberSlots":3,"SyncOnly":false}""", 5003),

        // Scores, names: what the service can see bounds what it takes.
        Function("an endless score with no endless battle started", Setup.Standalone, "UpdateLeaderboardData",
            """{"BoardId":"Endless","Amount":100000}""", 1),
        new("a display name hiding a zero-width space", Setup.Standalone, "/Client/UpdateUserTitleDisplayName",
            """{"DisplayName":"Ro\u200Bok"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),
        new("a display name of Hangul fillers", Setup.Standalone, "/Client/UpdateUserTitleDisplayName",
            """{"DisplayName":"\u3164\u3164\u3164"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),
        new("a display name with a direction isolate", Setup.Standalone, "/Client/UpdateUserTitleDisplayName",
            """{"DisplayName":"Rook\u2066"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),
        new("a display name with a variation selector", Setup.Standalone, "/Client/UpdateUserTitleDisplayName",
            """{"DisplayName":"Rook\uFE0F"}""", Credential.PlayerTicket, HttpStatusCode.BadRequest, 1000),
    };

    /// <summary>
    /// Passing takes two things: the exact refusal the row names, and an unchanged Gains text. The
    /// second check catches a request that is answered with an error after it has already written
    /// something.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_forged_request_is_refused_and_gains_nothing(Forgery row)
    {
        // The setup becomes command-line style arguments. A standalone service gets none, so those
        // rows run against its defaults, and ProviderKeyOnly sets the key without turning test
        // payments on.
        await using var service = await ServiceFixture.StartAsync(row.Setup switch
        {
            Setup.TestPayments => ServiceFixture.TestPayments,
            Setup.ProviderKeyOnly => ["--Moravel:OfferWallKey", ServiceFixture.ProviderKey],
            _ => [],
        });
        // Both accounts exist for every row, even those that need no second player, so the
        // snapshot always finds the attacker's account and a guild to read.
        var eve = await service.LoginAsync("eve");
        var ana = await service.LoginAsync("ana");
        // Ana creates the guild and so leads it; eve is then written straight into the member
        // table with the "members" role. Rows therefore test what a plain member can do.
        var guild = await service.GuildAsync(ana, "Night Watch", (eve, "members"));
        // The type is read from the live board, so a guild challenge row is refused for its amount
        // and not for naming a challenge that is absent or already finished.
        var type = OpenChallengeType(await service.CallAsync(eve, "GetGuildChallengesData", new { GuildId = guild }));
        // The purchase is made just for rows that mention it. Those rows all run with test
        // payments on, and the order belongs to ana, so eve's own purchase count stays as it was.
        var anaOrder = row.Body.Contains("{anaOrder}", StringComparison.Ordinal) ? (await StoreTests.BuyAsync(service, ana)).OrderId : "";
        // Plain text replacement, done before any parsing. A placeholder that a body doesn't
        // contain is simply not replaced, and the type is formatted with the invariant culture so
        // that it is a valid JSON number.
        var body = row.Body.Replace("{eve}", eve.PlayFabId, StringComparison.Ordinal).Replace("{guild}", guild, StringComparison.Ordinal)
            .Replace("{type}", type.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{anaOrder}", anaOrder, StringComparison.Ordinal);
        // Must come after all the setup above and right before the forged request. Taken earlier,
        // it would count the setup's own writes as a difference and fail the last assertion.
        var before = Gains(service, eve, guild);

        // A function row goes through CallAsync, which itself asserts a 200 answer, so the row's
        // Status isn't compared in this branch.
        if (row.Function is { } function)
        {
            using var arguments = JsonDocument.Parse(body);
            // The parsed body becomes a dictionary so that a field can be added to it. Clone
            // detaches each value from the document's buffers, which are released when the
            // document is disposed.
            var fields = arguments.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value.Clone());
            // TryAdd leaves a GuildId alone if a row's body supplies one, so a row can aim at
            // another guild; otherwise the attacker's own guild is used.
            fields.TryAdd("GuildId", guild);
            var reply = await service.CallAsync(eve, function, fields);
            // Needed beside the errorType check, because some refusals carry errorType 0. For the
            // entry of a million, the number alone wouldn't show that the call failed.
            Assert.False(reply.Success(), row.Name);
            Assert.Equal(row.ErrorCode, reply.ErrorType());
        }
        else
        {
            // The credential decides both the value and the header. In the last case,
            // PlayerTicketAsProviderKey, a real session ticket is sent in the provider key header,
            // which shows that a ticket valid elsewhere isn't accepted there.
            var reply = row.Credential switch
            {
                Credential.PlayerTicket => await service.PostAsync(row.Route, body, eve.Ticket),
                Credential.ProviderKey => await service.PostAsync(row.Route, body, ServiceFixture.ProviderKey, "X-ProviderKey"),
                Credential.WrongProviderKey => await service.PostAsync(row.Route, body, "provider-secret?", "X-ProviderKey"),
                _ => await service.PostAsync(row.Route, body, eve.Ticket, "X-ProviderKey"),
            };
            // Both are compared, since rows share a status but differ in reason: BadRequest comes
            // with 2100 for a bad receipt and with 1000 for a malformed or unknown request.
            Assert.Equal(row.Status, reply.Status);
            Assert.Equal(row.ErrorCode, reply.ErrorCode);
        }

        Assert.Equal(before, Gains(service, eve, guild));
    }

    /// <summary>A challenge type on the guild's board that is still open.</summary>
    internal static int OpenChallengeType(JsonElement board) => board.First("guildChallenges").GetProperty("challenges").EnumerateArray()
        .First(c => c.GetProperty("amount").GetInt32() < c.GetProperty("goal").GetInt32()).GetProperty("type").GetInt32();

    /// <summary>Everything the attacker could have gained, read from the service's database.</summary>
    private static string Gains(ServiceFixture service, Player eve, string guild)
    {
        // Reads beside the running service. Mode=ReadOnly keeps the check from changing or
        // creating the file, and Pooling=false closes the file handle together with the
        // connection.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Pooling=false;Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        // Each subquery folds its rows to one value, and COALESCE turns "no rows" into 0 or empty
        // text, so a first row appearing later shows up as a change. The guild columns cover the
        // whole guild, so progress credited to another member is noticed too.
        command.CommandText = """
            SELECT (SELECT COALESCE(SUM(balance), 0) FROM offer_wall_balances WHERE account_id = a.id),
                   a.total_value_usd_cents,
                   (SELECT COUNT(*) FROM store_purchases WHERE account_id = a.id),
                   (SELECT COALESCE(SUM(extra_member_slots), 0) FROM guild_general WHERE group_id = $g),
                   (SELECT COALESCE(SUM(score), 0) FROM guild_contributions WHERE group_id = $g),
                   (SELECT COALESCE(MAX(challenges), '') FROM guild_boards WHERE group_id = $g)
            FROM accounts a WHERE a.player_id = $p;
            """;
        command.Parameters.AddWithValue("$p", eve.PlayFabId);
        command.Parameters.AddWithValue("$g", guild);
        using var reader = command.ExecuteReader();
        // The outer query yields a row just when the account exists. Without this check, a wrong
        // player id could make two meaningless snapshots look equal.
        Assert.True(reader.Read());
        // One joined text lets a single Assert.Equal compare all the columns and print both sides
        // on failure, for example "0 | 0 | 0 | 0 | 0 | ..." against a first column that rose to 2.
        return string.Join(" | ", Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>A forged request that needs a set-up of its own (a reset, a started battle, other accounts): what it sends, and the answer that shows it was refused.</summary>
    private sealed record Scenario(Func<ServiceFixture, Task<object>> Attempt, object Refusal, string[]? Args = null);

    /// <summary>
    /// The key is both the test's name and the lookup key. An attempt returns its findings boxed as
    /// an object, often a tuple, so Refusal must have the same element types in the same order: an
    /// int never equals a long here.
    /// </summary>
    private static readonly Dictionary<string, Scenario> s_scenarios = new()
    {
        ["an older session ticket after the password was reset"] = new(async service =>
        {
            // Two sessions of one account are opened before the reset: the device's own, and the
            // thief's through the email login. Both must predate the reset for the test to mean
            // anything.
            var player = await service.LoginAsync("phone-1");
            await service.PostAsync("/Client/AddUsernamePassword", AccountTests.SignUp(player, "rook@example.com"), player.Ticket);
            var thief = ServiceFixture.ToPlayer(await service.PostAsync("/Client/LoginWithEmailAddress", new { Email = "rook@example.com", Password = "secret-123" }));
            await service.PostAsync("/Client/SendAccountRecoveryEmail", new { Email = "rook@example.com" });
            // Assert.Single demands exactly one message in the outbox, so the token can't be taken
            // from some other mail.
            var token = AccountTests.Token(File.ReadAllText(Assert.Single(AccountTests.Outbox(service))));
            // Asserted on the spot, because otherwise a failed reset would surface later as a
            // puzzling mismatch. The expected result refuses the thief's ticket and the owner's
            // older one alike.
            Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/ResetPasswordWithToken", new { Token = token, Password = "fresh-456" })).Status);
            var stolen = await service.PostAsync("/Client/GetAccountInfo", "{}", thief.Ticket);
            var device = await service.PostAsync("/Client/GetAccountInfo", "{}", player.Ticket);
            return (stolen.Status, stolen.ErrorCode, device.Status);
        }, (HttpStatusCode.Unauthorized, 1074, HttpStatusCode.Unauthorized)),

        ["an endless score past what the battle's time let through"] = new(async service =>
        {
            var player = await service.LoginAsync("ana");
            await service.CallAsync(player, "StartEndlessBattle");
            // Moves the service's clock rather than waiting. 10 s / 0.35 s is 28.57, so 28 whole
            // steps count, and 20 + 28 + 1 gives the limit of 49.
            service.Clock.Now += TimeSpan.FromSeconds(10);
            // 20 in the first wave, one per 0.35 s since the start, and one more: 49 at most.
            var tooMany = await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 50 });
            // The order matters: 50 is refused without using up the battle, so 49 still passes,
            // and the same 49 sent again at the same moment is refused because the accepted score
            // has used the battle.
            var possible = await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 49 });
            var again = await service.CallAsync(player, "UpdateLeaderboardData", new { BoardId = "Endless", Amount = 49 });
            return (tooMany.Success(), tooMany.ErrorType(), possible.Success(), again.Success());
        }, (false, 0, true, false)),

        ["a look-alike of a name another player holds"] = new(async service =>
        {
            var owner = await service.LoginAsync("ana");
            var copier = await service.LoginAsync("ben");
            await service.SetNameAsync(owner, "Rook Nine");
            // The four spellings differ from "Rook Nine" by full-width letters, a doubled space,
            // case with outer spaces, and a no-break space. Codes are collected and joined so that
            // a failure shows which spelling got through.
            var codes = new List<int>();
            foreach (var name in new[] { "Ｒｏｏｋ Ｎｉｎｅ", "Rook  Nine", " rook nine ", "Rook\u00A0Nine" })
                codes.Add((await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, copier.Ticket)).ErrorCode);
            // A free name in full-width letters is accepted but comes back as plain "Milly", which
            // shows that the folding applies to the name the player gets and not merely to the
            // comparison.
            var own = await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Ｍｉｌｌｙ" }, copier.Ticket);
            return (string.Join(",", codes), own.Data.GetProperty("DisplayName").GetString());
        }, ("1058,1058,1058,1058", "Milly")),

        ["hides from accounts under a day old, to hide a message from everyone"] = new(async service =>
        {
            // These two accounts are created before the clock moves, so they are exactly one day
            // old when the hides arrive, while the puppets created afterwards have an age of zero.
            await service.LoginAsync("sender");
            await service.LoginAsync("old");
            service.Clock.Now += TimeSpan.FromDays(1);
            var sender = await service.LoginAsync("sender");
            var old = await service.LoginAsync("old");
            var puppets = new List<Player>();
            for (var i = 0; i < 5; i++) puppets.Add(await service.LoginAsync("puppet" + i));
            await service.CallAsync(sender, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "hello" });
            // The clock stands still from the message to the hides, so this second matches the
            // message's own time. Together with the sender's id it tells the service which message
            // is meant.
            var ts = service.Clock.Now.ToUnixTimeSeconds();
            foreach (var hider in puppets.Append(old))
                await service.CallAsync(hider, "RemoveGlobalChatMessage", new { ChannelId = "global_chat_general", ts, SenderId = sender.PlayFabId }, compressed: true);
            var message = (await service.CallAsync(sender, "GetGlobalChatData", new { ChannelId = "global_chat_general" }))
                .First("globalChat").GetProperty("chatMessages")[0];
            // Five puppets and one old account hide the message, so removeIds holds 6 entries, but
            // just the old account's hide counts as a vote, giving 1.
            return (message.GetProperty("removeIds").GetArrayLength(), message.GetProperty("hideVotes").GetInt32());
        }, (6, 1)),

        ["a puppet's save claiming level 99 to count a referral"] = new(async service =>
        {
            // The puppet uploads the level 99 save both before and after redeeming the code, so
            // the claim is tried at the moment of redemption and as a later update. The inviter
            // must still see level 1.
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
            // The url is drawn while the account is in good standing, and the ban follows before
            // it is used. The refusal therefore has to come from a check made when the socket
            // connects.
            var url = (await service.CallAsync(player, "GetPubSubToken", compressed: false)).GetProperty("url").GetString()!;
            await service.SendAsync(LoginAndSessionTests.Operator("/Admin/SetBanned", $$"""{"PlayFabId":"{{player.PlayFabId}}"}"""));
            using var socket = new System.Net.WebSockets.ClientWebSocket();
            // Record.ExceptionAsync returns null if the connection succeeds, which makes the type
            // test below false. An exception of another type also fails the row, so a mistake in
            // the test itself doesn't pass as a refusal.
            var refused = await Record.ExceptionAsync(() => socket.ConnectAsync(new Uri(url), CancellationToken.None));
            return refused is System.Net.WebSockets.WebSocketException;
        }, true),

        ["new accounts past the hourly allowance of one address"] = new(async service =>
        {
            // Posts the login directly because the status of a refused login is what matters. With
            // the allowance set to 3 and the clock not moved, the first three accounts are created
            // and the fourth gets TooManyRequests.
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
                statuses.Add((await service.PostAsync("/Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = "puppet" + i, CreateAccount = true })).Status);
            return string.Join(",", statuses);
        }, "OK,OK,OK,TooManyRequests", ["--Moravel:NewAccountsPerAddressPerHour", "3"]),
    };

    /// <summary>
    /// Hands out just the names, since a delegate can't be serialized as test data. An entry added
    /// to the dictionary becomes a test without further changes.
    /// </summary>
    public static TheoryData<string> Scenarios => new(s_scenarios.Keys);

    /// <summary>
    /// There is no general snapshot of gains here, so a scenario has to return whatever proves that
    /// nothing was won, such as the vote count or the level the inviter sees.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task A_forged_request_after_its_set_up_is_refused(string row)
    {
        var forgery = s_scenarios[row];
        // A scenario without Args runs on the standalone defaults. The service is new for each
        // row, so names such as "ana" or "puppet0" can be reused between scenarios without
        // clashing.
        await using var service = await ServiceFixture.StartAsync(forgery.Args ?? []);

        var answer = await forgery.Attempt(service);

        Assert.Equal(forgery.Refusal, answer);
    }
}
