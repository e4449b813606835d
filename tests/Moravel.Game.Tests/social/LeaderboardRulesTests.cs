using Moravel.Game.Backend.Functions;
using Moravel.Game.Social.Screens;

namespace Moravel.Game.Tests.Social;

public sealed class LeaderboardRulesTests
{
    [Fact]
    public void Rows_go_by_score_and_keep_the_servers_places()
    {
        var board = new PlayerLeaderboard
        {
            players = [new() { id = "A", idx = 0, score = 10 }, new() { id = "B", idx = 1, score = 30 }, new() { id = "C", idx = 2, score = 20 }, null!],
        };

        var rows = LeaderboardVC.Rows(board);

        Assert.Equal([30f, 20f, 10f], rows.Select(r => r.score));
        Assert.Equal([2, 3, 1], rows.Select(r => r.idx + 1));
        Assert.Empty(LeaderboardVC.Rows(new PlayerLeaderboard { players = null }));
        Assert.Empty(LeaderboardVC.Rows(null));
    }

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(13.49f, 13)]
    [InlineData(0f, 0)]
    public void Scores_round_half_to_even(float score, int shown) => Assert.Equal(shown, LeaderboardVC.ShownScore(score));

    /// <summary>Asked selection × selection now × the board's own time frame: whether the reply is shown.</summary>
    [Theory]
    [InlineData(2, 3, "Monthly", false)]  // next pressed twice: the Monthly reply arrives under Alltime and is dropped
    [InlineData(3, 3, "Alltime", true)]
    [InlineData(3, 3, "Monthly", false)]  // a reply naming another frame than asked
    [InlineData(1, 1, null, true)]        // a board that does not name its frame
    public void A_reply_is_shown_only_for_the_selection_that_asked(int asked, int current, string? timeframe, bool shown) =>
        Assert.Equal(shown, LeaderboardVC.AnswersSelection(asked, current, new PlayerLeaderboard { timeframeId = timeframe }));

    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "Daily")]
    [InlineData(1, "Weekly")]
    [InlineData(3, "Alltime")]
    [InlineData(4, "")]
    public void Selections_name_their_time_frames(int idx, string id) => Assert.Equal(id, LeaderboardVC.TimeframeId(idx));
}
