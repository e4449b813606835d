/*
 * Renders the friends, gifts, referral, leaderboard and chat screens without a real backend.
 * SocialStage adds the social controllers to an economy stage and sends the friends, referral and
 * leaderboard calls to a table of replies keyed by function name. A test first fills Relations,
 * Replies or the controllers' save data, then calls Open, and reads the returned screen after
 * Capture. That order matters because replies are delivered inside the call itself, so data added
 * after a request is missed. Ages and cooldowns are written as offsets from EconomyStage.Now.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>The hub of the economy stage with the friends and referral controllers on its clock and a second backend that answers from a table.</summary>
internal sealed class SocialStage
{
    public SocialStage(Moravel.Engine.Scene scene)
    {
        Economy = new EconomyStage(scene);
        var game = Economy.Game;
        var friends = scene.CreateObject("Friends").AddComponent<FriendsController>();
        friends.gameController = game;
        // Friends and referrals share the economy stage's clock, so every cooldown and age in a
        // test is measured against one time.
        friends.Clock = Economy.Clock;
        friends.rewardIcons = SocialUi.GiftIcons();
        friends.Call = Call;
        // Completes immediately and passes the Relations list itself, so entries a test adds after
        // construction are seen by any later load.
        friends.LoadFriendList = done => done(Relations, null);
        // Starts the controller without a save, after its clock and calls are in place. Tests that
        // need stored state call LoadSaveGame again with their own data.
        friends.LoadSaveGame(null);
        game.friendsController = friends;
        var referrals = scene.CreateObject("Referrals").AddComponent<ReferralController>();
        referrals.gameController = game;
        referrals.Clock = Economy.Clock;
        referrals.Call = Call;
        // Makes the account two days old by the stage's time, independent of the date on which the
        // test runs.
        referrals.AccountCreated = DateTimeOffset.FromUnixTimeSeconds(EconomyStage.Now).UtcDateTime.AddDays(-2);
        referrals.LoadSaveGame(null);
        game.referralController = referrals;
        var board = scene.CreateObject("Leaderboard").AddComponent<LeaderboardController>();
        board.gameController = game;
        board.Call = Call;
        game.leaderboardController = board;
        game.playfabController = scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        // Identifies the local player. The leaderboard entry and chat message with the id ME are
        // recognised as the player's own through this value.
        game.playfabController.uid = "ME";
        game.playfabController.SetServerTime(EconomyStage.Now);
        SocialScreens.Register(scene.Engine.Resources);
    }

    public EconomyStage Economy { get; }
    public List<FriendInfo> Relations { get; } = new();
    /// <summary>
    /// Keyed by the exact, case-sensitive function name. A name without an entry is not an error;
    /// Call answers it with a success that carries no items.
    /// </summary>
    public Dictionary<string, DefaultResponse> Replies { get; } = new();

    /// <summary>
    /// Runs done before returning and reports Success in every case, so failures and waiting cannot
    /// be played through here. The arguments are ignored, which means a reply depends on the
    /// function name alone.
    /// </summary>
    private void Call(string name, System.Text.Json.Nodes.JsonObject arguments, bool compressed, Action<AzureController.CallOutcome, DefaultResponse?, string> done) =>
        done(AzureController.CallOutcome.Success, Replies.TryGetValue(name, out var reply) ? reply : new DefaultResponse { success = true, ts = EconomyStage.Now }, "");

    /// <summary>
    /// Expects the template registered by the constructor. Returns the very instance it presented,
    /// so later assertions look at the screen that was drawn.
    /// </summary>
    public T Open<T>() where T : ViewController
    {
        var screen = ResourcesUtil.LoadGUI<T>(Economy.Game)!;
        Economy.Game.navigationController!.PresentViewController(screen, true, 0);
        return screen;
    }

    /// <summary>
    /// Without tags the relation is a plain friend; the Invited and WaitingApproval tags turn it
    /// into a received or a sent request.
    /// </summary>
    public static FriendInfo Relation(string id, string name, params string[] tags) => new() { FriendPlayFabId = id, TitleDisplayName = name, Tags = tags.ToList() };

    public static CosmosItem Player(string id, string name, int level = 0) => new() { id = id, player = new Player { name = name, level = level } };
}

/// <summary>The friends, gifts and referral screens in a phone-sized window.</summary>
[Collection(GpuCollection.Name)]
public sealed class SocialScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const long Now = EconomyStage.Now;

    [Fact]
    public void The_friends_list_shows_a_request_on_top_a_sent_request_last_and_a_friends_gift()
    {
        FriendsVC? screen = null;
        var frame = Capture("friends", scene =>
        {
            var stage = new SocialStage(scene);
            // The order is deliberately not the expected one: bob, a sent request, is added first
            // and must end last, while anna, whose request awaits an answer, is added third and
            // must come first.
            stage.Relations.AddRange([
                SocialStage.Relation("P4", "bob", FriendsController.FriendTag.WaitingApproval),
                SocialStage.Relation("P2", "Carl"),
                SocialStage.Relation("P1", "anna", FriendsController.FriendTag.Invited),
                SocialStage.Relation("P3", "<b>Dora</b>"),
            ]);
            // One gift from P2, an hour old. It is delivered before the screen opens and must
            // light the gift icon on Carl's row.
            stage.Economy.Game.friendsController!.OnPlayerProfileUpdated(new Player
            {
                pendingGifts = [new PendingGift { giftType = 1, ts = Now - 3600, senderId = "P2", senderName = "Carl" }],
            });
            screen = stage.Open<FriendsVC>();
        }, 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        var names = screen!.cells.Select(c => c.nameLabel!.Value).ToList();
        Assert.Equal(("anna", "bob"), (names[0], names[^1]));
        Assert.All(screen.cells, c => Assert.False(c.nameLabel!.RichText)); // names are drawn as typed
        Assert.True(screen.cells.Single(c => c.friendInfo!.FriendPlayFabId == "P2").giftIcon!.ActiveSelf);
        Assert.True(screen.cells[0].acceptButton!.SceneObject.ActiveSelf);
        // All four relations count, the two open requests included.
        Assert.Equal("Friends: 4 / 100", screen.friendAmountLabel!.Value);
    }

    [Fact]
    public void The_search_lists_found_players_without_the_player_and_existing_friends()
    {
        FriendSearchVC? screen = null;
        var frame = Capture("friend-search", scene =>
        {
            var stage = new SocialStage(scene);
            // All four names contain the searched "ann", so the text cannot explain a missing row.
            // Only P2 is also a friend, which leaves three rows in the order of the reply.
            stage.Replies["SearchPlayers"] = new DefaultResponse
            {
                success = true, ts = Now,
                items = [SocialStage.Player("P7", "Annika"), SocialStage.Player("P8", "Joanne"), SocialStage.Player("P2", "Anna Carl"), SocialStage.Player("P9", "Hannah")],
            };
            screen = stage.Open<FriendSearchVC>();
            // The friends to leave out are handed over before the search, because the reply
            // arrives and fills the rows within Search.
            screen.Setup([SocialStage.Relation("P2", "Anna Carl")]);
            // Fills the field for the picture without raising its change event, so the explicit
            // Search below is the one that runs.
            screen.searchField!.SetTextWithoutNotify("ann");
            screen.Search("ann");
        }, 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        Assert.Equal(["Annika", "Joanne", "Hannah"], screen!.cells.Select(c => c.nameLabel!.Value));
    }

    [Fact]
    public void The_gifts_screen_groups_live_gifts_by_type_with_a_cooldown_on_a_claimed_type()
    {
        FriendGiftsVC? screen = null;
        var frame = Capture("friend-gifts", scene =>
        {
            var stage = new SocialStage(scene);
            var friends = stage.Economy.Game.friendsController!;
            // Replaces the empty save from the stage. Gifts were last sent four hours ago and type
            // 0 was claimed three hours ago; both are recent enough to keep their buttons
            // disabled.
            friends.LoadSaveGame(new FriendsControllerSaveData
            {
                bossFightTickets = 2, lastRewardSend = Now - 4 * 3600,
                friendRewards = [new FriendRewardSaveData { type = 0, lastestClaim = Now - 3 * 3600 }],
            });
            // The ages are ten minutes, two hours, exactly 24 hours and 25 hours. The last one is
            // dropped, which leaves one gift of type 0 and two of type 1, so two groups with three
            // contributors.
            friends.OnPlayerProfileUpdated(new Player
            {
                pendingGifts =
                [
                    new PendingGift { giftType = 0, ts = Now - 600, senderId = "P2", senderName = "Carl" },
                    new PendingGift { giftType = 1, ts = Now - 7200, senderId = "P2", senderName = "Carl" },
                    new PendingGift { giftType = 1, ts = Now - 86_400, senderId = "P3", senderName = "" },
                    new PendingGift { giftType = 3, ts = Now - 90_000, senderId = "P4", senderName = "Old" },
                ],
            });
            screen = stage.Open<FriendGiftsVC>();
        }, 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        // The cell list mixes group headers and contributors, so they are separated by class
        // before counting.
        var types = screen!.cells.OfType<FriendGiftCell>().ToList();
        Assert.Equal(2, types.Count); // the potion gift is older than a day
        Assert.Equal(3, screen.cells.OfType<FriendGiftContributorCell>().Count()); // one exactly a day old still listed
        // The first group has a live gift, so it is the stored claim that disables the button and
        // puts the cooldown in the label.
        Assert.False(types[0].claimButton!.Interactable);
        Assert.StartsWith(Moravel.Game.Core.Localization.ScriptLocalization.Hud.BattleCooldown + ": ", types[0].availableLabel!.Value);
        Assert.False(screen.sendGiftButton!.Interactable);
    }

    [Fact]
    public void The_gift_selector_offers_every_gift_type()
    {
        FriendGiftSelectorVC? screen = null;
        var frame = Capture("friend-gift-selector", scene => screen = new SocialStage(scene).Open<FriendGiftSelectorVC>(), 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        Assert.Equal(5, screen!.giftbuttons.Count);
        Assert.All(screen.giftbuttonIcons, i => Assert.NotNull(i.Sprite));
    }

    [Fact]
    public void The_referrals_show_the_inviter_the_referred_players_and_the_closing_note()
    {
        ReferralsVC? screen = null;
        var frame = Capture("referrals", scene =>
        {
            var stage = new SocialStage(scene);
            // A stored inviter is what fills the first cell and hides the button for registering
            // one.
            stage.Economy.Game.referralController!.LoadSaveGame(new ReferralControllerSaveData { refereeId = "P1", refereeName = "Ana" });
            // The levels 3, 4 and 5 lie on both sides of the goal of 5, so one reply covers
            // progress and a claimable reward.
            stage.Replies["GetAllReferrals"] = new DefaultResponse
            {
                success = true, ts = Now,
                items = [SocialStage.Player("P3", "Ben", 3), SocialStage.Player("P4", "Carla", 4), SocialStage.Player("P5", "Dmitri", 5)],
            };
            screen = stage.Open<ReferralsVC>();
        }, 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        // One cell for the inviter, three for the referred players and one for the closing note.
        // Index 2 is therefore Carla at 4 of 5, and index 3 is Dmitri, who has reached level 5 and
        // can be claimed.
        Assert.Equal(5, screen!.cells.Count);
        Assert.Equal("Ana", screen.cells[0].nameLabel!.Value);
        Assert.True(screen.cells[3].claimButton!.SceneObject.ActiveSelf);
        Assert.Equal("Level\n4 / 5", screen.cells[2].progressLabel!.Value);
        Assert.False(screen.registerRefereeButton!.SceneObject.ActiveSelf); // a code was redeemed already
    }

    [Fact]
    public void The_leaderboard_opens_on_this_week_with_the_players_own_row_at_its_place()
    {
        LeaderboardVC? screen = null;
        var frame = Capture("leaderboard", scene =>
        {
            var stage = new SocialStage(scene);
            var players = new List<PlayerLeaderboardPlayer>();
            string[] names = ["Vera", "Oskar", "<i>Kai</i>", "Mina", "Tomasz", "Lea", "Ravi", "Ines"];
            // Places count from zero and scores fall by 37.5 from 480, so the eighth player has
            // 217.5, still well above the player's own 12.5.
            for (var i = 0; i < names.Length; i++) players.Add(new PlayerLeaderboardPlayer { id = "P" + i, idx = i, name = names[i], score = 480 - i * 37.5f });
            players.Add(new PlayerLeaderboardPlayer { id = "ME", idx = 41, name = "Marta", score = 12.5f });
            stage.Replies["GetLeaderboardData"] = new DefaultResponse
            {
                success = true, ts = Now,
                items = [new CosmosItem { playerLeaderboard = new PlayerLeaderboard { players = players, boardId = "Endless", timeframeId = "Weekly" } }],
            };
            screen = stage.Open<LeaderboardVC>();
        }, 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Battle.HighscoresWeekly, screen!.leaderboardCurrentSelectionLabel!.Value);
        var own = screen.cells[^1];
        // The own entry has idx 41 and is shown as place 42, since the label counts from one. Its
        // score of 12.5 appears as 12, not 13.
        Assert.Equal(("42.", "12"), (own.positionLabel!.Value, own.scoreLabel!.Value));
        Assert.Equal("<i>Kai</i>" + Moravel.Game.Social.Members.GuildMemberCell.InfoMark, screen.cells[2].nameLabel!.Value); // drawn as typed
        // The reply came during the call, so the loading spinner has to be gone.
        Assert.False(screen.leaderboardSpinner!.ActiveSelf);
    }

    /// <summary>
    /// Covers four kinds of message: another player's, the player's own, one that five ids have
    /// voted to remove and that also has markup in its name, and one without a sender name.
    /// </summary>
    private static List<ChatMessage> Messages() =>
    [
        new() { senderId = "P2", senderName = "Ben", message = "Anyone near the old harbour? Big horde there.", ts = Now - 1800 },
        new() { senderId = "ME", senderName = "Marta", message = "On my way, give me five minutes.", ts = Now - 900 },
        new() { senderId = "P3", senderName = "<color=red>Spam</color>", message = "buy cheap diamonds", ts = Now - 600, removeIds = ["A", "B", "C", "D", "E"] },
        new() { senderId = "P4", senderName = "", message = "Thanks for the help earlier!", ts = Now - 60 },
    ];

    /// <summary>
    /// The two cases vary guild membership and the display of removed messages together: outside a
    /// guild with them shown, inside a guild with them hidden.
    /// </summary>
    [Theory]
    [InlineData("chat-general", false, true)]
    [InlineData("chat-guild", true, false)]
    public void The_chat_shows_its_tabs_and_messages(string name, bool inGuild, bool showHidden)
    {
        GlobalChatVC? screen = null;
        var frame = Capture(name, scene =>
        {
            var stage = new SocialStage(scene);
            var game = stage.Economy.Game;
            game.settingsController = scene.CreateObject("Settings").AddComponent<Moravel.Game.Core.Controllers.SettingsController>();
            game.settingsController.showRemovedChatMessage = showHidden;
            game.guildController = scene.CreateObject("Guild").AddComponent<GuildController>();
            // Set before the screen opens, because membership decides which channel it starts on
            // and whether the guild tab is visible.
            if (inGuild)
            {
                game.guildController.activeGuildId = "G1";
                game.guildController.activeGuildName = "Night Watch";
            }
            screen = stage.Open<GlobalChatVC>();
            // As the reply of the channel would.
            screen.chatLoadingSpinner!.SetActive(false);
            // The stage wires no chat replies, so the messages are handed straight to the display
            // step.
            screen.RefreshDisplay(Messages());
        }, 30);

        Assert.True(frame.DistinctColours() > 150, $"{frame.DistinctColours()} colours");
        Assert.Equal(inGuild ? Moravel.Game.Backend.Azure.GlobalChatChannel.active_guild_chat : Moravel.Game.Backend.Azure.GlobalChatChannel.global_chat_general, screen!.activeChannel);
        // The message with five removal ids is the only one affected by the setting: it makes four
        // rows when shown and three when hidden.
        Assert.Equal(showHidden ? 4 : 3, screen.cells.Count);
        Assert.Equal(inGuild, screen.tabButtons[3].SceneObject.ActiveSelf);
        Assert.False(screen.tabButtons[4].SceneObject.ActiveSelf); // English has no local tab
        // In the general channel every message but the player's own offers removal, so three of
        // the four rows have the button. In the guild channel none do.
        Assert.All(screen.cells, c => Assert.Equal(!inGuild && c.chatMessage!.senderId != "ME", c.removeButton!.SceneObject.ActiveSelf));
    }

    /// <summary>Renders in a phone-sized window and writes the PNG.</summary>
    private Frame Capture(string name, Action<Moravel.Engine.Scene> build, int frames) => PhoneWindow.Capture(gpu, output, name, build, frames);
}
