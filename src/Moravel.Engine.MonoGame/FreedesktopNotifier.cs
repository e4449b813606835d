using Moravel.Engine;
using Moravel.Engine.Notifications;
using Tmds.DBus.Protocol;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The Linux desktop's notification service (the freedesktop notifications interface on the session bus): a
/// notification handed over shows in the desktop's own notification area. It is available once the session bus
/// answers and a notification service is running or can be started on it; without a session bus it never is.
/// </summary>
public sealed class FreedesktopNotifier : IDesktopNotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPathName = "/org/freedesktop/Notifications";

    private readonly string _appName;
    private readonly DBusConnection? _connection;
    private volatile bool _available;

    /// <param name="appName">The application's name as the desktop shows it beside its notifications.</param>
    /// <param name="busAddress">The session bus address; the environment's when null.</param>
    public FreedesktopNotifier(string appName, string? busAddress = null)
    {
        _appName = appName;
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return;
        _connection = new DBusConnection(address);
        Ready = Task.Run(ConnectAsync);
    }

    /// <summary>Ends when the bus has been asked whether a notification service is there (at once without a bus).</summary>
    public Task Ready { get; } = Task.CompletedTask;

    public bool IsAvailable => _available;

    private async Task ConnectAsync()
    {
        try
        {
            await _connection!.ConnectAsync().ConfigureAwait(false);
            _available = await HasOwnerAsync().ConfigureAwait(false) || await IsActivatableAsync().ConfigureAwait(false);
            if (!_available) Log.Info("[Notification] The session bus has no notification service; reminders show in the window.");
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Info("[Notification] The session bus cannot be reached (" + e.Message + "); reminders show in the window.");
        }
    }

    private Task<bool> HasOwnerAsync()
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus",
            signature: "s", member: "NameHasOwner");
        writer.WriteString(Service);
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadBool());
    }

    private Task<bool> IsActivatableAsync()
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus",
            member: "ListActivatableNames");
        return _connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString().Contains(Service));
    }

    public void Show(string title, string text, Action failed)
    {
        if (!_available || _connection == null)
        {
            failed();
            return;
        }
        _ = NotifyAsync(title, text, failed);
    }

    private async Task NotifyAsync(string title, string text, Action failed)
    {
        try
        {
            await _connection!.CallMethodAsync(NotifyMessage(title, text), static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning("[Notification] The desktop did not take a notification (" + e.Message + "); it shows in the window.");
            failed();
        }
    }

    // Notify(app name, replaces id, icon, summary, body, actions, hints, expiry in ms: -1 lets the desktop decide).
    private MessageBuffer NotifyMessage(string title, string text)
    {
        using var writer = _connection!.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPathName, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(_appName);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    public void Dispose() => _connection?.Dispose();
}
