using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Economy;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;
using Moravel.Game.Tests.Backend;

namespace Moravel.Game.Tests.Social;

/// <summary>
/// Two players against one in-process service, through the real screens: A founds an open guild for 100 diamonds
/// and lands on its screen; B finds it by name, joins for free and sees the same board and season; a challenge the
/// operator finishes shows on both screens at once and each claims it once, while one finished before B joined
/// offers B no claim.
/// </summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class GuildTwoClientTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task A_founds_B_joins_and_both_see_and_claim_the_same_finished_challenge_once()
    {
        await using var service = await LocalService.StartAsync();
        var a = new GuildClient(service, "ana");
        var b = new GuildClient(service, "ben");
        a.Wallet.Add(CurrencyId.Diamonds, 150, false);
        var before = a.Wallet.GetBalance(CurrencyId.Diamonds);
        Assert.True(GuildClient.Until(() => a.Azure.IsSocketAvailable() && b.Azure.IsSocketAvailable(), Wait, a, b), "both sockets open");

        // A founds "Rust Wolves" from the lobby.
        GuildSelectVC.Open(a.Game);
        var create = GuildCreateVC.Open(a.Game, createMode: true)!;
        create.nameInputField!.Text = "Rust Wolves";
        create.descriptionInputField!.Text = "Docks at dusk";
        create.OnCreateGuildPressed();
        Assert.True(GuildClient.Until(() => a.Top<GuildsVC>() != null, Wait, a), "A lands on the guild screen");
        Assert.Equal(before - GuildController.GuildJoinCost, a.Wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Equal(GuildMemberRole.Leader, a.Guild.activeGuildRole);
        var guildId = a.Guild.activeGuildId;
        Assert.False(string.IsNullOrEmpty(guildId));
        Assert.True(GuildClient.Until(() => a.Azure.latestReceivedChallengeData != null, Wait, a), "A's board arrives");

        // One challenge is finished before B joins.
        await service.AdminAsync("/Admin/SetGuildChallengeProgress", new { GroupId = guildId, Index = 0 });

        // B finds it by name and joins for free.
        var lobby = GuildSelectVC.Open(b.Game)!;
        Assert.True(GuildClient.Until(() => !lobby.loadingGuilds, Wait, b), "the listing arrives");
        lobby.OnInputValueChanged("rust");
        var row = Assert.Single(lobby.cells);
        Assert.Equal(guildId, row.guildInfo!.id);
        var diamonds = b.Wallet.GetBalance(CurrencyId.Diamonds);
        lobby.OnJoinPressed(row);
        Assert.True(GuildClient.Until(() => b.Top<GeneralDialogVC>() != null, Wait, b), "the join is confirmed first");
        b.Top<GeneralDialogVC>()!.OnYesPressed();
        Assert.True(GuildClient.Until(() => b.Top<GuildsVC>() != null, Wait, b), "B lands on the guild screen");
        Assert.Equal(diamonds, b.Wallet.GetBalance(CurrencyId.Diamonds));
        Assert.Equal(guildId, b.Guild.activeGuildId);
        Assert.Equal("Rust Wolves", b.Guild.activeGuildName);
        Assert.True(GuildClient.Until(() => b.Azure.latestReceivedChallengeData != null && a.Azure.latestReceivedChallengeData != null, Wait, a, b));

        var screenA = a.Top<GuildsVC>()!;
        var screenB = b.Top<GuildsVC>()!;
        Assert.Equal(a.Azure.latestReceivedChallengeData!.boardIdx, b.Azure.latestReceivedChallengeData!.boardIdx);
        Assert.Equal(screenA.currentSeasonInfoLabel!.Value, screenB.currentSeasonInfoLabel!.Value);

        // The challenge finished before B joined offers B nothing.
        var tabB = (GuildChallengesTab)screenB.tabs[GuildsVC.ChallengesTab];
        Assert.True(b.Guild.IsChallengeClaimed(b.Azure.latestReceivedChallengeData.boardIdx, 0));
        Assert.DoesNotContain(tabB.cells, c => c.idx == 1 && c.claimButton!.SceneObject.ActiveSelf);

        // The operator finishes challenge 2: both screens show its claim at once.
        await service.AdminAsync("/Admin/SetGuildChallengeProgress", new { GroupId = guildId, Index = 1 });
        var tabA = (GuildChallengesTab)screenA.tabs[GuildsVC.ChallengesTab];
        bool Claimable(GuildChallengesTab tab) => tab.cells.Any(c => c.idx == 2 && c.claimButton!.SceneObject.ActiveSelf);
        Assert.True(GuildClient.Until(() => Claimable(tabA) && Claimable(tabB), Wait, a, b), "both screens offer the claim");

        foreach (var (client, tab) in new[] { (a, tabA), (b, tabB) })
        {
            var coins = client.Wallet.GetBalance(CurrencyId.Coins);
            tab.OnClaimPressed(tab.cells.Single(c => c.idx == 2));
            GuildClient.Until(() => false, TimeSpan.FromMilliseconds(200), client);
            Assert.Equal(coins + GuildController.GetChallengeCoinReward(1), client.Wallet.GetBalance(CurrencyId.Coins));
            Assert.False(Claimable(tab));
            Assert.True(client.Guild.IsChallengeClaimed(1, 1));
        }
    }
}
