/*
 * Tests a per-account key-value store over HTTP: writes through /Client/UpdateUserData, reads
 * through /Client/GetUserData, and one version number per account that ties them together. Each
 * test starts its own service, logs in one or two devices and sends their tickets with the
 * requests, so versions count from 0 and can be asserted as exact numbers. An accepted write
 * raises the version by one however many keys it touches, and a refused one leaves it alone, which
 * is why many tests end by reading the version back. Some tests send requests in parallel and
 * assert only what holds in whatever order the service handles them.
 */
using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

public sealed class UserDataTests
{
    /// <summary>
    /// Fills two keys from one text, so a read can show that both came from the same write:
    /// Save("two") stores savegame "two" and cst "token-two".
    /// </summary>
    private static Dictionary<string, string?> Save(string text) => new() { ["savegame"] = text, ["cst"] = "token-" + text };

    [Fact]
    public async Task Every_write_raises_the_version_and_reads_return_entries_only_when_changed_since_the_version_sent()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        // An account that has never written stands at version 0 and still gets a normal reply with
        // an empty Data object, so a client needs no special case for its first read.
        var empty = await service.PostAsync("/Client/GetUserData", new { IfChangedFromDataVersion = 0 }, player.Ticket);
        Assert.Equal(0u, empty.Data.GetProperty("DataVersion").GetUInt32());
        Assert.Empty(empty.Data.GetProperty("Data").EnumerateObject());

        var v1 = (await service.PostAsync("/Client/UpdateUserData", new { Data = Save("one") }, player.Ticket)).Data.GetProperty("DataVersion").GetUInt32();
        // Moves the service's clock between the writes so that they get different times;
        // LastUpdated below can then match only the second one.
        service.Clock.Now += TimeSpan.FromSeconds(5);
        var v2 = (await service.PostAsync("/Client/UpdateUserData", new { Data = Save("two") }, player.Ticket)).Data.GetProperty("DataVersion").GetUInt32();
        Assert.Equal((1u, 2u), (v1, v2));

        // The version stands at 2. A caller that sends the same number, or a higher one, gets no
        // entries but is still told the real version, so a client holding 1000 can see that it is
        // out of step.
        foreach (var held in new uint[] { 2, 3, 1000 })
        {
            var unchanged = await service.PostAsync("/Client/GetUserData", new { IfChangedFromDataVersion = held }, player.Ticket);
            Assert.Equal(2u, unchanged.Data.GetProperty("DataVersion").GetUInt32());
            Assert.Empty(unchanged.Data.GetProperty("Data").EnumerateObject());
        }

