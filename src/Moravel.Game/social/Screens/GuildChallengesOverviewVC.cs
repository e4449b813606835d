/*
 * Lists the guild rewards still to be claimed and pays them out. RefreshDisplay rebuilds the rows
 * from the guild controller, which holds the real state; the rows only mirror it. A press on a
 * row's button returns here through the cell, which picks the board or the season method. Either
 * one builds a bundle from a seeded generator, opens the rewards screen, records the claim, saves
 * and refreshes the list, in that order.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// The rewards still waiting on the guild's finished boards, newest first, headed by the season reward when one
/// waits. Each row's claim grants a seeded bundle through the rewards screen and records the claim.
/// </summary>
public sealed class GuildChallengesOverviewVC : ViewController
{
    public const float PanelWidth = 680;
    public const float PanelHeight = 1120;
    public const float RowHeight = 130;

    public Text? titleLabel, noRewardsLabel, amountLabel;
    public ScrollRect? scrollRect;
    public RectTransform? contentRoot;
    /// <summary>
    /// The rows now in the list, in display order, the season row included; RefreshDisplay destroys
    /// and replaces them.
    /// </summary>
    public readonly List<GuildChallengesOverviewCell> rows = [];

    private RectTransform? _panel;

    private GameController? Game => gameController as GameController;

    public static GuildChallengesOverviewVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<GuildChallengesOverviewVC>(host);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        // Position 1 is the top of the list. The null check covers an activation that comes before
        // the view is built.
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        scrollRect!.VerticalNormalizedPosition = 1;
        noRewardsLabel!.Value = ScriptLocalization.Guilds.GuildsBoardRewardsNoRewards;
        titleLabel!.Value = ScriptLocalization.Guilds.GuildsBoardRewardsTitle;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Game?.analyticsController?.Track("GuildChallengesOverviewOpened");
        // Runs at every appearance, not just the first, so the list is up to date again whenever
        // the screen comes back into view.
        RefreshDisplay();
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("GuildChallengesOverviewClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>The season row (when its reward waits and the feature is on), then the boards, newest first.</summary>
    public void RefreshDisplay()
    {
        EnsureView();
        foreach (var row in rows) row.SceneObject.Destroy();
        rows.Clear();
        var guild = Game?.guildController;
        if (guild == null) return;
        // Comparing with != false lets a missing configuration count as enabled. An index below 1
        // means no season reward is waiting; claiming resets it to 0.
        if (Game?.configController?.featureSeasonRewardsEnabled != false && guild.lastSeasonBoardIdx >= 1)
        {
            var season = GuildChallengesOverviewCell.Create(contentRoot!.SceneObject);
            season.SetupSeason(Game, guild.currentSeasonIdx, this);
            rows.Add(season);
        }
        var boards = guild.GetUnclaimedBoards();
        // Walks backwards because the newest board is expected last: ids 4, 5, 7 give rows 7, 5,
        // 4.
        for (var i = boards.Count - 1; i >= 0; i--)
        {
            var row = GuildChallengesOverviewCell.Create(contentRoot!.SceneObject);
            row.Setup(Game, boards[i], this);
            rows.Add(row);
        }
        scrollRect!.VerticalNormalizedPosition = 1;
        // Counts the season row as well, whereas the amount below counts boards only. With just a
        // season reward waiting, the amount is 0 and the empty-list text stays hidden.
        noRewardsLabel!.SceneObject.SetActive(rows.Count == 0);
        amountLabel!.Value = ScriptLocalization.Guilds.GuildsBoardRewardsUnclaimedAmount(boards.Count);
    }

    /// <summary>A finished board's reward: coins for its unclaimed challenges and the board, diamonds and three seeded currencies.</summary>
    public void OnClaimButtonPressed(GuildChallengesOverviewCell cell)
    {
        // Gives up without any effect if something needed is missing. A season cell has no
        // completedBoard, so it would stop here too.
        if (Game is not { } game || game.guildController is not { } guild || cell.completedBoard is not { } board || game.walletController is not { } wallet) return;
        // Seeded with the board's id, so each attempt at the same board draws the same reward. The
        // same generator then goes on to the rewards screen, after the draws made for the bundle.
        var generator = new MTRandom(board.id);
        game.sfxController?.PlayClick();
        var bundle = GuildBoardRewards.BoardBundle(board.id, board.challengesClaimed, wallet, generator);
        // The rewards screen checks the caps: a reward that does not fit whole would lose the rest while the board is
        // recorded as claimed. The board's bundle is the same at every try, so the claim waits until it fits.
        if (!wallet.Fits(bundle))
        {
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Guilds.GuildsRewardNoRoom, game);
            return;
        }
        // Counted only after the room check has passed, so refused attempts do not advance the
        // daily or monthly challenge.
        game.dailyChallengesController?.UpdateChallenge(ChallengeType.ClaimGuildBoards, 1);
        game.monthlyChallengesController?.UpdateChallenge(ChallengeType.ClaimGuildBoards, 1);
        ShowRewards(game, bundle, ScriptLocalization.Guilds.GuildsBoardRewardsYourReward, true, generator);
        // Has to come before Save and RefreshDisplay; otherwise the saved state would still hold
        // the board as unclaimed and the list would be rebuilt from it.
        guild.RegisterBoardClaim(board.id);
        game.statsController?.OnGuildBoardClaimed();
        game.Save(true);
        RefreshDisplay();
    }

    /// <summary>The finished season's reward: diamonds by its last board and three seeded currencies.</summary>
    public void OnClaimSeasonButtonPressed(GuildChallengesOverviewCell cell)
    {
        if (Game is not { } game || game.guildController is not { } guild || game.walletController is not { } wallet) return;
        // Read before the reset to 0 below, because both the seed and the bundle depend on it. The
        // cell argument is not used.
        var s = guild.lastSeasonBoardIdx;
        // The seed depends only on the board index, so index 3 gives 75 each time. The long
        // literal makes the multiplication 64-bit.
        var generator = new MTRandom(s * 25L);
        game.sfxController?.PlayClick();
        var bundle = GuildBoardRewards.SeasonBundle(s, wallet, generator);
        ShowRewards(game, bundle, ScriptLocalization.Guilds.GuildsSeasonRewardsYourReward, false, generator);
        // Zero fails the test in RefreshDisplay, so the season row disappears with the refresh
        // below.
        guild.lastSeasonBoardIdx = 0;
        game.Save(true);
        RefreshDisplay();
    }

    /// <summary>
    /// Shared by both claims. checkSpace is true for a board, whose bundle has already passed
    /// wallet.Fits, and false for the season.
    /// </summary>
    private static void ShowRewards(GameController game, Economy.Bundle bundle, string text, bool checkSpace, MTRandom generator)
    {
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(game);
        if (rewards == null) return;
        rewards.Setup(bundle, text, checkSpace, RewardsVC.RewardReceiveReason.Reward, generator);
        game.navigationController?.PresentViewController(rewards, true, 0);
    }

    /// <summary>
    /// Builds the widgets on the first call and returns at once afterwards, so the lifecycle
    /// methods and RefreshDisplay can all call it before touching a label.
    /// </summary>
    private void EnsureView()
    {
        if (_panel != null) return;
        AddComponent<RetintWhenUsable>();
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        var close = UiKit.CloseButton(p);
        close.OnClick.AddListener(OnCloseButtonPressed);
        amountLabel = UiKit.Label(p, "Amount", UiKit.HeaderHeight + 14, 48, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        amountLabel.Font = UiKit.ButtonFont;
        var list = RectTransform.Create(p, "List");
        list.Stretch();
        // Starts the list 70 under the header; the amount line above it ends at 14 + 48 = 62.
        list.OffsetMax = new Vector2(0, -(UiKit.HeaderHeight + 70));
        (scrollRect, contentRoot) = UiKit.ScrollList(list.SceneObject, new Vector4(28, 28, 28, 0), 12);
        // Lies over the list area; RefreshDisplay decides whether it shows.
        noRewardsLabel = UiKit.Label(p, "NoRewards", 420, 120, 40, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
    }
}

/// <summary>A finished board (or the season) with its claim button and the guild's badge.</summary>
public sealed class GuildChallengesOverviewCell : Component
{
    /// <summary>
    /// Null on a season row; otherwise the board whose id and claimed challenges determine the
    /// reward.
    /// </summary>
    public BoardClaim? completedBoard;
    /// <summary>
    /// Decides which of the two claim methods a press reaches.
    /// </summary>
    public bool endOfSeasonReward;
    public GuildChallengesOverviewVC? overviewVC;
    public Text? challengeLabel;
    public Button? claimButton;
    public GuildBadgeView? badge;

    public static GuildChallengesOverviewCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "BoardReward");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = GuildChallengesOverviewVC.RowHeight;
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
        var cell = rt.SceneObject.AddComponent<GuildChallengesOverviewCell>();
        // The centre at 20 + 48 = 68 puts the 96-unit badge between 20 and 116, leaving 20 before
        // the label at 136. On the right the button takes 18 + 190 = 208 of the label's 230
        // margin.
        cell.badge = GuildBadgeView.Create(rt.SceneObject, "Badge", 96, new Vector2(0, 0.5f), new Vector2(20 + 48, 0));
        cell.challengeLabel = UiKit.Label(rt.SceneObject, "Label", 0, GuildChallengesOverviewVC.RowHeight, 36, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        cell.challengeLabel.Font = UiKit.TitleFont;
        cell.challengeLabel.RectTransform.SetLeft(136);
        cell.challengeLabel.RectTransform.SetRight(230);
        var (button, caption) = UiKit.PillButton(rt.SceneObject, "ClaimButton", ButtonStyle.Primary, Vector2.Zero, 190);
        var brt = RectTransform.Of(button.SceneObject);
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 0.5f);
        brt.SizeDelta = new Vector2(190, 84);
        brt.AnchoredPosition = new Vector2(-18, 0);
        caption.Value = ScriptLocalization.General.Claim;
        cell.claimButton = button;
        button.OnClick.AddListener(cell.OnClaimButtonPressed);
        return cell;
    }

    /// <summary>
    /// Setup and SetupSeason each set the board, the flag and the label colour, so a cell can
    /// change from one kind to the other with nothing left over.
    /// </summary>
    public void Setup(GameController? gameController, BoardClaim completedBoard, GuildChallengesOverviewVC overviewVC)
    {
        this.completedBoard = completedBoard;
        this.overviewVC = overviewVC;
        endOfSeasonReward = false;
        claimButton!.Interactable = true;
        challengeLabel!.Value = ScriptLocalization.Guilds.GuildsBoard + " #" + completedBoard.id.ToString(CultureInfo.InvariantCulture);
        challengeLabel.Color = ColorUtil.TextPrimary;
        ShowBadge(gameController);
    }

    /// <summary>
    /// The season number is only shown in the label; the reward is worked out from the guild's
    /// lastSeasonBoardIdx.
    /// </summary>
    public void SetupSeason(GameController? gameController, int seasonId, GuildChallengesOverviewVC overviewVC)
    {
        completedBoard = null;
        this.overviewVC = overviewVC;
        endOfSeasonReward = true;
        claimButton!.Interactable = true;
        challengeLabel!.Value = ScriptLocalization.Guilds.LeaderboardSeason(seasonId);
        challengeLabel.Color = ColorUtil.PremiumYellow;
        ShowBadge(gameController);
    }

    public void OnClaimButtonPressed()
    {
        if (endOfSeasonReward) overviewVC?.OnClaimSeasonButtonPressed(this);
        else overviewVC?.OnClaimButtonPressed(this);
    }

    /// <summary>
    /// Shows the guild's own active badge, the same on every row, or entry 0 for picture and
    /// colours when there is no guild controller.
    /// </summary>
    private void ShowBadge(GameController? gameController)
    {
        var guild = gameController?.guildController;
        badge!.Show(guild?.guidIcons ?? GuildBadgeArt.Pictures, guild?.activeGuildBadgeIdx ?? 0, guild?.activeGuildBadgeForegroundIdx ?? 0,
            guild?.activeGuildBadgeBackgroundIdx ?? 0);
    }
}
