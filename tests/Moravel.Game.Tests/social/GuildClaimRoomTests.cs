using Moravel.Game.Backend.Functions;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Social;
using Moravel.Game.Social.Screens;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Social;

/// <summary>Guild claims pay only a reward that fits whole: a claim that would lose part of it is refused and stays claimable.</summary>
public sealed class GuildClaimRoomTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Hub = new EconomyHub().WithScreens();
            GuildScreens.Register(Hub.Host.Engine.Resources);
            Guild = Hub.Host.Scene.CreateObject("Guild").AddComponent<GuildController>();
            Guild.gameController = Hub.Game;
            Hub.Game.guildController = Guild;
            Guild.LoadSaveGame(null);
            Guild.activeGuildId = "g-iron";
            Guild.activeGuildJoinedBoardIdx = 1;
            SetBoard();
        }

        /// <summary>Board 5: three finished challenges waiting (12 coins each); board 4 was finished before.</summary>
        public void SetBoard() => Hub.Game.azureController!.latestReceivedChallengeData = new GuildChallenges
        {
            boardIdx = 5,
            challenges = [.. Enumerable.Range(0, 10).Select(i => new GuildChallenge { type = 40 + i, goal = 10, amount = i < 3 ? 10 : 0 })],
        };

        public EconomyHub Hub { get; }
        public GuildController Guild { get; }
        public WalletController Wallet => Hub.Wallet;

        /// <summary>Fills a currency up to <paramref name="room"/> below its cap.</summary>
        public void LeaveRoom(CurrencyId currency, int room)
        {
            var c = Wallet.GetCurrency(currency)!;
            Wallet.Add(currency, c.maxBalance - room - c.Balance, false);
        }

        public bool ErrorShown => Hub.Game.navigationController!.GetTopMostViewController() is GeneralDialogVC;
        public bool RewardsShown => Hub.Game.navigationController!.vcStack.Any(v => v is RewardsVC);

        public GuildChallengesTab Tab()
        {
            var vc = ResourcesUtil.LoadGUI<GuildsVC>(Hub.Game)!;
            vc.liveConnection = () => true;
            Hub.Game.navigationController!.PresentViewController(vc, false, 0);
            SetBoard(); // the reply to the screen's reload
            return (GuildChallengesTab)vc.tabs[0];
        }
    }

    /// <summary>Claim all on board 5 pays 3 × 12 = 36 coins: refused with room for 35, paid with room for 36.</summary>
    [Theory]
    [InlineData(35, false)]
    [InlineData(36, true)]
    [InlineData(0, false)]
    public void A_claim_all_is_refused_while_its_coins_do_not_fit_whole(int room, bool paid)
    {
        var rig = new Rig();
        rig.LeaveRoom(CurrencyId.Coins, room);
        var before = rig.Wallet.GetBalance(CurrencyId.Coins);

        rig.Tab().OnClaimAllPressed(3);

        Assert.Equal(paid, rig.RewardsShown);
        Assert.Equal(!paid, rig.ErrorShown);
        Assert.Equal(paid ? before + 36 : before, rig.Wallet.GetBalance(CurrencyId.Coins));
        Assert.Equal(paid, rig.Guild.IsChallengeClaimed(5, 0));
    }

    [Theory]
    [InlineData(CurrencyId.Coins)]
    [InlineData(CurrencyId.Diamonds)]
    public void A_board_claim_is_refused_while_its_reward_does_not_fit_and_stays_claimable(CurrencyId full)
    {
        var rig = new Rig();
        var bundle = GuildBoardRewards.BoardBundle(4, 0, rig.Wallet, new Moravel.Game.Core.Util.MTRandom(4));
        var needed = (int)bundle.bundleEntries.Where(e => e.currencyId == full).Sum(e => e.amount);
        var capped = rig.Wallet.GetCurrency(full)!.maxBalance > 0;
        if (capped) rig.LeaveRoom(full, needed - 1);
        var overview = GuildChallengesOverviewVC.Open(rig.Hub.Game)!;
        overview.RefreshDisplay();
        var row = overview.rows.Single(r => r.completedBoard?.id == 4);

        overview.OnClaimButtonPressed(row);

        // Diamonds have no cap: that board pays; coins one short of the reward refuse it.
        Assert.Equal(!capped, rig.RewardsShown);
        Assert.Equal(capped, rig.ErrorShown);
        Assert.Equal(capped, rig.Guild.GetUnclaimedBoards().Any(b => b.id == 4));
    }
}
