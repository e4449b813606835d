/*
 * Shows the guild ranking of one season at a time and lets the player page through seasons with
 * two arrows. Build comes first, because it creates the widgets that the other methods fill.
 * Showing the tab or pressing an arrow sets the season index, empties the list, redraws and starts
 * a load. The reply is sorted and numbered by Rank, kept in leaderboardGuilds, and the screen is
 * asked to refresh. RefreshDisplay rebuilds the rows, label and arrows from the season index and
 * that list alone.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Social.Screens;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Social.Rankings;

/// <summary>
/// The guild screen's rankings: the guilds by score in the shown season (each earlier season, the current one, and
/// all seasons together) with competition ranks; the first 25, then, further down, the player's guild after a
/// separator. A guild's info mark opens its info screen.
/// </summary>
public sealed class GuildRankingsTab : IGuildTab, GuildInfoCellListener
{
    /// <summary>Rows always shown; below them only the player's guild.</summary>
    public const int TopRows = 25;

    /// <summary>
    /// Null until Build sets it. Game and everything read through it are null until then as well.
    /// </summary>
    public GuildsVC? screen;
    public ScrollRect? leaderboardScrollRect;
    public RectTransform? leaderboardContentPanel;
    public SceneObject? leaderboardSpinner;
    public Text? leaderboardCurrentSeasonLabel;
    public Button? leaderboardPreviousSeasonButton, leaderboardNextSeasonButton;
    public Image? leaderboardPreviousSeasonButtonIcon, leaderboardNextSeasonButtonIcon;

    /// <summary>The shown season (0-based); the current season + 1 stands for all seasons together.</summary>
    public int leaderboardCurrentSeasonIdx;

    /// <summary>
    /// Ranked guilds of the shown season. It is replaced as a whole and emptied before each load,
    /// so a redraw while waiting cannot put one season's guilds under another season's label.
    /// </summary>
    public List<GuildInfo> leaderboardGuilds = [];

    /// <summary>The guild rows shown, in order (the separator is not among them).</summary>
    public readonly List<GuildInfoCell> cells = [];

    /// <summary>
    /// Number of the latest request. Each reply compares the number it was sent with to this one:
    /// if requests 4 and 5 are both under way, the reply to 4 is dropped whenever it arrives.
    /// </summary>
    private int _load;

    private GameController? Game => screen?.Game;

    /// <summary>
    /// Read from the guild controller at each use, so the limits of the arrows follow a season
    /// change; 0 without a controller.
    /// </summary>
    private int CurrentSeason => Game?.guildController?.currentSeasonIdx ?? 0;

    public Sprite Icon => SoldierIcons.Trophy;

    /// <summary>The ranking of a board: by score, highest first, with competition ranks (10, 8, 8, 5 → 1, 2, 2, 4).</summary>
    public static List<GuildInfo> Rank(GuildLeaderboard? board)
    {
        // Null guilds are dropped and a missing id or name becomes an empty string. The sort is
        // stable, so guilds with equal scores keep the order of the board.
        var list = (board?.guilds ?? []).Where(g => g != null).Select(g => new GuildInfo
        {
            id = g.id ?? "",
            name = g.name ?? "",
            score = g.score,
            activity = g.activity,
            badgeIdx = g.badgeIdx,
            badgeFgIdx = g.fgIdx,
            badgeBgIdx = g.bgIdx,
            members = 0,
            locked = 0,
            membersCap = GuildController.MaxGuildMembers,
        }).OrderByDescending(g => g.score).ToList();
        // Starts above any ordinary score, so that the first guild counts as a drop and gets rank
        // 1.
        var previous = double.MaxValue;
        var rank = 0;
        for (var i = 0; i < list.Count; i++)
        {
            // Needs the list sorted highest first. A tie leaves the rank alone while i moves on,
            // so the next lower score skips places: with 8 at indexes 1 and 2, both get rank 2,
            // and 5 at index 3 gets rank 4.
            if (list[i].score < previous)
            {
                rank = i + 1;
                previous = list[i].score;
            }
            list[i].rank = rank;
        }
        return list;
    }

    /// <summary>The rows to draw: the first 25, and past them only <paramref name="ownGuildId"/>'s, after a separator (null).</summary>
    public static List<GuildInfo?> VisibleRows(IReadOnlyList<GuildInfo> ranked, string ownGuildId)
    {
        var rows = new List<GuildInfo?>();
        for (var i = 0; i < ranked.Count; i++)
        {
            if (i < TopRows)
            {
                rows.Add(ranked[i]);
            }
            else if (ownGuildId.Length > 0 && ranked[i].id == ownGuildId)
            {
                // The null tells RefreshDisplay to draw the separator. Only indexes from 25 on get
                // here, so a guild in the top rows is not listed twice. With 40 guilds and the
                // player's at index 30, the result has 27 entries: 25 rows, the null and that
                // guild. The check for an empty own id matters because Rank gives guilds without
                // an id an empty one, which would otherwise match a player without a guild.
                rows.Add(null);
                rows.Add(ranked[i]);
            }
        }
        return rows;
    }

    /// <summary>The season asked for: -1 for the all-seasons view.</summary>
    public static int SeasonArgument(int shown, int current) => shown > current ? -1 : shown;

    /// <summary>The ranking form of the guild row: rank and name, the activity in the current season, the score with one decimal.</summary>
    public static void SetupScoreCell(GuildInfoCell cell, int idx, GuildInfo guildInfo, GameController? gameController, GuildInfoCellListener? listener, bool forCurrentSeason)
    {
        cell.guildInfo = guildInfo;
        cell.gameController = gameController;
        cell.listener = listener;
        // idx is the number printed before the name. RefreshDisplay passes the competition rank,
        // so tied rows show the same number.
        cell.nameLabel!.Value = idx.ToString(CultureInfo.InvariantCulture) + ". " + RichText.Literal(guildInfo.name) + GuildInfoCell.InfoMark;
        cell.subLabel!.SceneObject.SetActive(forCurrentSeason);
        var nameRt = RectTransform.Of(cell.infoButton!.SceneObject);
        // With an activity line the name keeps to the upper half of the row; without one its lower
        // anchor drops to the bottom, so the name is centred over the full height.
        nameRt.AnchorMin = new Vector2(0, forCurrentSeason ? 0.5f : 0f);
        nameRt.OffsetMin = new Vector2(nameRt.OffsetMin.X, forCurrentSeason ? 0 : 10);
        cell.nameLabel.Alignment = forCurrentSeason ? TextAnchor.LowerLeft : TextAnchor.MiddleLeft;
        if (forCurrentSeason) cell.subLabel.Value = ActivityLine(guildInfo.activity);
        var score = cell.scoreLabel!;
        score.SceneObject.SetActive(true);
        score.Value = guildInfo.score.ToString("0.0", CultureInfo.InvariantCulture);
        var scoreRt = score.RectTransform;
        // Both horizontal anchors sit on the parent's right edge, so the offsets alone give the
        // width: the label starts at that edge and reaches 196 units beyond it. Vertically it
        // spans twice the parent's height.
        scoreRt.AnchorMin = new Vector2(1, 0);
        scoreRt.AnchorMax = new Vector2(1, 2);
        scoreRt.OffsetMin = new Vector2(0, 0);
        scoreRt.OffsetMax = new Vector2(196, 0);
        score.Alignment = TextAnchor.MiddleRight;
        score.FontSize = 36;
        score.MaxSize = 36;
        var guild = gameController?.guildController;
        cell.badge!.Show(guild?.guidIcons ?? GuildBadgeArt.Pictures, guildInfo.badgeIdx, guildInfo.badgeFgIdx, guildInfo.badgeBgIdx);
        cell.joinButton!.SceneObject.SetActive(false);
        cell.applyButton!.SceneObject.SetActive(false);
        cell.lockImage!.SceneObject.SetActive(false);
        cell.pendingApprovalLabel!.SceneObject.SetActive(false);
        // The player's own guild stands out in blue. The length check keeps guilds with an empty
        // id from being marked when the player has no guild.
        cell.nameLabel.Color = guild != null && guild.activeGuildId.Length > 0 && guildInfo.id == guild.activeGuildId ? ColorUtil.UIBrightBlue : ColorUtil.TextPrimary;
    }

    /// <summary>"activity: a%" in the colour of the activity, clamped to 0..100 for the colour only.</summary>
    public static string ActivityLine(int activity) =>
        "<color=" + GuildInfoCell.GetColorForActivity(Math.Clamp(activity, 0, 100)) + ">" +
        ScriptLocalization.General.Activity.ToLowerInvariant() + ": " + activity.ToString(CultureInfo.InvariantCulture) + "%</color>";

    public void Build(GuildsVC screen, SceneObject content)
    {
        this.screen = screen;
        leaderboardCurrentSeasonLabel = UiKit.Label(content, "Season", 0, 90, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        leaderboardCurrentSeasonLabel.Font = UiKit.ButtonFont;
        var bar = RectTransform.Create(content, "SeasonBar");
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, 90);
        leaderboardPreviousSeasonButton = GuildWidgets.Arrow(bar.SceneObject, "PreviousSeason", SoldierIcons.ArrowLeft, new Vector2(-270, 0));
        leaderboardPreviousSeasonButton.OnClick.AddListener(OnGuildLeaderboardPreviousSeasonPressed);
        leaderboardNextSeasonButton = GuildWidgets.Arrow(bar.SceneObject, "NextSeason", SoldierIcons.ArrowRight, new Vector2(270, 0));
        leaderboardNextSeasonButton.OnClick.AddListener(OnGuildLeaderboardNextSeasonPressed);
        // The arrow's picture is found by its child's name, and First throws when there is none,
        // so the name has to match what GuildWidgets.Arrow creates.
        leaderboardPreviousSeasonButtonIcon = leaderboardPreviousSeasonButton.SceneObject.Children.First(c => c.Name == "Glyph").GetComponent<Image>();
        leaderboardNextSeasonButtonIcon = leaderboardNextSeasonButton.SceneObject.Children.First(c => c.Name == "Glyph").GetComponent<Image>();
        (leaderboardScrollRect, leaderboardContentPanel) = UiKit.ScrollList(content, new Vector4(28, 30, 28, 100), 8);
        // Placed under content and not in the scroll panel, whose children RefreshDisplay
        // destroys.
        var spinner = UiKit.Icon(content, "Spinner", new Vector2(90, 90), new Vector2(0.5f, 0.6f), Vector2.Zero);
        spinner.Sprite = Economy.Screens.RewardArt.Ring;
        spinner.SceneObject.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        leaderboardSpinner = spinner.SceneObject;
        leaderboardSpinner.SetActive(false);
    }

    public void SetTexts() { }

    public void SetScrollEnabled(bool enabled) => leaderboardScrollRect!.Enabled = enabled;

    /// <summary>Shown: the current season, loaded anew.</summary>
    public void OnTabBecameActive()
    {
        // Set before the two calls below, since both read the index: one for the label and arrows,
        // the other for the request.
        leaderboardCurrentSeasonIdx = CurrentSeason;
        leaderboardGuilds = [];
        RefreshDisplay();
        TabLeaderboardLoadData();
    }

    public void OnTabBecameInactive() { }

    public void OnFrame() { }

    /// <summary>
    /// Keeps the season being viewed, and does not redraw at once, so the rows already drawn stay
    /// until the reply.
    /// </summary>
    public void Reload(bool showLoader) => TabLeaderboardLoadData();

    public void OnGuildLeaderboardPreviousSeasonPressed()
    {
        leaderboardCurrentSeasonIdx = Math.Max(leaderboardCurrentSeasonIdx - 1, 0);
        leaderboardGuilds = [];
        RefreshDisplay();
        TabLeaderboardLoadData();
    }

    public void OnGuildLeaderboardNextSeasonPressed()
    {
        // One past the current season is the all-seasons view: with current season 4, the index
        // stops at 5, which SeasonArgument sends as -1.
        leaderboardCurrentSeasonIdx = Math.Min(leaderboardCurrentSeasonIdx + 1, CurrentSeason + 1);
        leaderboardGuilds = [];
        RefreshDisplay();
        TabLeaderboardLoadData();
    }

    /// <summary>Asks for the shown season's ranking; a failure hides the spinner and says so (a season change or showing the tab again retries).</summary>
    public void TabLeaderboardLoadData()
    {
        leaderboardSpinner?.SetActive(true);
        leaderboardGuilds = [];
        if (Game?.azureController is not { } azure || Game.playfabController?.Backend == null) return;
        var load = ++_load;
        var season = leaderboardCurrentSeasonIdx;
        GuildRankingCalls.GetGuildRankings(azure, SeasonArgument(season, CurrentSeason), (items, problem) =>
        {
            // Checked before the spinner is touched, because a newer request still needs it
            // showing.
            if (screen == null || screen.IsDestroyed || load != _load) return;
            leaderboardSpinner?.SetActive(false);
            // GuildRankingCalls also turns a successful but empty reply into null, so that case
            // ends in the error dialog too.
            if (items == null)
            {
                Log.Warning("failed to get guild rankings: " + problem);
                if (Game is { } game) GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Guilds.GuildRankingsErrorRetrieve, game);
                screen.RefreshDisplay();
                return;
            }
            // The list has at least one item here. A null first item or board is ranked as an
            // empty list.
            leaderboardGuilds = Rank(items[0]?.guildLeaderboard);
            screen.RefreshDisplay();
        });
    }

    public void RefreshDisplay()
    {
        if (leaderboardContentPanel == null) return;
        // Goes through a copy, so destroying children cannot disturb the loop over them.
        foreach (var child in leaderboardContentPanel.SceneObject.Children.ToList()) child.Destroy();
        cells.Clear();
        var current = CurrentSeason;
        var own = Game?.guildController?.activeGuildId ?? "";
        foreach (var row in VisibleRows(leaderboardGuilds, own))
        {
            if (row == null)
            {
                Separator(leaderboardContentPanel.SceneObject);
                continue;
            }
            var cell = GuildInfoCell.Create(leaderboardContentPanel.SceneObject);
            SetupScoreCell(cell, row.rank, row, Game, this, leaderboardCurrentSeasonIdx == current);
            cells.Add(cell);
        }
        // The index counts from 0 and the label from 1, so index 4 reads as season 5.
        leaderboardCurrentSeasonLabel!.Value = leaderboardCurrentSeasonIdx > current
            ? ScriptLocalization.Guilds.LeaderboardSeasonTotal
            : ScriptLocalization.Guilds.LeaderboardSeason(leaderboardCurrentSeasonIdx + 1);
        leaderboardPreviousSeasonButton!.Interactable = leaderboardCurrentSeasonIdx > 0;
        // Still enabled on the current season, from where one more step leads to the all-seasons
        // view. The icon colours below read Interactable, so they have to be set after it.
        leaderboardNextSeasonButton!.Interactable = leaderboardCurrentSeasonIdx <= current;
        leaderboardPreviousSeasonButtonIcon!.Color = leaderboardPreviousSeasonButton.Interactable ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        leaderboardNextSeasonButtonIcon!.Color = leaderboardNextSeasonButton.Interactable ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        SocialUi.Retint(leaderboardContentPanel.SceneObject);
    }

    public void OnGuildInfoButtonPressed(GuildInfoCell cell)
    {
        Game?.analyticsController?.Track("GuildInfoPressed");
        Game?.sfxController?.PlayClick();
        if (screen != null && cell.guildInfo != null) GuildScreens.OpenGuildInfo?.Invoke(screen, cell.guildInfo, true);
    }

    /// <summary>
    /// SetupScoreCell hides the join and apply buttons of these rows, so the listener has nothing
    /// to do for them.
    /// </summary>
    public void OnJoinPressed(GuildInfoCell cell) { }

    public void OnApplyPressed(GuildInfoCell cell) { }

    private static void Separator(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "Separator");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        var dots = UiKit.Label(rt.SceneObject, "Dots", 0, 44, 40, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        dots.Value = "• • •";
    }
}
