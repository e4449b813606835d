/*
 * Checks the engine's links to the outside: opening addresses, temporary data folders, application
 * facts, HTTP requests and worker jobs. The asynchronous tests share one path: work ends on some
 * other thread, its result is queued in the host's Dispatcher, and the callback runs only when
 * host.Step runs a frame. They therefore wait with WaitForPosted, which does not step, look at the
 * state before the frame, and then step. HTTP answers come from FakeHandler, so no request leaves
 * the process.
 */
using System.Net;
using Moravel.Engine.Hosting;
using Moravel.Engine.Platform;

namespace Moravel.Engine.Tests.Platform;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which keeps other members of this
/// collection from adding to the warnings counted here.
/// </summary>
[Collection(LogCollection.Name)]
public class PlatformTests
{
    /// <summary>
    /// Scheme alone does not decide: the https address with a line break is refused, as are
    /// relative and empty ones.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:help@example.com?subject=Help%20(MV-LINUX)", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/\nrm -rf ~", false)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_are_opened(string url, bool allowed)
    {
        var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.Equal(allowed, host.Engine.Application.OpenUrl(url));
        Assert.Equal(allowed ? [url] : [], host.App.OpenedUrls);
        // A refusal leaves exactly one warning and returns false; it does not throw.
        Assert.Equal(allowed ? 0 : 1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Temporary_data_folders_of_ended_processes_are_removed_and_others_kept()
    {
        var own = new HeadlessApplicationHost().DataFolder;
        // The data folder is root/<process id>/data, so the root is two levels up.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(own))!;
        // Running a real process to its end gives an id whose owner is gone. This needs dotnet on
        // the path.
        using var ended = System.Diagnostics.Process.Start("dotnet", "--version")!;
        ended.WaitForExit();
        var endedFolder = Path.Combine(root, ended.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "data");
        // The name is not a number, so it cannot belong to a process and the clean-up must leave
        // it.
        var foreignFolder = Path.Combine(root, "not-a-process");
        Directory.CreateDirectory(endedFolder);
        Directory.CreateDirectory(foreignFolder);
        File.WriteAllText(Path.Combine(endedFolder, "settings.json"), "{}");
        try
        {
            HeadlessApplicationHost.RemoveFoldersOfEndedProcesses();
            // The whole folder named after the process id must go, not only the data folder in it.
            Assert.False(Directory.Exists(Path.GetDirectoryName(endedFolder)));
            Assert.True(Directory.Exists(own));
            Assert.True(Directory.Exists(foreignFolder));
        }
        finally
        {
            Directory.Delete(foreignFolder);
        }
    }

    [Fact]
    public void The_system_opener_gets_the_address_as_one_argument_without_a_shell()
    {
        // A shell would split this at the spaces and act on the semicolon, the $( ) and the
        // quotes. As one ArgumentList entry it arrives unchanged.
        const string url = "https://example.com/a b;$(touch x)&c=\"d\"";
        var psi = SystemUrlOpener.StartInfoFor(url)!;
        Assert.False(psi.UseShellExecute);
        Assert.Equal(url, psi.ArgumentList[^1]);
        // ProcessStartInfo takes either Arguments or ArgumentList, not both, so this one stays
        // empty.
        Assert.Equal("", psi.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", psi.FileName);
        Assert.Null(SystemUrlOpener.StartInfoFor("ftp://example.com"));
    }

    [Fact]
    public void Application_facts_come_from_the_host()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(1536, 2048);
        host.App.Version = "2.14.3";
        var app = host.Engine.Application;
        Assert.Equal((2, 14, 3), app.VersionParts);
        // Aspect is width over height: 1536 ÷ 2048.
        Assert.Equal(0.75f, app.Aspect);
        Assert.False(app.IsLandscape);
        host.SetScreenSize(1000, 1000);
        // A square screen counts as landscape.
        Assert.True(app.IsLandscape);
        host.App.Version = "3.x";
        // A part that is no number and a part that is absent both become 0.
        Assert.Equal((3, 0, 0), app.VersionParts);
        Assert.True(Directory.Exists(app.DataFolder));
        app.MoveToBackground();
        Assert.True(host.App.MovedToBackground);
    }

    /// <summary>
    /// Answers each request from the given function; the token is passed on so that an answer can
    /// wait until the client gives up.
    /// </summary>
    private sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) => answer(request, ct);
    }

