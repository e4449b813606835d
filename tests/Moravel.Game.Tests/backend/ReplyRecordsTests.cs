/*
 * Checks how the client turns raw service text into records, data or errors. The first tests hand
 * strings to FunctionsJson, ChatMessage and HttpGameBackend.Unwrap directly, while the later ones
 * start a LocalService and send calls through an HttpGameBackend. There each outcome arrives as an
 * Action put into a BlockingCollection; delivered.Take()() waits for the next one and runs it on
 * the test's side, so variables set by the callbacks may be read only after that. FaultyHandler,
 * where used, answers a chosen operation with a prepared reply and records the calls in order.
 */
using System.Text;
using Moravel.Game.Backend.Client;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Storage;

namespace Moravel.Game.Tests.Backend;

/// <summary>The second backend's reply records and the reply envelope of the game-backend service.</summary>
public sealed class ReplyRecordsTests
{
    /// <summary>
    /// Two facts are kept apart: success reads true when the field is missing, while SuccessGiven
    /// tells whether the text contained it. IsGood() rests on more than success, so a bare object
    /// fails even when no document type is asked for.
    /// </summary>
    [Fact]
    public void An_empty_object_reads_as_success_but_is_not_good_enough_for_any_caller()
    {
        var reply = FunctionsJson.ReadDefaultResponse("{}", compressed: false);
        Assert.NotNull(reply.Response);
        Assert.True(reply.Response.success);
        Assert.Null(reply.Response.items);
        Assert.Null(reply.Response.GetFirstItem());
        Assert.Equal(0, reply.Response.ts);
        Assert.False(reply.SuccessGiven);
        Assert.False(reply.IsGood());
    }

    /// <summary>
    /// A flag that is present decides by itself: the first row passes with ts 0 and no Player
    /// document at all. Without the flag both other conditions must hold, so the last row fails on
    /// its time although its document is there.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true,"ts":0}""", true)]                                        // says success: taken at its word
    [InlineData("""{"success":false,"ts":1700000000}""", false)]
    [InlineData("""{"ts":1700000000,"items":[{"type":0,"player":{"name":"A"}}]}""", true)] // no flag, but documents and a sane time
    [InlineData("""{"ts":1700000000,"items":[{"type":0}]}""", false)]                      // the document lacks its content
    [InlineData("""{"ts":1700000000,"items":[{"type":1,"guildChat":{}}]}""", false)]        // not the document asked for
    [InlineData("""{"ts":5,"items":[{"type":0,"player":{}}]}""", false)]                    // a time that is no server time
    public void A_reply_without_its_success_flag_is_good_only_with_the_needed_documents_and_a_sane_time(string json, bool good) =>
        Assert.Equal(good, FunctionsJson.ReadDefaultResponse(json, compressed: false).IsGood(CosmosItemType.Player));

    /// <summary>
    /// Valid JSON that is not an object, such as [1,2] or null, counts as malformed too. Response
    /// stays null and Problem is set, so a caller tests those instead of catching an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("{\"items\":[")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Empty_or_malformed_replies_are_reported_not_thrown(string? text)
    {
        var reply = FunctionsJson.ReadDefaultResponse(text, compressed: false);
        Assert.Null(reply.Response);
        Assert.NotNull(reply.Problem);
        Assert.False(reply.IsGood());
    }

    [Fact]
    public void A_compressed_reply_is_read_and_a_broken_one_reported()
    {
        // The reply is a refusal, yet its season, url and board must still be readable. The item
        // carries type 5, the number that GetItem matches for GuildChallenges.
        var json = """{"success":false,"errorType":2,"ts":1700000000,"seasonId":3,"seasonEndTs":1700500000,"url":"wss://x","items":[{"id":"g","type":5,"guildChallenges":{"version":1,"challenges":[{"type":4,"kind":2,"goal":10,"contributors":[{"score":3,"name":"A","userId":"U"}]}]}}]}""";
        var reply = FunctionsJson.ReadDefaultResponse(CompressUtil.CompressString(json), compressed: true);

        var r = reply.Response!;
        Assert.True(r.IsSessionExpired);
        Assert.Equal((3, 1_700_500_000L, "wss://x"), (r.seasonId, r.seasonEndTs, r.url));
        var board = r.GetItem(CosmosItemType.GuildChallenges)!.guildChallenges!;
        // The board's version in the text is 1, so this holds only while the client's own version
        // is below 1. Raising the client's version means raising the number in the JSON as well.
        Assert.True(board.version > GuildChallenges.GetClientSaveGameVersion());
        Assert.Equal(3, board.challenges![0].contributors![0].score);
        // Decoding can fail at two stages: this text has characters outside the base64 alphabet,
        // while the next is valid base64 whose two bytes are no compressed reply. Both must end in
        // Problem.
        Assert.NotNull(FunctionsJson.ReadDefaultResponse("not base64!", compressed: true).Problem);
        Assert.NotNull(FunctionsJson.ReadDefaultResponse(Convert.ToBase64String([1, 2]), compressed: true).Problem);
    }

