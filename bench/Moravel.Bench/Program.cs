/*
 * The command line entry that picks benchmarks by name and runs them one after another in this
 * process. Those in the first table implement IBenchmark and are timed by Harness.Run; those in
 * the second are plain actions that measure and print for themselves. Both tables are built before
 * the arguments are looked at, so constructors should stay cheap and leave heavy work to Setup.
 * Arguments then decide between listing, an error for unknown names, and a run. The exit code is 0
 * after a listing or a finished run and 1 when no name matches.
 */
using Moravel.Bench;
using Moravel.Bench.EngineCore;
using Moravel.Bench.Map;
using Moravel.Bench.Soldiers;
using Moravel.Bench.UI;

// Every benchmark, one line each. Run: dotnet run -c Release --project bench/Moravel.Bench -- [name]
IBenchmark[] all =
[
    new EngineFrameBenchmark(),
    new Moravel.Bench.Battle.ParticleBenchmark(),
    new Moravel.Bench.Battle.FigurePoseBenchmark(skinned: false),
    new Moravel.Bench.Battle.FigurePoseBenchmark(skinned: true),
    new RaycastBenchmark(),
    new InstantiateBenchmark(),
    new Moravel.Bench.Backend.StartupBenchmark(),
    new Moravel.Bench.Backend.CloudRoundBenchmark(),
    new UiListBenchmark(UiListMode.AtRest),
    new UiListBenchmark(UiListMode.Scrolling),
    new UiListBenchmark(UiListMode.Relayout),
    new RosterScreenBenchmark(RosterScreenMode.Open),
    new RosterScreenBenchmark(RosterScreenMode.Scroll),
    new PoiPlacementBenchmark(),
    new TileMeshBenchmark(),
    new MapFrameBenchmark(everyPointDue: false),
    new MapFrameBenchmark(everyPointDue: true),
    new LivingMapFrameBenchmark(recolourFog: false),
    new LivingMapFrameBenchmark(recolourFog: true),
    new Moravel.Bench.Economy.RewardsOpenBenchmark(),
    new Moravel.Bench.Economy.ShopRefreshBenchmark(),
    new Moravel.Bench.Economy.WalletFrameBenchmark(),
    new Moravel.Bench.Challenges.ChallengeReportBenchmark(),
    new Moravel.Bench.Challenges.MissionsOpenBenchmark(),
    new Moravel.Bench.Challenges.LiveEventPointsBenchmark(),
    new Moravel.Bench.Challenges.LiveEventOverlayBenchmark(),
    new QuickTravelRefreshBenchmark(),
    new QuickTravelFrameBenchmark(),
    new PoiScreenOpenBenchmark(),
    new Moravel.Bench.Battle.BattleFrameBenchmark(),
    new Moravel.Bench.Battle.BattleFrameBenchmark(looks: false),
    new Moravel.Bench.Battle.BattleOverlayBenchmark(raiders: false),
    new Moravel.Bench.Battle.BattleOverlayBenchmark(raiders: true),
];