        // 1 is below the current 2, so the entries come back.
        var changed = await service.PostAsync("/Client/GetUserData", new { IfChangedFromDataVersion = 1 }, player.Ticket);
        var save = changed.Data.GetProperty("Data").GetProperty("savegame");
        Assert.Equal("two", save.GetProperty("Value").GetString());
        // ToUniversalTime brings the parsed time to UTC whatever offset the JSON carried, because
        // comparing two DateTime values looks at the ticks and ignores the kind.
        Assert.Equal(service.Clock.Now.UtcDateTime, save.GetProperty("LastUpdated").GetDateTime().ToUniversalTime());
        Assert.Equal("token-two", changed.Data.GetProperty("Data").GetProperty("cst").GetProperty("Value").GetString());
    }

    [Fact]
    public async Task Two_devices_of_one_account_see_each_others_writes_through_the_version()
    {
        await using var service = await ServiceFixture.StartAsync();
        // Logging in twice with the same device id reaches the same account, so the two tickets
        // share one set of data and one version.
        var deviceA = await service.LoginAsync("shared-device");
        var deviceB = await service.LoginAsync("shared-device");

        var aVersion = (await service.PostAsync("/Client/UpdateUserData", new { Data = Save("from-A") }, deviceA.Ticket)).Data.GetProperty("DataVersion").GetUInt32();
        for (var i = 0; i < 5; i++)
        {
            await service.PostAsync("/Client/UpdateUserData", new { Data = Save("from-B-" + i) }, deviceB.Ticket);
        }

        // Device A still holds the version of its own write, 1. B's five writes brought the
        // account to 6, so A's number is out of date and the read returns B's last text, the one
        // for i = 4.
        var check = await service.PostAsync("/Client/GetUserData", new { IfChangedFromDataVersion = aVersion }, deviceA.Ticket);
        Assert.Equal(aVersion + 5, check.Data.GetProperty("DataVersion").GetUInt32());
        Assert.Equal("from-B-4", check.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());
    }

    [Fact]
    public async Task A_write_that_expects_a_version_happens_only_while_the_data_stands_at_it()
    {
        await using var service = await ServiceFixture.StartAsync();
        var deviceA = await service.LoginAsync("shared-device");
        var deviceB = await service.LoginAsync("shared-device");
        await service.PostAsync("/Client/UpdateUserData", new { Data = Save("base") }, deviceA.Ticket);

        // Both devices checked version 1; their writes race.
        var replies = await Task.WhenAll(
            service.PostAsync("/Client/UpdateUserData", new { Data = Save("from-A"), ExpectedDataVersion = 1 }, deviceA.Ticket),
            service.PostAsync("/Client/UpdateUserData", new { Data = Save("from-B"), ExpectedDataVersion = 1 }, deviceB.Ticket));

        // Either device may win, so the asserts fix only the outcome: exactly one OK and exactly
        // one Conflict. The winner moves the version from 1 to 2, after which the other request's
        // expected 1 no longer matches.
        var winner = Assert.Single(replies, r => r.Status == HttpStatusCode.OK);
        var loser = Assert.Single(replies, r => r.Status == HttpStatusCode.Conflict);
        Assert.Equal(1133, loser.ErrorCode);
        Assert.Equal(2u, winner.Data.GetProperty("DataVersion").GetUInt32());
        // Reads the state back to show that the losing write neither raised the version nor
        // replaced the value.
        var stored = await service.PostAsync("/Client/GetUserData", "{}", deviceA.Ticket);
        Assert.Equal(2u, stored.Data.GetProperty("DataVersion").GetUInt32());
        // Task.WhenAll returns results in the order the tasks were passed, not the order they
        // finished, so replies[0] belongs to device A.
        var expectedText = ReferenceEquals(winner, replies[0]) ? "from-A" : "from-B";
        Assert.Equal(expectedText, stored.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());
    }

    [Fact]
    public async Task Removing_keys_by_null_or_KeysToRemove_is_a_write_and_a_key_filter_narrows_reads()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // Version 1, with three keys. The null for "a" below makes version 2 and KeysToRemove
        // makes version 3, so a removal counts like any other write.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2", ["c"] = "3" } }, player.Ticket);

        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string?> { ["a"] = null } }, player.Ticket);
        var v3 = await service.PostAsync("/Client/UpdateUserData", new { KeysToRemove = new[] { "b" } }, player.Ticket);
        var filtered = await service.PostAsync("/Client/GetUserData", new { Keys = new[] { "a", "c" } }, player.Ticket);

        Assert.Equal(3u, v3.Data.GetProperty("DataVersion").GetUInt32());
        // "a" was asked for but has been removed: a missing key is left out of the reply, not
        // returned with a null value. "b" is absent because the filter did not name it.
        Assert.Equal(["c"], filtered.Data.GetProperty("Data").EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// The rows are, in order: a value that is not a string, an empty key, Data that is not an
    /// object, a write with nothing to write, an unknown Permission, eleven keys in one request, a
    /// negative version and a version sent as a string. An empty body is refused only as a write;
    /// as a read it is valid and is used that way below.
    /// </summary>
    [Theory]
    [InlineData("""{"Data":{"savegame":12}}""")]
    [InlineData("""{"Data":{"":"x"}}""")]
    [InlineData("""{"Data":"savegame"}""")]
    [InlineData("""{}""")]
    [InlineData("""{"Data":{"savegame":"x"},"Permission":"Everyone"}""")]
    [InlineData("""{"Data":{"k0":"","k1":"","k2":"","k3":"","k4":"","k5":"","k6":"","k7":"","k8":"","k9":"","k10":""}}""")]
    [InlineData("""{"IfChangedFromDataVersion":-1}""")]
    [InlineData("""{"IfChangedFromDataVersion":"3"}""")]
    public async Task Bad_user_data_requests_are_refused_and_change_nothing(string json)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // Gives the account a known state, version 1 with "kept", against which any partial effect
        // of the bad request would show.
        await service.PostAsync("/Client/UpdateUserData", new { Data = Save("kept") }, player.Ticket);

        // Picks the route from the text of the row: those naming IfChangedFromDataVersion are
        // reads, the others writes. A new row for the read route must contain "IfChanged" or it
        // will be sent as a write.
        var route = json.Contains("IfChanged") ? "/Client/GetUserData" : "/Client/UpdateUserData";
        var reply = await service.PostAsync(route, json, player.Ticket);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(1000, reply.ErrorCode);
        Assert.True(reply.Envelope.TryGetProperty("errorDetails", out _));
        var after = await service.PostAsync("/Client/GetUserData", "{}", player.Ticket);
        Assert.Equal(1u, after.Data.GetProperty("DataVersion").GetUInt32());
        Assert.Equal("kept", after.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());
    }

    [Theory]
    [InlineData('x')]
    [InlineData('\u00e9')] // two bytes in UTF-8: the limit counts characters, not bytes
    public async Task A_value_over_the_value_limit_is_refused(char letter)
    {
        // Lowers the limit to 1000 for this service only, which keeps the test values small.
        await using var service = await ServiceFixture.StartAsync("--Moravel:MaxUserDataValueChars", "1000");
        var player = await service.LoginAsync("dev-1");

        var reply = await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = new string(letter, 1001) } }, player.Ticket);

        Assert.Equal(1000, reply.ErrorCode);
        // One character fewer is accepted, so the limit is inclusive and length alone caused the
        // refusal. For the two-byte letter these 1000 characters are 2000 bytes, which a limit
        // counted in bytes would turn down.
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = new string(letter, 1000) } }, player.Ticket)).Status);
    }

    [Theory]
    [InlineData("H4sIAAAAAAAA/+1d+3PbNhL+V3T8KZ5pOOJD==")] // compressed saves: JSON writes "+" escaped
    [InlineData("Quoted \"name\", a back\\slash, a tab\t and a line\nbreak")]
    [InlineData("Zo\u00eb \u00fcber \u65e5\u672c \ud83e\udddf </script> & <b>")]
    [InlineData("")]
    public async Task A_value_reads_back_exactly_as_it_was_written(string value)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = value } }, player.Ticket);

        var read = await service.PostAsync("/Client/GetUserData", new { Keys = new[] { "savegame" } }, player.Ticket);
        // Compares the decoded string, so the service may escape characters in its JSON as it
        // likes as long as the text survives, including the surrogate pair and the markup
        // characters.
        Assert.Equal(value, read.Data.GetProperty("Data").GetProperty("savegame").GetProperty("Value").GetString());
    }

    [Fact]
    public async Task Concurrent_writers_each_get_their_own_version()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        // Forty writes share five keys, eight to each; i = 7, for example, writes "v7" to k2.
        // Writers therefore compete for the same entries as well as for the version.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["k" + (i % 5)] = "v" + i } }, player.Ticket)));

        // Replies come in request order, which need not be the order the writes were applied,
        // hence the sort. The result must be exactly 1 to 40: a lost update would show as a
        // duplicate, a skipped number as a gap.
        var versions = replies.Select(r => r.Data.GetProperty("DataVersion").GetUInt32()).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (uint)i), versions);
        var final = await service.PostAsync("/Client/GetUserData", "{}", player.Ticket);
        Assert.Equal(40u, final.Data.GetProperty("DataVersion").GetUInt32());
        Assert.Equal(JsonValueKind.Object, final.Data.GetProperty("Data").ValueKind);
    }

    [Fact]
    public async Task A_refused_write_among_concurrent_ones_leaves_the_others_and_itself_leaves_nothing()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        for (var batch = 0; batch < 10; batch++)
        {
            // Nine batches of ten and a last one of nine give k0 to k98, 99 keys in ten writes.
            // The batches stay at ten because a request with eleven keys is refused.
            var keys = Enumerable.Range(batch * 10, batch == 9 ? 9 : 10).ToDictionary(i => "k" + i, i => (string?)"v");
            await service.PostAsync("/Client/UpdateUserData", new { Data = keys }, player.Ticket);
        }

        // 99 keys stored: adding two more breaks the per-account limit, rewriting one does not.
        var valid = Enumerable.Range(0, 20).Select(i =>
            service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["k0"] = "new-" + i } }, player.Ticket));
        // Each request brings two new keys, which would take the account from 99 to 101. They
        // stand or fall together: storing just one of the pair would show in the key count below.
        var refused = Enumerable.Range(0, 10).Select(i =>
            service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["x" + i] = "a", ["y" + i] = "b" } }, player.Ticket));
        var validReplies = await Task.WhenAll(valid);
        var refusedReplies = await Task.WhenAll(refused);

        Assert.All(validReplies, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.All(refusedReplies, r => Assert.Equal(1000, r.ErrorCode));
        var final = await service.PostAsync("/Client/GetUserData", "{}", player.Ticket);
        // Ten batches plus twenty rewrites of k0 make 30; the ten refused requests add nothing.
        Assert.Equal(30u, final.Data.GetProperty("DataVersion").GetUInt32());
        Assert.Equal(99, final.Data.GetProperty("Data").EnumerateObject().Count());
        // Which of the twenty rewrites was applied last is not fixed, so only the prefix is
        // checked.
        Assert.StartsWith("new-", final.Data.GetProperty("Data").GetProperty("k0").GetProperty("Value").GetString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Another_player_reads_a_public_save_without_the_owners_e_mail_address(bool compressed)
    {
        await using var service = await ServiceFixture.StartAsync();
        var owner = await service.LoginAsync("owner");
        var other = await service.LoginAsync("other");
        const string save = """{"gameController":{"emailLinked":true,"linkedEmail":"rook@example.com","lastSaveDate":"x"},"progressController":{"level":7}}""";
        // The same save is stored plain or compressed, so the address has to be found and taken
        // out in both forms.
        var stored = compressed ? Functions.ReplyEnvelope.Compress(save) : save;
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = stored, ["note"] = "hi" }, Permission = "Public" }, owner.Ticket);
        // Written without a Permission, so this key stays private even though the same account has
        // public ones.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["secret"] = "mine" } }, owner.Ticket);

        var seen = (await service.PostAsync("/Client/GetUserData", new { PlayFabId = owner.PlayFabId }, other.Ticket)).Data.GetProperty("Data");
        var value = seen.GetProperty("savegame").GetProperty("Value").GetString()!;
        var json = compressed ? Functions.ReplyEnvelope.Decompress(value, 1 << 20) : value;
        Assert.DoesNotContain("rook@example.com", json);
        // Reading the level back shows that the reply is still valid JSON, in the form it was
        // stored in, and that the rest of the save survived the removal.
        Assert.Equal(7, JsonDocument.Parse(json).RootElement.GetProperty("progressController").GetProperty("level").GetInt32());
        Assert.Equal("hi", seen.GetProperty("note").GetProperty("Value").GetString());
        // A private key is left out entirely, so the other player does not even learn its name.
        Assert.False(seen.TryGetProperty("secret", out _));

        // The owner gets the stored text back unchanged, address included: the removal applies to
        // the reply for another player, not to what is stored.
        var own = (await service.PostAsync("/Client/GetUserData", new { }, owner.Ticket)).Data.GetProperty("Data");
        Assert.Equal(stored, own.GetProperty("savegame").GetProperty("Value").GetString());
    }

    [Fact]
    public async Task A_public_save_that_cannot_be_read_is_not_handed_to_other_players()
    {
        await using var service = await ServiceFixture.StartAsync();
        var owner = await service.LoginAsync("owner");
        var other = await service.LoginAsync("other");
        // The text holds an address but is not valid JSON, so the address cannot be located as a
        // field and removed.
        await service.PostAsync("/Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["savegame"] = "{broken linkedEmail rook@example.com" }, Permission = "Public" }, owner.Ticket);

        var seen = (await service.PostAsync("/Client/GetUserData", new { PlayFabId = owner.PlayFabId }, other.Ticket)).Data.GetProperty("Data");

        // The whole entry is withheld rather than passed on as it is.
        Assert.False(seen.TryGetProperty("savegame", out _));
    }
}
