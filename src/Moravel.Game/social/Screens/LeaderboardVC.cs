/*
 * Shows one score board at a time and lets the player step through four time frames. An arrow
 * press goes through Select, which empties the list, redraws and calls ReloadData; the reply is
 * checked against the selection still shown before Rows fills leaderboardPlayers and
 * RefreshDisplay remakes the cells. The titles, arrows, requests and reply checks all follow
 * currentSelectionIdx. EnsureView has to build the widgets before anything is drawn. A tapped cell
 * reports itself through ILeaderboardCellListener, and the screen opens a member card from the id
 * and name the cell holds.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Social.Members;

namespace Moravel.Game.Social.Screens;

/// <summary>What a leaderboard row reports.</summary>
public interface ILeaderboardCellListener
{
    /// <summary>
    /// The cell itself is the message: the listener reads playerId and playerName from it, so Setup
    /// must have filled them first.
    /// </summary>
    void OnPlayerInfoButtonPressed(LeaderboardCell cell);
}

/// <summary>
/// The endless board of one time frame (today, this week, this month, all time), opening on this week: the rows by
/// score, each with the player's place on the server's board, the player's own row in green. A row opens the
/// player's card.
/// </summary>
public sealed class LeaderboardVC : ViewController, ILeaderboardCellListener
{
    public const float PanelHeight = 1400;

    /// <summary>The time frames by selection index.</summary>
    public static readonly string[] TimeframeIds = ["Daily", "Weekly", "Monthly", "Alltime"];

    /// <summary>
    /// Index into TimeframeIds, where 1 is "Weekly". Each new presentation loads 1 again, whatever
    /// was chosen before.
    /// </summary>
    public int currentSelectionIdx = 1;
    /// <summary>
    /// Replaced by a new list on each selection and each accepted reply, not edited in place;
    /// RefreshDisplay draws it in its own order.
    /// </summary>
    public List<PlayerLeaderboardPlayer> leaderboardPlayers = new();

    public Text? titleLabel, leaderboardCurrentSelectionLabel, emptyLabel;
    public Button? closeButton, leaderboardPreviousSeasonButton, leaderboardNextSeasonButton;
    public Image? leaderboardPreviousSeasonButtonIcon, leaderboardNextSeasonButtonIcon;
    public ScrollRect? leaderboardScrollRect;
    public RectTransform? leaderboardContentPanel;
    public SceneObject? leaderboardSpinner;

    /// <summary>
    /// The cells now on screen, in the order of leaderboardPlayers; kept so that the next redraw
    /// can destroy them.
    /// </summary>
    public readonly List<LeaderboardCell> cells = new();

    /// <summary>
    /// Null when the host is not a GameController. The screen still draws then, but without
    /// analytics and without an own row to mark.
    /// </summary>
    private GameController? Game => gameController as GameController;

    /// <summary>How the screen reaches the second backend; the leaderboard controller's unless a test sets one.</summary>
    public SocialCall? Call { get; set; }

    public static LeaderboardVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<LeaderboardVC>(host);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // Holds the list still until OnAppeared switches scrolling on again, also when the screen
        // returns from under another one.
        leaderboardScrollRect!.Enabled = false;
        // On a return from a screen above, such as the player's card, the selection and rows are
        // kept and nothing is requested.
        if (!newlyPresented) return;
        leaderboardPlayers = new List<PlayerLeaderboardPlayer>();
        RefreshDisplay();
        ReloadData(1);
    }

    public override void OnAppeared(bool newlyPresented)
    {
        leaderboardScrollRect!.Enabled = true;
        if (newlyPresented) Game?.analyticsController?.Track("LeaderboardOpened");
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("LeaderboardClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>
    /// An index outside the table, such as -1 or 4, gives "" instead of throwing.
    /// </summary>
    public static string TimeframeId(int idx) => idx >= 0 && idx < TimeframeIds.Length ? TimeframeIds[idx] : "";

    public string GetCurrentTimeframeId() => TimeframeId(currentSelectionIdx);

    /// <summary>
    /// The cases repeat the order of TimeframeIds by hand, so a new or moved time frame has to be
    /// changed in both places.
    /// </summary>
    public string GetCurrentTimeframeTitle() => currentSelectionIdx switch
    {
        0 => ScriptLocalization.Battle.HighscoresDaily,
        1 => ScriptLocalization.Battle.HighscoresWeekly,
        2 => ScriptLocalization.Battle.HighscoresMonthly,
        3 => ScriptLocalization.Battle.HighscoresAlltime,
        _ => "",
    };

    /// <summary>
    /// Whether a reply may be shown: it must answer the selection still shown, and, when the board names its time
    /// frame, the one that was asked for.
    /// </summary>
    public static bool AnswersSelection(int askedIdx, int currentIdx, PlayerLeaderboard? board) =>
        askedIdx == currentIdx && (string.IsNullOrEmpty(board?.timeframeId) || board!.timeframeId == TimeframeId(askedIdx));

    /// <summary>The rows of a board: copies of its players from the highest score down.</summary>
    public static List<PlayerLeaderboardPlayer> Rows(PlayerLeaderboard? board) =>
        (board?.players ?? new List<PlayerLeaderboardPlayer>()).Where(p => p != null)
            .Select(p => new PlayerLeaderboardPlayer { id = p.id, name = p.name, score = p.score, idx = p.idx })
            .OrderByDescending(p => p.score).ToList();

    /// <summary>A score as shown: rounded to the nearest whole number, halves to the even one.</summary>
    public static int ShownScore(float score) => (int)Math.Round(score, MidpointRounding.ToEven);

    /// <summary>Loads the selection's board. A failed load hides the spinner and says so; choosing a time frame again retries.</summary>
    public void ReloadData(int idx)
    {
        currentSelectionIdx = idx;
        leaderboardSpinner?.SetActive(true);
        emptyLabel?.SceneObject.SetActive(false);
        // This copy stays fixed while currentSelectionIdx may move on. Ask for 1, press next to
        // reach 2, and the late reply for 1 finds 1 != 2 and is dropped.
        var asked = idx;
        // A Call set on the screen wins, then the leaderboard controller's, and only without
        // either is a route made through Game.
        var call = Call ?? Game?.leaderboardController?.Call ?? SocialCalls.Through(Game);
        call("GetLeaderboardData", new JsonObject { ["BoardId"] = LeaderboardController.EndlessBoardId, ["TimeframeId"] = TimeframeId(asked) }, true,
            (outcome, response, problem) =>
            {
                // The reply can arrive after the screen was closed, when its widgets must no
                // longer be touched.
                if (IsDestroyed) return;
                var item = response?.GetFirstItem();
                if (outcome == AzureController.CallOutcome.Success && item != null && !AnswersSelection(asked, currentSelectionIdx, item.playerLeaderboard))
                {
                    Log.Info("[Leaderboard] A reply for another time frame was dropped.");
                    return;
                }
                // Failed or empty replies pass the check above, so stale ones stop here. Otherwise
                // a late failure for a time frame already left would hide the newer request's
                // spinner and raise an error over it.
                if (asked != currentSelectionIdx) return;
                // A successful call without an item counts as a failure too, and is logged as "no
                // board in the reply" when no problem text came with it.
                if (outcome != AzureController.CallOutcome.Success || item == null)
                {
                    Log.Warning("[Leaderboard] Failed to load the player leaderboard: " + (string.IsNullOrEmpty(problem) ? "no board in the reply" : problem));
                    leaderboardSpinner?.SetActive(false);
                    if (gameController != null) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Battle.HighscoresLoadFailed, gameController);
                    return;
                }
                // An item whose board is null is not a failure: Rows turns it into an empty list,
                // and the empty label shows.
                leaderboardPlayers = Rows(item.playerLeaderboard);
                leaderboardSpinner?.SetActive(false);
                RefreshDisplay();
                // Set only after an accepted reply. ReloadData hid the label at the start, so it
                // stays hidden during loading and after a failure, and does not claim that there
                // are no results.
                emptyLabel?.SceneObject.SetActive(leaderboardPlayers.Count == 0);
            });
    }

    /// <summary>
    /// Clamped at the first time frame: from 0, Max(-1, 0) selects 0 again and reloads it.
    /// </summary>
    public void OnLeaderboardPreviousPressed() => Select(Math.Max(currentSelectionIdx - 1, 0));

    /// <summary>
    /// Clamped at the last time frame: from 3, Min(4, 3) stays at 3.
    /// </summary>
    public void OnLeaderboardNextPressed() => Select(Math.Min(currentSelectionIdx + 1, TimeframeIds.Length - 1));

    private void Select(int idx)
    {
        gameController?.PlayClick();
        // Set before RefreshDisplay, which reads it for the title and arrows; ReloadData sets the
        // same value again.
        currentSelectionIdx = idx;
        // Emptied before the redraw so that the old time frame's scores do not stand under the new
        // title while the load runs.
        leaderboardPlayers = new List<PlayerLeaderboardPlayer>();
        RefreshDisplay();
        ReloadData(idx);
    }

    public void RefreshDisplay()
    {
        // EnsureView sets titleLabel along with the other widgets, so this one null check covers
        // the widgets used with "!" below.
        if (titleLabel == null || IsDestroyed) return;
        titleLabel.Value = ScriptLocalization.Battle.Highscores;
        leaderboardCurrentSelectionLabel!.Value = GetCurrentTimeframeTitle();
        // The arrows stop at the ends of the table: index 0 disables the previous one, index 3 the
        // next one.
        var previous = currentSelectionIdx > 0;
        var next = currentSelectionIdx < TimeframeIds.Length - 1;
        leaderboardPreviousSeasonButton!.Interactable = previous;
        leaderboardNextSeasonButton!.Interactable = next;
        leaderboardPreviousSeasonButtonIcon!.Color = previous ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        leaderboardNextSeasonButtonIcon!.Color = next ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        // The nodes must be destroyed before the list is cleared, because the list holds the
        // references used to reach them.
        foreach (var cell in cells) cell.SceneObject.Destroy();
        cells.Clear();
        foreach (var player in leaderboardPlayers)
        {
            var cell = LeaderboardCell.Create(leaderboardContentPanel!);
            // A null id or name becomes "", and an empty id is never taken for the player's own
            // row. The score is rounded here for showing only, so 2.5 reads 2 and 3.5 reads 4,
            // while the order follows the unrounded scores.
            cell.Setup(Game, player.id ?? "", player.name ?? "", player.idx, ShownScore(player.score), this);
            cells.Add(cell);
        }
    }

    /// <summary>Opens the card of the row's player (the player's own row too) as a plain member never seen.</summary>
    public void OnPlayerInfoButtonPressed(LeaderboardCell cell)
    {
        Game?.analyticsController?.Track("LeaderboardPlayerInfoPressed");
        gameController?.PlayClick();
        // The card needs a host to be presented on, so without one the tap ends here.
        if (gameController == null) return;
        // The member is made up on the spot, because a row knows only an id and a name; that one
        // id fills both id fields.
        GuildMemberInfoVC.Open(gameController, new GuildMember
        {
            id = cell.playerId,
            titleId = cell.playerId,
            name = SocialUi.NameOrUnknown(cell.playerName),
            guildMemberRole = GuildMemberRole.Member,
            joinRequest = false,
            lastLogin = DateTime.MinValue,
        });
    }

    private void EnsureView()
    {
        // titleLabel doubles as the mark that the view is built. OnCreated and OnWillAppear both
        // call this method, and a second pass would add the widgets and click listeners twice.
        if (titleLabel != null) return;
        var (p, title, close) = SocialUi.Panel(SceneObject, PanelHeight, OnCloseButtonPressed);
        SceneObject.AddComponent<RetintWhenUsable>();
        titleLabel = title;
        closeButton = close;

        var bar = RectTransform.Create(p, "Selection");
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.OffsetMin = new Vector2(28, 0);
        bar.OffsetMax = new Vector2(-28, 0);
        // Keeps the X that the 28 margins produced and sets only the height.
        bar.SizeDelta = new Vector2(bar.SizeDelta.X, 96);
        bar.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 18));
        UiKit.Inset(bar.SceneObject, ColorUtil.PanelHeader, 26);
        // The 110 kept free on each side clears the arrows, which reach 8 + 96 = 104 in from the
        // bar's edges.
        leaderboardCurrentSelectionLabel = SocialUi.Text(bar.SceneObject, "Timeframe", 110, 110, 0, 1, UiKit.TitleFont, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        (leaderboardPreviousSeasonButton, leaderboardPreviousSeasonButtonIcon) = Arrow(bar.SceneObject, "Previous", true);
        leaderboardPreviousSeasonButton.OnClick.AddListener(OnLeaderboardPreviousPressed);
        (leaderboardNextSeasonButton, leaderboardNextSeasonButtonIcon) = Arrow(bar.SceneObject, "Next", false);
        leaderboardNextSeasonButton.OnClick.AddListener(OnLeaderboardNextPressed);

        // The bar ends at HeaderHeight + 18 + 96 = HeaderHeight + 114, so starting at 130 leaves a
        // gap of 16.
        var area = SocialUi.Area(p, "List", UiKit.HeaderHeight + 130, 36);
        (leaderboardScrollRect, leaderboardContentPanel, emptyLabel, leaderboardSpinner) = SocialUi.List(area);
        emptyLabel.Value = ScriptLocalization.General.NoResults;
    }

    private static (Button, Image) Arrow(SceneObject bar, string name, bool left)
    {
        var rt = RectTransform.Create(bar, name);
        // Anchor and pivot share the same X, 0 or 1, so the arrow hugs its own end of the bar and
        // the 8 below is measured inward from that edge.
        rt.AnchorMin = rt.AnchorMax = new Vector2(left ? 0 : 1, 0.5f);
        rt.Pivot = new Vector2(left ? 0 : 1, 0.5f);
        rt.SizeDelta = new Vector2(96, 84);
        rt.AnchoredPosition = new Vector2(left ? 8 : -8, 0);
        // An invisible face over the full 96 by 84, so that taps beside the 54 by 54 icon count as
        // well.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = rt.SceneObject.AddComponent<Button>();
        var icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(54, 54), new Vector2(0.5f, 0.5f), Vector2.Zero);
        icon.Sprite = left ? FriendsArt.ArrowLeft : FriendsArt.ArrowRight;
        button.TargetGraphic = icon;
        // White leaves the icon's colour unchanged when the button is disabled; the dimming comes
        // from RefreshDisplay, and a second tint would darken it further.
        button.DisabledColor = Color.White;
        return (button, icon);
    }
}

/// <summary>One leaderboard row: the place on the server's board, the name as typed and the score.</summary>
public sealed class LeaderboardCell : Component
{
    public Text? positionLabel, nameLabel, scoreLabel;
    public Button? infoButton;
    /// <summary>
    /// Kept as Setup received them, without the mark or the replacement for a missing name, because
    /// the screen builds the player's card from them.
    /// </summary>
    public string playerId = "";
    public string playerName = "";
    public ILeaderboardCellListener? listener;

    /// <summary>
    /// Builds the row's widgets without content; Setup has to follow before the row shows or
    /// reports anything.
    /// </summary>
    public static LeaderboardCell Create(RectTransform content)
    {
        var row = SocialUi.Row(content, "LeaderboardCell", 96);
        var o = row.SceneObject;
        var cell = o.AddComponent<LeaderboardCell>();
        // Stretched over the row, so the whole row acts as the button rather than just the name.
        var area = RectTransform.Create(o, "InfoButton");
        area.Stretch();
        var hit = area.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        cell.infoButton = area.SceneObject.AddComponent<Button>();
        cell.infoButton.TargetGraphic = hit;
        cell.infoButton.OnClick.AddListener(cell.OnInfoPressed);
        cell.positionLabel = SocialUi.Text(o, "Position", 26, 0, 0, 1, UiKit.TitleFont, 34, ColorUtil.PremiumYellow, TextAnchor.MiddleLeft);
        // Pulls the right anchor to the row's left edge, which makes the place a fixed column from
        // 26 to 128, just short of the name at 132.
        cell.positionLabel.RectTransform.AnchorMax = new Vector2(0, 1);
        cell.positionLabel.RectTransform.OffsetMax = new Vector2(128, 0);
        cell.nameLabel = SocialUi.Text(o, "Name", 132, 190, 0, 1, UiKit.ButtonFont, 34, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        cell.scoreLabel = SocialUi.Text(o, "Score", 0, 28, 0, 1, UiKit.TitleFont, 34, ColorUtil.PremiumYellow, TextAnchor.MiddleRight);
        // Pins the score to the right edge, where it spans from 180 to 28 inward. The name stops
        // at 190, so a long name and a score do not meet.
        cell.scoreLabel.RectTransform.AnchorMin = new Vector2(1, 0);
        cell.scoreLabel.RectTransform.OffsetMin = new Vector2(-180, 0);
        return cell;
    }

    /// <summary>
    /// Fills the row. The position is the server's place plus one (not the row's place in the list); the player's own
    /// row is green. Other players' rows carry the " ⓘ" mark; the name and the mark are drawn as typed.
    /// </summary>
    public void Setup(GameController? game, string id, string name, int positionIdx, int score, ILeaderboardCellListener? rowListener)
    {
        playerId = id;
        playerName = name;
        listener = rowListener;
        // The length check keeps a row without an id from matching an equally empty uid. Without a
        // game the uid is null and no row counts as the player's own.
        var own = id.Length > 0 && id == game?.playfabController?.uid;
        // The server's places count from 0, so index 0 reads "1."; the invariant culture keeps the
        // digits the same on every device.
        positionLabel!.Value = (positionIdx + 1).ToString(CultureInfo.InvariantCulture) + ".";
        nameLabel!.Value = SocialUi.NameOrUnknown(name) + (own ? "" : GuildMemberCell.InfoMark);
        scoreLabel!.Value = NumUtil.Format(score);
        var colour = own ? ColorUtil.Green : ColorUtil.PremiumYellow;
        scoreLabel.Color = colour;
        nameLabel.Color = own ? ColorUtil.Green : ColorUtil.TextPrimary;
    }

    /// <summary>A tap anywhere on the row asks for the player's card.</summary>
    public void OnInfoPressed() => listener?.OnPlayerInfoButtonPressed(this);
}
