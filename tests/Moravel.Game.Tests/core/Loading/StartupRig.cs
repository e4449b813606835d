using System.Diagnostics;
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Loading;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>Start-ups share the backend client's singleton flag, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "Start-up singletons";
}

/// <summary>A start-up host that records the hub calls and can stand in a location that never runs.</summary>
public class RecordingStartupHost : StandInStartupHost
{
    public List<string> Calls { get; } = new();
    public int Restarts;

    public override void Track(string eventName) => Calls.Add("Track:" + eventName);
    public override void OpenStorePage() => Calls.Add("OpenStorePage");
    public override void OpenAppSettings() => Calls.Add("OpenAppSettings");
    public override void RestartGame(bool destroySingletons, bool returnToDefaultMode) => Restarts++;
    public override void RemoveAllGroupApplications() => Calls.Add("RemoveAllGroupApplications");

    /// <summary>The raider-squad refresh's next answers; "no squads" (true) once they run out.</summary>
    public Queue<bool> SquadAnswers { get; } = new();

    public override void RefreshRaiderSquads(Action<bool> done)
    {
        Calls.Add("RefreshRaiderSquads");
        done(SquadAnswers.Count == 0 || SquadAnswers.Dequeue());
    }
}

/// <summary>A headless engine with the start-up objects talking to a real in-process service through a transport that can be spoiled.</summary>
public sealed class StartupRig : IAsyncDisposable
{
    private StartupRig(LocalService service, HeadlessHost engineHost, RecordingStartupHost host, FaultyHandler faults, HttpGameBackend backend)
    {
        Service = service;
        EngineHost = engineHost;
        Host = host;
        Faults = faults;
        Backend = backend;
        host.loadingScreenVc!.DialogShown += d => Dialogs.Add(d);
    }

    public LocalService Service { get; }
    public HeadlessHost EngineHost { get; }
    public RecordingStartupHost Host { get; }
    public FaultyHandler Faults { get; }
    public HttpGameBackend Backend { get; }
    public List<GeneralDialogVC> Dialogs { get; } = new();
    public LoadingScreenVC Loading => Host.loadingScreenVc!;
    public PlayFabController PlayFab => Host.playFabController!;

    /// <summary>A rig on <paramref name="service"/>; <paramref name="prepare"/> runs before the first frame (spoil replies, change the map).</summary>
    public static StartupRig Create(LocalService service, Action<FaultyHandler>? prepare = null, string? dataFolder = null,
        GameController.LoadMode mode = GameController.LoadMode.Default)
    {
        PlayFabController.Singleton.Clear();
        StandInStartupHost.ReleaseSurvivor();
        var engineHost = new HeadlessHost();
        if (dataFolder != null) engineHost.DataFolder = dataFolder;
        engineHost.SetScreenSize(1080, 1920);
        engineHost.Engine.Ui.ScreenSize = new Vector2(1080, 1920);
        engineHost.Engine.Ui.FollowEngineInput = false;
        var faults = new FaultyHandler();
        prepare?.Invoke(faults);
        var backend = new HttpGameBackend(service.Address, engineHost.Engine.Dispatcher.Post, faults) { Timeout = TimeSpan.FromMilliseconds(700) };
        var overlay = engineHost.Scene.CreateObject("Overlay");
        var host = StandInStartupHost.Build<RecordingStartupHost>(engineHost.Scene, overlay, backend);
        host.LoadMode = mode;
        return new StartupRig(service, engineHost, host, faults, backend);
    }

    /// <summary>Steps frames (real time passing too, for the replies) until <paramref name="condition"/> holds; false after <paramref name="seconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            EngineHost.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs until the loading screen has slid away.</summary>
    public bool RunToEnd(double seconds = 10) => RunUntil(() => Host.loadingFinished, seconds);

    /// <summary>Runs until a dialog is shown and returns it, or null.</summary>
    public GeneralDialogVC? WaitForDialog(int count = 1, double seconds = 10) =>
        RunUntil(() => Dialogs.Count >= count || Host.loadingFinished, seconds) && Dialogs.Count >= count ? Dialogs[count - 1] : null;

    public async ValueTask DisposeAsync()
    {
        Backend.Dispose();
        Faults.Dispose();
        await Task.CompletedTask;
    }
}
