/*
 * Checks that the service answers bad requests with an error envelope and stores nothing from
 * them. The cases cover malformed JSON, text that is not whole Unicode, oversize bodies, unknown
 * routes and wrong methods, with valid escapes and an empty body as the accepted counterpart. The
 * body tests log in and post to UpdateUserData; where they then read a DataVersion of 0, no write
 * took place, since a first stored write makes it 1.
 */
using System.Net;
using System.Text;

namespace Moravel.Server.Tests;

public sealed class RequestHygieneTests
{
    [Theory]
    [InlineData("{bad")]
    [InlineData("{\"Data\":{\"savegame\":\"x\"}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":1}{\"b\":2}")]
    [InlineData("\u00ff\u00fe")]
    [InlineData("{\"Data\":{\"k\":\"\u00ff\u00fe\"}}", true)]        // bytes ff fe inside a text: not UTF-8
    [InlineData("{\"Data\":{\"k\":\"ab\u00c3\"}}", true)]            // a UTF-8 sequence cut short
    [InlineData("{\"Data\":{\"\u00ed\u00a0\u0080\":\"v\"}}", true)] // an encoded surrogate as a member name
    [InlineData("{\"Data\":{\"k\":\"\\ud800\"}}")]                   // an escaped lone high surrogate
    [InlineData("{\"Data\":{\"\\udc00x\":\"v\"}}")]                  // a lone low surrogate in a member name
    [InlineData("{\"Data\":{\"k\":[\"ok\",{\"deep\":\"\\ud83d\"}]}}")] // half an emoji, nested
    public async Task Malformed_json_gets_a_400_error_envelope(string body, bool rawBytes = false)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        var reply = rawBytes
            ? await service.PostBytesAsync("/Client/UpdateUserData", body.Select(c => (byte)c).ToArray(), player.Ticket)
            : await service.PostAsync("/Client/UpdateUserData", body, player.Ticket);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(1071, reply.ErrorCode);
        // The envelope repeats the HTTP status in its own code field, next to the error code.
        Assert.Equal(400, reply.Envelope.GetProperty("code").GetInt32());
        // This is how a line of a .NET stack trace starts, and none may reach the caller.
        Assert.DoesNotContain("   at ", reply.Envelope.GetRawText());
        Assert.Empty(service.Log.Lines); // a bad request is the caller's fault: nothing to log
        Assert.Equal(0u, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).Data.GetProperty("DataVersion").GetUInt32());
    }

    [Theory]
    [InlineData("{\"Data\":{\"k\":\"\\ud83d\\ude00 and \\u00e9\"}}", "\ud83d\ude00 and \u00e9")] // an escaped pair and an escaped letter
    [InlineData("{\"Data\":{\"k\":\"\\\\ud800\"}}", "\\ud800")]                          // an escaped backslash, then plain letters
    [InlineData("{\"Data\":{\"k\":\"a\\\"b\\n\\u002B\u00e9\ud83d\ude00\"}}", "a\"b\n+\u00e9\ud83d\ude00")] // escapes between raw UTF-8
    public async Task Texts_that_are_whole_Unicode_are_taken_as_sent(string body, string stored)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync("/Client/UpdateUserData", body, player.Ticket)).Status);

        var read = await service.PostAsync("/Client/GetUserData", "{}", player.Ticket);
        Assert.Equal(stored, read.Data.GetProperty("Data").GetProperty("k").GetProperty("Value").GetString());
    }

    [Theory]
    [InlineData("{\"Data\":{\"k\":\"\\ud83d\\n\"}}")]        // a high surrogate before another escape
    [InlineData("{\"Data\":{\"k\":\"\\ud83d\\ud83d\"}}")]    // two high surrogates
    [InlineData("{\"Data\":{\"k\":\"x\\ude00\\ud83d\"}}")]   // a pair in the wrong order
    public async Task Escapes_that_break_a_surrogate_pair_are_refused(string body)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        var reply = await service.PostAsync("/Client/UpdateUserData", body, player.Ticket);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(1071, reply.ErrorCode);
    }

    /// <summary>
    /// With an announced length the size is known from the headers. Without one it shows only while
    /// the body is read, so both ways need a case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Oversize_bodies_are_refused_with_an_envelope_whether_or_not_their_length_is_announced(bool announceLength)
    {
        // The limit is below the 20,000 characters sent below but leaves room for the login.
        await using var service = await ServiceFixture.StartAsync("--Moravel:MaxRequestBodyBytes", "10000");
        var player = await service.LoginAsync("dev-1");
        var json = "{\"Data\":{\"savegame\":\"" + new string('x', 20_000) + "\"}}";
        HttpContent content = announceLength
            ? new StringContent(json, Encoding.UTF8, "application/json")
            : new StreamContent(new UnknownLengthStream(Encoding.UTF8.GetBytes(json)));
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/UpdateUserData") { Content = content };
        request.Headers.Add("X-Authorization", player.Ticket);

        var reply = await service.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal(1068, reply.ErrorCode);
        // Also shows that the service still answers normal requests after the refusal.
        Assert.Equal(0u, (await service.PostAsync("/Client/GetUserData", "{}", player.Ticket)).Data.GetProperty("DataVersion").GetUInt32());
    }

    [Fact]
    public async Task Unknown_routes_and_wrong_methods_get_error_envelopes_and_health_answers()
    {
        await using var service = await ServiceFixture.StartAsync();

        // No request in this test carries a ticket, so route and method are judged without a
        // session.
        var unknown = await service.PostAsync("/Client/NoSuchOperation", "{}");
        var wrongMethod = await service.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/Client/GetTitleData"));
        var health = await service.Http.GetStringAsync("/health");
        var postedPage = await service.PostAsync("/health", "{}");
        // An extra segment after a known route must not match that route.
        var deeper = await service.PostAsync("/Client/GetTitleData/more", "{}");

        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod.Status);
        Assert.Contains("ok", health);
        // A wrong method gets 405 in the status, with the same error code 1071 as malformed JSON.
        Assert.Equal((HttpStatusCode.MethodNotAllowed, 1071), (postedPage.Status, postedPage.ErrorCode));
        Assert.Equal(HttpStatusCode.NotFound, deeper.Status);
    }

    [Fact]
    public async Task An_empty_body_reads_as_an_empty_object()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        // Empty text is not valid JSON, so it has to be told apart from the malformed bodies that
        // get a 400.
        var reply = await service.PostAsync("/Client/GetTitleData", "", player.Ticket);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
    }

    /// <summary>A stream that hides its length, so the client sends the body chunked.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only for a seekable stream, so false leaves
        /// Content-Length off the request.
        /// </summary>
        public override bool CanSeek => false;
    }
}
