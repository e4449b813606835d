using Moravel.Engine.Hosting;
using Moravel.Game.Core;
using Moravel.Game.Economy.Screens;

namespace Moravel.Bench.Economy;

/// <summary>
/// The shop's per-frame refresh of all its cells (prices, balances, timers, video marks) in the running game, with the
/// shop open over the map (target under 0.2 ms a frame, without allocation; the bytes a refresh allocates are printed).
/// </summary>
public sealed class ShopRefreshBenchmark : IBenchmark, IDisposable
{
    private const int Frames = 100;
    private HeadlessHost _host = null!;
    private ShopVC? _shop;
    private long _allocated;
    private long _refreshes;

    public string Name => "shop-refresh";

    public string Description =>
        $"refresh every cell of the open shop once ({(_shop == null ? "all" : _shop.cells.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))} cells; target < 0.2 ms, no allocation)";

    public int OperationsPerRun => Frames;

    public void Setup()
    {
        GameController.ResetProcessState();
        _host = new HeadlessHost();
        _host.Engine.FirstSceneBuilder = FirstScene.Build;
        _host.Engine.LoadFirstScene();
        _host.Step();
        var game = _host.Engine.Scene.FindFirst<GameController>()!;
        _shop = ShopVC.Open(game)!;
        _host.Step(3);
    }

    public void Run()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var cells = _shop!.cells;
        for (var f = 0; f < Frames; f++)
            for (var i = 0; i < cells.Count; i++) cells[i].OnFrame();
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _refreshes += Frames;
    }

    public void Dispose() =>
        Console.WriteLine($"{"",-28} allocated {(_refreshes > 0 ? _allocated / (double)_refreshes : 0):0.0} bytes per refresh of all cells");
}
