using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Moravel.Engine.Notifications;

/// <summary>Whether the app may post notifications, as the operating system answers.</summary>
public enum NotificationPermission
{
    NotRequested = 0,
    Allowed = 1,
    Denied = 2,
    DeniedDontAskAgain = 3,
    RequestPending = 4,
    NotificationsBlockedForApp = 5,
}

/// <summary>One scheduled notification: what it says, when it is due (UTC) and its icons and custom data.</summary>
public sealed record LocalNotification(int Id, string Title, string Text, DateTime DueUtc, string SmallIcon, string LargeIcon, string Data);

/// <summary>The desktop's own notification service, where it has one.</summary>
public interface IDesktopNotifier
{
    /// <summary>Whether the desktop's service takes notifications (false until that is known).</summary>
    bool IsAvailable { get; }

    /// <summary>Hands a notification to the desktop; <paramref name="failed"/> runs, on any thread, when the desktop did not take it.</summary>
    void Show(string title, string text, Action failed);
}

/// <summary>
/// The app's local notifications: scheduled with a delay, due at a wall-clock time, cancelled all at once. The ones
/// waiting are kept in a file (when one is given), so they outlast the process: at the next start, those whose time
/// came while the app was closed are delivered first. A notification that comes due while the app is in the
/// background goes to the desktop's notification service when there is one; every other one is delivered to whoever
/// draws them, who calls <see cref="Deliver"/> each frame and shows what it returns (they are logged too). Main thread only.
/// </summary>
public sealed class LocalNotificationService
{
    private readonly List<LocalNotification> _pending = new();
    private readonly List<LocalNotification> _shown = new();
    private readonly List<LocalNotification> _missed = new();
    private readonly List<LocalNotification> _missedShown = new();
    private readonly ConcurrentQueue<LocalNotification> _refused = new();
    private readonly string? _storePath;
    private int _nextId = 1;

    /// <summary>A service whose notifications end with the process.</summary>
    public LocalNotificationService()
    {
    }

    /// <summary>A service that keeps its waiting notifications in <paramref name="storePath"/> and reads back what it held.</summary>
    public LocalNotificationService(string storePath, Func<DateTime>? utcNow = null)
    {
        _storePath = storePath;
        if (utcNow != null) UtcNow = utcNow;
        Restore();
    }

    /// <summary>The operating system's answer; a desktop lets the app post.</summary>
    public NotificationPermission Permission { get; set; } = NotificationPermission.Allowed;

    /// <summary>The wall clock the delays count on.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The desktop's notification service, when the host found one.</summary>
    public IDesktopNotifier? Desktop { get; set; }

    /// <summary>Whether the app's window is in the background (set by the engine from its focus events).</summary>
    public bool InBackground { get; set; }

    /// <summary>Whether <see cref="Initialize"/> has run (the app's notification channel exists).</summary>
    public bool Initialized { get; private set; }

    /// <summary>Notifications waiting for their time, in the order they were sent.</summary>
    public IReadOnlyList<LocalNotification> Pending => _pending;

    /// <summary>Notifications whose time came and that have not been cancelled.</summary>
    public IReadOnlyList<LocalNotification> Shown => _shown;

    /// <summary>Notifications whose time came while the app was closed; they stay until shown, whatever is cancelled.</summary>
    public IReadOnlyList<LocalNotification> Missed => _missed;

    /// <summary>Notifications handed to the desktop's service.</summary>
    public int HandedToDesktop { get; private set; }

    /// <summary>Whether a delivered notification is still to be shown: not cancelled, or one that came due while the app was closed.</summary>
    public bool IsShowing(LocalNotification notification) => _shown.Contains(notification) || _missedShown.Contains(notification);

    /// <summary>Sets the service up (once) and, with <paramref name="cancelAll"/>, removes every pending and shown notification.</summary>
    public void Initialize(bool cancelAll)
    {
        if (!Initialized)
        {
            Initialized = true;
            if (Permission == NotificationPermission.NotRequested) Permission = NotificationPermission.Allowed;
        }
        if (!cancelAll) return;
        var had = _pending.Count > 0;
        _pending.Clear();
        _shown.Clear();
        if (had) Store();
    }

