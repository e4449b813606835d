/*
 * Times complete saves of a large game from the request to the stored result and on to the disk.
 * Run stores a generated savegame, starts the game on it, then repeatedly calls Save and steps the
 * host until StoredSaveCount changes. Each round yields four times, all but the store frame
 * counted from the same start. Serialising and encryption are timed again separately at the end,
 * outside the save cycle.
 */
using System.Diagnostics;
using Moravel.Engine.Hosting;
using Moravel.Game.Core;
using Moravel.Game.Core.Save;
using Moravel.Game.Core.Storage;

namespace Moravel.Bench.Core;

/// <summary>
/// The asynchronous save of a large game (500 soldiers, 2,000 cooldowns) end to end: collecting the records, the
/// worker's serialising and encryption, and storing the result, with the main thread's share (targets: main
/// thread under 2 ms, whole save under 50 ms).
/// </summary>
public static class SaveCycleBenchmark
{
    private const int Samples = 40;

    public static void Run()
    {
        GameController.ResetProcessState();
        var host = new HeadlessHost();
        host.Engine.FirstSceneBuilder = FirstScene.Build;
        // Must come before LoadFirstScene, so that the game starts with the large save in place.
        SaveGameUtil.SaveLocalSavegame(host.Engine.Settings, SaveGameJson.Serialize(SaveGameBenchmark.BuildLargeDocument()), false);
        host.Engine.LoadFirstScene();
        host.Step();
        var game = host.Engine.Scene.FindFirst<GameController>()!;
        Console.WriteLine($"Save cycle ({game.soldiersController!.soldiers.Count} soldiers, {game.mapController!.activeCooldowns.Count} cooldowns)");

        var collect = new List<double>();
        var store = new List<double>();
        var whole = new List<double>();
        var disk = new List<double>();
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; warmUp.Elapsed.TotalSeconds < 2 || i < Samples; i++)
        {
            // The count before the save is the mark: the save is stored once the count differs
            // from it.
            var stored = game.StoredSaveCount;
            var t0 = Stopwatch.GetTimestamp();
            game.Save(true);
            // Time until Save returns, which is what the caller's thread spends on collecting.
            var collectMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double storeMs = 0;
            while (game.StoredSaveCount == stored)
            {
                var f0 = Stopwatch.GetTimestamp();
                host.Step();
                // Overwritten on every step, so what remains is the frame in which the save was
                // stored: if the third step stores it, the first two are forgotten.
                storeMs = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
                if (game.StoredSaveCount == stored) Thread.SpinWait(50);
            }
            var wholeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Waiting here also keeps this round's disk write from running into the next round.
            game.LastDiskWrite.Wait();
            var diskMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Rounds in the first two seconds run in full but are not recorded, as the code is
            // still being compiled and optimised.
            if (warmUp.Elapsed.TotalSeconds < 2) continue;
            collect.Add(collectMs);
            store.Add(storeMs);
            whole.Add(wholeMs);
            disk.Add(diskMs);
            if (collect.Count >= Samples) break;
        }
        var document = game.CollectSaveData();
        var json = SaveGameJson.Serialize(document);
        var serialise = Time(() => SaveGameJson.Serialize(document));
        var encrypt = Time(() => EncryptionUtil.Encrypt(json, SaveCipherSettings.PassPhrase));
        // Adds the two parts of the same save before taking the median; the sum of two separate
        // medians could mix different rounds.
        var mainThread = collect.Zip(store, (a, b) => a + b).ToList();
        Console.WriteLine($"  collect records (main)      {Median(collect),8:0.00} ms");
        Console.WriteLine($"  store frame (main)          {Median(store),8:0.00} ms");
        Console.WriteLine($"  main-thread share           {Median(mainThread),8:0.00} ms   (target < 2 ms; worst {mainThread.Max():0.00} ms)");
        Console.WriteLine($"  worker: serialise           {serialise,8:0.00} ms   ({json.Length / 1024.0:0} KiB of JSON)");
        Console.WriteLine($"  worker: encrypt             {encrypt,8:0.00} ms");
        Console.WriteLine($"  whole save, until stored    {Median(whole),8:0.00} ms   (target < 50 ms; worst {whole.Max():0.00} ms)");
        Console.WriteLine($"  ... and on disk             {Median(disk),8:0.00} ms   (settings file written on a worker)");
    }

    private static double Time(Action work)
    {
        var times = new List<double>();
        for (var i = 0; i < 15; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            work();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return Median(times);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. With an even count it takes the upper of
    /// the two middle values: 1, 2, 3, 4 gives 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
