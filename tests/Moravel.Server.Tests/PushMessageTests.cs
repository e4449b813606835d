/*
 * Checks how push messages are held by the service until a device fetches them. A player registers
 * a device token, an operator request sends a message to the player's id, and Take fetches what is
 * held for that account and token, which also removes it. Order matters: a send before any
 * registration is refused, and a message goes to the token registered last. A first registration
 * through Register leaves a confirmation message, so the lists expected after it begin with that.
 */
using System.Net;
using System.Text.Json;

namespace Moravel.Server.Tests;

public sealed class PushMessageTests
{
    /// <summary>
    /// Sent along with the registration and expected back word for word as the first message.
    /// </summary>
    private const string Confirmation = "Push notifications registered successfully";

    private static Task<Reply> Register(ServiceFixture service, Player player, string token) =>
        service.PostAsync("/Client/AndroidDevicePushNotificationRegistration",
            new { DeviceToken = token, SendPushNotificationConfirmation = true, ConfirmationMessage = Confirmation }, player.Ticket);

    /// <summary>
    /// Goes out as an operator request without a player's ticket. The reply is returned unchecked,
    /// so that tests can also look at refusals.
    /// </summary>
    private static Task<Reply> Send(ServiceFixture service, string recipient, string message, string subject = "") =>
        service.SendAsync(LoginAndSessionTests.Operator("/Admin/SendPushNotification",
            JsonSerializer.Serialize(new { Recipient = recipient, Subject = subject, Message = message })));

    /// <summary>
    /// Asserts the status first, so an empty list means that nothing was held and not that the call
    /// failed. The pairs compare by value and in order.
    /// </summary>
    private static async Task<List<(string Subject, string Message)>> Take(ServiceFixture service, Player player, string token)
    {
        var reply = await service.PostAsync("/Client/TakePushMessages", new { DeviceToken = token }, player.Ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Data.GetProperty("Messages").EnumerateArray()
            .Select(m => (m.GetProperty("Subject").GetString()!, m.GetProperty("Message").GetString()!)).ToList();
    }

    [Fact]
    public async Task Held_messages_survive_a_restart_and_are_handed_over_once_in_order()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        Assert.Equal(HttpStatusCode.OK, (await Register(service, player, "token-a")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Send(service, player.PlayFabId, "The horde moves north.", "Scouts")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Send(service, player.PlayFabId, "Double loot tonight.")).Status);

        // Nothing has been taken yet, so the messages below must come from what was stored on
        // disk.
        await service.RestartAsync();
        // The next start registers the same token again: no second confirmation.
        await Register(service, player, "token-a");

        Assert.Equal(
            [("", Confirmation), ("Scouts", "The horde moves north."), ("", "Double loot tonight.")],
            await Take(service, player, "token-a"));
        // The first take removed the messages, so a second one with the same token finds none.
        Assert.Empty(await Take(service, player, "token-a"));
    }

    [Fact]
    public async Task A_message_number_is_never_handed_out_again_after_its_message_was_taken()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // Registers without asking for a confirmation, so "one" is the only message and taking it
        // leaves none behind.
        await service.PostAsync("/Client/AndroidDevicePushNotificationRegistration", new { DeviceToken = "token-a" }, player.Ticket);
        var first = (await Send(service, player.PlayFabId, "one")).Data.GetProperty("MessageId").GetInt64();
        await Take(service, player, "token-a");
        // With no message left and a new start, numbering based on the messages still held would
        // begin again and repeat the first number.
        await service.RestartAsync();

        var second = (await Send(service, player.PlayFabId, "two")).Data.GetProperty("MessageId").GetInt64();

        Assert.True(second > first, $"message {second} came after {first}");
    }

    [Fact]
    public async Task Another_account_presenting_the_token_gets_nothing_and_takes_nothing()
    {
        await using var service = await ServiceFixture.StartAsync();
        var owner = await service.LoginAsync("dev-1");
        var other = await service.LoginAsync("dev-2");
        await Register(service, owner, "token-a");
        await Send(service, owner.PlayFabId, "For you only.");

        // Same token on another account (a reset install, or a guessed token): only that account's own messages.
        await Register(service, other, "token-a");
        Assert.Equal([("", Confirmation)], await Take(service, other, "token-a"));
        // A token the owner never registered reaches none of its messages either.
        Assert.Empty(await Take(service, owner, "token-b"));

        // The owner's messages are still complete, so neither the other account's take nor the one
        // with the wrong token removed them.
        Assert.Equal([("", Confirmation), ("", "For you only.")], await Take(service, owner, "token-a"));
    }

    [Fact]
    public async Task A_message_follows_the_device_registered_last()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");
        // Each registration leaves a confirmation for its own token, while the later "Hello" goes
        // only to the newer one.
        await Register(service, player, "old-device");
        await Register(service, player, "new-device");

        await Send(service, player.PlayFabId, "Hello");

        Assert.Equal([("", Confirmation)], await Take(service, player, "old-device"));
        Assert.Equal([("", Confirmation), ("", "Hello")], await Take(service, player, "new-device"));
    }

    [Fact]
    public async Task Sending_is_refused_without_the_operator_key_a_registered_device_or_a_text()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-1");

        // Has to run before Register: a known player without a device gives 1000, an unknown
        // player 1001.
        Assert.Equal(1000, (await Send(service, player.PlayFabId, "Nobody listens")).ErrorCode);
        Assert.Equal(1001, (await Send(service, "NOSUCHPLAYER", "Hello")).ErrorCode);
        await Register(service, player, "token-a");
        // A device is registered by now, so this 1000 is due to the text, as blanks alone don't
        // count as one.
        Assert.Equal(1000, (await Send(service, player.PlayFabId, "  ")).ErrorCode);
        // A player's ticket doesn't open the operator route, even for a message to that same
        // player.
        var asPlayer = await service.PostAsync("/Admin/SendPushNotification", new { Recipient = player.PlayFabId, Message = "Hi" }, player.Ticket);
        Assert.Equal(HttpStatusCode.Unauthorized, asPlayer.Status);

        // Only the confirmation is held, so none of the refused sends was kept for later delivery.
        Assert.Equal([("", Confirmation)], await Take(service, player, "token-a"));
    }
}
