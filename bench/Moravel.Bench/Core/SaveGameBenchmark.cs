/*
 * Times how long a large save document takes to become JSON and to be read back. Run builds the
 * document once, serialises it once for the text to parse, and passes both operations to Median,
 * which warms up and samples them. BuildLargeDocument also supplies the savegame for the save
 * cycle benchmark, so changing its size or contents shifts those results too.
 */
using System.Diagnostics;
using Moravel.Game.Core.Save;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Bench.Core;

/// <summary>Writing and reading a large save document: 500 soldiers and 2,000 cooldowns (target: under 20 ms each).</summary>
public static class SaveGameBenchmark
{
    private const int Soldiers = 500;
    private const int Cooldowns = 2_000;
    private const int Samples = 30;

    public static void Run()
    {
        SaveGameData document = BuildLargeDocument();
        string json = SaveGameJson.Serialize(document);
        Console.WriteLine($"Save document ({Soldiers} soldiers, {Cooldowns} cooldowns, {json.Length / 1024.0:0} KiB of JSON)");

        // The length only gives the lambda an int to return; the serialising is what gets timed.
        double write = Median(() => SaveGameJson.Serialize(document).Length);
        // A failed parse throws and ends the benchmark, so a quick failure cannot pass for a fast
        // read.
        double read = Median(() => SaveGameJson.Parse(json).Succeeded ? 1 : throw new InvalidOperationException("parse failed"));
        Console.WriteLine($"  serialise                 {write,8:0.00} ms   (target < 20 ms)");
        Console.WriteLine($"  parse and upgrade         {read,8:0.00} ms   (target < 20 ms)");
    }

    private static double Median(Func<int> operation)
    {
        // Warm up long enough for tiered compilation to reach the optimised code.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 1.5) operation();
        // Allocated before sampling, so that storing a result adds no allocation between
        // measurements.
        var times = new double[Samples];
        for (int i = 0; i < Samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            operation();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        // With 30 samples this is index 15, the sixteenth fastest, which a few slow outliers
        // hardly move.
        return times[Samples / 2];
    }

    /// <summary>
    /// Every value comes from the loop index or a constant, with no randomness or clock, so each
    /// call builds an equal document and timings can be compared between runs.
    /// </summary>
    internal static SaveGameData BuildLargeDocument()
    {
        var soldiers = new List<SoldierSaveData>();
        for (int i = 0; i < Soldiers; i++)
        {
            // Each soldier carries 24 nested records (8 attributes, 4 skills, 12 stats), 12,000 in
            // all for 500 soldiers. The remainders vary the fields in short cycles: soldier index
            // 31 gets id 32, level 2 and weapon 7.
            soldiers.Add(new SoldierSaveData
            {
                uniqueSoldierId = i + 1,
                name = "Soldier " + i,
                male = i % 2 == 0,
                photoSetIdx = i % 7,
                weaponId = i % 12,
                rarity = i % 5,
                level = 1 + i % 30,
                xp = i * 13.7f,
                age = 20 + i % 40,
                squadIdx = i % 4,
                health = 80,
                lastHealthUpdate = 1_700_000_000 + i,
                lastMoraleUpdate = 1_700_000_100 + i,
                morale = 60,
                attributes = Enumerable.Range(0, 8).Select(a => new SoldierAttributeSaveData { type = a, value = 1.5f + a }).ToList(),
                skills = Enumerable.Range(0, 4).Select(s => new SoldierSkillSaveData { type = s, level = 2, cooldownStartTime = 1_700_000_000 }).ToList(),
                stats = Enumerable.Range(0, 12).Select(s => new SoldierStatSaveData { type = s, value = s * 3.25f }).ToList(),
            });
        }
        // The ids start at nine billion, beyond 32 bits, and lie 7919 apart, so none repeats: the
        // second is 9,000,007,919. Every third cooldown is a hard one, and the world alternates
        // between 0 and 1.
        var cooldowns = new List<PoiCooldownSaveData>();
        for (int i = 0; i < Cooldowns; i++)
            cooldowns.Add(new PoiCooldownSaveData { poiId = 9_000_000_000L + i * 7919L, endTime = 1_700_003_600 + i, hardCooldown = i % 3 == 0, worldId = i % 2 });

        // The next soldier id is 501, one above the highest id given out, so a soldier added later
        // would not clash. The lists of dead soldiers and squads are empty rather than null.
        return new SaveGameData
        {
            gameController = new GameControllerSaveData { gameStateVersion = SaveGameData.MostRecentVersion, lastSaveDate = "12/26/2026 08:00:00" },
            mapController = new MapControllerSaveData { poiCooldowns = cooldowns },
            walletController = new WalletControllerSaveData
            {
                currencies = Enumerable.Range(0, 17).Select(c => new CurrencySaveData { id = c, balance = c * 100, maxBalance = 5000 }).ToList(),
            },
            statsController = new StatsControllerSaveData
            {
                stats = Enumerable.Range(0, 60).Select(s => new StatSaveData { id = s, amount = s * 11 }).ToList(),
            },
            soldiersController = new SoldiersControllerSaveData { nextUniqueSoldierId = Soldiers + 1, soldiers = soldiers, diedSoldiers = new(), squads = new() },
        };
    }
}