    [Fact]
    public void Unknown_enumeration_values_are_carried_and_a_trade_message_parses()
    {
        // Blanks before the object and a newline after it must not hinder parsing. The 202 has to
        // equal the number of GuildNewTradeItemAdded, so renumbering that member breaks the next
        // check.
        var message = FunctionsJson.ReadPubSubResponse("  {\"actionType\":202,\"ts\":1700000001} \n")!;
        Assert.Equal((int)ActionType.GuildNewTradeItemAdded, message.actionType);
        Assert.Equal(1_700_000_001, message.ts);
        // Both fields are compared as plain numbers, so 777 and 99 come through unchanged instead
        // of failing the whole reply.
        var odd = FunctionsJson.ReadDefaultResponse("{\"errorType\":777,\"items\":[{\"type\":99}]}", false).Response!;
        Assert.Equal((777, 99), (odd.errorType, odd.GetFirstItem()!.type));
        // A malformed message gives plain null here, whereas ReadDefaultResponse returns an object
        // with a Problem.
        Assert.Null(FunctionsJson.ReadPubSubResponse("{oops"));
    }

    [Fact]
    public void Records_print_themselves_with_nulls_and_defaults()
    {
        // The printed form is JSON that includes unset members, so a field left out of the
        // initializer shows as null or 0 instead of disappearing.
        var text = new CosmosItem { id = "x" }.ToString();
        Assert.Contains("\"id\":\"x\"", text, StringComparison.Ordinal);
        Assert.Contains("\"player\":null", text, StringComparison.Ordinal);
        Assert.Contains("\"type\":0", text, StringComparison.Ordinal);
        Assert.Contains("\"ts\":0", new PubSubResponse().ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A player's own id in removeIds hides the message at any count, and a null list hides
    /// nothing. Here hideVotes is unset, so the length of the list is held against five. Once
    /// hideVotes is set it takes over that role: five ids with 1 vote leave the message visible to
    /// "P" but still hidden for "e", who is in the list.
    /// </summary>
    [Theory]
    [InlineData(null, "P", false)]
    [InlineData(new[] { "a", "b", "c", "d" }, "P", false)]   // hidden by 4 others: still shown to this player
    [InlineData(new[] { "a", "b", "c", "P" }, "P", true)]    // this player hid it
    [InlineData(new[] { "a", "b", "c", "d", "e" }, "P", true)] // a fifth hide hides it for all
    [InlineData(new[] { "a" }, "", false)]
    public void A_chat_message_hides_for_its_hiders_and_for_all_after_five(string[]? removeIds, string localId, bool hidden) =>
        Assert.Equal(hidden, new ChatMessage { removeIds = removeIds?.ToList() }.ShouldHide(localId));

    // The service counts only the hides of accounts older than a day towards hiding a message for all.
    [Theory]
    [InlineData(1, "P", false)]
    [InlineData(1, "e", true)]
    [InlineData(5, "P", true)]
    public void A_chat_message_hides_for_all_only_after_five_hides_that_count(int hideVotes, string localId, bool hidden) =>
        Assert.Equal(hidden, new ChatMessage { removeIds = ["a", "b", "c", "d", "e"], hideVotes = hideVotes }.ShouldHide(localId));

    /// <summary>
    /// A null error stands for success, which needs status 200 and a data object; a missing, cut
    /// off or non-object data gives JsonParseError. For other statuses a numeric errorCode decides,
    /// even beside oddly shaped errorDetails. An errorCode of the wrong kind or too large for an
    /// integer, such as 1e40, gives JsonParseError. With none to read, the status decides: 502 and
    /// 500 become ServiceUnavailable, 404 becomes Unknown.
    /// </summary>
    [Theory]
    [InlineData(200, """{"code":200,"status":"OK","data":{"a":1}}""", null)]
    [InlineData(200, "", PlayFabErrorCode.JsonParseError)]
    [InlineData(200, """{"code":200,"status":"OK","da""", PlayFabErrorCode.JsonParseError)]
    [InlineData(200, """{"code":200,"status":"OK"}""", PlayFabErrorCode.JsonParseError)]
    [InlineData(200, """{"code":200,"data":[1]}""", PlayFabErrorCode.JsonParseError)]
    [InlineData(200, "[]", PlayFabErrorCode.JsonParseError)]
    [InlineData(403, """{"code":403,"status":"Forbidden","error":"AccountBanned","errorCode":1002,"errorMessage":"banned"}""", PlayFabErrorCode.AccountBanned)]
    [InlineData(502, "<html>bad gateway</html>", PlayFabErrorCode.ServiceUnavailable)]
    [InlineData(404, "{}", PlayFabErrorCode.Unknown)]
    [InlineData(400, """{"code":400,"status":"BadRequest","errorCode":"InvalidParams","errorMessage":"bad"}""", PlayFabErrorCode.JsonParseError)]
    [InlineData(400, """{"code":400,"errorCode":{"n":1},"errorDetails":[1,2],"errorMessage":7}""", PlayFabErrorCode.JsonParseError)]
    [InlineData(400, """{"code":400,"errorCode":1e40}""", PlayFabErrorCode.JsonParseError)]
    [InlineData(500, """{"code":500,"errorCode":null}""", PlayFabErrorCode.ServiceUnavailable)]
    [InlineData(200, """{"code":200,"status":"OK","errorCode":null,"data":{"a":1}}""", null)]
    [InlineData(400, """{"code":400,"errorCode":1000,"errorDetails":{"Keys":"one","Other":[1,{"x":2}]}}""", PlayFabErrorCode.InvalidParams)]
    public void The_envelope_gives_data_only_for_a_proper_success(int status, string body, PlayFabErrorCode? error)
    {
        var (data, failure) = HttpGameBackend.Unwrap("Client/Op", status, Encoding.UTF8.GetBytes(body));
        // With no failure the left-out Error is null as well, so one comparison covers both
        // outcomes. The data element is read only in the success case.
        Assert.Equal(error, failure?.Error);
        if (error == null) Assert.Equal(1, data.GetProperty("a").GetInt32());
        else Assert.Contains("Client/Op", failure!.GenerateErrorReport(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_ticket_of_a_login_is_sent_with_later_calls_and_never_appears_in_an_error_report()
    {
        await using var service = await LocalService.StartAsync();
        var delivered = new System.Collections.Concurrent.BlockingCollection<Action>();
        using var backend = new HttpGameBackend(service.Address, delivered.Add);
        string? ticket = null;
        PlayFabError? error = null;

        // Without a login the call ends in NotAuthenticated, which stays in error until a later
        // failure replaces it.
        backend.Call("Client/GetTitleData", new(), _ => { }, e => error = e);
        delivered.Take()();
        Assert.Equal(PlayFabErrorCode.NotAuthenticated, error!.Error);

        backend.Call("Client/LoginWithAndroidDeviceID", new() { ["AndroidDeviceId"] = "dev-1", ["CreateAccount"] = true },
            r => ticket = r.GetProperty("SessionTicket").GetString(), e => error = e);
        delivered.Take()();
        Assert.True(backend.IsLoggedIn);

        // The group does not exist, so this call fails as well, but with a different code, which
        // shows that the ticket was accepted. Had this callback not run, error would still hold
        // NotAuthenticated and the check below would fail.
        backend.Call("Group/ListGroupMembers", new() { ["Group"] = new System.Text.Json.Nodes.JsonObject { ["Id"] = "nope" } }, _ => { }, e => error = e);
        delivered.Take()();
        Assert.NotEqual(PlayFabErrorCode.NotAuthenticated, error!.Error);
        Assert.DoesNotContain(ticket!, error.GenerateErrorReport(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_call_before_the_service_address_is_known_waits_for_it_within_its_time_out()
    {
        await using var service = await LocalService.StartAsync();
        var address = new TaskCompletionSource<Uri?>();
        var delivered = new System.Collections.Concurrent.BlockingCollection<Action>();
        // The address comes from a task that the test completes by hand, so the call below is made
        // before there is anywhere to send it. The 50 ms delay stays far within the five seconds
        // allowed.
        using var backend = new HttpGameBackend(_ => address.Task, delivered.Add) { Timeout = TimeSpan.FromSeconds(5) };
        var ok = false;
        backend.Call("Client/LoginWithAndroidDeviceID", new() { ["AndroidDeviceId"] = "dev-2", ["CreateAccount"] = true }, _ => ok = true, _ => { });
        await Task.Delay(50);
        address.SetResult(service.Address);
        delivered.Take()();
        Assert.True(ok);

        // Both backends share one collection. The first one's callback has already been taken, so
        // the next Take belongs to this one. An address that resolves to null reaches the caller
        // as ConnectionError.
        using var nowhere = new HttpGameBackend(_ => Task.FromResult<Uri?>(null), delivered.Add);
        PlayFabError? error = null;
        nowhere.Call("Client/GetTitleData", new(), _ => { }, e => error = e);
        delivered.Take()();
        Assert.Equal(PlayFabErrorCode.ConnectionError, error!.Error);
    }

    [Fact]
    public async Task A_reply_larger_than_the_cap_is_an_error_value()
    {
        await using var service = await LocalService.StartAsync();
        var faults = new FaultyHandler();
        // The padding alone is MaxReplyBytes characters of one byte each, so the braces and names
        // around it push the body over the cap. The JSON is well formed, hence the error can only
        // come from the size, and the message says so.
        var huge = "{\"code\":200,\"data\":{\"pad\":\"" + new string('x', HttpGameBackend.MaxReplyBytes) + "\"}}";
        faults.Answer("Client/GetTitleData", 200, huge);
        var delivered = new System.Collections.Concurrent.BlockingCollection<Action>();
        using var backend = new HttpGameBackend(service.Address, delivered.Add, faults);
        PlayFabError? error = null;
        backend.Call("Client/GetTitleData", new(), _ => { }, e => error = e);
        delivered.Take()();
        Assert.Equal(PlayFabErrorCode.JsonParseError, error!.Error);
        Assert.Contains("larger than", error.ErrorMessage, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_session_that_expired_is_renewed_by_logging_in_again_and_the_call_goes_through()
    {
        await using var service = await LocalService.StartAsync();
        var faults = new FaultyHandler();
        var delivered = new System.Collections.Concurrent.BlockingCollection<Action>();
        using var backend = new HttpGameBackend(service.Address, delivered.Add, faults);
        var tickets = new List<string>();
        backend.Call("Client/LoginWithAndroidDeviceID", new() { ["AndroidDeviceId"] = "dev-idle", ["CreateAccount"] = true },
            r => tickets.Add(r.GetProperty("SessionTicket").GetString()!), _ => { });
        delivered.Take()();

        const string expired = """{"code":401,"status":"Unauthorized","error":"NotAuthenticated","errorCode":1074,"errorMessage":"The session expired."}""";
        // The prepared 401 is used up by one request: the repeated call gets a normal answer. The
        // caller sees just the final result and no error.
        faults.Answer("Client/GetTitleData", 401, expired);
        System.Text.Json.JsonElement? result = null;
        PlayFabError? error = null;
        backend.Call("Client/GetTitleData", new(), r => result = r, e => error = e);
        delivered.Take()();
        Assert.Null(error);
        Assert.NotNull(result);
        // The order proves the renewal: the login, the refused call, the same login again, then
        // the call once more.
        Assert.Equal(["Client/LoginWithAndroidDeviceID", "Client/GetTitleData", "Client/LoginWithAndroidDeviceID", "Client/GetTitleData"], faults.Calls);

        // A login that cannot be repeated leaves the refusal as it is, once.
        faults.Answer("Client/GetTitleData", 401, expired);
        // This time the renewal fails too. The caller must get the 401 of its own call, not the
        // 503 of a login it did not ask for.
        faults.Answer("Client/LoginWithAndroidDeviceID", 503, """{"code":503,"errorCode":1123,"errorMessage":"down"}""");
        backend.Call("Client/GetTitleData", new(), r => result = r, e => error = e);
        delivered.Take()();
        Assert.Equal(PlayFabErrorCode.NotAuthenticated, error!.Error);
        // Four calls from the first part, the refused call and one failed login make 6; a higher
        // count would mean repeated retries.
        Assert.Equal(6, faults.Calls.Count); // the login was tried once and the call not sent again
    }
}
