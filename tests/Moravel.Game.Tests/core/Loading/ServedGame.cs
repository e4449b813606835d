using System.Diagnostics;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Input;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Onboarding;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Core.Loading;

/// <summary>
/// The whole game on a headless host, its first scene built and one frame run, talking to an in-process service.
/// The process-wide state is reset before the start and after the end (run these in <see cref="StartupCollection"/>).
/// </summary>
public sealed class ServedGame : IAsyncDisposable
{
    private ServedGame(LocalService service, HeadlessHost host)
    {
        Service = service;
        Host = host;
    }

    public LocalService Service { get; }

    public HeadlessHost Host { get; }

    /// <summary>The live hub (a new one after every restart).</summary>
    public GameController Hub => Host.Scene.FindAll<GameController>().Single(g => !g.IsDestroyed);

    /// <summary>True once the loading screen has gone.</summary>
    public bool Started => Hub.hudVC?.loadingScreenVc is null or { IsDestroyed: true };

    public static async Task<ServedGame> StartAsync(Dictionary<string, string>? flags = null)
    {
        var service = await LocalService.StartAsync(flags ?? new Dictionary<string, string> { ["ingameDialogEnabled"] = "false" });
        GameController.ResetProcessState();
        var host = new HeadlessHost();
        BackendEndpoint.For(host.Engine).Set(service.Address);
        host.SetScreenSize(540, 960);
        host.Engine.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
        host.Engine.FirstSceneBuilder = FirstScene.Build;
        host.Engine.LoadFirstScene();
        host.Step();
        return new ServedGame(service, host);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or the seconds pass (the service answers in real time).</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds && !condition())
        {
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>A tap at the middle of where <paramref name="target"/> is drawn: pressed and released two frames apart.</summary>
    public void Tap(SceneObject target)
    {
        var rect = RectTransform.Of(target).ScreenRect;
        var at = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        Host.Engine.Input.OnPointer(at, true);
        Host.Step(2);
        Host.Engine.Input.OnPointer(at, false);
        Host.Step(2);
    }

    /// <summary>A key pressed and released two frames apart.</summary>
    public void Press(Key key)
    {
        Host.Engine.Input.OnKey(key, true);
        Host.Step(2);
        Host.Engine.Input.OnKey(key, false);
        Host.Step(2);
    }

    /// <summary>Waits for the start-up to end and taps the first start's Start; false when either does not come.</summary>
    public bool StartNewGame()
    {
        if (!RunUntil(() => Started && Hub.navigationController?.Find<OnboardingVC>() != null)) return false;
        Host.Step(60); // grown in
        Tap(Hub.navigationController!.Find<OnboardingVC>()!.startNewGameButton!.SceneObject);
        return Hub.characterController?.wasCharacterSetup == true;
    }

    public async ValueTask DisposeAsync()
    {
        GameController.ResetProcessState();
        await Service.DisposeAsync();
    }
}
