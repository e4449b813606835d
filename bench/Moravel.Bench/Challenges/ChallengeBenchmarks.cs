/*
 * Two benchmarks over the game's first scene, started headless: one reports kills to the daily and
 * monthly challenge controllers, the other opens and closes the missions screen. Both Setups reset
 * the process-wide game state, load and step the scene, find its GameController, and give both
 * controllers a manual clock before they update their challenges. Run then works on that same game
 * each time, so whatever state one run leaves is there for the next.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Core;
using Moravel.Game.Soldiers;

namespace Moravel.Bench.Challenges;

/// <summary>
/// One kill reported to the daily and the monthly controller with a day's six missions and a month's 59
/// challenges in place (target under 0.01 ms).
/// </summary>
public sealed class ChallengeReportBenchmark : IBenchmark
{
    private const int Reports = 10000;
    private HeadlessHost _host = null!;
    private GameController _game = null!;

    public string Name => "challenge-report";

    public string Description => $"{Reports} reports of one action to both challenge controllers (target < 0.01 ms each)";

    /// <summary>
    /// One operation is a pair of calls, daily and monthly, so a run of 10,000 operations makes
    /// 20,000 calls.
    /// </summary>
    public int OperationsPerRun => Reports;

    public void Setup()
    {
        GameController.ResetProcessState();
        _host = new HeadlessHost();
        _host.Engine.FirstSceneBuilder = FirstScene.Build;
        _host.Engine.LoadFirstScene();
        _host.Step();
        _game = _host.Engine.Scene.FindFirst<GameController>()!;
        // A fixed time in place of the real one keeps the challenges from depending on the day the
        // benchmark runs; it must be set before UpdateChallenges.
        var clock = new ManualServerClock(1_741_168_800);
        _game.dailyChallengesController!.clock = clock;
        _game.monthlyChallengesController!.clock = clock;
        _game.dailyChallengesController.UpdateChallenges();
        _game.monthlyChallengesController.UpdateChallenges();
        _game.monthlyChallengesController.UpdateChallenges();
    }

    public void Run()
    {
        var daily = _game.dailyChallengesController!;
        var monthly = _game.monthlyChallengesController!;
        for (var i = 0; i < Reports; i++)
        {
            daily.UpdateChallenge(ChallengeType.KillZombies, 1);
            monthly.UpdateChallenge(ChallengeType.KillZombies, 1);
        }
    }
}

/// <summary>Loading, filling and presenting the missions screen over a month's challenges (target under 30 ms).</summary>
public sealed class MissionsOpenBenchmark : IBenchmark
{
    private HeadlessHost _host = null!;
    private GameController _game = null!;

    public string Name => "missions-open";

    public string Description => "load, fill and present the missions screen with 6 missions and 59 challenges (target < 30 ms)";

    public void Setup()
    {
        GameController.ResetProcessState();
        _host = new HeadlessHost();
        _host.Engine.FirstSceneBuilder = FirstScene.Build;
        _host.Engine.LoadFirstScene();
        // The scene is stepped once after loading, before its controller is looked up and used.
        _host.Step();
        _game = _host.Engine.Scene.FindFirst<GameController>()!;
        var clock = new ManualServerClock(1_741_168_800);
        _game.dailyChallengesController!.clock = clock;
        _game.monthlyChallengesController!.clock = clock;
        _game.dailyChallengesController.UpdateChallenges();
        _game.monthlyChallengesController.UpdateChallenges();
    }

    public void Run()
    {
        QuestsVC.Open(_game);
        // Popping the screen within the run keeps screens from piling up on the navigation stack,
        // so closing is part of the measured time.
        _game.navigationController!.PopTopMostViewController();
    }
}
