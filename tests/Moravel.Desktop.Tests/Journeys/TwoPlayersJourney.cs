using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Moravel.Engine.Input;
using Moravel.Game.Economy;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// Two players on one standalone service, each with a data folder of their own. The process has one game window, so
/// the two take turns: each turn is a start of that player's game on their folder against the shared service, driven
/// by input alone, and ends with the window closed as a player closes it. Because they never play at the same moment,
/// what one writes reaches the other when the other next opens the chat, not by a push to an open screen.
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
            "--Moravel:AdminKey=" + OperatorKey,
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

    private Journey Play(string turn, string folder) => Journey.Start("two-players-" + turn, output, folder, "--server", _address.ToString());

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
    /// levels and the Diamonds a guild's founding costs, each from the developer overlay behind the level badge.</summary>
    private static Journey ToLevelFiveWithDiamonds(Journey j)
    {
        for (var level = 2; level <= 5; level++)
        {
            var next = level;
            OpenDeveloperOverlay(j)
                .Tap("+100 % experience")
                .WaitUntilShown("Level up!")
                .Tap("Continue")
                .WaitUntil($"level {next}", () => j.Game?.progressController?.Level == next);
            CloseScreens(j);
        }
        return OpenDeveloperOverlay(j)
            .Tap("+1000 gems")
            .WaitUntil("1000 Diamonds more, enough to found a guild", () => j.Game!.walletController!.GetBalance(CurrencyId.Diamonds) >= 1000)
            .Key(Key.Escape)
            .WaitUntilShown("MISSIONS");
    }

    /// <summary>The account screen behind the level badge, and its own level badge tapped until the developer overlay opens.</summary>
    private static Journey OpenDeveloperOverlay(Journey j)
    {
        j.TapNamed("Level");
        for (var i = 0; i < AccountTapsToDeveloperMode; i++) j.TapNamed("LevelBadge");
        return j.WaitUntilShown("Developer");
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

    /// <summary>Taps on the account screen's level badge that open the developer overlay (developer mode, then the overlay).</summary>
    private const int AccountTapsToDeveloperMode = 8;

    /// <summary>A later start: the map, and the day's login reward taken from the calendar it opens with.</summary>
    private static Journey Returning(Journey j) =>
        j.WaitUntilShown("MISSIONS", 1200)
            .WaitUntilShown("Daily reward", 1200)
            .TapAt(new System.Numerics.Vector2(78, 420), "today's tile (it pulses, so by its place)")
            .WaitUntilGone("Daily reward");

    [Fact]
    public void Two_players_befriend_each_other_send_and_claim_the_daily_gift_chat_and_share_a_guild()
    {
        // Ana's first start: her name.
        string anaId;
        using (var ana = Play("1-ana-starts", _anaFolder))
        {
            FirstStartWithName(ana, "Ana Harbour");
            anaId = ana.Game!.playfabController!.uid;
        }

        // Ben's first start: his name, then he finds Ana by hers and asks her to be friends.
        string benId;
        using (var ben = Play("2-ben-asks-ana", _benFolder))
        {
            FirstStartWithName(ben, "Ben Quay");
            benId = ben.Game!.playfabController!.uid;
            ben.TapNamed("Friends")
                .WaitUntilShown("Friends: 0 / 100")
                .Tap("Add friend")
                .Tap("Search players...")
                .Type("ana har")
                .Key(Key.Enter)
                .WaitUntilShown("Ana Harbour")
                .Tap("Add")
                .Tap("Yes")
                .WaitUntilShown("Invited")
                .WaitUntilShown("Friends: 1 / 100");
        }

        // Ana accepts, sends the day's gift to her friends, and writes in the general chat.
        Operator("/Admin/SetDeveloper", new { PlayFabId = anaId });
        using (var ana = Play("3-ana-accepts-gives-writes", _anaFolder))
        {
            Returning(ana)
                .TapNamed("Friends")
                .WaitUntilShown("Ben Quay")
                .Tap("Accept")
                .WaitUntilGone("Invite pending")
                .Tap("Gifts")
                .Tap("Send gifts")
                .Tap("Send")
                .Tap("Continue")
                .Check("the next gift waits a day", !ana.Game!.friendsController!.CanSendGift())
                .Key(Key.Escape)
                .Key(Key.Escape)
                .WaitUntilShown("MISSIONS")
                .TapNamed("Chat")
                .WaitUntilShown("General")
                .Tap("Write a message...")
                .Type("Hello Ben, the docks are clear")
                .Key(Key.Enter)
                .WaitUntilShown("Hello Ben, the docks are clear")
                .Key(Key.Escape)
                .WaitUntilShown("MISSIONS");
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
        }

        // Ben claims Ana's gift, answers in the chat, and joins her guild.
        Operator("/Admin/SetDeveloper", new { PlayFabId = benId });
        using (var ben = Play("4-ben-claims-answers-joins", _benFolder))
        {
            Returning(ben);
            int Gear() => new[] { CurrencyId.Crowbar, CurrencyId.Battery, CurrencyId.KeyCard, CurrencyId.FishingGear }
                .Sum(c => ben.Game!.walletController!.GetBalance(c));
            var gear = Gear();
            ben.Check("Ana's gift waits for Ben", ben.Game!.friendsController!.HasClaimableGifts())
                .TapNamed("Friends")
                .WaitUntilShown("Ana Harbour")
                .Tap("Gifts")
                .WaitUntilShown("Ana Harbour")
                .Tap("Claim!")
                .WaitUntilShown("Received")
                .Check("Ana's gift of gear paid one item", Gear() == gear + 1)
                .Tap("Continue")
                .Check("the gift type waits a day for the next claim", !ben.Game.friendsController.HasClaimableGifts());
            CloseScreens(ben);
            ben.TapNamed("Chat")
                .WaitUntilShown("Hello Ben, the docks are clear")
                .Tap("Write a message...")
                .Type("Hi Ana, on my way")
                .Key(Key.Enter)
                .WaitUntilShown("Hi Ana, on my way")
                .Key(Key.Escape)
                .WaitUntilShown("MISSIONS");
            ToLevelFiveWithDiamonds(ben)
                .TapNamed("Tile4")
                .WaitUntilShown("Harbour Watch")
                .Tap("Join")
                .Tap("Join")
                .WaitUntil("Ben is in Ana's guild", () => ben.Game.guildController!.activeGuildId.Length > 0, 1200)
                .WaitUntilShown("Harbour Watch");
        }

        // Ana reads Ben's answer and finds him among her guild's members.
        using (var ana = Play("5-ana-reads-and-finds-ben", _anaFolder))
        {
            Returning(ana)
                .TapNamed("Chat")
                .Tap("General") // in a guild the chat opens on the guild's tab
                .WaitUntilShown("Hi Ana, on my way")
                .Key(Key.Escape)
                .WaitUntilShown("MISSIONS")
                .TapNamed("Tile4")
                .WaitUntilShown("Harbour Watch")
                .TapNamed("Tab2")
                .WaitUntilShown("Ben Quay");
        }
    }
}
