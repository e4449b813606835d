/*
 * Draws the guild lobby, founding screen, badge editor, challenge board and board rewards, one per
 * test case, saving each picture and checking its colours and title. GuildStage supplies the
 * shared data: Guild links a guild to the hub, Board and Listing make fixed server replies, and
 * OpenGuildScreen presents the guild screen with a board in place. Guild has to run before a
 * screen is opened, since it also creates the hub's PlayFab controller. Other guild picture tests
 * use GuildStage too.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Economy;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The guild screens in the phone-sized window: the lobby with open, private, pending and full guilds; founding a
/// guild; the badge editor; the guild screen's board with its claim-all row, an open contributor list and finished
/// marks; and the board rewards with the season row.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class GuildScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 30;

    [Theory]
    [InlineData("guild-lobby")]
    [InlineData("guild-create")]
    [InlineData("guild-badge-editor")]
    [InlineData("guild-challenges")]
    [InlineData("guild-board-rewards")]
    public void Guild_screens_draw_as_finished_pictures(string screen)
    {
        Moravel.Engine.UI.Text? title = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            GuildScreens.Register(scene.Engine.Resources);
            var guild = GuildStage.Guild(scene, e);
            switch (screen)
            {
                case "guild-lobby":
                    var lobby = GuildSelectVC.Open(e.Game)!;
                    lobby.OnListingReceived(GuildStage.Listing());
                    // Index 2 needs the listing to have arrived. The flag is changed after that,
                    // so RefreshDisplay has to run again to show the request as pending.
                    lobby.joinableGuilds[2].pendingApproval = 1;
                    lobby.RefreshDisplay();
                    title = lobby.titleLabel;
                    break;
                case "guild-create":
                    // The diamonds are added before the screen opens, so it is built with them
                    // already in the wallet.
                    e.Game.walletController!.Add(CurrencyId.Diamonds, 140, false);
                    var create = GuildCreateVC.Open(e.Game, createMode: true)!;
                    create.nameInputField!.Text = "Rust Wolves";
                    create.descriptionInputField!.Text = "We clear the docks every evening. <b>Everyone</b> welcome!";
                    // Hands over a badge as the editor would: badge 3, foreground 12 and
                    // background 4, the same as "Rust Wolves" in Listing.
                    create.OnBadgeUpdated(3, 12, 4);
                    title = create.titleLabel;
                    break;
                case "guild-badge-editor":
                    // Starts from the badge that GuildStage.Guild gives the player's guild: 15, 3
                    // and 21.
                    var editor = GuildBadgeEditorVC.Open(e.Game, 15, 3, 21, null)!;
                    title = editor.titleLabel;
                    break;
                case "guild-challenges":
                    var vc = GuildStage.OpenGuildScreen(e, guild);
                    var tab = (GuildChallengesTab)vc.tabs[0];
                    tab.challengesLoadingSpinner!.SetActive(false);
                    // OpenGuildScreen stores the board only after presenting the screen, so this
                    // call is what draws it.
                    vc.RefreshDisplay();
                    // Opens one contributor list. First throws when there is no cell with this
                    // index, so the cells must exist by now, which is why this follows the
                    // refresh.
                    tab.cells.First(c => c.idx == 2).OnContributionsButtonPressed();
                    title = vc.guildNameLabel;
                    break;
                case "guild-board-rewards":
                    // Both the last season's board and the current board 9 are set before Open,
                    // because nothing refreshes this screen afterwards.
                    guild.lastSeasonBoardIdx = 12;
                    e.Game.azureController!.latestReceivedChallengeData = GuildStage.Board(9);
                    var overview = GuildChallengesOverviewVC.Open(e.Game)!;
                    title = overview.titleLabel;
                    break;
            }
        }, Frames), () => titleRect = title!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        // Looks for light pixels only within the title's rectangle, which tells a missing title
        // apart from a picture that is merely colourful.
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 100, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
    }
}

/// <summary>A player in the guild "Iron Harbour" on board 7, with guild rows for the lobby.</summary>
internal static class GuildStage
{
    /// <summary>
    /// Gives the stage a guild and returns it linked both ways: the guild knows the hub, and the
    /// hub knows the guild. The caller may change its fields before opening a screen.
    /// </summary>
    public static GuildController Guild(Moravel.Engine.Scene scene, EconomyStage e)
    {
        var guild = scene.CreateObject("Guild").AddComponent<GuildController>();
        guild.gameController = e.Game;
        e.Game.guildController = guild;
        // The empty save is loaded before the fields below are filled, as loading it later could
        // reset them.
        guild.LoadSaveGame(null);
        guild.activeGuildId = "g-iron";
        guild.ApplyProfile(new GuildProfile { name = "Iron Harbour", description = "Dockside raiders", badgeIdx = 15, badgeFgIdx = 3, badgeBgIdx = 21 });
        guild.activeGuildRole = GuildMemberRole.Leader;
        guild.currentSeasonIdx = 2;
        // The season ends 3 days and 5 hours after the stage's time, so a countdown has both days
        // and hours to show.
        guild.currentSeasonEndTs = EconomyStage.Now + 3 * 86400 + 5 * 3600;
        guild.activeGuildJoinedBoardIdx = 4;
        e.Game.playfabController = scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        // The server time is set to the same moment as the stage's clock, so times measured
        // against either one agree.
        e.Game.playfabController.SetServerTime(EconomyStage.Now);
        return guild;
    }

    /// <summary>A board of ten: three finished and waiting, one finished and claimed (position 9), the rest under way.</summary>
    public static GuildChallenges Board(int boardIdx)
    {
        // The name doubles as the user id, so the contributor without a name also has an empty id.
        GuildChallengeContributor C(string name, int score) => new() { name = name, score = score, userId = name };
        var board = new GuildChallenges { boardIdx = boardIdx, seasonIdx = 2, challenges = [] };
        int[] types = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        for (var i = 0; i < 10; i++)
        {
            var goal = 20 + i * 5;
            // Indices 1, 4, 6 and 8 reach their goals of 25, 40, 50 and 60. The others get i * 3,
            // which stays below the goal throughout: the highest is 27 of 65 at index 9.
            var amount = i is 1 or 4 or 6 or 8 ? goal : i * 3;
            // Contributions are a half, a third and a sixth of the amount, each rounded down: 6
            // gives 3, 2 and 1, while 9 gives 4, 3 and 1, one short of the total. Index 0 has an
            // amount of 0 and so no contributors. Index 3 is the solo mission.
            board.challenges.Add(new GuildChallenge
            {
                type = types[i], goal = goal, amount = amount, soloMission = i == 3,
                contributors = amount == 0 ? [] : [C("Ana", amount / 2), C("Ben <3", amount / 3), C("", amount / 6)],
            });
        }
        return board;
    }

    /// <summary>
    /// Leaves the new board undrawn: the caller has to call RefreshDisplay on the returned screen.
    /// </summary>
    public static GuildsVC OpenGuildScreen(EconomyStage e, GuildController guild)
    {
        var vc = ResourcesUtil.LoadGUI<GuildsVC>(e.Game)!;
        vc.liveConnection = () => true;
        e.Game.navigationController!.PresentViewController(vc, true, 0);
        // The reply to the tab's reload: board 7, with challenge 9 claimed already.
        e.Game.azureController!.latestReceivedChallengeData = Board(7);
        // The claim names board 7, the one stored just above, and counts challenges from zero, so
        // 8 is the ninth. That one is finished, with 60 of 60.
        guild.RegisterChallengeClaim(7, 8);
        return vc;
    }

    /// <summary>
    /// One row per state the lobby has to tell apart: "a" has room and is open, "b" and "c" are
    /// locked, "e" is full at 15 of 15, and "f" leaves its badge fields at their defaults. "d"
    /// carries tags in its name that should be shown as text.
    /// </summary>
    public static List<GuildInfo> Listing() =>
    [
        new() { id = "a", name = "Rust Wolves", members = 12, membersCap = 15, activity = 86, badgeIdx = 3, badgeFgIdx = 12, badgeBgIdx = 4 },
        new() { id = "b", name = "Night Shift", members = 6, membersCap = 15, activity = 40, locked = 1, badgeIdx = 7, badgeFgIdx = 13, badgeBgIdx = 22 },
        new() { id = "c", name = "Quiet Creek", members = 9, membersCap = 18, activity = 65, locked = 1, badgeIdx = 11, badgeFgIdx = 20, badgeBgIdx = 27 },
        new() { id = "d", name = "<i>Tin</i> Cans", members = 3, membersCap = 15, activity = 12, badgeIdx = 0, badgeFgIdx = 7, badgeBgIdx = 3 },
        new() { id = "e", name = "Full House", members = 15, membersCap = 15, activity = 90, badgeIdx = 5, badgeFgIdx = 2, badgeBgIdx = 8 },
        new() { id = "f", name = "Ghost Town", members = 4, membersCap = 15, activity = 0 },
    ];
}