    [Fact]
    public async Task Http_results_arrive_on_the_main_thread_through_the_dispatcher()
    {
        var host = new HeadlessHost();
        var http = host.Engine.Http;
        http.UseHandler(new FakeHandler((req, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent("sunny " + req.RequestUri!.Query),
        })));
        HttpResult? result = null;
        var thread = 0;
        http.Get("https://weather.local/now?lat=1", r => { result = r; thread = Environment.CurrentManagedThreadId; });
        await WaitForPosted(host);
        Assert.Null(result); // not before the next frame
        // Read after the await, because the test may go on with another thread there. No await may
        // come between this line and Step, or the comparison would lose its meaning.
        var mainThread = Environment.CurrentManagedThreadId; // the thread that steps frames
        host.Step();
        Assert.True(result!.Success);
        Assert.Equal("sunny ?lat=1", result.Text);
        Assert.Equal(mainThread, thread);
    }

    [Fact]
    public async Task Http_timeouts_and_bad_addresses_are_failures_not_exceptions()
    {
        var host = new HeadlessHost();
        host.Engine.Http.UseHandler(new FakeHandler(async (_, ct) =>
        {
            // Only the token can end this wait, so the request ends through the 50 ms limit and
            // the line after it is not reached.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));
        var slow = await host.Engine.Http.GetAsync("https://slow.local/", TimeSpan.FromMilliseconds(50));
        Assert.False(slow.Success);
        Assert.Contains("timed out", slow.Error);
        var bad = await host.Engine.Http.GetAsync("file:///etc/passwd");
        Assert.False(bad.Success);
        // No answer was received, so there is no status to report.
        Assert.Null(bad.Status);
    }

    [Fact]
    public async Task Worker_results_and_failures_are_handed_over_on_the_main_thread()
    {
        var host = new HeadlessHost();
        var workerThread = 0;
        int? value = null;
        Exception? failure = null;
        // The first call hands its finished task to the callback, the second its exception.
        // Neither callback runs on the worker thread.
        _ = host.Engine.Workers.Run(() => { workerThread = Environment.CurrentManagedThreadId; return 42; }, t => value = t.Result);
        _ = host.Engine.Workers.Run(() => throw new InvalidOperationException("disk full"), e => failure = e);
        await WaitForPosted(host, 2);
        // Both jobs have ended, yet Running still counts them: it falls only when a frame hands
        // the results over.
        Assert.Equal(2, host.Engine.Workers.Running);
        Assert.Null(value); // handed over only when a frame runs
        var mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(42, value);
        Assert.IsType<InvalidOperationException>(failure);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(0, host.Engine.Workers.Running);
    }

    [Fact]
    public async Task Background_work_counts_as_in_flight_until_its_result_is_posted()
    {
        var host = new HeadlessHost();
        var dispatcher = host.Engine.Dispatcher;
        // The gate and the open reply hold both jobs back, so the count of 2 can be read without a
        // race.
        using var gate = new ManualResetEventSlim();
        var reply = new TaskCompletionSource<HttpResponseMessage>();
        host.Engine.Http.UseHandler(new FakeHandler((_, _) => reply.Task));
        // The limit frees the worker thread even if the test fails before it opens the gate.
        _ = host.Engine.Workers.Run(() => gate.Wait(TimeSpan.FromSeconds(10)));
        host.Engine.Http.Get("https://weather.local/now", _ => { });
        Assert.Equal(2, dispatcher.WorkInFlight);

        gate.Set();
        reply.SetResult(new HttpResponseMessage(HttpStatusCode.OK));
        // Unlike Workers.Running, this count falls without a frame, as soon as the results are
        // queued.
        Assert.True(SpinWait.SpinUntil(() => dispatcher.WorkInFlight == 0, TimeSpan.FromSeconds(10)));
        // The order matters to code that waits for quiet: if the count fell first, it could see no
        // work and an empty queue while a result was still on its way.
        Assert.Equal(2, dispatcher.Pending); // both results were queued before the count fell
        await Task.CompletedTask;
    }

    /// <summary>
    /// Polls for up to 500 × 10 ms = 5 s without stepping, so the results stay queued for the
    /// caller. The final check wants the exact count, so one result too many fails as well as one
    /// too few.
    /// </summary>
    private static async Task WaitForPosted(HeadlessHost host, int count = 1)
    {
        for (var i = 0; i < 500 && host.Engine.Dispatcher.Pending < count; i++) await Task.Delay(10);
        Assert.Equal(count, host.Engine.Dispatcher.Pending);
    }
}
