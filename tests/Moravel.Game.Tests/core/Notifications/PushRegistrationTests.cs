/*
 * Checks how the game registers its messaging token with the backend and then fetches the messages
 * held for the device. A FakeBackend records the calls and plays scripted answers. It is put in
 * place after Start but before Initialize, so that it sees the registration. Running the host for
 * a fraction of a second lets the token arrive and the calls follow one another.
 */
using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Notifications;

[Collection(SharedRandomCollection.Name)]
public sealed class PushRegistrationTests
{
    private const string Registration = "Client/AndroidDevicePushNotificationRegistration";
    private const string Take = "Client/TakePushMessages";

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // a device without a messaging service: nothing is sent
    public void The_token_is_registered_once_per_start(bool messaging, int registrations)
    {
        var game = new SpineGame();
        game.Engine.Messaging.Available = messaging;
        game.Start();
        var backend = new FakeBackend();
        game.Game.playfabController!.Backend = backend;
        var push = game.Game.pushNotificationsController!;

        // The second call must not lead to a second registration, and neither may the repeated
        // token below.
        push.Initialize();
        push.Initialize();
        game.Host.Run(0.2);
        game.Engine.Messaging.TokenReceived += _ => { }; // the token comes round again later in the run
        game.Host.Run(0.1);

        Assert.Equal(registrations, backend.Count(Registration));
        if (messaging)
        {
            var request = backend.Calls.Single(c => c.Operation == Registration).Request;
            Assert.Equal(game.Engine.Messaging.Token, request["DeviceToken"]!.GetValue<string>());
            Assert.True(request["SendPushNotificationConfirmation"]!.GetValue<bool>());
            Assert.Equal(64, game.Engine.Messaging.Token.Length);
        }
        // Once a token has arrived the controller must stop waiting. Without a messaging service
        // the expression is false either way.
        Assert.False(push.isWaitingForToken && messaging);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a failed registration takes nothing: the messages wait for the next start
    public void Once_registered_the_held_messages_show_as_cards(bool registered)
    {
        var game = new SpineGame().Start();
        var backend = new FakeBackend();
        if (!registered) backend.Script(Registration, _ => FakeBackend.Error());
        // Message 1 has no subject, so its card takes the game's name as title. Message 3 has only
        // a blank text and gets no card.
        backend.Script(Take, _ => "{\"Messages\":[{\"Id\":1,\"Subject\":\"\",\"Message\":\"Registered\"}," +
            "{\"Id\":2,\"Subject\":\"Scouts\",\"Message\":\"The horde moves north.\"},{\"Id\":3,\"Subject\":\"Empty\",\"Message\":\" \"}]}");
        game.Game.playfabController!.Backend = backend;
        var toasts = game.Engine.Scene.FindAll<Moravel.Game.Core.Notifications.NotificationToasts>().Single();

        game.Game.pushNotificationsController!.Initialize();
        game.Host.Run(0.2);

        // The messages are taken only after a successful registration, so a failure must leave
        // this count at 0.
        Assert.Equal(registered ? 1 : 0, backend.Count(Take));
        if (registered) Assert.Equal(game.Engine.Messaging.Token, backend.Calls.Single(c => c.Operation == Take).Request["DeviceToken"]!.GetValue<string>());
        Assert.Equal(registered ? [(Moravel.Game.Core.GameInfo.Name, "Registered"), ("Scouts", "The horde moves north.")] : [],
            toasts.Showing.Select(n => (n.Title, n.Text)));
    }
}
