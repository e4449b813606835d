using System.Globalization;
using System.Net.Http.Json;
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Moravel.Engine.Input;
using Moravel.Game.Core.Developer;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Social.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// Two players on one standalone service, each with a data folder of their own, playing at the same time: Ana in this
/// process's game window, Ben in a game process of his own (<see cref="JourneyPeer"/>; one process holds one window),
/// both driven by input alone on the fixed clock. Ben's steps are the acts below, run in his process while Ana plays
/// on. They name themselves, become friends, send and claim the day's gift, chat (what one writes reaches the other's
/// open chat screen by the service's push), share a guild, and each fights an endless battle whose score both see on
/// the leaderboard.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class TwoPlayersJourney(ITestOutputHelper output) : IAsyncLifetime
{
    private const string OperatorKey = "two-players-operator";

    private WebApplication? _service;
    private Uri _address = null!;
    private readonly string _serviceFolder = Directory.CreateTempSubdirectory("moravel-two-players-service-").FullName;
    private readonly string _anaFolder = Directory.CreateTempSubdirectory("moravel-two-players-ana-").FullName;
    private readonly string _benFolder = Directory.CreateTempSubdirectory("moravel-two-players-ben-").FullName;

    public async Task InitializeAsync()
    {
        _service = Moravel.Server.GameService.Build(
        [
            "--urls", "http://127.0.0.1:0", "--data-dir", _serviceFolder, "--Logging:LogLevel:Default=Warning",
            "--Moravel:AdminKey=" + OperatorKey, "--server-time", EndlessDay,
        ]);
        await _service.StartAsync();
        _address = new Uri(_service.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
        foreach (var folder in new[] { _serviceFolder, _anaFolder, _benFolder })
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private string[] ServerArgs => ["--server", _address.ToString()];

    /// <summary>An operator route of the shared service (the operator's own tool, not the game).</summary>
    private void Operator(string route, object body)
    {
        using var http = new HttpClient { BaseAddress = _address };
        http.DefaultRequestHeaders.Add("X-SecretKey", OperatorKey);
        using var reply = http.PostAsJsonAsync(route, body).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode, $"{route} answered {(int)reply.StatusCode}");
    }

    /// <summary>A first start on the map, then the name set on the account screen behind the level badge.</summary>
    private static Journey FirstStartWithName(Journey j, string name) =>
        j.Tap("Start", 1200)
            .WaitUntilShown("MISSIONS", 1200)
            .TapNamed("Level")
            .Tap("Enter your name...")
            .Type(name)
            .Key(Key.Enter)
            .WaitUntil($"the service took the name {name}", () => j.Game?.characterController?.playerName == name)
            .Key(Key.Escape)
            .WaitUntilShown("MISSIONS");

    /// <summary>Developer tools (the operator marked the account; the game opens them after its next login): four
    /// levels and the Diamonds a guild's founding costs, from the developer overlay behind the level badge.</summary>
    private static Journey ToLevelFiveWithDiamonds(Journey j)
    {
        j.OpenDeveloperOverlay();
        for (var level = 2; level <= 5; level++)
        {
            var next = level;
            j.Tap("+100 % experience")
                .WaitUntilShown("Level up!")
                .Tap("Continue")
                .WaitUntil($"level {next}", () => j.Game?.progressController?.Level == next);
            BackToTheOverlay(j);
        }
        j.Tap("+1000 gems")
            .WaitUntil("1000 Diamonds more, enough to found a guild", () => j.Game!.walletController!.GetBalance(CurrencyId.Diamonds) >= 1000);
        CloseScreens(j);
        return j;
    }

    /// <summary>Answers what a level-up brings over the developer overlay (a soldier who came of age, the account-link prompt) until the overlay is on top again.</summary>
    private static void BackToTheOverlay(Journey j)
    {
        for (var i = 0; i < 12; i++)
        {
            j.Wait(10);
            if (j.Screen.Shows("Not now")) j.Tap("Not now");
            else if (j.Game?.navigationController?.GetTopMostViewController() is COverlay) return;
            else j.Key(Key.Escape);
        }
    }

    /// <summary>Closes with the back key whatever the game shows after a level-up (a soldier who came of age, the account-link prompt) until the map is bare.</summary>
    private static void CloseScreens(Journey j)
    {
        var bare = 0;
        for (var i = 0; i < 12 && bare < 2; i++)
        {
            j.Wait(15);
            if (j.Screen.Shows("Not now"))
            {
                bare = 0;
                j.Tap("Not now");
                continue;
            }
            if (j.Game?.navigationController?.GetTopMostViewController() == null)
            {
                bare++;
                continue;
            }
            bare = 0;
            j.Key(Key.Escape);
        }
    }

    /// <summary>The game started again on the same folder: the map, and the day's login reward taken from the calendar it opens with.</summary>
    private static Journey Returning(Journey j) =>
        j.Restart()
            .WaitUntilShown("MISSIONS", 1200)
            .WaitUntilShown("Daily reward", 1200)
            .TapAt(new System.Numerics.Vector2(78, 420), "today's tile (it pulses, so by its place)")
            .WaitUntilGone("Daily reward");

    /// <summary>The general chat opened from the map, once the push channel is open (a push reaches only an open channel).</summary>
    private static Journey OpenGeneralChat(Journey j)
    {
        j.TapNamed("Chat").WaitUntilShown("General");
        if (j.Game!.guildController!.activeGuildId.Length > 0) j.Tap("General"); // in a guild the chat opens on the guild's tab
        return j.WaitUntil("the push channel is open", () => j.Game!.azureController!.IsSocketAvailable(), 1200);
    }

    /// <summary>Writes <paramref name="message"/> in the open chat and sees it listed.</summary>
    private static Journey Write(Journey j, string message) =>
        j.Tap("Write a message...")
            .Type(message)
            .Key(Key.Enter)
            .WaitUntilShown(message);

    /// <summary>
    /// Waits, doing nothing, until <paramref name="message"/> shows on the open chat screen, which only the service's
    /// push can bring: the frames run on, the pushed message lands when it arrives, within a bounded number of frames.
    /// </summary>
    private static Journey ReadPushed(Journey j, string message, int pushesBefore) =>
        j.Check($"\"{message}\" is not shown before it was pushed", !j.Screen.Shows(message))
            .WaitUntilShown(message, 600)
            .Check("it came by a push", j.Game!.azureController!.ReceivedMessages > pushesBefore);

    // ---------------- Ben's acts (run in his own game process) ----------------

    /// <summary>Ben's first start with his name; answers his player id.</summary>
    private static string BenStarts(Journey j, string name) => FirstStartWithName(j, name).Game!.playfabController!.uid;

    /// <summary>Ben starts again (the developer tools come with a login) and takes the day's login reward.</summary>
    private static string BenReturns(Journey j, string _)
    {
        Returning(j);
        return "";
    }

    /// <summary>Ben finds a player by part of her name ("search|name") and asks her to be friends.</summary>
    private static string BenAsksAFriend(Journey j, string arg)
    {
        var (search, name) = Split(arg);
        j.TapNamed("Friends")
            .WaitUntilShown("Friends: 0 / 100")
            .Tap("Add friend")
            .Tap("Search players...")
            .Type(search)
            .Key(Key.Enter)
            .WaitUntilShown(name)
            .Tap("Add")
            .Tap("Yes")
            .WaitUntilShown("Invited")
            .WaitUntilShown("Friends: 1 / 100");
        CloseScreens(j);
        return "";
    }

    /// <summary>Ben reaches level five with the developer tools.</summary>
    private static string BenLevelsUp(Journey j, string _)
    {
        ToLevelFiveWithDiamonds(j);
        return "";
    }

    /// <summary>Ben opens the general chat and keeps it open; answers the pushes his game has had so far.</summary>
    private static string BenOpensTheChat(Journey j, string _) =>
        OpenGeneralChat(j).Game!.azureController!.ReceivedMessages.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ben, his chat open, sees Ana's message ("hers|pushes before|his") pushed to it and answers.</summary>
    private static string BenReadsAndAnswers(Journey j, string arg)
    {
        var parts = arg.Split('|');
        ReadPushed(j, parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture));
        Write(j, parts[2]).Key(Key.Escape).WaitUntilShown("MISSIONS");
        return "";
    }

    /// <summary>Ben claims a friend's gift of gear ("friend|guild") and joins the friend's guild.</summary>
    private static string BenClaimsTheGiftAndJoins(Journey j, string arg)
    {
        var (friend, guild) = Split(arg);
        int Gear() => new[] { CurrencyId.Crowbar, CurrencyId.Battery, CurrencyId.KeyCard, CurrencyId.FishingGear }
            .Sum(c => j.Game!.walletController!.GetBalance(c));
        var gear = Gear();
        j.TapNamed("Friends")
            .WaitUntilShown(friend)
            .Tap("Gifts")
            .WaitUntilShown(friend)
            .Tap("Claim!")
            .WaitUntilShown("Received")
            .Check($"{friend}'s gift of gear paid one item", Gear() == gear + 1)
            .Tap("Continue")
            .Check("the gift type waits a day for the next claim", !j.Game!.friendsController!.HasClaimableGifts());
        CloseScreens(j);
        j.TapNamed("Tile4")
            .WaitUntilShown(guild)
            .Tap("Join")
            .Tap("Join")
            .WaitUntil($"Ben is in {guild}", () => j.Game!.guildController!.activeGuildId.Length > 0, 1200)
            .WaitUntilShown(guild);
        CloseScreens(j);
        return "";
    }

    /// <summary>The service's clock starts on the battle journeys' day, whose map has an endless point within reach of the start.</summary>
    private static string EndlessDay => BattleJourney.EndlessAndRaidersDay.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Taps the endless point within reach on the map; its encounter screen opens.</summary>
    private static Journey OpenEndlessPoint(Journey j)
    {
        POI? point = null;
        j.WaitUntil("an endless point within reach on screen",
            () => (point = BattleJourney.NearestInReach(j.Game!.mapController!, p => p.poiType == PoiType.Endless)) != null, 1200);
        return BattleJourney.OpenTheEncounter(j, point!);
    }

    /// <summary>An endless battle fought until its first kill, then left: its score goes to the board. Answers the kills.</summary>
    private static string PlaysAnEndlessBattle(Journey j, string _)
    {
        OpenEndlessPoint(j)
            .Tap("Fight!")
            .WaitUntilShown("Tap to start the fight", 1200)
            .TapAt(new Vector2(270, 700), "the field");
        var battle = j.Game!.battleController!;
        j.WaitUntil("the squad has its first kill", () => battle.kills > 0, 60 * 60)
            .WaitUntil("the leave button works (a second after the set-up)", () => battle.battleControllerHud!.inputEnabled)
            .TapNamed("Leave")
            .WaitUntilShown("Leave battle?")
            .Tap("Leave")
            .WaitUntilShown("MISSIONS", 1200);
        return battle.kills.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The endless point's leaderboard lists both players with their scores ("name=kills|name=kills").</summary>
    private static string SeesBothOnTheBoard(Journey j, string arg)
    {
        var (one, other) = Split(arg);
        OpenEndlessPoint(j).TapNamed("Leaderboard");
        foreach (var (name, kills) in new[] { one, other }.Select(p => p.Split('=')).Select(p => (p[0], int.Parse(p[1], CultureInfo.InvariantCulture))))
        {
            j.WaitUntilShown(name)
                .Check($"{name}'s row holds the {kills} kills of the battle",
                    j.Find<LeaderboardVC>()!.leaderboardPlayers.Any(p => p.name == name && LeaderboardVC.ShownScore(p.score) == kills));
        }
        CloseScreens(j);
        return "";
    }

    private static (string, string) Split(string arg) => arg.Split('|') is [var a, var b] ? (a, b) : throw new ArgumentException($"\"{arg}\" is not two parts.");

    [Fact]
    public void Two_players_befriend_each_other_send_the_daily_gift_chat_live_share_a_guild_and_the_leaderboard()
    {
        // Both start at once: Ana here, Ben in his own process; each sets a name.
        using var ben = JourneyPeer.Start("two-players-ben", output, _benFolder, ServerArgs);
        var benStarts = ben.Begin(BenStarts, "Ben Quay");
        using var ana = Journey.Start("two-players-ana", output, _anaFolder, ServerArgs);
        FirstStartWithName(ana, "Ana Harbour");
        var anaId = ana.Game!.playfabController!.uid;
        var benId = ben.Finish(benStarts);

        // The operator makes both developers; the tools come with the next login, so both start again.
        Operator("/Admin/SetDeveloper", new { PlayFabId = anaId });
        Operator("/Admin/SetDeveloper", new { PlayFabId = benId });
        var benReturns = ben.Begin(BenReturns);
        Returning(ana);
        ben.Finish(benReturns);

        // Ben finds Ana, asks her to be friends, fights an endless battle and reaches level five, while she reaches level
        // five, founds a guild, accepts him and sends the day's gift to her friends.
        var benAsks = ben.Begin(BenAsksAFriend, "ana har|Ana Harbour");
        var benFights = ben.Begin(PlaysAnEndlessBattle);
        var benLevels = ben.Begin(BenLevelsUp);
        ToLevelFiveWithDiamonds(ana)
            .TapNamed("Tile4")
            .Tap("Create guild")
            .Tap("Enter a guild name...")
            .Type("Harbour Watch")
            .Tap("Tell others what your guild is about...")
            .Type("We keep the docks clear.")
            .Key(Key.Enter)
            .TapNamed("CreateButton")
            .WaitUntil("Ana leads the guild she founded", () => ana.Game!.guildController!.activeGuildId.Length > 0, 1200)
            .WaitUntilShown("Harbour Watch");
        CloseScreens(ana);
        ben.Finish(benAsks);
        ana.TapNamed("Friends")
            .WaitUntilShown("Ben Quay")
            .Tap("Accept")
            .WaitUntilGone("Invite pending")
            .Tap("Gifts")
            .Tap("Send gifts")
            .Tap("Send")
            .Tap("Continue")
            .Check("the next gift waits a day", !ana.Game!.friendsController!.CanSendGift());
        CloseScreens(ana);
        var benKills = ben.Finish(benFights);
        ben.Finish(benLevels);

        // Both have the general chat open: what one writes shows on the other's screen by the push alone.
        var benOpens = ben.Begin(BenOpensTheChat);
        OpenGeneralChat(ana);
        var benPushes = ben.Finish(benOpens);
        var anaPushes = ana.Game!.azureController!.ReceivedMessages;
        Write(ana, "Hello Ben, the docks are clear");
        ben.Run(BenReadsAndAnswers, $"Hello Ben, the docks are clear|{benPushes}|Hi Ana, on my way");
        ReadPushed(ana, "Hi Ana, on my way", anaPushes)
            .Key(Key.Escape)
            .WaitUntilShown("MISSIONS");

        // Ben claims Ana's gift and joins her guild while she fights her endless battle; then each finds both on the
        // endless leaderboard, and she finds him among her guild's members.
        var benJoins = ben.Begin(BenClaimsTheGiftAndJoins, "Ana Harbour|Harbour Watch");
        var anaKills = PlaysAnEndlessBattle(ana, "");
        var board = $"Ana Harbour={anaKills}|Ben Quay={benKills}";
        var benLooks = ben.Begin(SeesBothOnTheBoard, board);
        SeesBothOnTheBoard(ana, board);
        ben.Finish(benJoins);
        ana.TapNamed("Tile4")
            .WaitUntilShown("Harbour Watch")
            .TapNamed("Tab2")
            .WaitUntilShown("Ben Quay");
        ben.Finish(benLooks);
    }
}
