/*
 * Runs two clients in one process against a LocalService, with real HTTP calls and sockets. Client
 * logs a rig in, CreateGuild puts two of them in one guild, and Until steps the engines while a
 * test waits, because replies and socket events take effect only as a rig is stepped. A test
 * therefore has to pass Until each rig whose progress it depends on. Waits end on a condition,
 * with a time limit as the upper bound.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Client;

namespace Moravel.Game.Tests.Backend;

/// <summary>Two game clients against the real service on loopback: pushes reach the other client, and the socket comes back after a restart.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class AzureChannelTests
{
    /// <summary>
    /// Logs in under the device name, creating the account if needed, and returns once the ids are
    /// known. The backend posts its callbacks to the host's dispatcher, so the rig must be stepped
    /// here for the login reply to arrive.
    /// </summary>
    internal static AzureRig Client(LocalService service, string device)
    {
        var rig = new AzureRig(host => new HttpGameBackend(service.Address, host.Engine.Dispatcher.Post)) { ServiceAddress = service.Address };
        string? player = null, entity = null;
        rig.PlayFabComponent.Backend!.Call("Client/LoginWithCustomID", new JsonObject { ["CustomId"] = device, ["CreateAccount"] = true }, r =>
        {
            player = r.GetProperty("PlayFabId").GetString();
            entity = r.GetProperty("EntityToken").GetProperty("Entity").GetProperty("Id").GetString();
        }, e => throw new InvalidOperationException(e.ErrorMessage));
        // Waiting for the player id alone is enough, since the same callback sets the entity id
        // right after it.
        Assert.True(Until(() => player != null, TimeSpan.FromSeconds(10), rig));
        rig.PlayFabComponent.uid = player!;
        rig.PlayFabComponent.entityUid = entity!;
        rig.Azure.lastPlayerProfileUpdate = 1; // the loading screen's profile request has been made
        return rig;
    }

    /// <summary>Steps the clients' engines (one frame each, a millisecond of wall time apart) until the condition holds or the time is up.</summary>
    internal static bool Until(Func<bool> condition, TimeSpan within, params AzureRig[] rigs)
    {
        // The condition is tested before each step, so one that already holds returns without
        // running a frame. The test after the loop catches a condition that came true in the last
        // step.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            if (condition()) return true;
            foreach (var rig in rigs) rig.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// The leader creates the guild through the service, but the member is written straight into
    /// the service's database, which spares the tests the steps of applying and accepting. Both
    /// accounts must exist before this runs.
    /// </summary>
    private static string CreateGuild(AzureRig leader, AzureRig member, LocalService service)
    {
        string? guild = null;
        leader.PlayFabComponent.Backend!.Call("Group/CreateGroup", new JsonObject { ["GroupName"] = "Night Watch" },
            r => guild = r.GetProperty("Group").GetProperty("Id").GetString(), e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Until(() => guild != null, TimeSpan.FromSeconds(10), leader));
        // Without pooling, disposing the connection really closes the database file, so no handle
        // lingers while the service runs on or restarts.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        // The service has the same database open, so the insert waits up to 10 s for a lock
        // instead of failing at once. The SELECT turns the public player id into the account's row
        // id; an unknown player would insert nothing and raise no error.
        command.CommandText = "PRAGMA busy_timeout=10000; INSERT INTO group_members (group_id, account_id, role_id, joined_ms) SELECT $g, id, 'members', 0 FROM accounts WHERE player_id = $p;";
        command.Parameters.AddWithValue("$g", guild);
        command.Parameters.AddWithValue("$p", member.PlayFabComponent.uid);
        command.ExecuteNonQuery();
        // The clients are told the guild id by hand, and only after the membership row is there.
        leader.ActiveGuildId = member.ActiveGuildId = guild!;
        return guild!;
    }

    [Fact]
    public async Task A_guild_chat_message_marks_the_other_client_unread_within_a_second_and_the_socket_returns_after_a_service_restart()
    {
        await using var service = await LocalService.StartAsync();
        var ana = Client(service, "ana");
        var ben = Client(service, "ben");
        CreateGuild(ana, ben, service);
        Assert.True(Until(() => ana.Azure.IsSocketAvailable() && ben.Azure.IsSocketAvailable(), TimeSpan.FromSeconds(10), ana, ben));
        // A channel without a record counts as unread, so ben first gets one with newest and read
        // time 0, which counts as read. Only then does a later unread mark prove that the push
        // arrived.
        ben.Azure.MarkGlobalChatChannelRead(GlobalChatChannel.active_guild_chat, 0);
        ben.Azure.NewGlobalChatChannelMessagesReceived(GlobalChatChannel.active_guild_chat, new() { ts = 0 });
        var sent = (bool?)null;

        ana.Azure.SendChatMessage("rally at the gate", ok => sent = ok);
        var watch = Stopwatch.StartNew();
        // The wait allows 5 s although the limit is 1 s, so a slow push fails with its measured
        // time instead of a bare false.
        var marked = Until(() => ben.Azure.IsChannelUnread(GlobalChatChannel.active_guild_chat), TimeSpan.FromSeconds(5), ana, ben);

        var pushTime = watch.Elapsed;
        Assert.True(marked);
        Assert.True(pushTime < TimeSpan.FromSeconds(1), $"the push took {pushTime.TotalMilliseconds:0} ms");
        // The push may reach the other client before the sender hears back.
        Assert.True(Until(() => sent != null, TimeSpan.FromSeconds(5), ana, ben));
        Assert.True(sent);

        await service.StopAsync();
        // The loss has to be seen before the restart; otherwise the next wait could pass on the
        // old socket and prove no reconnection.
        Assert.True(Until(() => !ben.Azure.IsSocketAvailable(), TimeSpan.FromSeconds(10), ana, ben));
        await service.RestartAsync();
        Assert.True(Until(() => ana.Azure.IsSocketAvailable() && ben.Azure.IsSocketAvailable(), TimeSpan.FromSeconds(20), ana, ben));

        // The first message already left the channel unread, so the mark cannot show a second
        // arrival. The message counter can.
        var before = ben.Azure.ReceivedMessages;
        ana.Azure.SendChatMessage("back again", null);
        Assert.True(Until(() => ben.Azure.ReceivedMessages > before, TimeSpan.FromSeconds(5), ana, ben));
    }

    [Fact]
    public async Task The_wait_screen_leaves_by_itself_once_the_channel_is_open_and_the_guild_data_version_is_known()
    {
        await using var service = await LocalService.StartAsync();
        var ana = Client(service, "ana");
        var ben = Client(service, "ben");
        CreateGuild(ana, ben, service);
        // Only the client forgets the guild; ben's membership row stays in the database.
        ben.ActiveGuildId = "";
        Assert.True(Until(() => ana.Azure.IsSocketAvailable(), TimeSpan.FromSeconds(10), ana));
        // The order matters: with the profile time still set, the client could open the channel
        // again as soon as it is stepped after the close.
        ana.Azure.lastPlayerProfileUpdate = 0; // as before the loading screen's profile request: no channel
        ana.Azure.CloseWebSocket();
        var ready = 0;
        var outOfGuild = 0;
        var waiting = ana.Host.Scene.CreateObject("Wait").AddComponent<Moravel.Game.Backend.NotConnectedVC>();
        waiting.azure = ana.Azure;
        waiting.activeGuildId = () => ana.ActiveGuildId;
        waiting.onReady = () => ready++;
        var alone = ben.Host.Scene.CreateObject("Wait").AddComponent<Moravel.Game.Backend.NotConnectedVC>();
        alone.azure = ben.Azure;
        alone.activeGuildId = () => ben.ActiveGuildId;
        alone.onReady = () => outOfGuild++;

        // A wait that is meant to run out: for 300 ms of frames the screen must stay, as the
        // channel is closed.
        Assert.False(Until(() => ready > 0, TimeSpan.FromMilliseconds(300), ana, ben));
        Assert.True(ana.Azure.GuildButtonNeedsWaitScreen());
        ana.Azure.lastPlayerProfileUpdate = 1;
        Assert.True(Until(() => ready > 0, TimeSpan.FromSeconds(10), ana, ben));

        Assert.True(ana.Azure.IsSocketAvailable());
        // A fresh controller holds -1 here, so 0 shows that a version has been received and not
        // merely that the socket is open.
        Assert.Equal(0, ana.Azure.latestReceivedDataVersion);
        Assert.False(ana.Azure.GuildButtonNeedsWaitScreen());
        Assert.True(Until(() => ben.Azure.IsSocketAvailable(), TimeSpan.FromSeconds(10), ana, ben));
        // The condition can never hold, so this just runs ben's frames for 200 ms. His channel is
        // open by now, which leaves the missing guild as the reason his screen stays.
        Until(() => false, TimeSpan.FromMilliseconds(200), ben);
        Assert.Equal(0, outOfGuild); // without a guild it waits for Cancel
    }
}
