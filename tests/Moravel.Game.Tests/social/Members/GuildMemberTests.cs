using System.Text.Json;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Storage;
using Moravel.Game.Social;
using Moravel.Game.Social.Chat;
using Moravel.Game.Social.Info;
using Moravel.Game.Social.Members;
using Moravel.Game.Social.Rankings;
using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Tests.Social.Members;

public sealed class GuildMemberTests
{
    private static string Minutes(long n) => n + " " + ScriptLocalization.General.NumMinutes;

    public static TheoryData<long, string> LastSeenCases() => new()
    {
        { -30, "1 " + ScriptLocalization.General.NumMinute },
        { 59, "1 " + ScriptLocalization.General.NumMinute },
        { 29 * 60, Minutes(29) },
        { 3599, Minutes(59) },
        { 3600, "1 " + ScriptLocalization.General.NumHours },
        { 25 * 3600, "1 " + ScriptLocalization.General.NumDays },
        { 86400, "1 " + ScriptLocalization.General.NumDays },
        { 10001L * 86400, ScriptLocalization.General.Unknown },
    };

    [Theory]
    [MemberData(nameof(LastSeenCases))]
    public void Last_seen_reads_the_largest_unit_and_a_time_ahead_as_now(long seconds, string expected) => Assert.Equal(expected, LastSeen.Amount(seconds));

    [Fact]
    public void A_login_never_read_reads_unknown_on_the_row_and_nothing_on_the_member_card()
    {
        var member = new GuildMember { name = "Ana" };

        Assert.Equal(LastSeen.Line(long.MaxValue / 4), LastSeen.Line(member.SecondsSinceLogin(1_800_000_000)));
        Assert.Contains(ScriptLocalization.General.Unknown, LastSeen.Line(member.SecondsSinceLogin(1_800_000_000)));
        Assert.Equal("", GuildMemberInfoVC.LastLoginText(member, 1_800_000_000));
    }

