/*
 * Checks that reminders sent through LocalNotificationService survive in reminders.json and come
 * back when another service is built on the same path. Building a second service plays the part of
 * a restart, and the clock is handed in as a function, so a test jumps days without waiting.
 * Deliver is the point where due reminders leave the service, either as returned cards or through
 * the Desktop double. The tests touch real files, in a folder that the constructor makes and
 * Dispose deletes.
 */
using Moravel.Engine.Notifications;

namespace Moravel.Engine.Tests.Notifications;

/// <summary>The local notifications kept in the data folder across runs, a damaged file, and the hand-off to the desktop's service.</summary>
public sealed class LocalNotificationStoreTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 10, 22, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid gives every case its own
    /// folder and no store file is shared.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "moravel-reminders-" + Guid.NewGuid().ToString("N"));

    public LocalNotificationStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    private string StorePath => Path.Combine(_folder, "reminders.json");

    /// <summary>
    /// The clock stands still at the given time; a later moment needs another service.
    /// </summary>
    private LocalNotificationService Service(DateTime now) => new(StorePath, () => now);

    private sealed class Desktop(bool available) : IDesktopNotifier
    {
        public bool IsAvailable => available;
        /// <summary>
        /// Failed is kept with the texts so that a test can report the desktop's refusal later,
        /// after Show has returned.
        /// </summary>
        public List<(string Title, string Text, Action Failed)> Shown { get; } = [];
        public void Show(string title, string text, Action failed) => Shown.Add((title, text, failed));
    }

    [Fact]
    public void Reminders_outlast_a_quit_and_those_due_meanwhile_show_first_at_the_next_start_whatever_is_cancelled()
    {
        var first = Service(Start);
        first.Send("Soon", "in an hour", TimeSpan.FromHours(1), "s", "l", "");
        first.Send("Later", "in three days", TimeSpan.FromDays(3), "s", "l", "d");

        // Two days on, the one-hour reminder is past and the three-day one still has a day to go,
        // so loading splits them into Missed and Pending.
        var next = Service(Start.AddDays(2));
        Assert.Equal(["Soon"], next.Missed.Select(n => n.Title));
        Assert.Equal(["Later"], next.Pending.Select(n => n.Title));
        Assert.Equal(("s", "l", "d"), (next.Pending[0].SmallIcon, next.Pending[0].LargeIcon, next.Pending[0].Data));

        var shown = next.Deliver();
        Assert.Equal(["Soon"], shown.Select(n => n.Title));
        next.Initialize(cancelAll: true); // the start-up cancels what waits; the card of a missed reminder stays
        Assert.True(next.IsShowing(shown[0]));
        Assert.Empty(next.Deliver());

        // Day 4 is past the due time of "Later" too. It is not in Missed, so the cancelling must
        // have reached the file and not only the memory of the second service.
        var third = Service(Start.AddDays(4));
        Assert.Empty(third.Missed);
        Assert.Empty(third.Pending);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Title\": \"an object, not a list\"}")]
    [InlineData("[{\"Id\": \"x\"}]")]
    [InlineData("")]
    [InlineData("[null, {\"Title\": \"no text\"}]")]
    public void A_damaged_file_is_set_aside_and_the_service_starts_empty_leaving_the_folder_alone(string content)
    {
        File.WriteAllText(StorePath, content);
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, "{\"kept\": true}");

        var service = Service(Start);

        Assert.Empty(service.Pending);
        Assert.Empty(service.Missed);
        Assert.Equal("{\"kept\": true}", File.ReadAllText(settings));
        // Sending after the damage must leave a readable file again, which another service on the
        // same path proves.
        service.Send("New", "text", TimeSpan.FromHours(1), "", "", "");
        Assert.Equal(["New"], Service(Start).Pending.Select(n => n.Title));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_reminder_due_in_the_background_goes_to_the_desktop_where_it_has_a_service_else_to_the_cards(bool background, bool available, bool card)
    {
        // The lambda captures this variable, so assigning it later moves the clock of the running
        // service.
        var now = Start;
        var service = new LocalNotificationService(StorePath, () => now);
        var desktop = new Desktop(available);
        service.Desktop = desktop;
        service.InBackground = background;
        service.Send("Due", "now", TimeSpan.FromMinutes(1), "", "", "");

        now = Start.AddMinutes(2);
        var shown = service.Deliver();

        Assert.Equal(card, shown.Count == 1);
        Assert.Equal(!card, desktop.Shown.Count == 1);
        if (card) return;
        // InBackground and the desktop's availability are unchanged here, so a refused reminder
        // must come back as a card and not be offered to the desktop again.
        desktop.Shown[0].Failed(); // the desktop did not take it after all: it shows in the window
        Assert.Equal(["Due"], service.Deliver().Select(n => n.Title));
    }
}
