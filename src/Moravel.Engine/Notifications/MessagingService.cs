using System.Security.Cryptography;
using Moravel.Engine.Settings;

namespace Moravel.Engine.Notifications;

/// <summary>
/// The device's push-messaging registration: it hands out this installation's messaging token, which a game
/// registers with its service so that messages can be held for it, and it shows the messages that arrive for the
/// device as the app's notifications. The desktop token is made once from the system's cryptographic random source
/// and kept in the stored settings; the desktop has no messaging network, so whoever fetches the held messages hands
/// them to <see cref="Receive"/>.
/// </summary>
public sealed class MessagingService
{
    /// <summary>The stored setting that keeps the token.</summary>
    public const string TokenSetting = "messagingToken";

    /// <summary>The custom data of a notification that shows a pushed message.</summary>
    public const string MessageData = "push";

    private readonly Func<StoredSettings> _settings;
    private readonly Action<Action> _post;
    private readonly Func<LocalNotificationService> _notifications;

    internal MessagingService(Func<StoredSettings> settings, Action<Action> post, Func<LocalNotificationService> notifications)
    {
        _settings = settings;
        _post = post;
        _notifications = notifications;
    }

    /// <summary>Raised on the main thread with the token, shortly after a handler subscribes (as a device's service does).</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            _handlers += value;
            _post(RaiseToken);
        }
        remove => _handlers -= value;
    }

    /// <summary>False stands for a device without a messaging service: no token ever arrives.</summary>
    public bool Available { get; set; } = true;

    private Action<string>? _handlers;

    /// <summary>This installation's token (made and stored on first use).</summary>
    public string Token
    {
        get
        {
            var settings = _settings();
            var token = settings.GetString(TokenSetting);
            if (token.Length > 0) return token;
            token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            settings.SetString(TokenSetting, token);
            settings.Flush();
            return token;
        }
    }

    /// <summary>
    /// A message for this device arrived: it is shown at once as a notification of the app (nothing shows while the
    /// app may not post notifications). Main thread only.
    /// </summary>
    public void Receive(string title, string text) =>
        _notifications().Send(title, text, TimeSpan.Zero, "", "", MessageData);

    private void RaiseToken()
    {
        if (!Available || _handlers == null) return;
        _handlers.Invoke(Token);
    }
}
