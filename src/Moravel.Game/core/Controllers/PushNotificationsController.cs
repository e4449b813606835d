using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// Registers this device's messaging token with the game's service, once per start, after the game has reached the
/// point where it sets up its notifications. Only the first token of a run counts; a failed registration is dropped
/// and the next start tries again.
/// </summary>
public sealed class PushNotificationsController : HubLinkedController
{
    /// <summary>The confirmation the service is asked to send once the device is registered.</summary>
    public const string ConfirmationMessage = "Push notifications registered successfully";

    /// <summary>A registration is wanted.</summary>
    public bool isWaitingForToken;

    /// <summary>The messaging token, once received.</summary>
    public string receivedAndroidToken = "";

    protected override void OnCreated() => Engine.Messaging.TokenReceived += OnFCMTokenReceived;

    protected override void OnDestroyed() => Engine.Messaging.TokenReceived -= OnFCMTokenReceived;

    /// <summary>Keeps the first token of this run and stops listening.</summary>
    public void OnFCMTokenReceived(string token)
    {
        receivedAndroidToken = token;
        Engine.Messaging.TokenReceived -= OnFCMTokenReceived;
    }

    public void Initialize() => isWaitingForToken = true;

    public void RegisterAndroid() => isWaitingForToken = true;

    public void RegisterIOS()
    {
    }

    protected override void OnFrame()
    {
        if (gameController?.playfabController is not { } playFab || !isWaitingForToken || receivedAndroidToken.Length == 0) return;
        playFab.RegisterPushNotifications(receivedAndroidToken, ConfirmationMessage);
        isWaitingForToken = false;
    }
}