    [Theory]
    [InlineData(29 * 60 + 59, false)]
    [InlineData(30 * 60, true)]
    public void The_online_dot_turns_red_from_thirty_minutes(long seconds, bool red)
    {
        var line = GuildMemberCell.NameLine(new GuildMember { name = "Ana" }, own: false, seconds);

        Assert.Equal(red, line.Contains("<color=red>●</color>", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_with_tags_are_drawn_as_typed()
    {
        var line = GuildMemberCell.NameLine(new GuildMember { name = "<b>Bo</b>", joinRequest = true }, own: false, 0);

        Assert.Contains(Moravel.Engine.UI.RichText.Literal("<b>Bo</b>"), line);
        Assert.Equal("<b>Bo</b> (" + ScriptLocalization.General.Invite + ")" + GuildMemberCell.InfoMark, Moravel.Engine.UI.RichText.StripTags(line));
    }

    // viewer, row role, application, own row → role, accept, remove
    [Theory]
    [InlineData(GuildMemberRole.Leader, GuildMemberRole.Member, false, false, true, false, true)]
    [InlineData(GuildMemberRole.Leader, GuildMemberRole.CoLeader, false, false, true, false, true)]
    [InlineData(GuildMemberRole.Leader, GuildMemberRole.Leader, false, true, true, false, false)]
    [InlineData(GuildMemberRole.Leader, GuildMemberRole.Member, true, false, false, true, true)]
    [InlineData(GuildMemberRole.CoLeader, GuildMemberRole.Member, false, false, false, false, true)]
    [InlineData(GuildMemberRole.CoLeader, GuildMemberRole.Member, true, false, false, true, true)]
    [InlineData(GuildMemberRole.CoLeader, GuildMemberRole.CoLeader, false, false, false, false, false)]
    [InlineData(GuildMemberRole.CoLeader, GuildMemberRole.Leader, false, false, false, false, false)]
    [InlineData(GuildMemberRole.CoLeader, GuildMemberRole.CoLeader, false, true, false, false, false)]
    [InlineData(GuildMemberRole.Member, GuildMemberRole.Member, false, false, false, false, false)]
    [InlineData(GuildMemberRole.Member, GuildMemberRole.Leader, false, false, false, false, false)]
    public void Row_buttons_follow_the_viewers_role(GuildMemberRole viewer, GuildMemberRole row, bool application, bool own, bool role, bool accept, bool remove)
    {
        var buttons = GuildMemberCell.ButtonsFor(viewer, new GuildMember { guildMemberRole = row, joinRequest = application }, own);

        Assert.Equal(new MemberRowButtons(role, accept, remove), buttons);
    }

    [Theory]
    [InlineData(15, 250)]
    [InlineData(18, 500)]
    [InlineData(21, 1000)]
    public void Three_slots_cost_by_the_capacity(int capacity, int price) => Assert.Equal(price, GuildMembersTab.GetGuildMemberCapacityUpgradePrice(capacity));

    [Fact]
    public void Player_names_fill_names_and_logins_and_leave_the_rest()
    {
        var members = new List<GuildMember> { new() { id = "a" }, new() { id = "b" }, new() { id = "c" }, new() { id = "d" } };
        using var reply = JsonDocument.Parse("""
            [{"id":"a","name":"Ana","lastlogin":"2026-06-01T12:00:00+02:00"},
             {"id":"b","name":"","lastlogin":"yesterday"},
             {"id":"c","name":"Cy"},
             7, "x"]
            """);

        Assert.True(PlayerNames.Apply(reply.RootElement, members));

        Assert.Equal(new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc), members[0].lastLogin);
        Assert.Equal(ScriptLocalization.General.UnknownPlayer, members[1].name);
        Assert.Equal(DateTime.MinValue, members[1].lastLogin);
        Assert.Equal(("Cy", DateTime.MinValue), (members[2].name, members[2].lastLogin));
        Assert.Equal("", members[3].name);
        using var notArray = JsonDocument.Parse("""{"id":"a"}""");
        Assert.False(PlayerNames.Apply(notArray.RootElement, members));
    }

    [Fact]
    public void Members_sort_leaders_first()
    {
        var sorted = GuildMember.SortByRole([new() { name = "m", guildMemberRole = GuildMemberRole.Member },
            new() { name = "c", guildMemberRole = GuildMemberRole.CoLeader }, new() { name = "l", guildMemberRole = GuildMemberRole.Leader }]);

        Assert.Equal(["l", "c", "m"], sorted.Select(m => m.name));
    }

    private static string Profile(string save)
    {
        var compressed = CompressUtil.CompressString(save);
        return "{\"s\":{\"savegame\":{\"Value\":\"" + compressed + "\"}}}";
    }

    [Fact]
    public void Member_figures_come_from_the_saved_game_and_a_save_without_progress_reads_level_one()
    {
        using var full = JsonDocument.Parse(Profile("""
            {"gameController":{"gameStateVersion":14},"progressController":{"level":7},
             "statsController":{"stats":[{"id":0,"floatAmount":3725.5},{"id":1,"amount":12},{"id":2,"amount":340}]}}
            """));
        using var bare = JsonDocument.Parse(Profile("""{"gameController":{"gameStateVersion":14}}"""));

        Assert.Equal(new MemberFigures(7, 3725.5f, 12, 340), MemberFigures.Read(full.RootElement));
        Assert.Equal(new MemberFigures(1, 0, 0, 0), MemberFigures.Read(bare.RootElement));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"s\":{}}")]
    [InlineData("{\"s\":{\"savegame\":{\"Value\":42}}}")]
    [InlineData("{\"s\":{\"savegame\":{\"Value\":\"not base64 !\"}}}")]
    [InlineData("{\"s\":{\"savegame\":{\"Value\":\"AAAA\"}}}")]
    [InlineData("[]")]
    public void A_profile_that_does_not_decode_leaves_the_spinner(string reply)
    {
        using var document = JsonDocument.Parse(reply);

        Assert.Null(MemberFigures.Read(document.RootElement));
    }

    [Fact]
    public void Truncated_and_oversized_saves_do_not_decode()
    {
        var good = CompressUtil.CompressString("""{"progressController":{"level":7}}""");
        var bytes = Convert.FromBase64String(good);
        var truncated = Convert.ToBase64String(bytes[..(bytes.Length / 2)]);
        var oversized = (byte[])bytes.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(oversized, 0);
        var notASave = CompressUtil.CompressString("[1,2,3]");

        foreach (var value in new[] { truncated, Convert.ToBase64String(oversized), notASave })
        {
            using var document = JsonDocument.Parse("{\"s\":{\"savegame\":{\"Value\":\"" + value + "\"}}}");
            Assert.Null(MemberFigures.Read(document.RootElement));
        }
    }

    [Fact]
    public void Competition_ranks_share_a_place_and_skip_the_next()
    {
        var board = new GuildLeaderboard { guilds = [G("c", 8), G("a", 10), G("d", 5), G("b", 8)] };

        var ranked = GuildRankingsTab.Rank(board);

        Assert.Equal([1, 2, 2, 4], ranked.Select(g => g.rank));
        Assert.Equal("a", ranked[0].id);
        Assert.Equal("d", ranked[3].id);
    }

    [Theory]
    [InlineData(28, 27)]
    [InlineData(12, 25)]
    public void Thirty_guilds_show_the_first_twenty_five_and_the_own_guild_after_a_separator(int ownPlace, int rows)
    {
        var board = new GuildLeaderboard { guilds = Enumerable.Range(1, 30).Select(i => G("g" + i, 100 - i)).ToList() };
        var ranked = GuildRankingsTab.Rank(board);

        var visible = GuildRankingsTab.VisibleRows(ranked, "g" + ownPlace);

        Assert.Equal(rows, visible.Count);
        Assert.Equal(Enumerable.Range(1, 25), visible.Take(25).Select(g => g!.rank));
        if (ownPlace > 25)
        {
            Assert.Null(visible[25]);
            Assert.Equal(ownPlace, visible[26]!.rank);
        }
    }

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(4, 3, -1)]
    [InlineData(0, 3, 0)]
    public void The_all_seasons_view_asks_for_season_minus_one(int shown, int current, int argument) =>
        Assert.Equal(argument, GuildRankingsTab.SeasonArgument(shown, current));