    /// <summary>Schedules a notification <paramref name="delay"/> from now; returns its identifier (0 when posting is not allowed).</summary>
    public int Send(string title, string text, TimeSpan delay, string smallIcon, string largeIcon, string data)
    {
        if (Permission != NotificationPermission.Allowed) return 0;
        var notification = new LocalNotification(_nextId++, title, text, UtcNow() + delay, smallIcon, largeIcon, data);
        _pending.Add(notification);
        Store();
        return notification.Id;
    }

    /// <summary>
    /// Returns the notifications to show now, earliest first: first those that came due while the app was closed, then
    /// those due now that the desktop did not take (in the background they go to the desktop's service when it has
    /// one). Each is logged.
    /// </summary>
    public IReadOnlyList<LocalNotification> Deliver()
    {
        List<LocalNotification>? result = null;
        if (_missed.Count > 0)
        {
            result = [.. _missed];
            _missedShown.AddRange(_missed);
            _missed.Clear();
            Store();
        }
        while (_refused.TryDequeue(out var back))
        {
            _shown.Add(back);
            (result ??= []).Add(back);
        }
        if (_pending.Count > 0)
        {
            var now = UtcNow();
            var due = _pending.Where(n => n.DueUtc <= now).OrderBy(n => n.DueUtc).ToList();
            foreach (var n in due)
            {
                _pending.Remove(n);
                Log.Info($"[Notification] {n.Title}: {n.Text}");
                if (InBackground && Desktop is { IsAvailable: true } desktop)
                {
                    HandedToDesktop++;
                    desktop.Show(n.Title, n.Text, () => _refused.Enqueue(n));
                    continue;
                }
                _shown.Add(n);
                (result ??= []).Add(n);
            }
            if (due.Count > 0) Store();
        }
        if (result == null) return [];
        return result;
    }

    // ---- the file ----

    /// <summary>Reads the notifications the file holds: those already due become <see cref="Missed"/>, the others wait
    /// again. A file that cannot be read is set aside (".bad") and the service starts empty.</summary>
    private void Restore()
    {
        if (_storePath == null || !File.Exists(_storePath)) return;
        List<LocalNotification>? kept;
        try
        {
            kept = JsonSerializer.Deserialize(File.ReadAllText(_storePath), NotificationJson.Default.ListLocalNotification);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"[Notification] The kept reminders in {_storePath} cannot be read ({e.Message}); they are set aside and none are restored.");
            SetAside();
            return;
        }
        var now = UtcNow();
        foreach (var n in kept ?? [])
        {
            if (n == null || n.Title == null || n.Text == null) continue;
            var restored = n with { Id = _nextId++, SmallIcon = n.SmallIcon ?? "", LargeIcon = n.LargeIcon ?? "", Data = n.Data ?? "" };
            if (restored.DueUtc <= now) _missed.Add(restored);
            else _pending.Add(restored);
        }
        _missed.Sort((a, b) => a.DueUtc.CompareTo(b.DueUtc));
    }

    private void SetAside()
    {
        try
        {
            File.Move(_storePath!, _storePath + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notification] {_storePath} could not be set aside: {e.Message}");
        }
    }

    /// <summary>Writes the waiting notifications (a new file, then moved over the old one, so a crash leaves one or the other).</summary>
    private void Store()
    {
        if (_storePath == null) return;
        var temp = _storePath + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(_pending.ToList(), NotificationJson.Default.ListLocalNotification));
            File.Move(temp, _storePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notification] The reminders could not be kept in {_storePath}: {e.Message}");
        }
    }
}

/// <summary>The JSON contract of the kept reminders.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<LocalNotification>))]
internal sealed partial class NotificationJson : JsonSerializerContext
{
}
