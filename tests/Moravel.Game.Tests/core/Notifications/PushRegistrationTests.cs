using Moravel.Game.Tests.Backend;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Notifications;

[Collection(SharedRandomCollection.Name)]
public sealed class PushRegistrationTests
{
    private const string Registration = "Client/AndroidDevicePushNotificationRegistration";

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
        Assert.False(push.isWaitingForToken && messaging);
    }
}
