using Moravel.Engine.Input;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Journeys;

/// <summary>
/// A new player's first start: onboarding, the map and its overlay, every overlay screen opened and closed both ways,
/// a search typed and tapped, settings and the account reached from the map, a display name set and still there after
/// a restart, and Leave.
/// </summary>
[Collection(JourneyCollection.Name)]
public sealed class FirstStartJourney(ITestOutputHelper output)
{
    private const string Name = "Vale Rook";

    /// <summary>Each overlay button by its name, and a text its screen shows.</summary>
    public static readonly (string Button, string Shows)[] OverlayScreens =
    [
        ("Tile0", "Soldiers"),
        ("Tile1", "Outpost"),
        ("Tile2", "Quick travel"),
        ("Tile3", "Missions"),
        ("Shop", "Test store: purchases here are simulated and never charge money."),
        ("Chat", "Write a message..."),
        ("Friends", "Search players..."),
        ("Vehicle", "Barracks"),
        ("Settings", "Sound effects"),
        ("Level", "Time played"),
    ];

    [Fact]
    public void A_new_player_reaches_every_overlay_screen_and_keeps_a_name_over_a_restart_then_leaves()
    {
        using var j = Journey.Start("first-start", output);
        j.WaitUntilShown("Welcome to Moravel", 1200)
            .Tap("Start")
            .WaitUntilShown("SOLDIERS");

        // The push service's first message drops in as a card; a screen opened meanwhile keeps its controls in sight
        // (the roster's sort button, right under where the card lies, answers at once).
        j.WaitUntilShown("Push notifications registered successfully", 120)
            .TapNamed("Tile0").WaitUntilShown("Soldiers")
            .TapNamed("SortButton", 30).WaitUntilShown("Rarity", 10)
            .TapNamed("CloseButton").WaitUntilGone("Soldiers");

        // A soldier's skill says what its upgrade needs beside what the player has, and a tap without skill points
        // says what is missing.
        j.TapNamed("Tile0").WaitUntilShown("Soldiers").TapNamed("SoldierCard")
            .Tap("Skills").WaitUntilShown("Need 1 have 0")
            .TapNamed("Upgrade").WaitUntilShown("Skill points: you need 1 and have 0.", 60)
            .Tap("Continue").WaitUntilGone("Skill points: you need 1 and have 0.")
            .Key(Key.Escape).WaitUntilGone("Need 1 have 0")
            .Key(Key.Escape).WaitUntilGone("Soldiers");

        // A click shorter than one frame, as the window's own events bring it, still opens the screen.
        j.QuickClickThroughWindow("Tile0").WaitUntilShown("Soldiers", 60).Key(Key.Escape).WaitUntilGone("Soldiers");
        // So do a key tap shorter than a frame opening the soldiers, and one closing them again.
        j.QuickKeyThroughWindow(Key.R).WaitUntilShown("Soldiers", 60)
            .QuickKeyThroughWindow(Key.Escape).WaitUntilGone("Soldiers", 60);

        foreach (var (button, shows) in OverlayScreens)
        {
            j.TapNamed(button).WaitUntilShown(shows)
                .TapNamed("CloseButton").WaitUntilGone(shows)
                .TapNamed(button).WaitUntilShown(shows)
                .Key(Key.Escape).WaitUntilGone(shows);
        }
        // A name typed into the friend search, then its Search button tapped without Return: the field lets go of the
        // keys and the tap searches.
        j.TapNamed("Friends").Tap("Add friend").Tap("Search players...").Type("Nobody Here")
            .TapNamed("SearchButton").WaitUntilShown("No results", 60)
            .Key(Key.Escape).WaitUntilGone("No results")
            .Key(Key.Escape).WaitUntilGone("Search players...");

        // Below level 5 the guild button says when guilds open; its message closes by its button.
        j.TapNamed("Tile4").WaitUntilShown("Guilds locked").Tap("Continue").WaitUntilGone("Guilds locked");

        // Settings from the account screen too, and the map answers taps after all of it.
        j.TapNamed("Level").WaitUntilShown("Time played")
            .Tap("Settings").WaitUntilShown("Sound effects")
            .Key(Key.Escape).WaitUntilGone("Sound effects")
            .WaitUntilShown("Time played");

        // A display name, typed into the account screen's name field.
        j.TapNamed("Input").Type(Name).Key(Key.Enter)
            .WaitUntil("the service took the name and the save holds it", () => j.Game?.characterController?.playerName == Name)
            .TapNamed("CloseButton").WaitUntilGone("Time played")
            .TapNamed("Tile0").WaitUntilShown("Soldiers").Key(Key.Escape).WaitUntilGone("Soldiers");

        // The second start greets the player with the daily reward calendar; it closes by its close button.
        j.Restart()
            .WaitUntilShown("SOLDIERS", 1200)
            .WaitUntilShown("Daily reward").TapNamed("CloseButton").WaitUntilGone("Daily reward")
            .Check("the name was kept", j.Game?.characterController?.playerName == Name)
            .TapNamed("Level").WaitUntilShown(Name)
            .Key(Key.Escape).WaitUntilGone("Time played");

        // A second copy on this data folder says so and stops with its own code.
        j.Check("a second copy on the folder in use exits with code 8", Program.Main(["--data-dir", j.DataFolder]) == ExitCodes.DataFolderInUse);

        // A window dragged wider draws at its new size, and the overlay still answers.
        j.Resize(720, 960)
            .Check("the window is drawn at its new size", j.Engine.Ui.ScreenSize == new System.Numerics.Vector2(720, 960))
            .TapNamed("Tile3").WaitUntilShown("Missions").Key(Key.Escape).WaitUntilGone("Missions");

        // Leave quits the game (saving as a window close does) instead of hiding it.
        j.Key(Key.Escape).WaitUntilShown("Leave the game?")
            .Tap("Leave")
            .WaitUntilQuit();
    }
}
