using System.Security.Cryptography;
using Moravel.Engine.Settings;

namespace Moravel.Engine.Notifications;

/// <summary>
/// The device's push-messaging registration: it hands out this installation's messaging token, which a game
/// registers with its service so that messages can be held for it. The desktop token is made once from the
/// system's cryptographic random source and kept in the stored settings.
/// </summary>
public sealed class MessagingService
{
    /// <summary>The stored setting that keeps the token.</summary>
    public const string TokenSetting = "messagingToken";

    private readonly Func<StoredSettings> _settings;
    private readonly Action<Action> _post;

    internal MessagingService(Func<StoredSettings> settings, Action<Action> post)
    {
        _settings = settings;
        _post = post;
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

    private void RaiseToken()
    {
        if (!Available || _handlers == null) return;
        _handlers.Invoke(Token);
    }
}
