using System.Text.Json;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;

namespace Moravel.Game.Tests.Social;

/// <summary>The guild state's bookkeeping of boards, claims and seasons, its rewards and the readers of listing rows and profiles.</summary>
public sealed class GuildControllerTests
{
    /// <summary>A guild state with a cached board of <paramref name="boardIdx"/> (none when null).</summary>
    private static GuildController Guild(int? boardIdx, int joined = -1, params (int Id, int Claimed, bool Board)[] claims)
    {
        var host = new HeadlessHost();
        var hub = host.Scene.CreateObject("Hub");
        hub.SetActive(false);
        var game = hub.AddComponent<GameController>();
        game.azureController = host.Scene.CreateObject("Azure").AddComponent<AzureController>();
        if (boardIdx is { } b) game.azureController.latestReceivedChallengeData = new GuildChallenges { boardIdx = b, challenges = [] };
        var guild = host.Scene.CreateObject("Guild").AddComponent<GuildController>();
        guild.gameController = game;
        guild.LoadSaveGame(null);
        guild.activeGuildJoinedBoardIdx = joined;
        foreach (var (id, claimed, board) in claims) guild.boardClaims.Add(new BoardClaim { id = id, challengesClaimed = claimed, claimed = board });
        return guild;
    }

    [Fact]
    public void Challenge_coins_grow_by_half_a_coin_per_board_with_ties_to_even()
    {
        Assert.Equal([10, 10, 11, 12, 12, 12, 13, 14, 14, 14, 15], Enumerable.Range(0, 11).Select(GuildController.GetChallengeCoinReward));
    }

