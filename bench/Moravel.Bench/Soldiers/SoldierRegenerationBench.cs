/*
 * Fills a roster with a varied but repeatable mix of soldiers, then times SoldierRegeneration.Step
 * on it in two ways. First come passes a full second apart, each timed on its own after a warm-up;
 * then come many tiny frames timed as one block. A hand-driven clock supplies server time, so
 * nothing waits for real seconds.
 */
using System.Diagnostics;
using Moravel.Game.Core.Masking;
using Moravel.Game.Soldiers;

namespace Moravel.Bench.Soldiers;

/// <summary>Times the per-second regeneration pass over a roster of 500 soldiers (target: under 0.2 ms).</summary>
public static class SoldierRegenerationBench
{
    public const string Name = "soldier-regen";

    public static void Run()
    {
        const int rosterSize = 500;
        const int passes = 5000;
        var clock = new ManualServerClock(1_700_000_000);
        var host = new SimpleSoldierHost { Clock = clock };
        var roster = new SoldierRoster(host) { Outpost = new OutpostModel(clock) };
        for (int i = 0; i < rosterSize; i++)
        {
            // The index alone sets the mix, so each run does the same work. Health runs from 1 to
            // 50, every seventh soldier has no morale, every tenth is infected, and levels cycle
            // from 1 to 10.
            var s = new FriendlySoldierConfig
            {
                uniqueSoldierId = i + 1,
                health = 1f + i % 50,
                morale = i % 7 == 0 ? 0f : 1f + i % 40,
                level = new SafeInt(1 + i % 10),
                lastHealthUpdate = (long)clock.Now,
                lastMoraleUpdate = (long)clock.Now,
                infectedStartTime = i % 10 == 0 ? (long)clock.Now : 0,
            };
            roster.soldiers.Add(s);
        }
        // Ids 1000 to 1019 lie beyond the living soldiers' 1 to 500, so no two soldiers share one.
        for (int i = 0; i < 20; i++) roster.diedSoldiers.Add(new FriendlySoldierConfig { uniqueSoldierId = 1000 + i, deathTS = (long)clock.Now });
        var regen = new SoldierRegeneration(roster, new SoldierCare(roster));

        // Warm up, then time passes that each regenerate the whole roster (one second of server and frame time apart).
        for (int i = 0; i < 200; i++)
        {
            clock.Advance(1);
            regen.Step(1f);
        }
        var samples = new double[passes];
        var sw = new Stopwatch();
        for (int i = 0; i < passes; i++)
        {
            // The clock moves before the stopwatch starts, so only Step is measured. It must
            // advance together with the 1f handed to Step, or server time and frame time would
            // drift apart.
            clock.Advance(1);
            sw.Restart();
            regen.Step(1f);
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        // The percentiles are read by position, so the samples must be sorted first: the median is
        // at index 2500 and p99 at index 4950 of 5000.
        Array.Sort(samples);
        double mean = samples.Average();
        double p50 = samples[passes / 2];
        double p99 = samples[(int)(passes * 0.99)];

        // A frame that only gathers time (the usual case between passes).
        const int frames = 100_000;
        sw.Restart();
        for (int i = 0; i < frames; i++) regen.Step(0.001f);
        sw.Stop();
        // One call is too short to time alone, so the block is divided by its count. A total of 5
        // ms, for example, gives 5 × 1000 / 100,000 = 0.05 µs a call.
        double idleMicros = sw.Elapsed.TotalMilliseconds * 1000 / frames;

        Console.WriteLine($"{Name}: roster {rosterSize}, {passes} passes: mean {mean:F4} ms, median {p50:F4} ms, p99 {p99:F4} ms " +
                          $"(target < 0.2 ms); gathering frame {idleMicros:F3} µs; saves {host.SaveCount}");
    }
}
