/*
 * Drives the server's script and function routes over its HTTP surface and checks both the values
 * returned and the shape of failures. Each test starts its own ServiceFixture, logs players in by
 * device id, sends requests with a player's ticket and reads the reply's Data, Status or Envelope.
 * Script failures are read from an Error object inside Data, while an unknown function name is a
 * 400 with an errorMessage. Coupons are put in place through the operator route by AddCouponAsync
 * and then listed and removed through scripts, so those tests depend on the order of their calls.
 */
using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

public sealed class ScriptTests
{
    [Fact]
    public async Task SyncUpdate_answers_the_server_time_in_unix_seconds_through_both_script_routes()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // The extra 900 ms tell truncation from rounding: the reply must say 1780000123, where
        // rounding to the nearest second would give 1780000124.
        service.Clock.Now = DateTimeOffset.FromUnixTimeSeconds(1_780_000_123).AddMilliseconds(900);

        var entity = await service.RunScriptAsync(player, "syncUpdate");
        var client = await service.PostAsync("/Client/ExecuteCloudScript", new { FunctionName = "syncUpdate", FunctionParameter = new { }, GeneratePlayStreamEvent = false }, player.Ticket);

        // Both routes must give the same answer, so one set of assertions runs over the two
        // replies.
        foreach (var reply in new[] { entity, client })
        {
            Assert.Equal(1_780_000_123L, reply.Data.GetProperty("FunctionResult").GetProperty("ts").GetInt64());
            // TryGetProperty is also true for a property whose value is null, so this demands that
            // Error is left out altogether on success.
            Assert.False(reply.Data.TryGetProperty("Error", out _));
        }
    }

    [Fact]
    public async Task Unknown_script_and_function_names_give_clear_errors()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        // This differs from the working name syncUpdate only in its first letter, so the expected
        // CloudScriptNotFound pins the lookup as case-sensitive.
        var script = await service.RunScriptAsync(player, "SyncUpdate");
        var function = await service.PostAsync("/CloudScript/ExecuteFunction", new { FunctionName = "NoSuchFunction" }, player.Ticket);

        // GetProperty throws when the key is missing, so a failed script must still send
        // FunctionResult, with the value null.
        Assert.Equal(JsonValueKind.Null, script.Data.GetProperty("FunctionResult").ValueKind);
        Assert.Equal("CloudScriptNotFound", script.Data.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal(HttpStatusCode.BadRequest, function.Status);
        Assert.Contains("NoSuchFunction", function.Envelope.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public async Task Coupons_are_listed_as_json_text_and_each_removal_takes_exactly_one()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        var other = await service.LoginAsync("dev-2");
        // The order of these three calls matters: the listing is expected in the order of adding,
        // and a removal without a code takes the earliest one left.
        await AddCouponAsync(service, player, "WELCOME", """[{"type":"gems","amount":50},{"type":"premium","amount":7}]""");
        await AddCouponAsync(service, player, "SPRING", """[{"type":"items","amount":1,"items":[{"itemid":3,"amount":2}]}]""");
        await AddCouponAsync(service, player, "SUMMER", """[{"type":"coins","amount":500}]""");

        var list = await service.RunScriptAsync(player, "getCouponsForPlayer");
        var text = list.Data.GetProperty("FunctionResult").GetString()!;
        // FunctionResult is a string that itself holds JSON, so it needs a second parse before its
        // entries can be read.
        using var coupons = JsonDocument.Parse(text);
        Assert.Equal(["WELCOME", "SPRING", "SUMMER"], coupons.RootElement.EnumerateArray().Select(c => c.GetProperty("code").GetString()));
        Assert.Equal(50, coupons.RootElement[0].GetProperty("content")[0].GetProperty("amount").GetInt32());
        // A player without coupons gets the text of an empty array rather than null, which also
        // shows that the list is kept per player.
        Assert.Equal("[]", (await service.RunScriptAsync(other, "getCouponsForPlayer")).Data.GetProperty("FunctionResult").GetString());

        // The calls build on one another. SUMMER goes by its code, leaving WELCOME and SPRING; a
        // call without a code takes WELCOME; the other player's call finds nothing and must leave
        // SPRING alone; the next takes SPRING, and the last meets an empty list.
        var named = await service.RunScriptAsync(player, "removeCouponsForPlayer", new { code = "SUMMER" });
        var oldest = await service.RunScriptAsync(player, "removeCouponsForPlayer");
        var byOther = await service.RunScriptAsync(other, "removeCouponsForPlayer");
        var last = await service.RunScriptAsync(player, "removeCouponsForPlayer");
        var none = await service.RunScriptAsync(player, "removeCouponsForPlayer");

        Assert.Equal("SUMMER", named.Data.GetProperty("FunctionResult").GetProperty("removed").GetString());
        Assert.Equal("WELCOME", oldest.Data.GetProperty("FunctionResult").GetProperty("removed").GetString());
        Assert.Equal("NoPendingCoupon", byOther.Data.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal("SPRING", last.Data.GetProperty("FunctionResult").GetProperty("removed").GetString());
        Assert.Equal("NoPendingCoupon", none.Data.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal("[]", (await service.RunScriptAsync(player, "getCouponsForPlayer")).Data.GetProperty("FunctionResult").GetString());
    }

    [Fact]
    public async Task Overlapping_removals_never_remove_more_coupons_than_there_are()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        await AddCouponAsync(service, player, "A", """[{"type":"gems","amount":1}]""");
        await AddCouponAsync(service, player, "B", """[{"type":"gems","amount":1}]""");

        // All six requests are started before any is awaited, so they can overlap on the server.
        // With two coupons pending, only two replies may lack an Error; a coupon handed out twice
        // would show up as an extra or repeated code.
        var replies = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => service.RunScriptAsync(player, "removeCouponsForPlayer")));

        // Which request gets which coupon is not fixed, so the codes are sorted before they are
        // compared.
        var removed = replies.Where(r => !r.Data.TryGetProperty("Error", out _))
            .Select(r => r.Data.GetProperty("FunctionResult").GetProperty("removed").GetString()).Order();
        Assert.Equal(["A", "B"], removed);
    }

    /// <summary>
    /// The rows break one rule each: Content is an object instead of an array, an entry has no
    /// type, an amount is text instead of a number, and the player id is unknown.
    /// </summary>
    [Theory]
    [InlineData("""{"PlayFabId":"%ID%","Content":{"type":"gems"}}""")]
    [InlineData("""{"PlayFabId":"%ID%","Content":[{"amount":5}]}""")]
    [InlineData("""{"PlayFabId":"%ID%","Content":[{"type":"gems","amount":"5"}]}""")]
    [InlineData("""{"PlayFabId":"NOSUCHPLAYER","Content":[]}""")]
    public async Task Malformed_coupons_are_refused(string json)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        // Attribute arguments must be constants, so the id known only after login is put in for
        // %ID% here. The last row has no such mark and goes out unchanged.
        var reply = await service.SendAsync(LoginAndSessionTests.Operator("/Admin/AddCoupon", json.Replace("%ID%", player.PlayFabId)));

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        // A refusal must also leave nothing behind, so the logged-in player's list is read back
        // and has to be empty.
        Assert.Equal("[]", (await service.RunScriptAsync(player, "getCouponsForPlayer")).Data.GetProperty("FunctionResult").GetString());
    }

    [Fact]
    public async Task Guild_score_is_taken_only_from_members_of_that_guild()
    {
        await using var service = await ServiceFixture.StartAsync();
        var leader = await service.LoginAsync("leader");
        var outsider = await service.LoginAsync("outsider");
        var guildId = (await service.PostAsync("/Group/CreateGroup", new { GroupName = "Night Watch" }, leader.Ticket)).Data.GetProperty("Group").GetProperty("Id").GetString();
        var score = new { guildId, guildName = "Night Watch", score = 1200, badgeId = 3, badgeFgId = 1, badgeBgId = 2 };

        // The first two calls send the same payload, so membership is the only thing that can make
        // them differ. The third comes from the leader, who passes the membership check, which
        // leaves the non-numeric score as the reason for its refusal.
        var byMember = await service.RunScriptAsync(leader, "updatGuildScore", score);
        var byOutsider = await service.RunScriptAsync(outsider, "updatGuildScore", score);
        var malformed = await service.RunScriptAsync(leader, "updatGuildScore", new { guildId, score = "lots" });

        Assert.False(byMember.Data.TryGetProperty("Error", out _));
        Assert.Equal("NotAuthorized", byOutsider.Data.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal("InvalidArguments", malformed.Data.GetProperty("Error").GetProperty("Error").GetString());
    }

    [Fact]
    public async Task Account_removal_deletes_the_account_and_the_next_device_login_starts_a_new_one()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = "old" } }, player.Ticket);

        var reply = await service.PostAsync("/CloudScript/ExecuteFunction",
            new { Entity = new { Id = player.EntityId, Type = "title_player_account" }, FunctionName = "ClientRemoveAccountRequest", FunctionParameter = new { } }, player.Ticket);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // The ticket was issued before the removal and must stop working with it: reading user
        // data now answers error 1074.
        Assert.Equal(1074, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).ErrorCode);
        // The same device id logs in again. NewlyCreated and a different PlayFabId together show
        // that the device is no longer tied to the removed account and that its id is not handed
        // out again.
        var again = await service.PostAsync("/Client/LoginWithAndroidDeviceID", new { AndroidDeviceId = "dev-1", CreateAccount = true });
        Assert.True(again.Data.GetProperty("NewlyCreated").GetBoolean());
        Assert.NotEqual(player.PlayFabId, again.Data.GetProperty("PlayFabId").GetString());
    }

    [Fact]
    public async Task Plain_social_functions_answer_a_reply_envelope_as_json_text()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        await service.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Rook" }, player.Ticket);

        var profile = await service.PostAsync("/CloudScript/ExecuteFunction", new { FunctionName = "GetPlayerProfile", FunctionParameter = new { } }, player.Ticket);
        // No FunctionParameter is sent here, unlike in the call above, so the function has to work
        // without one.
        var pubSub = await service.PostAsync("/CloudScript/ExecuteFunction", new { FunctionName = "GetPubSubToken" }, player.Ticket);

        using var profileReply = JsonDocument.Parse(profile.Data.GetProperty("FunctionResult").GetString()!);
        var item = profileReply.RootElement.GetProperty("items")[0];
        Assert.True(profileReply.RootElement.GetProperty("success").GetBoolean());
        Assert.Equal(0, item.GetProperty("type").GetInt32());
        Assert.Equal("Rook", item.GetProperty("player").GetProperty("name").GetString());
        using var pubSubReply = JsonDocument.Parse(pubSub.Data.GetProperty("FunctionResult").GetString()!);
        // Only the text up to the port is compared, so the test does not depend on which port the
        // service listens on.
        Assert.StartsWith("ws://127.0.0.1:", pubSubReply.RootElement.GetProperty("url").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Content is placed in the body as raw JSON and code between quotes without escaping, so
    /// callers must pass valid JSON for the first and no quotes or backslashes in the second. The
    /// status check makes a failed setup stop here instead of in a later assertion.
    /// </summary>
    private static async Task AddCouponAsync(ServiceFixture service, Player player, string code, string content)
    {
        var reply = await service.SendAsync(LoginAndSessionTests.Operator("/Admin/AddCoupon",
            $$"""{"PlayFabId":"{{player.PlayFabId}}","Code":"{{code}}","Content":{{content}}}"""));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
    }
}