    [Theory]
    [InlineData(0, 0, 140, 5)]
    [InlineData(1, 3, 114, 5)]
    [InlineData(3, 10, 52, 5)]
    [InlineData(5, 0, 180, 5)]
    [InlineData(10, 3, 185, 6)]
    [InlineData(15, 10, 100, 7)]
    [InlineData(25, 0, 360, 7)]
    [InlineData(25, 3, 294, 7)]
    [InlineData(5, 12, 60, 5)]
    public void Board_rewards_pay_the_unclaimed_challenges_and_the_board(int board, int claimed, int coins, int diamonds)
    {
        Assert.Equal(coins, GuildBoardRewards.BoardCoins(board, claimed));
        Assert.Equal(diamonds, GuildBoardRewards.BoardDiamonds(board));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 10)]
    [InlineData(2, 18)]
    [InlineData(3, 25)]
    [InlineData(5, 39)]
    [InlineData(10, 71)]
    [InlineData(15, 100)]
    [InlineData(20, 128)]
    [InlineData(50, 278)]
    public void Season_diamonds_follow_the_last_board(int lastBoard, int diamonds) => Assert.Equal(diamonds, GuildBoardRewards.SeasonDiamonds(lastBoard));

    [Fact]
    public void Without_a_cached_board_nothing_waits_and_the_claims_are_left_alone()
    {
        var guild = Guild(null, 1, (3, 0, false));
        Assert.False(guild.HasUnclaimedBoards());
        Assert.False(guild.HasUnclaimedChallenges());
        Assert.Empty(guild.GetUnclaimedBoards());
        Assert.Single(guild.boardClaims);
    }

    [Fact]
    public void Unclaimed_boards_start_at_the_joined_board_and_reach_five_back()
    {
        var eight = Guild(8, 5, (5, 0, true), (6, 2, false));
        Assert.True(eight.HasUnclaimedBoards());
        Assert.Equal([6, 7], eight.GetUnclaimedBoards().Select(c => c.id));
        Assert.DoesNotContain(eight.boardClaims, c => c.id == 7);

        var three = Guild(3, 0);
        Assert.Equal([0, 1, 2], three.GetUnclaimedBoards().Select(c => c.id));
        var signalOnlyFromOne = Guild(3, 0, (1, 0, true), (2, 0, true));
        Assert.False(signalOnlyFromOne.HasUnclaimedBoards());

        var twenty = Guild(20, 0, (13, 0, false), (14, 0, false), (16, 1, false), (20, 0, false), (21, 0, false));
        Assert.Equal([15, 16, 17, 18, 19], twenty.GetUnclaimedBoards().Select(c => c.id));
        Assert.Equal([14, 16], twenty.boardClaims.Select(c => c.id));
    }

    [Fact]
    public void Challenge_records_drop_earlier_boards_and_board_claims_count_the_challenges_taken()
    {
        var guild = Guild(4);
        guild.activeBoardContribution.AddRange([new() { board = 2, id = 0 }, new() { board = 3, id = 1 }, new() { board = 4, id = 1 }]);
        var record = guild.GetContribitionInfo(4, 2);
        Assert.Equal((4, 2, false), (record.board, record.id, record.claimed));
        Assert.All(guild.activeBoardContribution, r => Assert.Equal(4, r.board));

        guild.RegisterChallengeClaim(4, 1);
        guild.RegisterChallengeClaim(4, 2);
        Assert.Equal(2, guild.RegisterBoardClaim(4));
        Assert.Equal(0, guild.RegisterBoardClaim(9));
        Assert.Contains(guild.boardClaims, c => c is { id: 9, challengesClaimed: 0, claimed: true });
    }

    [Fact]
    public void The_first_board_after_joining_counts_what_the_guild_finished_as_taken_without_coins()
    {
        var guild = Guild(null);
        var board = new GuildChallenges
        {
            boardIdx = 6,
            challenges = [new() { goal = 5, amount = 5 }, new() { goal = 5, amount = 2 }, new() { goal = 3, amount = 4 }],
        };
        guild.OnFirstBoardSeen(board);
        guild.gameController!.azureController!.latestReceivedChallengeData = board;

        Assert.True(guild.IsChallengeClaimed(6, 0));
        Assert.False(guild.IsChallengeClaimed(6, 1));
        Assert.True(guild.IsChallengeClaimed(6, 2));
        Assert.False(guild.HasUnclaimedChallenges());
        Assert.Equal(2, guild.RegisterBoardClaim(6));
    }

    [Fact]
    public void A_start_up_in_another_guild_than_the_saved_one_starts_the_bookkeeping_anew()
    {
        var save = new GuildControllerSaveData
        {
            activeGuildId = "old", activeGuildJoinedBoardIdx = 2, currentSeasonIdx = 3, activeGuildSeasonIdx = 3, lastSeasonBoardIdx = 7,
            boardClaims = [new() { id = 4, challengesClaimed = 3 }], activeBoardContribution = [new() { board = 5, id = 1, claimed = true }],
        };
        var same = Guild(null);
        same.LoadSaveGame(save);
        same.SetMembershipAtStartup("old");
        var other = Guild(null);
        other.LoadSaveGame(save);
        other.SetMembershipAtStartup("new");

        Assert.Equal((2, 7, 1, 1), (same.activeGuildJoinedBoardIdx, same.lastSeasonBoardIdx, same.boardClaims.Count, same.activeBoardContribution.Count));
        Assert.Equal(("new", -1, 0, 0, 0, 3), (other.activeGuildId, other.activeGuildJoinedBoardIdx, other.lastSeasonBoardIdx, other.boardClaims.Count,
            other.activeBoardContribution.Count, other.activeGuildSeasonIdx));
    }

    [Fact]
    public void An_empty_record_reads_as_a_new_game_and_indices_outside_the_tables_show_entry_zero()
    {
        var guild = Guild(null);
        guild.LoadSaveGame(Moravel.Game.Core.Json.GameJson.Deserialize<GuildControllerSaveData>("{}"));
        Assert.Equal(-1, guild.activeGuildJoinedBoardIdx);
        Assert.Equal(GuildController.GetIconColor(0), GuildController.GetIconColor(30));
        Assert.Equal(GuildController.GetIconColor(0), GuildController.GetIconColor(-4));
        Assert.Same(guild.GetGuildIcon(0), guild.GetGuildIcon(99));
        Assert.True(GuildBadgeArt.Count >= 16);
    }

    [Theory]
    [InlineData("""{"locked":1}""", true)]
    [InlineData("""{"locked":true}""", true)]
    [InlineData("""{"locked":0}""", false)]
    [InlineData("""{"locked":false}""", false)]
    [InlineData("""{"locked":"1"}""", true)]
    [InlineData("""{}""", false)]
    public void A_profile_reads_its_lock_alike_as_number_or_boolean(string json, bool locked)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(locked, GuildProfile.Read(doc.RootElement).locked);
    }

    [Fact]
    public void A_profile_with_wrong_kinds_reads_with_defaults()
    {
        using var doc = JsonDocument.Parse("""{"name":5,"description":"x","badgeIdx":"7","badgeFgIdx":null,"badgeBgIdx":[1]}""");
        var p = GuildProfile.Read(doc.RootElement);
        Assert.Equal(("", "x", 7, 0, 0), (p.name, p.description, p.badgeIdx, p.badgeFgIdx, p.badgeBgIdx));
    }

    [Fact]
    public void Listing_rows_read_by_their_defaults_and_rows_without_id_or_name_are_dropped()
    {
        using var doc = JsonDocument.Parse("""
            {"guilds":[
              {"i":"a","n":"Twelve","m":12,"a":"40"},
              {"i":"b","n":"Eighteen","m":18,"a":50,"c":null},
              {"i":"c","n":"Capped","m":3,"a":9,"c":20,"l":1},
              {"i":"","n":"No id","m":3,"a":9},
              {"i":"d","m":3,"a":9},
              7
            ]}
            """);
        var rows = GuildInfo.ReadListing(doc.RootElement);
        Assert.Equal(["a", "b", "c"], rows.Select(r => r.id));
        Assert.Equal([15, 18, 20], rows.Select(r => r.membersCap));
        Assert.Equal(40, rows[0].activity);
        Assert.Empty(GuildInfo.ReadListing(JsonDocument.Parse("""{"guilds":"x"}""").RootElement));
    }

    [Fact]
    public void The_lobby_hides_empty_quiet_and_full_guilds_while_search_finds_the_full_ones_and_shows_at_most_fifty()
    {
        List<GuildInfo> all =
        [
            new() { id = "quiet", name = "Quiet", members = 5, membersCap = 15, activity = 0 },
            new() { id = "empty", name = "Empty", members = 0, membersCap = 15, activity = 50 },
            new() { id = "full", name = "Full Wolves", members = 15, membersCap = 15, activity = 90 },
            new() { id = "low", name = "Low Wolves", members = 3, membersCap = 15, activity = 20 },
            new() { id = "busy", name = "Busy", members = 12, membersCap = 15, activity = 80 },
        ];
        var first = new List<GuildInfo>(all);
        GuildSelectVC.SortAndFilterJoinableGuilds(first, hideFullGuilds: true);
        Assert.Equal(["busy", "low"], first.Select(g => g.id));
        Assert.Equal(["full", "low"], GuildSelectVC.Search(all, "wolves").Select(g => g.id));
        Assert.Equal(all.Select(g => g.id), GuildSelectVC.Search(all, "").Select(g => g.id));
    }

    [Theory]
    [InlineData(29, 1, 30, 0)]
    [InlineData(0, -1, 30, 29)]
    [InlineData(0, -1, 20, 19)]
    [InlineData(19, 1, 20, 0)]
    public void The_badge_editor_wraps_at_both_ends(int index, int step, int count, int expected) =>
        Assert.Equal(expected, GuildBadgeEditorVC.Step(index, step, count));

    [Theory]
    [InlineData(false, 5, 90)]
    [InlineData(true, 0, 162)]
    [InlineData(true, 1, 162)]
    [InlineData(true, 5, 234)]
    public void Challenge_rows_are_90_closed_and_grow_with_their_contributors(bool open, int rows, float height) =>
        Assert.Equal(height, GuildChallengeCell.HeightFor(open, rows));

    [Fact]
    public void Player_text_among_tags_is_drawn_as_typed()
    {
        var text = "<color=#F9E116>1.</color> " + Moravel.Engine.UI.RichText.Literal("<b>Ben</noparse> <3");
        var spans = Moravel.Engine.UI.RichText.Parse(text, true);
        Assert.Equal("1. <b>Ben</noparse> <3", string.Concat(spans.Select(s => s.Text)));
        Assert.All(spans, s => Assert.False(s.Bold));
    }

    [Fact]
    public void The_season_line_counts_from_one_and_never_shows_time_below_zero()
    {
        Assert.StartsWith("Season <color=white>1</color>", GuildsVC.SeasonLine(0, -50));
        Assert.Equal(GuildsVC.SeasonLine(2, 0), GuildsVC.SeasonLine(2, -3600));
    }
}
