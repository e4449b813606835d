using Moravel.Engine;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;

namespace Moravel.Game.Backend;

/// <summary>
/// The push-messaging calls: registering this device's messaging token and, once the service has it, taking the
/// messages it held for the device, which the device's messaging service then shows.
/// </summary>
public partial class PlayFabController
{
    /// <summary>
    /// Registers the device's messaging token; when the service confirms, the messages held for this device are
    /// taken. A failure is dropped: the next start tries again.
    /// </summary>
    public void RegisterPushNotifications(string deviceToken, string confirmationMessage) =>
        Call<PushRegistrationRequest, EmptyResult>("Client/AndroidDevicePushNotificationRegistration", new(deviceToken, true, confirmationMessage),
            _ => TakeHeldPushMessages(deviceToken), _ => { });

    /// <summary>
    /// Takes the messages the service held for this device (it hands each over once) and shows them through the
    /// messaging service, oldest first; a message without a subject is titled with the game's name.
    /// </summary>
    public void TakeHeldPushMessages(string deviceToken) =>
        Call<TakePushMessagesRequest, TakePushMessagesResult>("Client/TakePushMessages", new(deviceToken), reply =>
        {
            foreach (var message in reply.Messages ?? [])
            {
                if (string.IsNullOrWhiteSpace(message.Message)) continue;
                var title = string.IsNullOrWhiteSpace(message.Subject) ? GameInfo.Name : message.Subject;
                Engine.Messaging.Receive(title, message.Message);
            }
        }, error => Log.Info("[PlayFabController] Held push messages not taken: " + error.GenerateErrorReport()));
}
