/*
 * Builds the rows of the guild's challenge board: one per challenge, the contributor lines that
 * open beneath it, and the row that claims everything at once. In each case Create makes the
 * widgets and a setup call must then fill them with data. Opening and closing the contributor list
 * is handled inside the challenge row, which rebuilds the lines and changes its own preferred
 * height to make room. Claim presses are only passed on, to the listener or to the challenges tab,
 * and the rows change no claim state themselves.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>What a challenge row reports.</summary>
public interface GuildChallengeCellListener
{
    /// <summary>
    /// Receives the whole cell, so the handler can read its challenge, contribution and index from
    /// the public fields.
    /// </summary>
    void OnClaimPressed(GuildChallengeCell cell);

    void OnTrackPressed(GuildChallengeCell cell);
}

/// <summary>
/// One challenge of the guild's board: its number and title, progress, top contributor, a claim button once it is
/// finished and not yet claimed (a check mark once claimed), and a list of every contributor that opens under it.
/// </summary>
public sealed class GuildChallengeCell : Component
{
    /// <summary>
    /// Also the height of the claim-all row, and the base from which the contributor list is
    /// placed.
    /// </summary>
    public const float ClosedHeight = 90;
    /// <summary>
    /// The floor for an open row. By the formula in HeightFor, no contributors give 134 and one
    /// gives 154, both raised to 162; two give 174 and five give 234.
    /// </summary>
    public const float OpenHeightMin = 162;
    public const float ContributorRowHeight = 20;

    public LayoutElement? rootLE;
    public Text? titleLabel, challengeProgressLabel, topContributorLabel, claimButtonLabel;
    public ProgressBar? progressBar;
    public Button? claimButton, contributionsButton;
    public Image? challengeCompletedImage, contributionsUpArrow, contributionsDownArrow;
    public SceneObject? contributionsRoot;
    public VerticalLayoutGroup? contributionsRootVLG;

    /// <summary>The challenge's position on the board, from 1.</summary>
    public int idx;
    /// <summary>
    /// Setup overwrites this with the caller's value, so a caller that sets up a row again must
    /// pass the current state to keep an open list open.
    /// </summary>
    public bool contributorsOpen;
    public GuildChallenge? guildChallenge;
    public GameController? gameController;
    /// <summary>
    /// Only its claimed flag is read here, to choose between the claim button and the check mark.
    /// </summary>
    public BoardChallenge? challengeContribution;
    public GuildChallengeCellListener? listener;

    /// <summary>The row's height: 90 closed; open, 162 with at most one contributor row and 134 + 20 per row beyond.</summary>
    public static float HeightFor(bool open, int contributorRows) => !open ? ClosedHeight : Math.Max(134 + ContributorRowHeight * contributorRows, OpenHeightMin);

    /// <summary>The contributors, highest score first.</summary>
    public static List<GuildChallengeContributor> SortedContributors(GuildChallenge challenge) =>
        (challenge.contributors ?? []).Where(c => c != null).OrderByDescending(c => c.score).ToList();

    /// <summary>
    /// The returned cell has its widgets but no data; its texts and the visibility of its claim
    /// widgets are settled by Setup.
    /// </summary>
    public static GuildChallengeCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "GuildChallengeCell");
        var cell = rt.SceneObject.AddComponent<GuildChallengeCell>();
        cell.Build(rt.SceneObject);
        return cell;
    }

    public void Setup(int idx, GuildChallenge guildChallenge, BoardChallenge challengeContribution, GameController? gameController,
        GuildChallengeCellListener? listener, bool contributorsOpen)
    {
        // The fields are assigned first because GetTitle and RefreshContributors, called further
        // down, read them instead of taking parameters.
        this.idx = idx;
        this.guildChallenge = guildChallenge;
        this.challengeContribution = challengeContribution;
        this.gameController = gameController;
        this.listener = listener;
        this.contributorsOpen = contributorsOpen;
        var goal = guildChallenge.goal;
        // Progress beyond the goal is capped: 37 of 25 shows as 25/25. Because of the cap, shown
        // == goal means finished.
        var shown = Math.Min(guildChallenge.amount, goal);
        var yellow = ColorUtil.UIGuildsYellowHex;
        var title = "<color=" + yellow + ">" + idx.ToString(CultureInfo.InvariantCulture) + ".</color> " + GetTitle();
        if (guildChallenge.soloMission) title += "<color=" + yellow + "> (" + ScriptLocalization.General.Solo + ")</color>";
        titleLabel!.Value = title;
        challengeProgressLabel!.Value = shown.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
        // The test on goal avoids dividing by zero. For 7 of 25 the bar stands at 0.28; with a
        // goal of 0 it is set full, and the next line hides it because nothing is missing.
        progressBar!.Value = goal > 0 ? Math.Clamp(shown / (float)goal, 0, 1) : 1;
        // The bar, the claim button and the check mark share the right side of the row, and these
        // conditions let just one show: the bar below the goal, the button at the goal while
        // unclaimed, the check mark once claimed.
        progressBar.SceneObject.SetActive(shown < goal);
        claimButton!.SceneObject.SetActive(shown == goal && !challengeContribution.claimed);
        claimButtonLabel!.Value = ScriptLocalization.General.Claim;
        challengeCompletedImage!.SceneObject.SetActive(shown >= goal && challengeContribution.claimed);
        var top = SortedContributors(guildChallenge).FirstOrDefault();
        // Covers both an empty contributor list, where top is null, and a contributor without a
        // name.
        var topName = string.IsNullOrEmpty(top?.name) ? ScriptLocalization.General.UnknownPlayer : top!.name!;
        topContributorLabel!.Value = ScriptLocalization.Guilds.GuildsChallengesContributorsTop + ": <color=" + yellow + ">" +
            (guildChallenge.amount == 0 ? "-" : RichText.Literal(topName)) + "</color>";
        contributionsUpArrow!.SceneObject.SetActive(false);
        contributionsDownArrow!.SceneObject.SetActive(true);
        contributionsRoot!.SetActive(false);
        // Has the last word on the arrows, the list and the row height, according to
        // contributorsOpen.
        RefreshContributors();
    }

    /// <summary>
    /// Prefers the title from the daily challenges controller and falls back to the static one when
    /// that controller, or its answer, is null. Without a challenge the title is empty.
    /// </summary>
    public string GetTitle() => guildChallenge == null ? "" :
        gameController?.dailyChallengesController?.GetDailyChallengeTitle((ChallengeType)guildChallenge.type, guildChallenge.goal)
        ?? DailyChallengesController.Title((ChallengeType)guildChallenge.type, guildChallenge.goal, 0);

    /// <summary>
    /// Only forwards the press; the button keeps its state until Setup runs again with the new
    /// claimed flag.
    /// </summary>
    public void OnClaimButtonPressed() => listener?.OnClaimPressed(this);

    /// <summary>
    /// Flips the list locally without telling the listener; the new state can be read from
    /// contributorsOpen.
    /// </summary>
    public void OnContributionsButtonPressed()
    {
        gameController?.sfxController?.PlayClick();
        contributorsOpen = !contributorsOpen;
        RefreshContributors();
    }

    /// <summary>Opens or closes the contributor list and sets the row's height to match.</summary>
    public void RefreshContributors()
    {
        contributionsUpArrow!.SceneObject.SetActive(contributorsOpen);
        contributionsDownArrow!.SceneObject.SetActive(!contributorsOpen);
        contributionsRoot!.SetActive(contributorsOpen);
        // The lines are rebuilt from scratch on each call. ToList takes a snapshot, so destroying
        // a child cannot disturb the collection being walked.
        foreach (var child in contributionsRoot.Children.ToList()) child.Destroy();
        var height = ClosedHeight;
        // A closed row, or one without a challenge, skips this and keeps the height of 90.
        if (contributorsOpen && guildChallenge != null)
        {
            var contributors = SortedContributors(guildChallenge);
            GuildChallengeContributionCell.Create(contributionsRoot).SetupHeader(contributors.Count > 0);
            // The larger top padding is for a header standing alone. With contributors, the list
            // starts at 78, then come 8 of padding, a 20-unit header and 20 per row, ending at 106
            // + 20n; HeightFor gives 134 + 20n from two rows up, leaving 28 below.
            contributionsRootVLG!.Padding = new RectOffset(0, 0, contributors.Count > 0 ? 8 : 19, 0);
            // The place comes from the sorted position. The sort is stable, so equal scores keep
            // their incoming order and still get different places: scores 5, 9, 5 become 9 first,
            // then the two fives second and third.
            for (var i = 0; i < contributors.Count; i++) GuildChallengeContributionCell.Create(contributionsRoot).Setup(i, contributors[i]);
            height = HeightFor(true, contributors.Count);
        }
        // The list hangs under the row without stretching it, so this preferred height is what
        // reserves the space for it.
        rootLE!.PreferredHeight = height;
    }

    /// <summary>
    /// Runs once, from Create. The widgets are anchored to the top edge so that they stay in the
    /// 90-unit strip when the row grows to show its contributors.
    /// </summary>
    private void Build(SceneObject o)
    {
        rootLE = o.AddComponent<LayoutElement>();
        rootLE.PreferredHeight = ClosedHeight;
        UiKit.Inset(o, ColorUtil.PanelInset, 20);

        titleLabel = Line(o, "Title", 8, 40, UiKit.ButtonFont, 30, ColorUtil.TextPrimary);
        // Leaves the right side free for the claim button, which reaches 12 + 170 = 182 units in
        // from the edge.
        titleLabel.RectTransform.SetRight(200);
        topContributorLabel = Line(o, "TopContributor", 48, 32, UiKit.BodyFont, 24, ColorUtil.TextSecondary);
        // Clears the arrow button, which ends at 16 + 44 = 60.
        topContributorLabel.RectTransform.SetLeft(64);
        topContributorLabel.RectTransform.SetRight(200);

        contributionsButton = ArrowButton(o);
        contributionsButton.OnClick.AddListener(OnContributionsButtonPressed);

        progressBar = ProgressBar.Create(o, new Vector2(160, 18), Vector2.Zero);
        var barRt = RectTransform.Of(progressBar.SceneObject);
        barRt.AnchorMin = barRt.AnchorMax = barRt.Pivot = new Vector2(1, 1);
        barRt.AnchoredPosition = new Vector2(-22, -58);
        challengeProgressLabel = Line(o, "Progress", 12, 36, UiKit.TitleFont, 28, ColorUtil.TextPrimary);
        challengeProgressLabel.Alignment = TextAnchor.MiddleRight;
        // Pins the left edge to the right side of the row as well, so the label spans from 190 to
        // 22 units off the right edge, 168 wide. OffsetMin keeps its Y so the vertical placement
        // stays as Line set it.
        challengeProgressLabel.RectTransform.AnchorMin = new Vector2(1, 1);
        challengeProgressLabel.RectTransform.OffsetMin = new Vector2(-190, challengeProgressLabel.RectTransform.OffsetMin.Y);
        challengeProgressLabel.RectTransform.SetRight(22);

        var (button, caption) = UiKit.PillButton(o, "ClaimButton", ButtonStyle.Primary, Vector2.Zero, 170);
        var brt = RectTransform.Of(button.SceneObject);
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 1);
        brt.SizeDelta = new Vector2(170, 70);
        // At 70 high and 10 from the top, the button sits centred in the 90-unit closed strip.
        brt.AnchoredPosition = new Vector2(-12, -10);
        caption.FontSize = 30;
        caption.MaxSize = 30;
        claimButton = button;
        claimButtonLabel = caption;
        claimButton.OnClick.AddListener(OnClaimButtonPressed);

        challengeCompletedImage = UiKit.Icon(o, "Completed", new Vector2(52, 52), new Vector2(1, 1), new Vector2(-50, -44));
        challengeCompletedImage.Sprite = UiSprites.Check;
        challengeCompletedImage.Color = ColorUtil.Green;

        var list = RectTransform.Create(o, "Contributors");
        list.AnchorMin = new Vector2(0, 1);
        list.AnchorMax = new Vector2(1, 1);
        list.Pivot = new Vector2(0.5f, 1);
        list.OffsetMin = new Vector2(24, 0);
        list.OffsetMax = new Vector2(-24, 0);
        list.SizeDelta = new Vector2(list.SizeDelta.X, 400);
        // Starts at 78, overlapping the lowest 12 units of the closed strip.
        list.AnchoredPosition = new Vector2(0, -ClosedHeight + 12);
        contributionsRootVLG = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        contributionsRootVLG.ChildControlWidth = true;
        contributionsRootVLG.ChildControlHeight = true;
        contributionsRootVLG.ChildForceExpandWidth = true;
        // Without forced expansion each line keeps its preferred 20 units instead of spreading
        // over the list's 400.
        contributionsRootVLG.ChildForceExpandHeight = false;
        contributionsRootVLG.Padding = new RectOffset(0, 0, 19, 0);
        contributionsRoot = list.SceneObject;
        contributionsRoot.SetActive(false);
    }

    /// <summary>
    /// Besides returning the button, this fills in both arrow fields. The two icons lie on the same
    /// spot, and RefreshContributors shows one at a time.
    /// </summary>
    private Button ArrowButton(SceneObject o)
    {
        var rt = RectTransform.Create(o, "ContributorsButton");
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(44, 36);
        rt.AnchoredPosition = new Vector2(16, -46);
        var face = rt.SceneObject.AddComponent<Image>();
        face.Color = ColorUtil.PanelHeader;
        face.CornerRadius = 12;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = UiKit.PressedTint;
        contributionsDownArrow = UiKit.Icon(rt.SceneObject, "Down", new Vector2(26, 26), new Vector2(0.5f, 0.5f), Vector2.Zero);
        contributionsDownArrow.Sprite = GuildScreenArt.ArrowDown;
        contributionsUpArrow = UiKit.Icon(rt.SceneObject, "Up", new Vector2(26, 26), new Vector2(0.5f, 0.5f), Vector2.Zero);
        contributionsUpArrow.Sprite = GuildScreenArt.ArrowUp;
        return button;
    }

    private static Text Line(SceneObject o, string name, float top, float height, string font, float size, Color color)
    {
        var t = UiKit.Label(o, name, top, height, size, color, TextAnchor.MiddleLeft);
        t.Font = font;
        t.Wrap = false;
        t.AutoSize = true;
        // Long text may shrink to 55 percent of its size, cut to a whole number: 30 goes down to
        // 16, 24 to 13.
        t.MinSize = (int)(size * 0.55f);
        t.MaxSize = (int)size;
        // A default left margin; the caller may override it afterwards, as the top contributor
        // line does with 64.
        t.RectTransform.SetLeft(20);
        return t;
    }
}

/// <summary>A contributor row (place, name, score) or the list's header line.</summary>
public sealed class GuildChallengeContributionCell : Component
{
    public Text? centerLabel, nameLabel, scoreLabel;

    /// <summary>
    /// Makes three labels in one line. The centre label spans the full width and overlaps the other
    /// two, so SetupHeader and Setup each blank the labels they do not use.
    /// </summary>
    public static GuildChallengeContributionCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "Contributor");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = GuildChallengeCell.ContributorRowHeight;
        var cell = rt.SceneObject.AddComponent<GuildChallengeContributionCell>();
        cell.centerLabel = Part(rt.SceneObject, "Center", 0, 1, TextAnchor.MiddleCenter, ColorUtil.TextSecondary);
        cell.nameLabel = Part(rt.SceneObject, "Name", 0, 0.75f, TextAnchor.MiddleLeft, ColorUtil.TextPrimary);
        cell.scoreLabel = Part(rt.SceneObject, "Score", 0.75f, 1, TextAnchor.MiddleRight, ColorUtil.UIGuildsYellow);
        return cell;
    }

    public void SetupHeader(bool hasContributors)
    {
        // The header is shown for an empty list too, where it carries the text for no
        // contributors.
        centerLabel!.Value = hasContributors ? ScriptLocalization.Guilds.GuildsChallengesContributorsAll : ScriptLocalization.Guilds.GuildsChallengesContributorsNon;
        nameLabel!.Value = "";
        scoreLabel!.Value = "";
    }

    /// <summary>Place <paramref name="idx"/> + 1, the name as typed (never read as tags) and the score with one decimal.</summary>
    public void Setup(int idx, GuildChallengeContributor contributor)
    {
        centerLabel!.Value = "";
        var name = string.IsNullOrEmpty(contributor.name) ? ScriptLocalization.General.UnknownPlayer : contributor.name;
        nameLabel!.Value = "<color=" + ColorUtil.UIGuildsYellowHex + ">" + (idx + 1).ToString(CultureInfo.InvariantCulture) + ".</color> " + RichText.Literal(name);
        // The score follows the player's culture, so 12.34 appears as 12.3 or 12,3, while the
        // place number before the name is culture-invariant.
        scoreLabel!.Value = string.Format(CultureInfo.CurrentCulture, "{0:F1}", (double)contributor.score);
        scoreLabel.Color = ColorUtil.UIGuildsYellow;
    }

    /// <summary>
    /// Spans the fraction of the row's width between from and to, at full height. Name and score
    /// meet at 0.75, so they never overlap.
    /// </summary>
    private static Text Part(SceneObject row, string name, float from, float to, TextAnchor alignment, Color color)
    {
        var rt = RectTransform.Create(row, name);
        rt.AnchorMin = new Vector2(from, 0);
        rt.AnchorMax = new Vector2(to, 1);
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.BodyFont;
        t.FontSize = 18;
        t.Color = color;
        t.Alignment = alignment;
        t.RichText = true;
        t.Wrap = false;
        return t;
    }
}

/// <summary>The row that heads the board while rewards wait: how many, and one button to take them all.</summary>
public sealed class GuildChallengeClaimAllCell : Component
{
    /// <summary>
    /// Null until Setup, and a press before then does nothing.
    /// </summary>
    public GuildChallengesTab? guildsVC;
    /// <summary>
    /// Handed back unchanged on a press, so the tab receives the number this row was showing.
    /// </summary>
    public int claimAmount;
    public Text? descriptionLabel, buttonLabel;
    public Button? button;

    public static GuildChallengeClaimAllCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "ClaimAll");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = GuildChallengeCell.ClosedHeight;
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelHeader, 20);
        var cell = rt.SceneObject.AddComponent<GuildChallengeClaimAllCell>();
        cell.descriptionLabel = UiKit.Label(rt.SceneObject, "Description", 0, GuildChallengeCell.ClosedHeight, 28, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        cell.descriptionLabel.RectTransform.SetLeft(24);
        // Keeps the text clear of the button, which takes 12 + 190 = 202 units on the right.
        cell.descriptionLabel.RectTransform.SetRight(220);
        var (b, caption) = UiKit.PillButton(rt.SceneObject, "ClaimAllButton", ButtonStyle.Primary, Vector2.Zero, 190);
        var brt = RectTransform.Of(b.SceneObject);
        brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 0.5f);
        brt.SizeDelta = new Vector2(190, 70);
        brt.AnchoredPosition = new Vector2(-12, 0);
        caption.FontSize = 30;
        caption.MaxSize = 30;
        cell.button = b;
        cell.buttonLabel = caption;
        b.OnClick.AddListener(cell.OnClaimButtonPressed);
        return cell;
    }

    public void Setup(GuildChallengesTab guildsVC, int claimAmount)
    {
        this.guildsVC = guildsVC;
        this.claimAmount = claimAmount;
        // Recolours the localized text by swapping two known colour tags for the guild yellow. The
        // match is exact and case-sensitive, so a translation with any other tag keeps its own
        // colour.
        descriptionLabel!.Value = ScriptLocalization.Guilds.ClaimAllDescription(claimAmount, true)
            .Replace("<color=#BCE5FF>", "<color=" + ColorUtil.UIGuildsYellowHex + ">", StringComparison.Ordinal)
            .Replace("<color=white>", "<color=" + ColorUtil.UIGuildsYellowHex + ">", StringComparison.Ordinal);
        buttonLabel!.Value = ScriptLocalization.General.ClaimAll;
    }

    public void OnClaimButtonPressed() => guildsVC?.OnClaimAllPressed(claimAmount);
}
