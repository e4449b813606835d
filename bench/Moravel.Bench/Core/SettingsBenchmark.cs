/*
 * Times two moments of the running game: applying a stored settings record, and the reminder work
 * set off by losing focus. Run starts the first scene headless, sets the server time, fills the
 * map with cooldowns and initialises the notifications controller. Only then does it measure,
 * since the reminders depend on that state.
 */
using System.Diagnostics;
using Moravel.Engine.Hosting;
using Moravel.Game.Core;
using Moravel.Game.Core.Save;
using Moravel.Game.Map;

namespace Moravel.Bench.Core;

/// <summary>
/// Applying every setting of a stored record at start-up (target under 5 ms) and replacing the reminders when the game
/// loses focus, with 2,000 cooldowns on the map (target under 10 ms), on the whole game's first scene.
/// </summary>
public static class SettingsBenchmark
{
    public const string Name = "settings";
    private const int Samples = 50;

    public static void Run()
    {
        GameController.ResetProcessState();
        var host = new HeadlessHost();
        // A fresh temporary folder, set before the scene loads, keeps the benchmark apart from the
        // data of a real game.
        host.DataFolder = Directory.CreateTempSubdirectory("moravel-bench-settings-").FullName;
        host.Engine.FirstSceneBuilder = FirstScene.Build;
        host.Engine.LoadFirstScene();
        host.Step();
        // Single throws unless exactly one live controller exists, so the run stops rather than
        // measuring the wrong one.
        var gc = host.Engine.Scene.FindAll<GameController>().Single(g => !g.IsDestroyed);
        var record = new SettingsControllerSaveData
        {
            v = 1, sfxEnabled = true, musicEnabled = true, notEnabled = true, notPermissionAsked = true, fps30Enabled = true, aaDisabled = true,
        };
        var server = 1_780_000_000L;
        gc.playfabController!.lastReceivedServerTimestamp = server;
        gc.playfabController.realtimeReceivedServerTimestamp = server;
        // End times run from 60 to 2,059 seconds after the server time set above, so no cooldown
        // has expired at that time.
        for (var i = 0; i < 2_000; i++)
            gc.mapController!.activeCooldowns.Add(new PoiCooldown { poiId = 9_000_000_000L + i, endTime = server + 60 + i });
        gc.localPushNotificationsController!.Initialize();

        var apply = Median(() => gc.settingsController!.LoadSaveGame(record));
        // Focus is reported lost again and again without being regained, so each call after the
        // first replaces the reminders already pending.
        var schedule = Median(() => host.Engine.RaiseAppFocusChanged(false));
        Console.WriteLine($"Settings at start-up and reminders on focus loss ({host.Engine.Notifications.Pending.Count} reminders, 2,000 cooldowns)");
        Console.WriteLine($"  apply the settings record  {apply,8:0.000} ms   (target < 5 ms)");
        Console.WriteLine($"  schedule on focus loss     {schedule,8:0.000} ms   (target < 10 ms)");
    }

    /// <summary>
    /// Repeats the operation for a second to warm up, then takes the 26th fastest of 50 samples.
    /// The operation must stand being repeated on the state it left behind.
    /// </summary>
    private static double Median(Action operation)
    {
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 1) operation();
        var times = new double[Samples];
        for (var i = 0; i < Samples; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            operation();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Samples / 2];
    }
}
