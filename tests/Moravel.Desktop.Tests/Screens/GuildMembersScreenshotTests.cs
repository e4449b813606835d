/*
 * Draws one guild member screen per test case in the phone-sized window, saves the picture and
 * checks its colours and title. Each case builds an EconomyStage, puts a guild on it with
 * GuildStage.Guild, opens its screen and fills it with fixed data in place of server replies. The
 * case also chooses the text whose rectangle is read by PhoneWindow.Run's second callback and
 * searched for light pixels afterwards. Times are offsets from EconomyStage.Now, so the pictures
 * do not depend on the day they are drawn.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Social;
using Moravel.Game.Social.Chat;
using Moravel.Game.Social.Info;
using Moravel.Game.Social.Members;
using Moravel.Game.Social.Rankings;
using Moravel.Game.Social.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The guild's member screens in the phone-sized window: the members tab as its leader sees it (applications, row
/// buttons, online dots), the guild chat, the rankings scrolled to the separator and the own guild, a guild's info
/// with past seasons, a member's card and the role dialog.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class GuildMembersScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 30;
    /// <summary>
    /// Used both as the player's own id and as the id of the first entry in Members, which is what
    /// makes the player the guild's leader in that list.
    /// </summary>
    private const string LeaderId = "p-leader";

    [Theory]
    [InlineData("guild-members")]
    [InlineData("guild-chat")]
    [InlineData("guild-rankings")]
    [InlineData("guild-info")]
    [InlineData("guild-member-info")]
    [InlineData("guild-role-dialog")]
    public void Member_screens_draw_as_finished_pictures(string screen)
    {
        // Each case must set this, because the callback after the switch reads its rectangle
        // without a null check.
        Moravel.Engine.UI.Text? title = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            // Registers the guild screens' templates, so it has to come before any of them is
            // loaded or opened.
            GuildScreens.Register(scene.Engine.Resources);
            var guild = GuildStage.Guild(scene, e);
            // GuildStage.Guild creates the PlayFab controller, so the id can be set only after
            // that call.
            e.Game.playfabController!.uid = LeaderId;
            switch (screen)
            {
                case "guild-members":
                {
                    var vc = Open(e, GuildsVC.MembersTab);
                    var tab = (GuildMembersTab)vc.tabs[GuildsVC.MembersTab];
                    // The lists are written straight into the tab once it is open; RefreshDisplay
                    // then redraws from them. The name "Wren <3" holds a bare angle bracket to
                    // show that player names are not read as markup.
                    tab.membersGuildMembers = Members();
                    tab.membersGuildApplications =
                    [
                        new() { id = "p-app1", titleId = "t-app1", name = "Wren <3", joinRequest = true },
                        new() { id = "p-app2", titleId = "t-app2", name = "Moss", joinRequest = true },
                    ];
                    vc.RefreshDisplay();
                    title = vc.guildNameLabel;
                    break;
                }
                case "guild-chat":
                {
                    var vc = Open(e, GuildsVC.ChatTab);
                    // The messages run from oldest to newest: 3 hours, 40 minutes, 30 seconds and
                    // 10 seconds ago. Between them they cover the player's own message, typed tags
                    // that must stay visible and a sender without a name.
                    e.Game.azureController!.latestReceivedChatMessages =
                    [
                        new() { senderId = "p-ana", senderName = "Ana", message = "Flare up at the docks, who is near?", ts = EconomyStage.Now - 3 * 3600 },
                        new() { senderId = LeaderId, senderName = "Harbour Master", message = "On my way. Bring medkits, the horde is big tonight.", ts = EconomyStage.Now - 40 * 60 },
                        new() { senderId = "p-ben", senderName = "Ben <3", message = "<b>tags</b> stay as typed", ts = EconomyStage.Now - 30 },
                        new() { senderId = "p-x", senderName = "", message = "Board 7 is nearly done, two challenges left!", ts = EconomyStage.Now - 10 },
                    ];
                    var tab = (GuildChatTab)vc.tabs[GuildsVC.ChatTab];
                    // Hidden by hand, since the messages are put in directly here and do not come
                    // as a reply to the tab's request.
                    tab.chatLoadingSpinner!.SetActive(false);
                    vc.RefreshDisplay();
                    title = vc.guildNameLabel;
                    break;
                }
                case "guild-rankings":
                {
                    var vc = Open(e, GuildsVC.RankingsTab);
                    var tab = (GuildRankingsTab)vc.tabs[GuildsVC.RankingsTab];
                    tab.leaderboardSpinner!.SetActive(false);
                    var board = new GuildLeaderboard { guilds = [], seasonIdx = 2 };
                    string[] names = ["Rust Wolves", "Night Shift", "Quiet Creek", "<i>Tin</i> Cans", "Full House", "Ghost Town", "Dust Riders", "Ember Watch"];
                    // Thirty rows, enough to need scrolling. Names repeat every eight entries and
                    // stay distinct through their number: i = 8 gives "Rust Wolves 9".
                    for (var i = 0; i < 30; i++)
                    {
                        // The player's guild sits near the end, at index 27, with a score of 900 -
                        // 27 * 31.7 = 44.1, and takes its id and name from the active guild.
                        var own = i == 27;
                        // Scores fall by 31.7 per entry, except that index 3 gets 772.4, just
                        // under the 773.2 of index 4. The list handed to Rank is therefore not in
                        // strict score order. The last entry falls below zero, to -19.3.
                        board.guilds.Add(new GuildLeaderboardGuild
                        {
                            id = own ? guild.activeGuildId : "g" + i, name = own ? guild.activeGuildName : names[i % names.Length] + " " + (i + 1),
                            score = i == 3 ? 812.4f - 40 : 900 - i * 31.7f, activity = (i * 23) % 120, badgeIdx = i % 20, fgIdx = (i * 7) % 28, bgIdx = (i * 3) % 28,
                        });
                    }
                    tab.leaderboardGuilds = GuildRankingsTab.Rank(board);
                    vc.RefreshDisplay();
                    // The scroll is queued in the stage's script, not set here, where the scene is
                    // still being built. Position 0 is the bottom end, near which the own guild is
                    // listed.
                    e.Stage.Script.At(3, () => tab.leaderboardScrollRect!.VerticalNormalizedPosition = 0);
                    title = vc.guildNameLabel;
                    break;
                }
                case "guild-info":
                {
                    var info = new GuildInfo { id = "g-rust", name = "Rust Wolves", activity = 86, badgeIdx = 3, badgeFgIdx = 12, badgeBgIdx = 4, score = 812.4 };
                    var vc = GuildInfoVC.Open(e.Game, info, fromLeaderboard: true)!;
                    // These values go on the same info object that Open already received, so the
                    // RefreshDisplay below is needed for them to show.
                    info.members = 5;
                    info.membersCap = 18;
                    info.locked = 1;
                    vc.guildInfoDescription = "We clear the docks every evening. Active players only.";
                    vc.loadedGuildMembers = Members();
                    // The entry under -1 repeats the guild's own score of 812.4; the entries under
                    // 0 and 1 carry scores of their own.
                    vc.leaderboards[-1] = new GuildInfo { score = 812.4, activity = 3 };
                    vc.leaderboards[0] = new GuildInfo { score = 1204.5, activity = 1 };
                    vc.leaderboards[1] = new GuildInfo { score = 640.25, activity = 7 };
                    vc.RefreshDisplay();
                    title = vc.nameLabel;
                    break;
                }
                case "guild-member-info":
                {
                    // Last seen 5 hours and 2 minutes before the stage's time.
                    var member = new GuildMember { id = "p-ana", name = "Ana", lastLogin = Utc(EconomyStage.Now - 5 * 3600 - 120) };
                    var vc = GuildMemberInfoVC.Open(e.Game, member)!;
                    // The second figure is 274834.4, which in seconds is 3 days, 4 hours, 20
                    // minutes and 34.4 seconds, so the larger and smaller units all have something
                    // to show.
                    vc.ShowFigures(new MemberFigures(17, 3 * 86400 + 4 * 3600 + 1234.4f, 312, 8841));
                    title = vc.nameLabel;
                    break;
                }
                case "guild-role-dialog":
                {
                    // The members tab is opened only as the background for the dialog, so its
                    // return value is dropped.
                    Open(e, GuildsVC.MembersTab);
                    var dialog = ResourcesUtil.LoadGUI<GuildRoleDialogVC>(e.Game)!;
                    // The dialog is set up before it is presented, so it appears with its content.
                    // The callback does nothing, because no role is chosen in this test.
                    dialog.Setup("Ana", GuildMember.GuildMemberTitle(GuildMemberRole.Member, false, false), (_, _) => { });
                    e.Game.navigationController!.PresentViewController(dialog, true, 0);
                    title = dialog.headerText;
                    break;
                }
            }
        }, Frames), () => titleRect = title!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        // A blank or half-drawn screen has few colours, so more than 200 is taken as a sign that
        // panels, art and text were drawn.
        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        // The rectangle's corners are cut to whole pixels, and only pixels inside it count, so
        // bright art elsewhere cannot stand in for a missing title.
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 100, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
    }

    /// <summary>
    /// Loads and presents the guild screen, then switches tab. The returned screen's tabs can be
    /// indexed with the same constants.
    /// </summary>
    private static GuildsVC Open(EconomyStage e, int tab)
    {
        var vc = ResourcesUtil.LoadGUI<GuildsVC>(e.Game)!;
        // Set before the screen is presented, so it already counts as connected when it first
        // asks.
        vc.liveConnection = () => true;
        e.Game.navigationController!.PresentViewController(vc, false, 0);
        vc.SwitchToTab(tab);
        return vc;
    }

    /// <summary>
    /// Turns the stage's Unix seconds into the UTC DateTime that lastLogin holds.
    /// </summary>
    private static DateTime Utc(long unix) => DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime;

    /// <summary>The leader (the player), a co-leader online, members seen minutes, hours and days ago.</summary>
    private static List<GuildMember> Members() =>
    [
        new() { id = LeaderId, titleId = "t-leader", name = "Harbour Master", guildMemberRole = GuildMemberRole.Leader, lastLogin = Utc(EconomyStage.Now - 120) },
        new() { id = "p-ana", titleId = "t-ana", name = "Ana", guildMemberRole = GuildMemberRole.CoLeader, lastLogin = Utc(EconomyStage.Now - 5 * 60) },
        new() { id = "p-ben", titleId = "t-ben", name = "Ben <3", guildMemberRole = GuildMemberRole.Member, lastLogin = Utc(EconomyStage.Now - 29 * 60) },
        new() { id = "p-cy", titleId = "t-cy", name = "Cy", guildMemberRole = GuildMemberRole.Member, lastLogin = Utc(EconomyStage.Now - 7 * 3600) },
        new() { id = "p-dee", titleId = "t-dee", name = "Dee", guildMemberRole = GuildMemberRole.Member, lastLogin = Utc(EconomyStage.Now - 3 * 86400) },
    ];
}
