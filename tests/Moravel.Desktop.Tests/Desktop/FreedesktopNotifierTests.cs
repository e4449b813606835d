/*
 * Exercises FreedesktopNotifier against a real dbus-daemon started just for the test, so the
 * user's own desktop is not involved. StartBus launches the daemon and reads its address,
 * NotificationServer can claim the well-known notification name on that bus, and the notifier
 * connects to the same address. The service has to be in place before the notifier is constructed,
 * since Ready settles whether it finds one.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Moravel.Engine.MonoGame;
using Tmds.DBus.Protocol;

namespace Moravel.Desktop.Tests.Desktop;

/// <summary>The desktop notifications on a private session bus of their own, with and without a notification service on it.</summary>
public sealed class FreedesktopNotifierTests
{
    /// <summary>A stand-in notification service: records each Notify call and answers it with an id.</summary>
    private sealed class NotificationServer : IPathMethodHandler
    {
        /// <summary>
        /// Calls are handled on the connection's side while the test polls from its own, hence a
        /// concurrent queue.
        /// </summary>
        public ConcurrentQueue<(string App, string Summary, string Body)> Received { get; } = new();
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString == "org.freedesktop.Notifications" && request.MemberAsString == "Notify")
            {
                var reader = request.GetBodyReader();
                var app = reader.ReadString();
                // A D-Bus body can be read only in order, so the replaced id and the icon name are
                // read and dropped to reach the summary. The arguments after the body text are
                // left unread.
                reader.ReadUInt32();
                reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                Received.Enqueue((app, summary, body));
                using var writer = context.CreateReplyWriter("u");
                // The call is queued before the reply is written, so the first notification gets
                // id 1 and ids start above zero.
                writer.WriteUInt32((uint)Received.Count);
                context.Reply(writer.CreateMessage());
            }
            return default;
        }
    }

    /// <summary>Starts a private session bus; null where dbus-daemon is not installed.</summary>
    private static (Process Daemon, string Address)? StartBus()
    {
        Process? daemon;
        try
        {
            // --nofork keeps the daemon as the child process held here, so killing that process
            // really ends the bus. --print-address writes the address to standard output.
            daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --print-address --nofork")
                { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        // Blocks until the daemon prints its address, which also means the bus can be connected
        // to; if the stream ends first, the result is null.
        var address = daemon?.StandardOutput.ReadLine();
        return daemon == null || string.IsNullOrEmpty(address) ? null : (daemon, address);
    }

    /// <summary>
    /// Polls about every 20 ms for at most 10 seconds, then evaluates the condition once more, so a
    /// timeout shows up as false.
    /// </summary>
    private static async Task<bool> WaitForAsync(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        return condition();
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_notification_reaches_the_desktops_service_and_without_one_falls_back(bool serviceRuns)
    {
        var bus = StartBus();
        Skip.If(bus == null, "dbus-daemon is not installed here, so there is no session bus to try the desktop notifications on.");
        var (daemon, address) = bus!.Value;
        try
        {
            var server = new NotificationServer();
            using var serverConnection = new DBusConnection(address);
            await serverConnection.ConnectAsync();
            if (serviceRuns)
            {
                // The handler goes in before the name is requested, so whoever sees the name on
                // the bus also gets an answer.
                serverConnection.AddMethodHandler(server);
                await serverConnection.RequestNameAsync("org.freedesktop.Notifications");
            }

            using var notifier = new FreedesktopNotifier("Moravel tests", address);
            await notifier.Ready;
            Assert.Equal(serviceRuns, notifier.IsAvailable);

            var failed = 0;
            notifier.Show("Reminder", "Your supplies are ready.", () => Interlocked.Increment(ref failed));
            if (serviceRuns)
            {
                Assert.True(await WaitForAsync(() => !server.Received.IsEmpty));
                Assert.Equal(("Moravel tests", "Reminder", "Your supplies are ready."), server.Received.Single());
                Assert.Equal(0, failed);
            }
            else
            {
                // Read straight after Show with no waiting, so without a service the fallback must
                // have run by the time Show returns, and exactly once.
                Assert.Equal(1, failed);
            }
        }
        finally
        {
            daemon.Kill();
            daemon.Dispose();
        }
    }

    [Fact]
    public async Task Without_a_session_bus_nothing_is_available()
    {
        using var notifier = new FreedesktopNotifier("Moravel tests", "");
        await notifier.Ready;
        Assert.False(notifier.IsAvailable);
    }
}
