using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Social;
using Moravel.Game.Social.Members;
using Moravel.Game.Social.Screens;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Social;

/// <summary>The leaderboard on a headless hub: its rows open the card of their player.</summary>
public sealed class LeaderboardScreenTests
{
    [Theory]
    [InlineData(0, "P7", "Vera <b>")]
    [InlineData(1, "ME", "Marta")] // the player's own row opens its card too
    public void Tapping_a_row_opens_the_card_of_its_player(int row, string id, string name)
    {
        var hub = new EconomyHub().WithScreens();
        hub.Game.playfabController = hub.Host.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
        hub.Game.playfabController.uid = "ME";
        SocialScreens.Register(hub.Host.Engine.Resources);
        GuildScreens.Register(hub.Host.Engine.Resources);
        var board = new PlayerLeaderboard
        {
            timeframeId = "Weekly",
            players = [new() { id = "ME", idx = 40, name = "Marta", score = 12 }, new() { id = "P7", idx = 0, name = "Vera <b>", score = 480 }],
        };
        var screen = ResourcesUtil.LoadGUI<LeaderboardVC>(hub.Game)!;
        screen.Call = (_, _, _, done) => done(AzureController.CallOutcome.Success, new DefaultResponse { success = true, items = [new CosmosItem { playerLeaderboard = board }] }, "");
        hub.Game.navigationController!.PresentViewController(screen, false, 0);

        Assert.Equal(["Vera <b>" + GuildMemberCell.InfoMark, "Marta"], screen.cells.Select(c => c.nameLabel!.Value));
        Assert.All(screen.cells, c => Assert.False(c.nameLabel!.RichText));
        screen.cells[row].infoButton!.OnClick.Invoke();

        var card = Assert.IsType<GuildMemberInfoVC>(hub.Game.navigationController.GetTopMostViewController());
        var member = card.guildMember!;
        Assert.Equal((id, id, name, GuildMemberRole.Member, false, DateTime.MinValue),
            (member.id, member.titleId, member.name, member.guildMemberRole, member.joinRequest, member.lastLogin));
    }
}
