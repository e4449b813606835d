/*
 * Times the service from building it to its first answered poll, twice, then puts it under load,
 * first in this process and then in one of its own. The order matters: the first start is cold
 * only while no earlier run has loaded the service's code, and it also warms that code for the
 * load run in this process. Under load, workers draw indexes from one shared counter and write
 * their times into the slots of those indexes. A slot left at zero means no time was recorded, and
 * the percentiles skip it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Moravel.Server;

namespace Moravel.Bench;

/// <summary>Backend service speed: cold start with one login and one server-time poll, then logins and polls from many concurrent clients over loopback.</summary>
public static class ServerBench
{
    /// <summary>
    /// Each index is a new device, so each timed login asks for a new account, followed by one
    /// poll.
    /// </summary>
    private const int Logins = 2000;
    private const int Clients = 50;
    /// <summary>
    /// Once this has passed no worker begins another login; calls under way still finish.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(120);

    /// <summary>Runs both measurements and prints their figures against the targets.</summary>
    public static async Task RunAsync()
    {
        // The four runs get subdirectories of their own, so none starts with another's data.
        var root = Path.Combine(Path.GetTempPath(), "moravel-server-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Must stay ahead of the second start, which reuses what this one has loaded and shows
            // the difference.
            var cold = await StartLoginPollAsync(Path.Combine(root, "cold"));
            var warm = await StartLoginPollAsync(Path.Combine(root, "warm"));
            Console.WriteLine($"server cold start + login + syncUpdate: {cold.Total:F0} ms (target < 500 ms) {Verdict(cold.Total < 500)}");
            Console.WriteLine($"  build {cold.Build:F0} ms, start {cold.Start:F0} ms, login {cold.Login:F0} ms, syncUpdate {cold.Poll:F0} ms");
            Console.WriteLine($"server second start in the same process: {warm.Total:F0} ms");
            await LoadAsync(Path.Combine(root, "load"), ownProcess: false);
            await LoadAsync(Path.Combine(root, "load-apart"), ownProcess: true);
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// One watch runs through all steps and the parts are differences of its readings: 100, 160,
    /// 220 and 250 ms give build 100, start 60, login 60 and poll 30.
    /// </summary>
    private static async Task<(double Total, double Build, double Start, double Login, double Poll)> StartLoginPollAsync(string dataDir)
    {
        var watch = Stopwatch.StartNew();
        var app = GameService.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. BenchService.ManyClients]);
        var build = watch.Elapsed.TotalMilliseconds;
        await app.StartAsync();
        var start = watch.Elapsed.TotalMilliseconds;
        // The address is read after the start, since with port 0 the real port is known only then.
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        var ticket = await LoginAsync(http, "bench-cold");
        var login = watch.Elapsed.TotalMilliseconds;
        await PollAsync(http, ticket);
        var total = watch.Elapsed.TotalMilliseconds;
        // Stopping comes after the last reading, so it is not part of the total.
        await app.StopAsync();
        await app.DisposeAsync();
        return (total, build, start - build, login - start, total - login);
    }

    /// <summary>
    /// Prints throughput, failures and percentiles for one load run; with ownProcess the service's
    /// processor use and memory are apart from the clients'.
    /// </summary>
    private static async Task LoadAsync(string dataDir, bool ownProcess)
    {
        var service = await BenchService.StartAsync(ownProcess, ["--data-dir", dataDir, .. BenchService.ManyClients]);
        var address = service.Address;
        Console.WriteLine($"server load: {service.Where}; load {PhaseCost.LoadAverage()}");
        if (ownProcess)
        {
            // The standalone service is a fresh process: it runs its login and poll paths first (not timed), as the one in
            // this process did in the cold-start measurement before.
            using var warm = new HttpClient { BaseAddress = address };
            // These device names differ from the timed ones, so the accounts made here are not met
            // again below.
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i => await PollAsync(warm, await LoginAsync(warm, "bench-warm-" + i))));
        }
        var login = new double[Logins];
        var poll = new double[Logins];
        var failures = 0;
        // Starts at -1 because the increment returns the new value: the first worker gets index 0.
        var next = -1;
        using var deadline = new CancellationTokenSource(Budget);
        var total = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Clients).Select(async _ =>
        {
            using var http = new HttpClient { BaseAddress = address };
            int i;
            // The atomic increment gives no index to two workers. Each worker leaves after drawing
            // one index too many, so a full run ends with the counter at 2049.
            while ((i = Interlocked.Increment(ref next)) < Logins && !deadline.IsCancellationRequested)
            {
                try
                {
                    var watch = Stopwatch.StartNew();
                    var ticket = await LoginAsync(http, "bench-device-" + i);
                    // Stored before the poll: if the poll fails, the login's time still counts and
                    // the poll's slot stays zero.
                    login[i] = watch.Elapsed.TotalMilliseconds;
                    watch.Restart();
                    await PollAsync(http, ticket);
                    poll[i] = watch.Elapsed.TotalMilliseconds;
                }
                catch (Exception)
                {
                    // A failed login skips its poll, so a pair counts as one failure at most, and
                    // the worker goes on with the next index.
                    Interlocked.Increment(ref failures);
                }
            }
        }).ToArray();
        await Task.WhenAll(workers);
        total.Stop();
        await service.DisposeAsync();

        // Caps the overshoot of the counter: 2049 becomes 2000.
        var done = Math.Min(next, Logins);
        var all = login.Concat(poll).Where(ms => ms > 0).Order().ToArray();
        Console.WriteLine($"server load: {done} logins + {done} syncUpdate from {Clients} clients in {total.Elapsed.TotalSeconds:F2} s, failures {failures} {Verdict(failures == 0 && done == Logins)}");
        Console.WriteLine($"  login      p50 {Percentile(login, 50):F1} ms  p99 {Percentile(login, 99):F1} ms  max {login.Max():F1} ms");
        Console.WriteLine($"  syncUpdate p50 {Percentile(poll, 50):F1} ms  p99 {Percentile(poll, 99):F1} ms  max {poll.Max():F1} ms");
        // The first 100 indexes are the first ones handed out, so the clients' first connections
        // fall among them; the split shows what they cost.
        Console.WriteLine($"  login p99 of the first {Clients * 2}: {Percentile(login[..(Clients * 2)], 99):F1} ms, of the rest: {Percentile(login[(Clients * 2)..], 99):F1} ms");
        var p99 = Percentile(all, 99);
        Console.WriteLine($"  all calls  p99 {p99:F1} ms (target < 50 ms) {Verdict(p99 < 50)}");
    }

    private static async Task<string> LoginAsync(HttpClient http, string deviceId)
    {
        // Plain JSON text: the client's own serializer start-up is not the service's cost.
        using var content = new StringContent($"{{\"AndroidDeviceId\":\"{deviceId}\",\"CreateAccount\":true}}", Encoding.UTF8, "application/json");
        using var response = await http.PostAsync("/Client/LoginWithAndroidDeviceID", content);
        // An error status throws: LoadAsync counts it as a failure, while in the cold-start
        // measurement it ends the bench.
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        return document.RootElement.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    /// <summary>
    /// Returns nothing but checks the answer, so that a reply without a server time is not timed as
    /// a success.
    /// </summary>
    private static async Task PollAsync(HttpClient http, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/CloudScript/ExecuteEntityCloudScript")
        {
            Content = new StringContent("{\"FunctionName\":\"syncUpdate\",\"FunctionParameter\":{}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
        // The result is read here as a JSON object, not as text.
        if (!document.RootElement.GetProperty("data").GetProperty("FunctionResult").TryGetProperty("ts", out _))
        {
            throw new InvalidDataException("syncUpdate answered without a server time");
        }
    }

    /// <summary>
    /// Nearest rank over the recorded times only: of 0, 4 and 8 the zero is dropped, and the 50th
    /// percentile is ceil(1) - 1 = index 0, which is 4.
    /// </summary>
    private static double Percentile(double[] values, int percent)
    {
        var sorted = values.Where(v => v > 0).Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        var index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        // The clamp keeps the index in range, as for percent 0, where it would be -1.
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// A NaN percentile compares as false, so a run without times prints as missed.
    /// </summary>
    private static string Verdict(bool ok) => ok ? "[ok]" : "[MISSED]";
}