    [Theory]
    [InlineData(0, "#FF0000FF")]
    [InlineData(50, "#FFEB04FF")]
    [InlineData(100, "#00FF00FF")]
    [InlineData(120, "#00FF00FF")]
    public void Activity_colours_run_from_red_over_yellow_to_green(int activity, string colour)
    {
        var line = GuildRankingsTab.ActivityLine(activity);

        Assert.StartsWith("<color=" + colour + ">", line, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(activity + "%", line);
    }

    [Fact]
    public void Season_scores_show_one_decimal_with_the_place() => Assert.Equal("12.3 (#4)", GuildInfoSeasonCell.ScoreText(12.34, 4));

    [Theory]
    [InlineData(true, 180, 570)]
    [InlineData(false, 90, 660)]
    public void The_info_section_grows_with_past_seasons(bool hasSeasons, float info, float members) =>
        Assert.Equal((info, members), GuildInfoVC.SectionHeights(hasSeasons));

    [Fact]
    public void The_member_count_reads_unknown_until_loaded_and_the_capacity_once_listed()
    {
        Assert.Equal("?", GuildInfoVC.MembersText(-1, -1));
        Assert.Equal("12", GuildInfoVC.MembersText(12, -1));
        Assert.Equal("12/15", GuildInfoVC.MembersText(12, 15));
        Assert.Equal("?", GuildInfoVC.BoardText(new Dictionary<int, GuildInfo>()));
        Assert.Equal("12.3 (#2)", GuildInfoVC.BoardText(new Dictionary<int, GuildInfo> { [-1] = new() { score = 12.34, activity = 2 } }));
    }

    [Theory]
    [InlineData(0, "less than a minute ago")]
    [InlineData(1, "less than a minute ago")]
    [InlineData(59, "less than a minute ago")]
    [InlineData(125, "2 minutes ago")]
    [InlineData(2 * 3600 + 600, "2 hours ago")]
    [InlineData(-5, "less than a minute ago")]
    public void Chat_times_read_roughly_and_a_fresh_message_under_a_minute(long age, string english)
    {
        var text = GuildChatCell.TimeText(1_800_000_000, 1_800_000_000 - age);

        Assert.Equal(english, text);
    }

    private static GuildLeaderboardGuild G(string id, float score) => new() { id = id, name = id, score = score };
}
