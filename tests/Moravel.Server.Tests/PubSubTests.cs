/*
 * Checks which open WebSockets receive a push when players chat or open a guild portal, and that a
 * socket url works only once. ConnectAsync gets a url for a player and opens it, and ReceiveAsync
 * waits a limited time for one message, giving null on a timeout. Sockets are connected before the
 * action under test, so that the push finds them listening. A timeout ends the socket, so a check
 * for silence has to be the last use of it.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Moravel.Server.Tests;

public sealed class PubSubTests
{
    /// <summary>
    /// Fetches a new url on each call, since one url opens one socket. That lets a player hold
    /// several sockets at once. The caller disposes the socket.
    /// </summary>
    private static async Task<ClientWebSocket> ConnectAsync(ServiceFixture service, Player player)
    {
        var token = await service.CallAsync(player, "GetPubSubToken", compressed: false);
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(token.GetProperty("url").GetString()!), CancellationToken.None);
        return socket;
    }

    /// <summary>
    /// Null means that nothing arrived in time. Cancelling a receive aborts a ClientWebSocket, so
    /// it can't be read again after that.
    /// </summary>
    private static async Task<JsonElement?> ReceiveAsync(ClientWebSocket socket, TimeSpan within)
    {
        using var cancel = new CancellationTokenSource(within);
        var buffer = new byte[64 * 1024];
        try
        {
            var result = await socket.ReceiveAsync(buffer, cancel.Token);
            // Only the first result.Count bytes were received. The rest of the buffer is zeroes,
            // which would not parse as JSON.
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count));
            // The clone outlives the document, which is disposed on return.
            return document.RootElement.Clone();
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    [Fact]
    public async Task A_guild_chat_message_reaches_the_other_members_socket_and_no_one_elses()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        var cid = await service.LoginAsync("cid");
        // Cid is left out of the guild and serves as the outsider whose socket must stay silent.
        var guild = await service.GuildAsync(ana, "Night Watch", (ben, "members"));
        using var anaSocket = await ConnectAsync(service, ana);
        using var benSocket = await ConnectAsync(service, ben);
        using var cidSocket = await ConnectAsync(service, cid);

        await service.CallAsync(ana, "AddChatMessage", new { Message = "rally at the gate", GuildId = guild });

        // Waiting for Ben's push first shows that the message has gone out, so the silence checks
        // below can use a short limit.
        var pushed = await ReceiveAsync(benSocket, TimeSpan.FromSeconds(5));
        Assert.NotNull(pushed);
        Assert.Equal(200, pushed.Value.GetProperty("actionType").GetInt32());
        Assert.Equal("active_guild_chat", pushed.Value.GetProperty("globalChatMessageTs").GetProperty("channelId").GetString());
        // The time is compared exactly because the expected value comes from the fixture's clock,
        // in whole seconds.
        Assert.Equal(service.Clock.Now.ToUnixTimeSeconds(), pushed.Value.GetProperty("ts").GetInt64());
        Assert.Null(await ReceiveAsync(anaSocket, TimeSpan.FromMilliseconds(300)));
        Assert.Null(await ReceiveAsync(cidSocket, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task Global_chat_reaches_everyone_but_the_sender_and_a_new_portal_reaches_the_guild_with_its_list()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        var cid = await service.LoginAsync("cid");
        var guild = await service.GuildAsync(ana, "Night Watch", (ben, "members"));
        using var anaSocket = await ConnectAsync(service, ana);
        using var benSocket = await ConnectAsync(service, ben);
        using var cidSocket = await ConnectAsync(service, cid);

        // The sender is outside the guild, so delivery to Ana and Ben can't come from guild
        // membership.
        await service.CallAsync(cid, "AddGlobalChatMessage", new { ChannelId = "local_chat_de", Message = "hallo" });
        var toAna = await ReceiveAsync(anaSocket, TimeSpan.FromSeconds(5));
        var toBen = await ReceiveAsync(benSocket, TimeSpan.FromSeconds(5));
        await service.CallAsync(ben, "AddGuildPortal", new { GuildId = guild, StreetName = "Pier 39", Lat = 37.81, Lon = -122.41 });
        // Ana's chat push has been read already, so the next message on this socket is the portal.
        var portal = await ReceiveAsync(anaSocket, TimeSpan.FromSeconds(5));

        Assert.All(new[] { toAna, toBen }, m =>
        {
            Assert.Equal(300, m!.Value.GetProperty("actionType").GetInt32());
            Assert.Equal("local_chat_de", m.Value.GetProperty("globalChatMessageTs").GetProperty("channelId").GetString());
        });
        // A portal push has action type 201, against 300 for global chat, and carries the guild's
        // active portals, here only the one Ben opened.
        Assert.Equal(201, portal!.Value.GetProperty("actionType").GetInt32());
        var opened = Assert.Single(portal.Value.GetProperty("guildPortals").GetProperty("activePortals").EnumerateArray());
        Assert.Equal((ben.PlayFabId, "Pier 39"), (opened.GetProperty("ownerId").GetString(), opened.GetProperty("name").GetString()));
        Assert.Null(await ReceiveAsync(cidSocket, TimeSpan.FromMilliseconds(300))); // neither its own chat nor another guild's portal (a timed-out receive ends the socket)
    }

    [Fact]
    public async Task Every_open_socket_of_a_player_is_told_and_one_closing_leaves_the_others_listening()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var ben = await service.LoginAsync("ben");
        // Two sockets for the same account, each opened with its own url.
        using var phone = await ConnectAsync(service, ana);
        using var tablet = await ConnectAsync(service, ana);
        using var benSocket = await ConnectAsync(service, ben);

        await service.CallAsync(ben, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "first" });
        var toPhone = await ReceiveAsync(phone, TimeSpan.FromSeconds(5));
        var toTablet = await ReceiveAsync(tablet, TimeSpan.FromSeconds(5));
        // CloseAsync waits for the server's side of the close handshake, so the server knows of
        // the closing before the second message is sent.
        await phone.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        await service.CallAsync(ben, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "second" });
        var second = await ReceiveAsync(tablet, TimeSpan.FromSeconds(5));

        Assert.All(new[] { toPhone, toTablet, second }, m => Assert.Equal(300, m!.Value.GetProperty("actionType").GetInt32()));
        // Sent in the other direction, to show that the player whose phone closed can still send
        // and that Ben's socket is still served.
        await service.CallAsync(ana, "AddGlobalChatMessage", new { ChannelId = "global_chat_general", Message = "third" });
        Assert.Equal(300, (await ReceiveAsync(benSocket, TimeSpan.FromSeconds(5)))!.Value.GetProperty("actionType").GetInt32());
    }

    [Fact]
    public async Task A_socket_ticket_opens_one_socket_once()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        // The url is read here without ConnectAsync, because the test needs to present the same
        // one twice.
        var url = new Uri((await service.CallAsync(ana, "GetPubSubToken", compressed: false)).GetProperty("url").GetString()!);
        using var first = new ClientWebSocket();
        await first.ConnectAsync(url, CancellationToken.None);
        using var second = new ClientWebSocket();
        using var forged = new ClientWebSocket();

        // A refused handshake surfaces as a WebSocketException from ConnectAsync.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => second.ConnectAsync(url, CancellationToken.None));
        // GetLeftPart drops the query, so this url differs from the real one only in its ticket.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => forged.ConnectAsync(new Uri(url.GetLeftPart(UriPartial.Path) + "?ticket=made-up"), CancellationToken.None));
        // The two refused attempts must not disturb the socket that used the ticket first.
        Assert.Equal(WebSocketState.Open, first.State);
        Assert.StartsWith("ws://127.0.0.1:", url.ToString(), StringComparison.Ordinal);
    }
}
