using Moravel.Game.Backend;
using Moravel.Game.Core.Masking;
using Moravel.Game.Social;

namespace Moravel.Game.Tests.Social;

public sealed class LeaderboardControllerTests
{
    [Theory]
    [InlineData(AzureController.CallOutcome.Success)]
    [InlineData(AzureController.CallOutcome.FailedReply)]
    [InlineData(AzureController.CallOutcome.Error)]
    public void A_score_is_sent_once_compressed_whatever_the_answer(AzureController.CallOutcome outcome)
    {
        var rig = new SocialRig();
        var board = rig.Add<LeaderboardController>();
        board.Call = rig.Call;
        rig.Answers["UpdateLeaderboardData"] = _ => (outcome, null);

        board.SendLeaderboardScore(LeaderboardController.EndlessBoardId, new SafeInt(37));

        var call = Assert.Single(rig.Calls);
        Assert.Equal(("UpdateLeaderboardData", "Endless", 37, true),
            (call.Function, call.Arguments["BoardId"]!.GetValue<string>(), call.Arguments["Amount"]!.GetValue<int>(), call.Compressed));
    }

    [Fact]
    public void The_start_of_an_endless_battle_is_told_to_the_service_once()
    {
        var rig = new SocialRig();
        var board = rig.Add<LeaderboardController>();
        board.Call = rig.Call;
        rig.Answers["StartEndlessBattle"] = _ => (AzureController.CallOutcome.Error, null);

        board.ReportEndlessBattleStart();

        var call = Assert.Single(rig.Calls);
        Assert.Equal(("StartEndlessBattle", true), (call.Function, call.Compressed));
    }
}
