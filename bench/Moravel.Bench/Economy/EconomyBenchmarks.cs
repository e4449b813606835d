/*
 * Times two pieces of the economy code without a window: opening the rewards screen inside the
 * whole game, and the wallet's frame updates on a wallet alone. In both, Setup builds the objects
 * that Run then uses, so it has to come first. Those objects live on between runs, and each Run
 * puts back or recreates what it needs to repeat the same work.
 */
using Moravel.Engine.Hosting;
using Moravel.Game.Core;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;

namespace Moravel.Bench.Economy;

/// <summary>
/// Granting a four-entry bundle through a freshly loaded rewards screen in the running game (loading, granting,
/// the tiles, presenting and the asynchronous save's main-thread share; target under 5 ms).
/// </summary>
public sealed class RewardsOpenBenchmark : IBenchmark
{
    private HeadlessHost _host = null!;
    private GameController _game = null!;
    private readonly Bundle _bundle = new()
    {
        bundleEntries =
        [
            new BundleEntry { currencyId = CurrencyId.Coins, amount = 50 },
            new BundleEntry { currencyId = CurrencyId.MedKit, amount = 1 },
            new BundleEntry { currencyId = CurrencyId.Random, amount = 2 },
            new BundleEntry { objectType = ObjectType.XP, amount = 5 },
        ],
    };

    public string Name => "rewards-open";

    public string Description => "grant a four-entry bundle on a newly loaded rewards screen and present it (target < 5 ms)";

    public void Setup()
    {
        GameController.ResetProcessState();
        _host = new HeadlessHost();
        _host.Engine.FirstSceneBuilder = FirstScene.Build;
        _host.Engine.LoadFirstScene();
        _host.Step();
        // The scene must hold a GameController after this one step, as Run uses it without a
        // check.
        _game = _host.Engine.Scene.FindFirst<GameController>()!;
    }

    public void Run()
    {
        // Loaded anew in each run, so that loading counts towards the time.
        var vc = ResourcesUtil.LoadGUI<RewardsVC>(_game)!;
        // A new generator with the same seed starts each run on the same random sequence, which
        // keeps the Random entry comparable between runs.
        vc.Setup(_bundle, "Supply box", true, RewardsVC.RewardReceiveReason.Received, new Moravel.Game.Core.Util.MTRandom(7));
        _game.navigationController!.PresentViewController(vc, true, 0);
        // Takes the screen off again, so that repeated runs do not stack up controllers.
        _game.navigationController.PopTopMostViewController();
    }
}

/// <summary>The wallet's work of one frame while free movement runs and free movement regenerates (target under 0.02 ms).</summary>
public sealed class WalletFrameBenchmark : IBenchmark
{
    private const int Frames = 6000;
    private WalletController _wallet = null!;
    private readonly ManualServerClock _clock = new(1_700_000_000);

    public string Name => "wallet-frame";

    public string Description => "the wallet's per-frame free-movement use and regeneration at 60 frames a second (target < 0.02 ms)";

    /// <summary>
    /// One Run covers 6000 frames, so a Run of 60 ms means 0.01 ms a frame.
    /// </summary>
    public int OperationsPerRun => Frames;

    public void Setup()
    {
        var host = new HeadlessHost();
        _wallet = host.Scene.CreateObject("Wallet").AddComponent<WalletController>();
        _wallet.clock = _clock;
        _wallet.LoadSaveGame(null);
    }

    public void Run()
    {
        var movement = _wallet.GetCurrency(CurrencyId.Movement)!;
        // Each run starts again at half the maximum, leaving room for both use and regeneration
        // over its 100 simulated seconds (6000 / 60).
        movement.balance = new Moravel.Game.Core.Masking.SafeInt(1_000_000);
        movement.maxBalance = 2_000_000;
        movement.SetUsage(Currency.UsingMode.Using);
        for (var i = 0; i < Frames; i++)
        {
            // The clock moves first, so that both updates see a sixtieth of a second gone by; it
            // is not set back between runs.
            _clock.Advance(1.0 / 60);
            _wallet.UpdateUsage();
            _wallet.UpdateRegen();
        }
    }
}
