using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// A second player's game, running at the same time as the test's own journey in a process of its own (one process
/// holds one game window): this test assembly started again as a program, which plays the real game with the same
/// driver and takes its steps from the test. A step is an act: a static method of this assembly that takes the
/// peer's <see cref="Journey"/> and a text and answers a text, run there on the peer's game while the test goes on.
/// </summary>
/// <remarks>
/// The peer runs its acts one after another in the order they were begun. Its log and its game's log come back into
/// the test's output; its screenshots land in the same folder as the test's own. A failed act fails the test with the peer's message (what its screen showed).
/// </remarks>
public sealed class JourneyPeer : IDisposable
{
    /// <summary>The first argument that runs this assembly as a peer.</summary>
    public const string Verb = "--journey-peer";

    /// <summary>Lines of the peer's standard output that carry the protocol (the rest is log).</summary>
    private const string Marker = "@@peer ";

    /// <summary>Longest wall-clock wait for one act: only a hung peer reaches it.</summary>
    private static readonly TimeSpan ActLimit = TimeSpan.FromMinutes(5);

    private readonly Process _process;
    private readonly ITestOutputHelper _output;
    private readonly string _name;
    private readonly object _gate = new();
    private readonly Queue<TaskCompletionSource<Reply>> _pending = new(); // answered in the order asked
    private readonly List<string> _lastLines = new();
    private bool _disposed;

    private sealed record Request(string Type, string Method, string Arg);

    private sealed record Reply(bool Ok, string Text);

    private JourneyPeer(string name, ITestOutputHelper output, Process process)
    {
        _name = name;
        _output = output;
        _process = process;
    }