// Benchmarks that time and print by themselves (they compare against outside programs or whole files).
(string Name, string Description, Action Run)[] selfTimed =
[
    ("mtrandom", "raw MT19937-64 draws and Next(low, high) against std::mt19937_64", Moravel.Bench.Core.MTRandomBenchmark.Run),
    ("savegame", "serialise and parse a save of 500 soldiers and 2,000 cooldowns (target < 20 ms each)", Moravel.Bench.Core.SaveGameBenchmark.Run),
    (Moravel.Bench.Core.SettingsBenchmark.Name, "applying the stored settings at start-up and scheduling the reminders on focus loss (targets 5 ms, 10 ms)", Moravel.Bench.Core.SettingsBenchmark.Run),
    ("savecycle", "asynchronous save of 500 soldiers and 2,000 cooldowns end to end and its main-thread share (targets 50 ms, 2 ms)", Moravel.Bench.Core.SaveCycleBenchmark.Run),
    (Moravel.Bench.Battle.EndlessBattleBench.Name, "an endless battle for 10 simulated minutes at 300 fps (targets: under the enemy cap, < 1 ms a frame)", Moravel.Bench.Battle.EndlessBattleBench.Run),
    (SoldierRegenerationBench.Name, "per-second regeneration over 500 soldiers (target < 0.2 ms)", SoldierRegenerationBench.Run),
    ("tiles", "map tile parse, project and index; ground probes (target < 30 ms a real tile)", Moravel.Bench.TileBench.Run),
    (Moravel.Bench.Desktop.MapFrameRateBench.Name, "the window host drawing the map scene after its tiles are in, beside the floor of the same frame (target 1.5×; 60 fps where the floor reaches 90)", () => Moravel.Bench.Desktop.Window.RunApart(Moravel.Bench.Desktop.MapFrameRateBench.Name, Moravel.Bench.Desktop.MapFrameRateBench.Run)),
    (Moravel.Bench.Battle.BattleDrawBenchmark.Name, Moravel.Bench.Battle.BattleDrawBenchmark.Description, () => Moravel.Bench.Desktop.Window.RunApart(Moravel.Bench.Battle.BattleDrawBenchmark.Name, Moravel.Bench.Battle.BattleDrawBenchmark.Run)),
    (Moravel.Bench.Challenges.TreasureRenderBench.Name, "the built game's window host drawing the 512 × 512 treasure map: the largest main-thread share of one frame (target < 5 ms) and the main-thread time over the whole picture", Moravel.Bench.Challenges.TreasureRenderBench.Run),
    (Moravel.Bench.Desktop.IdleCpuBench.Name, "the built game idle on the map in a real window (Xvfb + openbox): processor time per wall second in sight, minimised (target < 5 % of one core) and restored, and its frames per second (cap 300)", Moravel.Bench.Desktop.IdleCpuBench.Run),
    (Moravel.Bench.Desktop.MapStartupBench.Name, "the built game from process start to the first frame with the map shown (target < 2 s)", Moravel.Bench.Desktop.MapStartupBench.Run),
    ("server", "embedded service cold start + login + syncUpdate; 2,000 logins from 50 clients", () => ServerBench.RunAsync().GetAwaiter().GetResult()),
    (Moravel.Bench.Backend.LoginAdoptBench.Name, "e-mail login on a new window, device move and adoption of a 550 KiB cloud copy (target < 300 ms)", Moravel.Bench.Backend.LoginAdoptBench.Run),
    (Moravel.Bench.Backend.CloudSyncLoadBench.Name, "50 clients (two windows per account) syncing 550 KiB saves: p99 per request (target 50 ms), no lost write", () => Moravel.Bench.Backend.CloudSyncLoadBench.RunAsync().GetAwaiter().GetResult()),
    ("functions", "second backend: 50 clients calling functions, 50 sockets receiving pushes (targets p99 50 ms, 100 ms, none lost)", () => SecondBackendBench.RunAsync().GetAwaiter().GetResult()),
    (GuildBench.Name, "guild scripts: 50 clients joinGuild at once on an open guild of 10 (exactly 5 in), getJoinableGuilds over 1,000 guilds from 50 clients (targets p99 50 ms)", () => GuildBench.RunAsync().GetAwaiter().GetResult()),
    (GuildChatBench.Name, "50 clients in 5 guilds x 10 guild chat posts at once (AddChatMessage p99 50 ms, all kept once in order, sockets told within 200 ms p99)", () => GuildChatBench.RunAsync().GetAwaiter().GetResult()),
    (StoreBench.Name, "50 clients x 20 test-store purchases (order, pay, confirm) and 20 offer-wall balance reads and spends (p99 50 ms, nothing lost or doubled)", () => StoreBench.RunAsync().GetAwaiter().GetResult()),
    (LoadBench.Name, "the standalone service over --accounts=N seeded accounts (100,000) under --clients=A,B closed-loop clients (200,500) for --seconds=S (30) running the game's round of calls: req/s, p50/p99/p99.9 per route, errors, lost saves, peak memory, beside the /health floor (targets p99 < 50 ms at 200 clients, none lost, 500 not below 200)", () => LoadBench.RunAsync().GetAwaiter().GetResult()),
    (SocialBench.Name, "50 clients x 20 global chat posts (p99 50 ms, all stored once in order, every socket told); 2,000 score and board calls over 10,000 players (p99 50 ms); the service in this process, then in its own", () => SocialBench.RunAsync().GetAwaiter().GetResult()),
];

// Listing comes before the choice of names, so it wins over any names given, and nothing is set up
// or run.
if (args.Contains("--list"))
{
    // Description is read here without Setup, so it must work on a benchmark that has only been
    // constructed. The shop's, for example, says "all" in place of the cell count while no shop is
    // open.
    foreach (var b in all) Console.WriteLine($"{b.Name,-28} {b.Description}");
    foreach (var b in selfTimed) Console.WriteLine($"{b.Name,-28} {b.Description}");
    return 0;
}

// Anything that starts with two dashes is an option and not a name. This also lets options meant
// for a single benchmark, such as --accounts=N for the load test, pass through without being taken
// for an unknown benchmark.
var wanted = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
// With no names, everything is picked, the long load tests included. Otherwise the whole name must
// match, in any letter case: "TILES" picks "tiles", but "map" does not pick "map-frame".
bool Picked(string name) => wanted.Count == 0 || wanted.Any(w => name.Equals(w, StringComparison.OrdinalIgnoreCase));
// Filtering the tables keeps their order, so benchmarks run in the order listed above and not in
// that of the arguments. A name given twice still runs once.
var chosen = all.Where(b => Picked(b.Name)).ToArray();
var chosenSelf = selfTimed.Where(b => Picked(b.Name)).ToArray();
// This is reached only when both tables come up empty. With "tiles" and one unknown name, the
// tiles benchmark runs and no error is printed.
if (chosen.Length == 0 && chosenSelf.Length == 0)
{
    // The names come from both tables, so a new entry in either shows up in the message without a
    // change here.
    var known = all.Select(b => b.Name).Concat(selfTimed.Select(b => b.Name));
    // The message goes to the error stream, which keeps it out of results redirected from standard
    // output.
    Console.Error.WriteLine($"No benchmark named {string.Join(", ", wanted)}. Known: {string.Join(", ", known)}");
    return 1;
}

// The core count and runtime version go with the figures because timings from different machines
// or runtimes do not compare. --quiet drops this heading only; the results are still printed.
if (!args.Contains("--quiet")) Console.WriteLine($"Moravel benchmarks ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
// The harness's benchmarks all finish before the first self-timed one starts, and none run side by
// side, so they do not compete for the processor. They do share static state, which is why those
// that boot the game reset it in their Setup. An exception is not caught here and ends the whole
// run.
foreach (var b in chosen) Harness.Run(b);
foreach (var b in chosenSelf) b.Run();
return 0;
