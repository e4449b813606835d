/*
 * Shows one guild's public page by drawing it from a few shared fields: the guild row, its
 * members, its season entries and its description. Setup has to store the row first, because
 * drawing and loading both stop without it. The first appearance starts the loads, whose replies
 * arrive in no fixed order; a usable reply writes to the shared fields and calls RefreshDisplay,
 * which redraws the page from whatever is known by then. The view is built once by EnsureView, and
 * the season cell class at the end supplies the rows for past seasons.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Map;
using Moravel.Game.Social.Members;
using Moravel.Game.Social.Rankings;
using Moravel.Game.Social.Screens;

namespace Moravel.Game.Social.Info;

/// <summary>
/// One guild as any player sees it: badge, name, lock and description; members with capacity, its score and place in
/// the current season and its activity; its past seasons; and its members by role, each opening the member info.
/// Four requests start at once and each redraws what it brought; what is not known yet reads "?".
/// </summary>
public sealed class GuildInfoVC : ViewController, GuildMemberCellListener
{
    /// <summary>Header, description, the info section and the member list stacked without a gap.</summary>
    public const float PanelHeight = 1090;

    /// <summary>
    /// Null until Setup. This is the caller's own object, so the -1 marks from Setup and the values
    /// written by the loads change it for the caller too.
    /// </summary>
    public GuildInfo? guildInfo;
    public string guildInfoDescription = "?";
    /// <summary>
    /// Replaced as a whole once both the member list and the names have arrived, so rows without
    /// names are not drawn.
    /// </summary>
    public List<GuildMember> loadedGuildMembers = [];

    /// <summary>Season index → that season's entry; -1 is the current season.</summary>
    public Dictionary<int, GuildInfo> leaderboards = [];

    /// <summary>
    /// Both cell lists mirror what RefreshDisplay last built; a cell kept from before a redraw has
    /// been destroyed.
    /// </summary>
    public readonly List<GuildInfoSeasonCell> spawnedSeasonCells = [];
    public readonly List<GuildMemberCell> memberCells = [];

    /// <summary>
    /// The view fields are null until EnsureView has run, which is why the other methods read them
    /// with "!".
    /// </summary>
    public Text? nameLabel, membersInfoLabel, membersLabel, boardLabel, activityLabel, seasonsLine;
    public GuildBadgeView? badge;
    public Image? lockImage;
    public ScrollRect? membersScrollRect, seasonsScrollRect;
    public RectTransform? membersContent, seasonsContent, infoSectionRT;
    public SceneObject? membersSpinner;

    private RectTransform? _membersView, _seasonsView;

    /// <summary>
    /// Null when the controller is of another type; the loads then return without a request.
    /// </summary>
    private GameController? Game => gameController as GameController;

    /// <summary>Height of the info section and of the member list: 180 and 570 with past seasons, else 90 and 660.</summary>
    public static (float Info, float Members) SectionHeights(bool hasSeasons) => hasSeasons ? (180, 570) : (90, 660);

    /// <summary>Opens the screen for a listed guild; <paramref name="fromLeaderboard"/> when it comes from the rankings.</summary>
    public static GuildInfoVC? Open(IScreenHost host, GuildInfo info, bool fromLeaderboard) =>
        ResourcesUtil.PresentGUI<GuildInfoVC>(host, vc => vc.Setup(info, fromLeaderboard));

    /// <summary>
    /// Builds the view at creation, so the loads can use the spinner and labels without checking
    /// them. The later EnsureView calls return at once.
    /// </summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override bool HasBannerAd() => false;

    /// <summary>From the rankings the member count, capacity and lock are unknown (-1); from the lobby the score is.</summary>
    public void Setup(GuildInfo info, bool fromLeaderboard)
    {
        guildInfo = info;
        if (fromLeaderboard)
        {
            // RefreshDisplay understands -1: the member text shows "?" without a capacity, and the
            // lock stays hidden because only 1 shows it.
            info.membersCap = -1;
            info.members = -1;
            info.locked = -1;
        }
        else
        {
            // RefreshDisplay does not read this score; the board text comes from the entry with
            // key -1 in leaderboards.
            info.score = -1;
        }
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // Scrolling stays off until OnAppeared turns it on again.
        membersScrollRect!.Enabled = false;
        seasonsScrollRect!.Enabled = false;
        RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        membersScrollRect!.Enabled = true;
        seasonsScrollRect!.Enabled = true;
        // Returning to a screen that was already presented keeps the loaded data and sends no new
        // requests.
        if (!newlyPresented) return;
        Game?.analyticsController?.Track("GuildInfoOpened");
        LoadMembersData();
        LoadGuildListData();
        LoadLeaderboardData();
        LoadGuildProfile();
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("GuildInfoClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>The member text: count (or "?"), and "/capacity" once that is known.</summary>
    public static string MembersText(int members, int membersCap) =>
        (members == -1 ? "?" : members.ToString(CultureInfo.InvariantCulture)) + (membersCap == -1 ? "" : "/" + membersCap.ToString(CultureInfo.InvariantCulture));

    /// <summary>The current season's score and place, or "?" before it is known.</summary>
    public static string BoardText(IReadOnlyDictionary<int, GuildInfo> leaderboards) =>
        leaderboards.TryGetValue(-1, out var current)
            ? current.score.ToString("0.0", CultureInfo.InvariantCulture) + " (#" + current.activity.ToString(CultureInfo.InvariantCulture) + ")"
            : "?";

    /// <summary>
    /// Redraws everything from the fields, so it can run after any load and in any order. Before
    /// Setup it only makes sure the view exists.
    /// </summary>
    public void RefreshDisplay()
    {
        EnsureView();
        if (guildInfo is not { } info) return;
        nameLabel!.Value = info.name;
        var guild = Game?.guildController;
        badge!.Show(guild?.guidIcons ?? GuildBadgeArt.Pictures, info.badgeIdx, info.badgeFgIdx, info.badgeBgIdx);
        lockImage!.SceneObject.SetActive(info.locked == 1);
        membersInfoLabel!.Value = guildInfoDescription;

        // The children are copied to a list first, so destroying them cannot disturb the
        // collection being walked.
        foreach (var child in membersContent!.SceneObject.Children.ToList()) child.Destroy();
        memberCells.Clear();
        foreach (var member in loadedGuildMembers)
        {
            var cell = GuildMemberCell.Create(membersContent.SceneObject);
            // The count is read before the cell is added, so positions start at 1: the first cell
            // gets 0 + 1.
            cell.Setup(memberCells.Count + 1, member, Game, this, GuildMemberRole.Member);
            memberCells.Add(cell);
        }

        // With 12 members and capacity 15 this reads "12/15"; with only the capacity known,
        // "?/15"; with neither, "?".
        membersLabel!.Value = ScriptLocalization.Guilds.GuildTabMembers + ": " + MembersText(info.members, info.membersCap);
        boardLabel!.Value = ScriptLocalization.Guilds.GuildsBoard + ": " + BoardText(leaderboards);
        // Here activity is a percentage, while in the entries of leaderboards the same field is
        // printed as the place after "#".
        activityLabel!.Value = ScriptLocalization.General.Activity + ": " + info.activity.ToString(CultureInfo.InvariantCulture) + "%";

        // An entry for the current season alone (key -1) does not count, so the section stays at
        // 90 and the season list hidden.
        var hasSeasons = leaderboards.Keys.Any(k => k >= 0);
        var (infoHeight, membersHeight) = SectionHeights(hasSeasons);
        // Only the height changes; X carries the side insets and must be kept. The info section
        // hangs from the top and the member list stands on the bottom, and both height pairs add
        // up to 750, so the space between them stays the same.
        infoSectionRT!.SizeDelta = new Vector2(infoSectionRT.SizeDelta.X, infoHeight);
        seasonsLine!.SceneObject.SetActive(hasSeasons);
        _seasonsView!.SceneObject.SetActive(hasSeasons);
        _membersView!.SizeDelta = new Vector2(_membersView.SizeDelta.X, membersHeight);

        foreach (var child in seasonsContent!.SceneObject.Children.ToList()) child.Destroy();
        spawnedSeasonCells.Clear();
        // Rows follow the dictionary's own order; nothing sorts them by season here.
        foreach (var (season, entry) in leaderboards)
        {
            if (season == -1) continue;
            var cell = GuildInfoSeasonCell.Create(seasonsContent.SceneObject);
            cell.Setup(season, entry.score, entry.activity);
            spawnedSeasonCells.Add(cell);
        }
        // Runs last so that the tree handed over already holds the new cells.
        SocialUi.Retint(SceneObject);
    }

    // ---- loads ----

    /// <summary>The members by role with their names and last logins; the row's member count follows.</summary>
    public void LoadMembersData()
    {
        if (Game?.playfabController is not { Backend: not null } playFab || guildInfo is not { } info) return;
        membersSpinner!.SetActive(true);
        // Nothing is redrawn at this point, but if another load finishes first, its redraw shows
        // an empty member list.
        loadedGuildMembers = [];
        var calls = new GuildMemberCalls(playFab);
        calls.ListGroupMembers(info.id, result =>
        {
            if (IsDestroyed) return;
            var members = new List<GuildMember>();
            // A missing list or a null block counts as empty, so the inner loop runs only for a
            // block that exists.
            foreach (var block in result.Members ?? [])
            {
                foreach (var m in block?.Members ?? [])
                {
                    // A member without a master player account id is skipped, because the name
                    // request below needs that id. Such members are also absent from the count
                    // shown.
                    if (m?.Lineage?.GetValueOrDefault("master_player_account")?.Id is not { } id) continue;
                    members.Add(new GuildMember { id = id, titleId = id, guildMemberRole = GuildMember.GuildMemberRoleFromString(block!.RoleId ?? "") });
                }
            }
            // The names need the ids from the first reply, so this request is nested, and the
            // spinner keeps turning until the second one ends.
            calls.GetPlayerNames(members.Select(m => m.id), names =>
            {
                if (IsDestroyed) return;
                membersSpinner.SetActive(false);
                // When the names cannot be applied, the member list stays empty and the row keeps
                // its earlier member count.
                if (!PlayerNames.Apply(names, members))
                {
                    Log.Warning("Name fetch failed");
                    return;
                }
                loadedGuildMembers = GuildMember.SortByRole(members);
                // Replaces the -1 set for a guild from the rankings, or the count of the listing
                // row, with the number of members loaded.
                info.members = loadedGuildMembers.Count;
                RefreshDisplay();
            }, e =>
            {
                if (IsDestroyed) return;
                membersSpinner.SetActive(false);
                Log.Warning(e);
            });
        }, e =>
        {
            if (IsDestroyed) return;
            membersSpinner.SetActive(false);
            Log.Warning(e.ErrorMessage);
        });
    }

    /// <summary>The guild's row of the listing gives its lock and capacity.</summary>
    public void LoadGuildListData()
    {
        if (Game?.playfabController is not { Backend: not null } playFab || guildInfo is not { } info) return;
        new GuildServerCalls(playFab).GetJoinableGuilds(result =>
        {
            if (IsDestroyed) return;
            // A reply of another shape leaves lock and capacity as they were.
            if (result.ValueKind != System.Text.Json.JsonValueKind.Object || !result.TryGetProperty("guilds", out var guilds)
                || guilds.ValueKind != System.Text.Json.JsonValueKind.Array) return;
            foreach (var row in guilds.EnumerateArray())
            {
                // The request names this guild, but the id is still compared, so a row of another
                // guild cannot overwrite the values.
                if (GuildJson.Text(row, "i") != info.id) continue;
                info.locked = GuildJson.Int(row, "l");
                // Without a "c" value the capacity depends on the members loaded so far: none yet
                // or up to 15 give MaxGuildMembers, while 18 give 18.
                info.membersCap = GuildJson.IntOrNull(row, "c") ?? (loadedGuildMembers.Count < 16 ? GuildController.MaxGuildMembers : loadedGuildMembers.Count);
            }
            RefreshDisplay();
        }, e => Log.Warning(e), guildId: info.id);
    }

    /// <summary>The guild's score and place per season.</summary>
    public void LoadLeaderboardData()
    {
        if (Game?.azureController is not { } azure || Game.playfabController?.Backend == null || guildInfo is not { } info) return;
        GuildRankingCalls.GetGuildSeasonRankings(azure, info.id, (items, problem) =>
        {
            if (IsDestroyed) return;
            // Cleared before the check for failure, so a failed request leaves no entries; the
            // labels keep their last drawing because that path does not redraw.
            leaderboards.Clear();
            if (items == null)
            {
                Log.Warning("failed to get guild rankings: " + problem);
                return;
            }
            foreach (var item in items)
            {
                // Only the first guild of each season's board is used; a season with no guild gets
                // no entry.
                if (item?.guildLeaderboard is not { } board || board.guilds is not { Count: > 0 } guilds || guilds[0] is not { } g) continue;
                // Assigning by key means that a season listed twice keeps its last entry. The
                // activity value of the reply is what the labels later print as the place.
                leaderboards[board.seasonIdx] = new GuildInfo
                {
                    id = g.id ?? "", name = g.name ?? "", score = g.score, badgeIdx = g.badgeIdx, badgeFgIdx = g.fgIdx, badgeBgIdx = g.bgIdx, activity = g.activity,
                };
            }
            RefreshDisplay();
        });
    }

    /// <summary>The guild's description from its profile object.</summary>
    public void LoadGuildProfile()
    {
        if (Game?.playfabController is not { Backend: not null } playFab || guildInfo is not { } info) return;
        new GuildServerCalls(playFab).GetGuildObjects(info.id, reply =>
        {
            if (IsDestroyed) return;
            // Null means no description could be read from the reply; the text then stays "?".
            if (GuildSelectVC.DescriptionOf(reply) is { } description)
            {
                guildInfoDescription = description;
                RefreshDisplay();
            }
            else
            {
                Log.Error("Failed to parse guild description data");
            }
        }, e => Log.Warning(e));
    }

    // ---- rows ----

    public void OnGuildMemberInfoPressed(GuildMemberCell cell)
    {
        gameController?.PlayClick();
        // The click sounds even for a cell without a member, but no screen opens.
        if (gameController != null && cell.guildMember is { } member) GuildMemberInfoVC.Open(gameController, member);
    }

    /// <summary>
    /// The listener interface asks for this and the next two handlers; on this screen they do
    /// nothing.
    /// </summary>
    public void OnRolePressed(GuildMemberCell cell) { }

    public void OnAcceptPressed(GuildMemberCell cell) { }

    public void OnRemovePressed(GuildMemberCell cell) { }

    // ---- view ----

    private void EnsureView()
    {
        // nameLabel doubles as the mark that the view has been built, so a second call cannot
        // create a second panel.
        if (nameLabel != null) return;
        AddComponent<RetintWhenUsable>();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, PanelHeight));
        var p = panel.SceneObject;
        badge = GuildBadgeView.Create(p, "GuildBadge", 104, new Vector2(0, 1), new Vector2(24 + 52, -UiKit.HeaderHeight / 2));
        nameLabel = UiKit.Title(p);
        // The name comes from server data, so markup is off and tags in it appear as plain
        // characters. The description is treated the same way.
        nameLabel.RichText = false;
        // The badge takes 24 to 128 from the left (24 plus 104), so the title starts 12 beyond it.
        nameLabel.RectTransform.SetLeft(140);
        nameLabel.RectTransform.SetRight(120);
        lockImage = UiKit.Icon(p, "Lock", new Vector2(40, 40), new Vector2(0, 1), new Vector2(24 + 92, -UiKit.HeaderHeight + 30));
        lockImage.Sprite = HudArt.Lock;
        lockImage.Color = ColorUtil.UIGuildsYellow;
        var close = UiKit.CloseButton(p);
        close.OnClick.AddListener(OnCloseButtonPressed);

        // Running distance from the panel's top edge: the description is 130 high and the step of
        // 140 leaves a gap of 10 before the info section.
        var top = UiKit.HeaderHeight + 20;
        membersInfoLabel = UiKit.Label(p, "Description", top, 130, 32, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        membersInfoLabel.RichText = false;
        membersInfoLabel.TruncateVertically = true;
        top += 140;

        infoSectionRT = RectTransform.Create(p, "InfoSection");
        infoSectionRT.AnchorMin = new Vector2(0, 1);
        infoSectionRT.AnchorMax = new Vector2(1, 1);
        infoSectionRT.Pivot = new Vector2(0.5f, 1);
        infoSectionRT.OffsetMin = new Vector2(28, 0);
        infoSectionRT.OffsetMax = new Vector2(-28, 0);
        // Must follow the offsets: they set the width through the insets of 28 on each side, and
        // this line then sets the height while keeping that width.
        infoSectionRT.SizeDelta = new Vector2(infoSectionRT.SizeDelta.X, 90);
        infoSectionRT.AnchoredPosition = new Vector2(0, -top);
        UiKit.Inset(infoSectionRT.SceneObject, ColorUtil.PanelInset, 22);
        var s = infoSectionRT.SceneObject;
        membersLabel = InfoText(s, "Members", 0f, 0.34f, TextAnchor.MiddleLeft);
        boardLabel = InfoText(s, "Board", 0.34f, 0.7f, TextAnchor.MiddleCenter);
        activityLabel = InfoText(s, "Activity", 0.7f, 1f, TextAnchor.MiddleRight);
        // Serves as a divider: the label is 1 high and the Image added to it is what gets drawn.
        // At 92 it lies just below the 90-high row of texts, so it is hidden when the section is
        // only 90 high.
        seasonsLine = UiKit.Label(s, "SeasonsLine", 92, 1, 1, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        var line = seasonsLine.SceneObject.AddComponent<Image>();
        line.Color = ColorUtil.SetAlpha(ColorUtil.Accent, 0.5f);
        _seasonsView = RectTransform.Create(s, "Seasons");
        _seasonsView.AnchorMin = new Vector2(0, 0);
        _seasonsView.AnchorMax = new Vector2(1, 0);
        _seasonsView.Pivot = new Vector2(0.5f, 0);
        _seasonsView.OffsetMin = new Vector2(0, 6);
        _seasonsView.OffsetMax = new Vector2(0, 0);
        // With the bottom offset of 6 the list reaches up to 86. In a section of 180 that is 94
        // from the top, just under the divider, and 80 fits two season rows of 40.
        _seasonsView.SizeDelta = new Vector2(0, 80);
        (seasonsScrollRect, seasonsContent) = UiKit.ScrollList(_seasonsView.SceneObject, new Vector4(18, 0, 18, 0), 0);
        seasonsScrollRect.Horizontal = false;

        _membersView = RectTransform.Create(p, "MembersView");
        _membersView.AnchorMin = new Vector2(0, 0);
        _membersView.AnchorMax = new Vector2(1, 0);
        _membersView.Pivot = new Vector2(0.5f, 0);
        // The height for a guild without past seasons, to match the 90 given to the info section
        // above; RefreshDisplay adjusts both.
        _membersView.SizeDelta = new Vector2(0, 660);
        _membersView.AnchoredPosition = new Vector2(0, 30);
        (membersScrollRect, membersContent) = UiKit.ScrollList(_membersView.SceneObject, new Vector4(28, 0, 28, 0), 8);
        // Attached to the view and not to the scroll content, because RefreshDisplay destroys the
        // children of the content.
        var spinner = UiKit.Icon(_membersView.SceneObject, "Spinner", new Vector2(90, 90), new Vector2(0.5f, 0.6f), Vector2.Zero);
        spinner.Sprite = Economy.Screens.RewardArt.Ring;
        spinner.SceneObject.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        membersSpinner = spinner.SceneObject;
        membersSpinner.SetActive(false);
    }

    /// <summary>
    /// Makes one column of the info row between two fractions of its width. It is fixed to the top
    /// with a height of 90, so the texts stay in place when the section grows to 180. Long text
    /// shrinks from 30 down to 20 and does not wrap.
    /// </summary>
    private static Text InfoText(SceneObject parent, string name, float left, float right, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(left, 1);
        rt.AnchorMax = new Vector2(right, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(22, 0);
        rt.OffsetMax = new Vector2(-22, 0);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, 90);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.ButtonFont;
        t.FontSize = 30;
        t.AutoSize = true;
        t.MinSize = 20;
        t.MaxSize = 30;
        t.Color = ColorUtil.TextPrimary;
        t.Alignment = alignment;
        t.Wrap = false;
        return t;
    }
}

/// <summary>One past season of a guild: "Season n" and the score with the place.</summary>
public sealed class GuildInfoSeasonCell : Component
{
    public Text? seasonLabel, scoreLabel;

    /// <summary>
    /// The labels have no values until Setup is called.
    /// </summary>
    public static GuildInfoSeasonCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "GuildInfoSeasonCell");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        var cell = rt.SceneObject.AddComponent<GuildInfoSeasonCell>();
        cell.seasonLabel = Half(rt.SceneObject, "Season", 0, 0.5f, TextAnchor.MiddleLeft, ColorUtil.TextSecondary);
        cell.scoreLabel = Half(rt.SceneObject, "Score", 0.5f, 1, TextAnchor.MiddleRight, ColorUtil.UIGuildsYellow);
        return cell;
    }

    /// <summary>The score with one decimal and the place: "12.3 (#4)".</summary>
    public static string ScoreText(double score, int rank) =>
        score.ToString("0.0", CultureInfo.InvariantCulture) + " (#" + rank.ToString(CultureInfo.InvariantCulture) + ")";

    public void Setup(int season, double score, int rank)
    {
        // Season indexes start at 0 and the display at 1, so index 0 is shown as season 1.
        seasonLabel!.Value = ScriptLocalization.Guilds.LeaderboardSeason(season + 1);
        scoreLabel!.Value = ScoreText(score, rank);
    }

    /// <summary>
    /// Fills the cell's full height between two fractions of its width, with 10 free on each side,
    /// so the season and the score share one row.
    /// </summary>
    private static Text Half(SceneObject parent, string name, float left, float right, TextAnchor alignment, Color color)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(left, 0);
        rt.AnchorMax = new Vector2(right, 1);
        rt.OffsetMin = new Vector2(10, 0);
        rt.OffsetMax = new Vector2(-10, 0);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.ButtonFont;
        t.FontSize = 28;
        t.Color = color;
        t.Alignment = alignment;
        t.Wrap = false;
        return t;
    }
}
