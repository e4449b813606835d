using Moravel.Game.Core.Controllers;
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Backend.CloudSave;

namespace Moravel.Game.Tests.Core.Notifications;

/// <summary>Push messages sent by an operator through the real local service, as one device's game sees them over its starts.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class PushMessageServiceTests
{
    private static List<(string Title, string Text)> StartAndRegister(ServiceClient client, int expected)
    {
        client.NewLaunch();
        client.Login();
        var notifications = client.Host.Engine.Notifications;
        notifications.Initialize(cancelAll: true); // a start clears what the last one showed
        client.PlayFab.RegisterPushNotifications(client.Host.Engine.Messaging.Token, PushNotificationsController.ConfirmationMessage);
        client.RunUntil(() => notifications.Pending.Count >= expected, expected == 0 ? 1 : 10);
        return notifications.Pending.Select(n => (n.Title, n.Text)).ToList();
    }

    [Fact]
    public async Task A_message_sent_while_the_game_is_away_shows_once_at_the_next_start()
    {
        await using var service = await LocalService.StartAsync();
        var client = new ServiceClient(service, "window-push");

        Assert.Equal([(Moravel.Game.Core.GameInfo.Name, PushNotificationsController.ConfirmationMessage)], StartAndRegister(client, 1));

        await service.AdminAsync("/Admin/SendPushNotification", new { Recipient = client.PlayFab.uid, Subject = "Scouts", Message = "The horde moves north." });
        Assert.Equal([("Scouts", "The horde moves north.")], StartAndRegister(client, 1));

        Assert.Empty(StartAndRegister(client, 0));
        // Nothing came back late either: the next start shows only what was sent since.
        await service.AdminAsync("/Admin/SendPushNotification", new { Recipient = client.PlayFab.uid, Message = "Double loot tonight." });
        Assert.Equal([(Moravel.Game.Core.GameInfo.Name, "Double loot tonight.")], StartAndRegister(client, 1));
    }
}