    /// <summary>
    /// Starts the peer's game on <paramref name="dataFolder"/> with <paramref name="extraArgs"/>, as
    /// <see cref="Journey.Start"/> starts one here, and waits until its first frame is drawn.
    /// </summary>
    public static JourneyPeer Start(string name, ITestOutputHelper output, string dataFolder, params string[] extraArgs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Directory.GetCurrentDirectory(),
        };
        foreach (var a in new[] { "exec", typeof(JourneyPeer).Assembly.Location, Verb, name, dataFolder }.Concat(extraArgs))
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The peer's process did not start.");
        var peer = new JourneyPeer(name, output, process);
        var ready = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        peer._pending.Enqueue(ready);
        process.OutputDataReceived += (_, e) => peer.OnLine(e.Data, fromOutput: true);
        process.ErrorDataReceived += (_, e) => peer.OnLine(e.Data, fromOutput: false);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            peer.Finish(peer.Answered(ready.Task));
        }
        catch
        {
            peer.Dispose();
            throw;
        }
        return peer;
    }

    /// <summary>The program that runs this assembly: the dotnet host the test runs under.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Starts <paramref name="act"/> on the peer's game (after the acts begun before it) and returns at once;
    /// <see cref="Finish"/> waits for its answer.
    /// </summary>
    public Task<string> Begin(Func<Journey, string, string> act, string arg = "")
    {
        var method = act.Method;
        if (!method.IsStatic || method.DeclaringType?.FullName is not { } type)
            throw new ArgumentException("An act is a named static method, so the peer can find it.", nameof(act));
        var pending = new TaskCompletionSource<Reply>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _pending.Enqueue(pending);
            _output.WriteLine($"[{_name}] act {method.Name} {arg}");
            _process.StandardInput.WriteLine(JsonSerializer.Serialize(new Request(type, method.Name, arg)));
            _process.StandardInput.Flush();
        }
        return Answered(pending.Task);
    }

    /// <summary>Waits for an act started with <see cref="Begin"/>; fails the test with the peer's message when it failed.</summary>
    public string Finish(Task<string> act)
    {
        try
        {
            if (!act.Wait(ActLimit)) throw new Xunit.Sdk.XunitException($"[{_name}] the act did not end within {ActLimit.TotalMinutes:0} minutes.");
            return act.Result;
        }
        catch (AggregateException e) when (e.InnerException is Xunit.Sdk.XunitException failed)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
            throw;
        }
    }

    private Task<string> Answered(Task<Reply> reply) => reply.ContinueWith(
        t => t.Result.Ok ? t.Result.Text : throw new Xunit.Sdk.XunitException(t.Result.Text),
        TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>Runs <paramref name="act"/> on the peer's game and waits for it.</summary>
    public string Run(Func<Journey, string, string> act, string arg = "") => Finish(Begin(act, arg));

    private void OnLine(string? line, bool fromOutput)
    {
        if (line == null)
        {
            if (fromOutput) Ended();
            return;
        }
        if (fromOutput && line.StartsWith(Marker, StringComparison.Ordinal))
        {
            var reply = JsonSerializer.Deserialize<Reply>(line[Marker.Length..])!;
            TaskCompletionSource<Reply>? pending;
            lock (_gate) _pending.TryDequeue(out pending);
            pending?.TrySetResult(reply);
            return;
        }
        lock (_gate)
        {
            _lastLines.Add(line);
            if (_lastLines.Count > 40) _lastLines.RemoveAt(0);
        }
        try { _output.WriteLine($"[{_name} process] {line}"); }
        catch (InvalidOperationException) { } // the test has ended; the line is only log
    }

    private void Ended()
    {
        TaskCompletionSource<Reply>[] pending;
        string tail;
        lock (_gate)
        {
            pending = [.. _pending];
            _pending.Clear();
            tail = string.Join('\n', _lastLines);
        }
        var code = "unknown";
        try
        {
            if (_process.WaitForExit(5000)) code = _process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (InvalidOperationException)
        {
            // already disposed: the test ended it
        }
        foreach (var waiting in pending)
            waiting.TrySetResult(new Reply(false, $"[{_name}] the peer's process ended (exit code {code}). Its last lines:\n{tail}"));
    }

    /// <summary>Ends the peer: its game quits as a closed window does, then the process exits (or is ended when it hangs).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _process.StandardInput.Close(); }
        catch (IOException) { }
        if (!_process.WaitForExit(60_000))
        {
            _output.WriteLine($"[{_name}] the peer did not quit within a minute; ending it");
            _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit(); // and its output read to the end
        _process.Dispose();
    }

    // ---------------- the peer's own side ----------------

    /// <summary>
    /// The test assembly as a program: run with <see cref="Verb"/> it is a journey's second player; otherwise it does
    /// nothing (the test runner loads the assembly without calling this).
    /// </summary>
    public static int Main(string[] args) => args.Length > 0 && args[0] == Verb ? RunPeer(args[1..]) : 0;

    /// <summary>
    /// The peer program: starts the game as <see cref="Journey.Start"/> does, says so, then runs each act read from
    /// standard input and answers it, until the input ends; then quits the game.
    /// </summary>
    private static int RunPeer(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine($"usage: {Verb} NAME DATA-FOLDER [GAME OPTIONS...]");
            return 2;
        }
        var protocol = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(Console.Error); // the game's own output is log
        void Answer(bool ok, string text) => protocol.WriteLine(Marker + JsonSerializer.Serialize(new Reply(ok, text)));

        Journey journey;
        try
        {
            journey = Journey.Start(args[0], new ErrorOutput(), args[1], args[2..]);
        }
        catch (Exception e)
        {
            Answer(false, "The peer's game did not start: " + e);
            return 1;
        }
        using (journey)
        {
            Answer(true, "");
            while (Console.In.ReadLine() is { } line)
            {
                try
                {
                    var request = JsonSerializer.Deserialize<Request>(line)!;
                    var act = typeof(JourneyPeer).Assembly.GetType(request.Type, throwOnError: true)!
                        .GetMethod(request.Method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(Journey), typeof(string)])
                        ?? throw new MissingMethodException(request.Type, request.Method);
                    Answer(true, (string)act.Invoke(null, [journey, request.Arg])!);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    Answer(false, e.InnerException.Message);
                }
                catch (Exception e)
                {
                    Answer(false, e.ToString());
                }
            }
        }
        return 0;
    }

    /// <summary>The peer journey's log, on standard error.</summary>
    private sealed class ErrorOutput : ITestOutputHelper
    {
        public void WriteLine(string message) => Console.Error.WriteLine(message);

        public void WriteLine(string format, params object[] args) => Console.Error.WriteLine(format, args);
    }
}
