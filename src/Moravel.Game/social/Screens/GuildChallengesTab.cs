/*
 * Shows the challenge board last received by the game's azure controller and lets the player
 * collect coins for finished challenges. Build has to run first, since the other methods work on
 * the widgets it makes. Showing the tab drops the cached board and asks for a new one; a good
 * answer redraws through the screen, and RefreshDisplay here makes the rows again from the board
 * and the guild controller's claim records. A claim checks the room for coins, is recorded with
 * the guild controller, counts towards daily and monthly challenges, and hands the coins to a
 * rewards screen before the game is saved.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;

namespace Moravel.Game.Social.Screens;

/// <summary>
/// The guild screen's challenge board: a claim-all row while rewards wait, then every challenge (unfinished first,
/// each group by position), the board's number with its count of finished challenges, and the button to the board
/// rewards with a dot while finished boards wait. A claim pays coins through the rewards screen.
/// </summary>
public sealed class GuildChallengesTab : IGuildTab, GuildChallengeCellListener
{
    public GuildsVC? screen;
    public ScrollRect? challengesScrollRect;
    public RectTransform? challengesContentPanel;
    public Text? challengesTimeRemainingLabel, challengesNoItemLabel, challengesCompletedBoardButtonLabel;
    public Image? challengesRewardsIcon;
    public SceneObject? challengesLoadingSpinner;
    public Button? completedBoardButton;

    /// <summary>The rows shown, claim-all row excluded, in their order.</summary>
    public readonly List<GuildChallengeCell> cells = [];
    /// <summary>
    /// Null while no reward waits; RefreshDisplay drops it and makes it again on each pass.
    /// </summary>
    public GuildChallengeClaimAllCell? claimAllCell;

    private GameController? Game => screen?.Game;
    private GuildController? Guild => Game?.guildController;
    /// <summary>
    /// Looked up on each use instead of being kept, so a cleared or reloaded board is seen at once.
    /// Null until Build has stored the screen.
    /// </summary>
    private GuildChallenges? Board => Game?.azureController?.latestReceivedChallengeData;

    public Sprite Icon => HudArt.Missions;

    public void Build(GuildsVC screen, SceneObject content)
    {
        // Stored before anything else because Game, Guild and Board are all reached through it.
        this.screen = screen;
        challengesTimeRemainingLabel = UiKit.Label(content, "BoardInfo", 0, 50, 32, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        challengesTimeRemainingLabel.Font = UiKit.ButtonFont;
        (challengesScrollRect, challengesContentPanel) = UiKit.ScrollList(content, new Vector4(28, 150, 28, 58), 10);
        challengesNoItemLabel = UiKit.Label(content, "NoItems", 300, 90, 40, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var spinner = UiKit.Icon(content, "Spinner", new Vector2(90, 90), new Vector2(0.5f, 0.6f), Vector2.Zero);
        spinner.Sprite = RewardArt.Ring;
        spinner.SceneObject.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        challengesLoadingSpinner = spinner.SceneObject;
        challengesLoadingSpinner.SetActive(false);

        var (button, caption) = UiKit.PillButton(content, "BoardRewardsButton", ButtonStyle.Secondary, new Vector2(0, 30), 480);
        completedBoardButton = button;
        challengesCompletedBoardButtonLabel = caption;
        button.OnClick.AddListener(screen.OnClompletedChallengesPressed);
        challengesRewardsIcon = UiKit.Icon(button.SceneObject, "HintDot", new Vector2(34, 34), new Vector2(1, 1), new Vector2(-16, -8));
        challengesRewardsIcon.Color = ColorUtil.Red;
        // Half of the 34 size, which rounds the square into a dot. It stays hidden until
        // RefreshDisplay finds unclaimed boards.
        challengesRewardsIcon.CornerRadius = 17;
        challengesRewardsIcon.SceneObject.SetActive(false);
    }

    public void SetTexts()
    {
        challengesNoItemLabel!.Value = ScriptLocalization.Guilds.GuildChallengesNoItems;
        challengesCompletedBoardButtonLabel!.Value = ScriptLocalization.Guilds.GuildChallengesRewardsButton;
    }

    public void SetScrollEnabled(bool enabled) => challengesScrollRect!.Enabled = enabled;

    /// <summary>Shown: the cached board is forgotten, the rows go, and the board reloads with the spinner.</summary>
    public void OnTabBecameActive()
    {
        Game?.azureController?.ClearCachedChallengeData();
        // RefreshDisplay reopens rows whose flag is set, so the flags are cleared first and the
        // contributors start closed each time the tab is shown.
        foreach (var c in cells) c.contributorsOpen = false;
        screen?.RefreshDisplay();
        // The spinner is not turned on until Reload, so the redraw above can take the missing
        // board for an empty one and show this label. Hiding it here keeps it from standing beside
        // the spinner.
        challengesNoItemLabel?.SceneObject.SetActive(false);
        Reload(true);
    }

    public void OnTabBecameInactive() { }

    public void OnFrame() { }

    /// <summary>Asks for the board; the spinner and the rows follow the answer while the screen stands.</summary>
    public void Reload(bool showLoader)
    {
        challengesLoadingSpinner?.SetActive(showLoader);
        if (Game?.azureController is not { } azure) return;
        azure.ReloadGuildChallenges(ok =>
        {
            // The answer may come after the screen is gone, when its widgets must not be touched.
            // A failed answer leaves the rows as they are.
            if (screen == null || screen.IsDestroyed || !ok) return;
            // Hidden before the redraw, because RefreshDisplay shows the "no items" label only
            // while the spinner is off.
            challengesLoadingSpinner?.SetActive(false);
            UpdateTimeRemainingBoardTimer();
            screen.RefreshDisplay();
        });
    }

    /// <summary>The board line: its number and how many of its challenges are finished; "-" without a board.</summary>
    public static string BoardLine(GuildChallenges? board)
    {
        if (board?.challenges is not { Count: > 0 } challenges) return "-";
        // Null entries are not counted as finished but still count in the total: 12 entries with 5
        // finished and 1 null give 5 of 12.
        var finished = challenges.Count(c => c != null && GuildController.IsChallengeCompleted(c));
        return ScriptLocalization.Guilds.GuildChallengesBoardInfo(board.boardIdx, finished, challenges.Count);
    }

    public void UpdateTimeRemainingBoardTimer()
    {
        if (challengesTimeRemainingLabel != null) challengesTimeRemainingLabel.Value = BoardLine(Board);
    }

    /// <summary>Positions (from 0) of the board's finished challenges whose reward the player has not taken.</summary>
    public static List<int> ClaimablePositions(GuildController guild, GuildChallenges board)
    {
        var list = new List<int>();
        var challenges = board.challenges ?? [];
        // The index is kept rather than the challenge, since claims are recorded by board number
        // and position. Null entries are skipped without moving later positions: with position 1
        // null and positions 0 and 2 waiting, the result is 0, 2.
        for (var i = 0; i < challenges.Count; i++)
            if (challenges[i] is { } c && GuildController.IsChallengeCompleted(c) && !guild.GetContribitionInfo(board.boardIdx, i).claimed) list.Add(i);
        return list;
    }

    /// <summary>The order of the rows: unfinished challenges before finished ones, each group by position.</summary>
    public static List<int> RowOrder(GuildChallenges board)
    {
        var challenges = board.challenges ?? [];
        // With positions 0 and 2 finished and 1 and 3 unfinished, the order is 1, 3, 0, 2. Null
        // entries get no row.
        return Enumerable.Range(0, challenges.Count).Where(i => challenges[i] != null)
            .OrderBy(i => GuildController.IsChallengeCompleted(challenges[i]) ? 1 : 0).ThenBy(i => i).ToList();
    }

    public void RefreshDisplay()
    {
        // Collected before the cells are cleared, so that a redraw after a claim or a reload keeps
        // the same contributor lists open.
        var open = cells.Where(c => c.contributorsOpen).Select(c => c.idx).ToHashSet();
        // Works on a copy of the child list, so destroying a child cannot disturb the loop. This
        // also removes the claim-all row, which is not in cells.
        foreach (var child in challengesContentPanel!.SceneObject.Children.ToList()) child.Destroy();
        cells.Clear();
        claimAllCell = null;
        var board = Board;
        var guild = Guild;
        if (board != null && guild != null)
        {
            var claimable = ClaimablePositions(guild, board).Count;
            if (claimable > 0)
            {
                claimAllCell = GuildChallengeClaimAllCell.Create(challengesContentPanel.SceneObject);
                claimAllCell.Setup(this, claimable);
            }
            foreach (var i in RowOrder(board))
            {
                var cell = GuildChallengeCell.Create(challengesContentPanel.SceneObject);
                // Rows are numbered from 1 while board positions start at 0. The open set holds
                // row numbers, hence i + 1 in both places.
                cell.Setup(i + 1, board.challenges![i], guild.GetContribitionInfo(board.boardIdx, i), Game, this, open.Contains(i + 1));
                cells.Add(cell);
            }
        }
        // A missing board, a missing list and an empty list all count as no items.
        challengesNoItemLabel!.SceneObject.SetActive(board?.challenges is not { Count: > 0 } && challengesLoadingSpinner?.ActiveSelf != true);
        UpdateTimeRemainingBoardTimer();
        challengesRewardsIcon!.SceneObject.SetActive(guild?.HasUnclaimedBoards() == true);
    }

    // ---- claims ----

    /// <summary>Whether the treasury takes <paramref name="coins"/> whole: a claim that would lose part of them is refused.</summary>
    public static bool CoinsHaveRoom(WalletController? wallet, int coins) => wallet?.Fits(CoinsBundle(coins)) != false;

    private static Bundle CoinsBundle(int coins) =>
        new() { bundleEntries = [new BundleEntry { objectType = ObjectType.CURRENCY, currencyId = CurrencyId.Coins, amount = coins }] };

    /// <summary>
    /// Pays one finished challenge. The claim is recorded before the redraw so that the new row is
    /// built from the updated record, and the save comes last to take in the whole claim.
    /// </summary>
    public void OnClaimPressed(GuildChallengeCell cell)
    {
        if (Game is not { } game || Guild is not { } guild) return;
        game.sfxController?.PlayClick();
        var b = Board?.boardIdx ?? 0;
        var coins = GuildController.GetChallengeCoinReward(b);
        // Checked before anything is recorded, so a refused reward stays waiting and can be taken
        // once there is room.
        if (!CoinsHaveRoom(game.walletController, coins))
        {
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Guilds.GuildsCoinsFull, game);
            return;
        }
        // Turns the row number back into a board position: row 5 is position 4.
        guild.RegisterChallengeClaim(b, cell.idx - 1);
        game.dailyChallengesController?.UpdateChallenge(ChallengeType.ClaimGuildChallenges, 1);
        game.monthlyChallengesController?.UpdateChallenge(ChallengeType.ClaimGuildChallenges, 1);
        game.statsController?.OnChallengeCompleted();
        screen?.RefreshDisplay();
        ShowCoins(game, coins);
        game.Save(true);
    }

    /// <summary>Takes every waiting challenge reward of the board in one rewards screen (also when there is none).</summary>
    public void OnClaimAllPressed(int amount)
    {
        if (Game is not { } game || Guild is not { } guild) return;
        game.sfxController?.PlayClick();
        var board = Board;
        var b = board?.boardIdx ?? 0;
        // Worked out from the board at the moment of the press, so the claims recorded and the
        // coins paid rest on the same list.
        var positions = board != null ? ClaimablePositions(guild, board) : [];
        // The sum is tested as a whole, so it is all or nothing: with 3 rewards of 50 waiting,
        // there must be room for 150, and nothing is claimed if only 100 fit.
        if (positions.Count > 0 && !CoinsHaveRoom(game.walletController, positions.Count * GuildController.GetChallengeCoinReward(b)))
        {
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Guilds.GuildsCoinsFull, game);
            return;
        }
        foreach (var i in positions)
        {
            guild.RegisterChallengeClaim(b, i);
            game.statsController?.OnChallengeCompleted();
        }
        // These take the number of claims in one call, while the statistics above are told once
        // per challenge.
        game.dailyChallengesController?.UpdateChallenge(ChallengeType.ClaimGuildChallenges, positions.Count);
        game.monthlyChallengesController?.UpdateChallenge(ChallengeType.ClaimGuildChallenges, positions.Count);
        screen?.RefreshDisplay();
        ShowCoins(game, positions.Count * GuildController.GetChallengeCoinReward(b));
        game.Save(true);
    }

    public void OnTrackPressed(GuildChallengeCell cell) { }

    /// <summary>
    /// Presents the coins as a one-entry bundle; this class does not add them to the wallet itself.
    /// An amount of 0 is shown as well, which happens when claim-all finds nothing waiting.
    /// </summary>
    private void ShowCoins(GameController game, int coins)
    {
        var bundle = CoinsBundle(coins);
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(game);
        if (rewards == null) return;
        rewards.Setup(bundle, screen?.guildNameLabel?.Value ?? "", true, RewardsVC.RewardReceiveReason.Reward, new MTRandom());
        game.navigationController?.PresentViewController(rewards, true, 0);
    }
}
