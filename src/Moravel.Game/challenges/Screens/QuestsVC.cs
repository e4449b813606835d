/*
 * Runs the missions screen: it builds its widgets once, then fills them from the daily and monthly
 * controllers, which own the challenge data. EnsureView must come before any use of the widget
 * fields, so the entry points that need them call it themselves. RefreshDisplay throws the rows
 * and reward tiles away and makes new ones, and it runs on first presentation, on return to the
 * monthly tab and after a successful claim. Claim presses travel from a QuestsCell to this class,
 * on to the controller, and back through RefreshDisplay. Remaining times are rewritten every frame
 * from the server clock.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// The missions screen: the day's six missions and the month's challenges on two tabs, each row with its reward,
/// progress and claim button, and on the monthly tab the next step of the reward track.
/// </summary>
public sealed class QuestsVC : ViewController
{
    public const float PanelWidth = 720;
    public const float PanelHeight = 1420;
    public const float RowHeight = 176;
    /// <summary>
    /// Distance from the panel's top edge to the tabs; the lists start below this plus TabHeight
    /// and a gap of 16.
    /// </summary>
    private const float TabsTop = UiKit.HeaderHeight + 18;
    private const float TabHeight = 96;
    private const float NextRewardsHeight = 300;

    /// <summary>0 daily, 1 monthly.</summary>
    public int activeTabIdx;

    public Text? headerLabel;
    public Button? closeButton, dailyTabButton, monthlyTabButton, rewardsButton;
    public Text? dailyTabLabel, monthlyTabLabel, dailyTimeLabel, monthlyTimeLabel, emptyDailyLabel;
    public Image? dailyHintIcon, monthlyHintIcon, monthlyChallengesRewardButtonIcon;
    public ScrollRect? dailyScroll, monthlyScroll;
    public RectTransform? dailyContent, monthlyContent;
    public SceneObject? dailyNode, monthlyNode, progressLabelNode, premiumLock;
    public Text? nextRewardsLabel, progressLabel, completedLabel, normalLabel, premiumLabel;
    public ProgressBar? nextRewardSlider;
    /// <summary>
    /// Replaced on each refresh, and null when there is no next step; the premium tile is also null
    /// when the premium track has no entry at that index.
    /// </summary>
    public RewardCell? normalTile, premiumTile;
    public RectTransform? rewardNode, premiumRewardNode;

    /// <summary>
    /// These lists hold the row components in display order. A refresh destroys the row objects and
    /// clears the lists together, so no entry outlives its row.
    /// </summary>
    public readonly List<QuestsCell> dailyCells = [];
    public readonly List<QuestsCell> monthlyCells = [];

    /// <summary>
    /// Doubles as the sign that the view has been built; see EnsureView.
    /// </summary>
    private RectTransform? _panel;
    /// <summary>
    /// Set when the screen has appeared and cleared by the first frame on which it accepts input.
    /// </summary>
    private bool _retint;

    /// <summary>
    /// The base class holds a more general type, so the cast yields null when there is no game or
    /// it is of another kind. Daily and Monthly pass that null on, and callers have to allow for
    /// it.
    /// </summary>
    private GameController? Game => gameController as GameController;
    private DailyChallengesController? Daily => Game?.dailyChallengesController;
    private MonthlyChallengesController? Monthly => Game?.monthlyChallengesController;

    /// <summary>Loads the missions screen and presents it over the current one; null when the screen cannot be loaded.</summary>
    public static QuestsVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<QuestsVC>(host);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    /// <summary>
    /// Captions are written on every appearance, not when the view is built. Scrolling stays off
    /// until OnAppeared, so the lists cannot be dragged during the transition.
    /// </summary>
    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        dailyScroll!.Enabled = false;
        monthlyScroll!.Enabled = false;
        headerLabel!.Value = ScriptLocalization.Challenges.Missions;
        dailyTabLabel!.Value = ScriptLocalization.Challenges.Daily;
        monthlyTabLabel!.Value = ScriptLocalization.Challenges.Monthly;
        emptyDailyLabel!.Value = "?";
        completedLabel!.Value = ScriptLocalization.General.Completed + "!";
        nextRewardsLabel!.Value = ScriptLocalization.Challenges.MonthlyNextRewards + ":";
        normalLabel!.Value = ScriptLocalization.General.Normal;
        premiumLabel!.Value = ScriptLocalization.General.Premium;
        rewardsButton!.SceneObject.GetComponentInChildren<Text>()!.Value = ScriptLocalization.Challenges.MonthlyShowAllRewards;
        // A new presentation starts on the daily tab with fresh rows. A return keeps the current
        // tab and rebuilds if that is the monthly one, where a visit to the rewards screen may
        // have changed the hint dot. Daily rows need no rebuild here after a claim, because
        // OnClaimQuestPressed has already done it.
        if (newlyPresented)
        {
            ShowTab(0);
            RefreshDisplay();
        }
        else if (activeTabIdx == 1) RefreshDisplay();
        UpdateRemainingTimes();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        dailyScroll!.Enabled = true;
        monthlyScroll!.Enabled = true;
        _retint = true;
        if (newlyPresented) Game?.analyticsController?.Track("MissionsOpened");
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Rows made while the screen grew in took the tint of a screen that could not be used yet.
        if (_retint && canvasGroup is { Interactable: true })
        {
            // Cleared first, so the tint pass runs once per appearance. While canvasGroup is
            // missing or not interactable the flag stays set and the next frame tries again.
            _retint = false;
            foreach (var c in dailyCells.Concat(monthlyCells)) c.claimButton?.ApplyTint();
        }
        UpdateRemainingTimes();
    }

    // ---- tabs ----

    public void OnDailyTabPressed()
    {
        Game?.analyticsController?.Track("MissionsDailyTabPressed");
        gameController?.PlayClick();
        ShowTab(0);
    }

    public void OnMonthlyTabPressed()
    {
        Game?.analyticsController?.Track("MissionsMonthlyChallengeTabPressed");
        gameController?.PlayClick();
        ShowTab(1);
    }

    /// <summary>Shows one tab's list and scrolls both lists to the top.</summary>
    public void ShowTab(int index)
    {
        // Lets callers pick a tab before the screen has appeared, since the nodes used below must
        // exist.
        EnsureView();
        activeTabIdx = index;
        // Both nodes stay built and are just toggled. An index other than 0 or 1 would hide both.
        dailyNode!.SetActive(index == 0);
        monthlyNode!.SetActive(index == 1);
        dailyTabLabel!.Color = index == 0 ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        monthlyTabLabel!.Color = index == 1 ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        TabFace(dailyTabButton!, index == 0);
        TabFace(monthlyTabButton!, index == 1);
        dailyScroll!.VerticalNormalizedPosition = 1;
        monthlyScroll!.VerticalNormalizedPosition = 1;
    }

    private static void TabFace(Button tab, bool active)
    {
        // Nothing is recoloured when the button's target graphic is not an Image.
        if (tab.TargetGraphic is Image face) face.Color = active ? ColorUtil.ButtonPrimary : ColorUtil.ButtonDark;
    }

    // ---- refresh ----

    /// <summary>Rebuilds both lists and the next-rewards area from the controllers.</summary>
    public void RefreshDisplay()
    {
        EnsureView();
        // Destroying the objects must come before clearing the lists, which hold the references
        // needed to reach them.
        foreach (var c in dailyCells) c.SceneObject.Destroy();
        foreach (var c in monthlyCells) c.SceneObject.Destroy();
        dailyCells.Clear();
        monthlyCells.Clear();

        // A missing controller counts as an empty list, so the placeholder label appears and the
        // hint dot goes out.
        var daily = Daily;
        foreach (var mission in daily?.activeChallenges ?? [])
        {
            var cell = QuestsCell.Create(dailyContent!.SceneObject, RowHeight);
            cell.SetupDailyChallenge(Game, mission, this);
            dailyCells.Add(cell);
        }
        emptyDailyLabel!.SceneObject.SetActive(dailyCells.Count == 0);
        dailyHintIcon!.SceneObject.SetActive((daily?.GetImportantChallengesCount() ?? 0) > 0);

        var monthly = Monthly;
        var sorted = SortedMonthly(monthly?.activeChallenges ?? []);
        for (var i = 0; i < sorted.Count; i++)
        {
            var cell = QuestsCell.Create(monthlyContent!.SceneObject, RowHeight);
            // The sorted position goes into the cell's cellIdx, so it is valid until the next
            // refresh reorders the rows.
            cell.SetupMonthlyChallenge(Game, sorted[i], this, i);
            monthlyCells.Add(cell);
        }
        monthlyHintIcon!.SceneObject.SetActive((monthly?.GetImportantChallengesCount() ?? 0) > 0);
        RefreshNextRewards(monthly);
    }

    /// <summary>Claimable first, then counting, then locked, then claimed; within one state by unlock date, then draw position.</summary>
    public static List<MonthlyChallenge> SortedMonthly(IEnumerable<MonthlyChallenge> challenges) =>
        [.. challenges.OrderBy(c => StateRank(c.state)).ThenBy(c => c.unlockDate).ThenBy(c => c.sortId)];

    /// <summary>
    /// Lower ranks come first in the ascending sort: Claimed, Active, Completed is shown as
    /// Completed, Active, Claimed. Claimed falls into the default case, as would any state added
    /// later without a rank of its own.
    /// </summary>
    private static int StateRank(MonthlyChallengeState s) => s switch
    {
        MonthlyChallengeState.Completed => 0,
        MonthlyChallengeState.Active => 1,
        MonthlyChallengeState.Locked => 2,
        _ => 3,
    };

    /// <summary>
    /// Shows the step that the monthly controller reports as next, in one of three forms: no step
    /// (no tiles, no progress), a step still being worked towards (counter and bar), or a step
    /// whose points are already reached (the completed label in place of the counter).
    /// </summary>
    private void RefreshNextRewards(MonthlyChallengesController? monthly)
    {
        var premiumActive = Game?.progressController?.IsPremiumActive() ?? false;
        var index = monthly?.NextRewardIndex() ?? -1;
        // A missing controller is turned into index -1, so one test covers both that case and a
        // track without a next step. The list accesses below depend on it.
        var hasStep = monthly != null && index >= 0;
        // With 500 points collected and a next step at 400 this is true, so the completed label
        // replaces the progress node.
        var allReached = hasStep && monthly!.activeRewards[index].pointsRequired <= monthly.totalPointsCollected;
        completedLabel!.SceneObject.SetActive(allReached);
        progressLabelNode!.SetActive(hasStep && !allReached);
        monthlyChallengesRewardButtonIcon!.SceneObject.SetActive((monthly?.GetImportantClaimableRewardsCount() ?? 0) > 0);
        premiumLock!.SetActive(!premiumActive);
        // Old tiles go before the early return below, so none is left on screen when there is no
        // step to show.
        normalTile?.SceneObject.Destroy();
        premiumTile?.SceneObject.Destroy();
        normalTile = premiumTile = null;
        if (!hasStep)
        {
            progressLabel!.Value = "";
            nextRewardSlider!.Value = 0;
            return;
        }
        var total = monthly!.totalPointsCollected;
        var required = monthly.activeRewards[index].pointsRequired;
        progressLabel!.Value = NumUtil.Format(total) + " / " + NumUtil.Format(required);
        // 150 of 200 points gives 0.75. A step that needs no points shows a full bar and avoids a
        // division by zero.
        nextRewardSlider!.Value = required > 0 ? Math.Clamp(total / (float)required, 0, 1) : 1;
        normalTile = Tile(rewardNode!, monthly.activeRewards[index]);
        // The premium track may be shorter than the normal one, so the shared index is checked
        // against its own count.
        if (index < monthly.activePremiumRewards.Count) premiumTile = Tile(premiumRewardNode!, monthly.activePremiumRewards[index]);
        // The tile was just added under the same parent as the lock shade, so the shade is moved
        // to the end to be drawn on top of it.
        premiumLock.SetAsLastSibling();
    }

    /// <summary>
    /// The scale of 0.85 and the offset of -10 match the lock shade built in BuildNextRewards;
    /// change them together or the shade will no longer cover the premium tile.
    /// </summary>
    private RewardCell Tile(RectTransform node, MonthlyChallengeReward step)
    {
        var tile = RewardCell.Create(node.SceneObject);
        tile.SetupCurrency(Game, step.rewardCurrencyId, step.rewardAmount, false, false);
        tile.Rect.AnchorMin = tile.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        tile.Rect.AnchoredPosition = new Vector2(0, -10);
        tile.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        return tile;
    }

    /// <summary>The daily and monthly remaining times, counted on the clock that rolls the missions over.</summary>
    private void UpdateRemainingTimes()
    {
        // Runs every frame, also while controllers or clock may be absent, and then leaves the
        // labels as they are.
        if (Daily?.ServerClock is not { } clock || Monthly == null || dailyTimeLabel == null) return;
        var last = clock.LastReceivedServerTimestamp;
        // A timestamp of 0 or less is taken as no server time yet, so no countdown is worked out
        // from it.
        if (last <= 0) return;
        var now = TimeUtil.GetDateTime(last);
        // Counts to the last second of the day, not to midnight: at 22:00:00 the result is 7199
        // seconds, and at 23:59:59 it is 0.
        var endOfDay = now.Date.AddDays(1).AddSeconds(-1);
        // Starting from the first of the month makes month lengths and the year change come out
        // right: any moment in December leads to 31 December, 23:59:59.
        var endOfMonth = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1).AddSeconds(-1);
        var toDay = Math.Max(0, (long)(endOfDay - now).TotalSeconds);
        var toMonth = Math.Max(0, (long)(endOfMonth - now).TotalSeconds);
        dailyTimeLabel.Value = ScriptLocalization.Challenges.TimeRemaining + ": <color=#4BC1FF>" + NumUtil.FormatRemainingTime(toDay, false) + "</color>";
        monthlyTimeLabel!.Value = ScriptLocalization.Challenges.MonthlyTimeRemaining + ": <color=#4BC1FF>" + NumUtil.FormatRemainingTime(toMonth, false) + "</color>";
    }

    // ---- claims ----

    /// <summary>
    /// Pays a completed mission through the rewards screen and marks it claimed. While the reward's currency has no
    /// room for the whole amount the claim is refused with a message, so no reward is lost to the cap.
    /// </summary>
    public void OnClaimQuestPressed(QuestsCell cell)
    {
        // The state is checked again here, so a press on a row whose mission is not Completed has
        // no effect. The pattern also captures the mission in a local, which stays usable after
        // the refresh destroys the cell.
        if (cell.dailyChallenge is not { state: DailyChallengeState.Completed } mission || Daily is not { } daily || Game is not { } game) return;
        // Returning here comes before the bundle is made and the mission is marked, so the player
        // can claim it later once there is room.
        if (!DailyChallengesController.HasRoomFor(game.walletController, mission))
        {
            game.sfxController?.PlayClick();
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Challenges.Missions, ScriptLocalization.Challenges.MissionStorageFull, game);
            return;
        }
        game.analyticsController?.Track("MissionsDailyClaimed");
        game.sfxController?.PlayClick();
        game.sfxController?.PlayCollect();
        var bundle = DailyChallengesController.RewardBundle(mission);
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(game);
        if (rewards != null)
        {
            rewards.Setup(bundle, headerLabel!.Value, true, RewardsVC.RewardReceiveReason.Received, new MTRandom());
            game.navigationController?.PresentViewController(rewards, true, 0);
        }
        // The rows copy the state when they are built, so the mission must be marked before the
        // refresh for the button to give way to the check. The refresh destroys the cell passed
        // in; do not use it afterwards.
        daily.MarkClaimed(mission);
        RefreshDisplay();
    }

    /// <summary>Adds a completed challenge's points to the month's total.</summary>
    public void OnClaimMonthlyChallengePressed(QuestsCell cell)
    {
        if (cell.monthlyChallenge is not { } challenge || Monthly is not { } monthly) return;
        Game?.analyticsController?.Track("MissionsMonthlyChallengeClaimed");
        Game?.sfxController?.PlayCollect();
        // The controller decides whether the claim counts. On false the rows still match the data,
        // so no rebuild is needed.
        if (!monthly.ClaimChallenge(challenge)) return;
        RefreshDisplay();
    }

    public void OnMonthlyChallengeRewardsButtonPressed()
    {
        gameController?.PlayClick();
        if (gameController != null) MonthlyChallengeRewardsVC.Open(gameController);
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("MissionsClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    // ---- view ----

    private void EnsureView()
    {
        // Makes repeated calls harmless: the first builds the tree and later ones return at once,
        // so listeners are attached a single time.
        if (_panel != null) return;
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        headerLabel = UiKit.Title(p);
        headerLabel.RichText = false;
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);

        (dailyTabButton, dailyTabLabel, dailyHintIcon) = Tab(p, "DailyTab", 0);
        (monthlyTabButton, monthlyTabLabel, monthlyHintIcon) = Tab(p, "MonthlyTab", 1);
        dailyTabButton.OnClick.AddListener(OnDailyTabPressed);
        monthlyTabButton.OnClick.AddListener(OnMonthlyTabPressed);

        // Comes to HeaderHeight + 130: 18 above the tabs, 96 for the tabs and 16 below them.
        var listTop = TabsTop + TabHeight + 16;
        dailyNode = Node(p, "Daily", listTop);
        dailyTimeLabel = TimeLabel(dailyNode);
        (dailyScroll, dailyContent) = UiKit.ScrollList(dailyNode, new Vector4(28, 28, 28, 64), 12);
        emptyDailyLabel = UiKit.Label(dailyNode, "Empty", 200, 80, 60, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);

        monthlyNode = Node(p, "Monthly", listTop);
        BuildNextRewards(monthlyNode);
        monthlyTimeLabel = TimeLabel(monthlyNode);
        // Moves the label below the next-rewards area. It runs from 308 to 360, just clear of the
        // 364 inset given to the list, so NextRewardsHeight can change without an overlap.
        monthlyTimeLabel.RectTransform.AnchoredPosition = new Vector2(0, -NextRewardsHeight - 8);
        (monthlyScroll, monthlyContent) = UiKit.ScrollList(monthlyNode, new Vector4(28, 28, 28, NextRewardsHeight + 64), 12);
    }

    private static SceneObject Node(SceneObject panel, string name, float top)
    {
        var rt = RectTransform.Create(panel, name);
        rt.Stretch();
        // After stretching over the whole panel, just the top edge is pulled down; the other three
        // stay on the panel's edges.
        rt.OffsetMax = new Vector2(0, -top);
        return rt.SceneObject;
    }

    private static Text TimeLabel(SceneObject node)
    {
        var t = UiKit.Label(node, "TimeRemaining", 0, 52, 32, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        t.Font = UiKit.ButtonFont;
        return t;
    }

    /// <summary>
    /// Creates one tab button with its caption and red hint dot. The dot's visibility is left to
    /// RefreshDisplay and the button's face colour to ShowTab.
    /// </summary>
    private (Button, Text, Image) Tab(SceneObject panel, string name, int index)
    {
        const float width = 300;
        var (button, caption) = UiKit.PillButton(panel, name, ButtonStyle.Dark, Vector2.Zero, width);
        var rt = RectTransform.Of(button.SceneObject);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(width, TabHeight);
        // Centres at -160 and 160 with a width of 300 leave a gap of 20: the tabs span -310 to -10
        // and 10 to 310, inside the 720-wide panel.
        rt.AnchoredPosition = new Vector2(index == 0 ? -160 : 160, -TabsTop);
        caption.Font = UiKit.TitleFont;
        var dot = UiKit.Icon(button.SceneObject, "HintDot", new Vector2(34, 34), new Vector2(1, 1), new Vector2(-14, -10));
        dot.Color = ColorUtil.Red;
        dot.CornerRadius = 17;
        return (button, caption, dot);
    }

    /// <summary>
    /// Builds the fixed parts of the area above the monthly list: captions, progress, the rewards
    /// button and two empty tile holders. RefreshNextRewards later puts the tiles in and chooses
    /// which parts are visible.
    /// </summary>
    private void BuildNextRewards(SceneObject node)
    {
        var area = RectTransform.Create(node, "NextRewards");
        area.AnchorMin = new Vector2(0, 1);
        area.AnchorMax = new Vector2(1, 1);
        area.Pivot = new Vector2(0.5f, 1);
        area.OffsetMin = new Vector2(28, 0);
        area.OffsetMax = new Vector2(-28, 0);
        // Sets the height while keeping the X that the offsets have just produced, so the side
        // margins of 28 survive. This has to follow the offset lines.
        area.SizeDelta = new Vector2(area.SizeDelta.X, NextRewardsHeight);
        UiKit.Inset(area.SceneObject, ColorUtil.PanelInset, 26);
        var a = area.SceneObject;

        nextRewardsLabel = UiKit.Label(a, "NextRewardsLabel", 18, 50, 36, ColorUtil.Accent, TextAnchor.MiddleLeft);
        nextRewardsLabel.Font = UiKit.TitleFont;
        nextRewardsLabel.RectTransform.SetLeft(28);
        nextRewardsLabel.RectTransform.SetRight(330);

        var progressNode = RectTransform.Create(a, "ProgressNode");
        progressNode.AnchorMin = new Vector2(0, 1);
        progressNode.AnchorMax = new Vector2(0, 1);
        progressNode.Pivot = new Vector2(0, 1);
        progressNode.SizeDelta = new Vector2(300, 110);
        progressNode.AnchoredPosition = new Vector2(28, -84);
        // Counter, bar and star share this parent, so one SetActive call hides them together.
        progressLabelNode = progressNode.SceneObject;
        nextRewardSlider = ProgressBar.Create(progressLabelNode, new Vector2(300, 30), new Vector2(0, -60));
        progressLabel = UiKit.Label(progressLabelNode, "ProgressLabel", 0, 50, 38, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        progressLabel.Font = UiKit.TitleFont;
        progressLabel.RectTransform.SetLeft(0);
        progressLabel.RectTransform.SetRight(0);
        var star = UiKit.Icon(progressLabelNode, "PointsIcon", new Vector2(46, 46), new Vector2(1, 1), new Vector2(-22, -25));
        star.Sprite = RewardArt.Star;

        // Placed outside the progress node, since it is shown exactly when a reached step hides
        // that node.
        completedLabel = UiKit.Label(a, "CompletedLabel", 96, 60, 40, ColorUtil.Green, TextAnchor.MiddleLeft);
        completedLabel.Font = UiKit.TitleFont;
        completedLabel.RectTransform.SetLeft(28);
        completedLabel.RectTransform.SetRight(330);

        var (button, caption) = UiKit.PillButton(a, "ShowAllRewards", ButtonStyle.Secondary, new Vector2(-150, 20), 300);
        var brt = RectTransform.Of(button.SceneObject);
        brt.SizeDelta = new Vector2(300, 84);
        caption.FontSize = 30;
        caption.MaxSize = 30;
        rewardsButton = button;
        rewardsButton.OnClick.AddListener(OnMonthlyChallengeRewardsButtonPressed);
        monthlyChallengesRewardButtonIcon = UiKit.Icon(button.SceneObject, "HintDot", new Vector2(30, 30), new Vector2(1, 1), new Vector2(-10, -6));
        monthlyChallengesRewardButtonIcon.Color = ColorUtil.Red;
        monthlyChallengesRewardButtonIcon.CornerRadius = 15;

        // Holders are 150 wide with centres at 230 and 80 from the right edge, so they touch
        // without overlapping: 305 to 155, then 155 to 5. The captions on the left stop at 330 and
        // stay clear of them.
        rewardNode = TileNode(a, "RewardNode", -230, out normalLabel);
        premiumRewardNode = TileNode(a, "PremiumRewardNode", -80, out premiumLabel);
        premiumLabel.Color = ColorUtil.Accent;
        var lockRt = RectTransform.Create(premiumRewardNode.SceneObject, "PremiumLock");
        lockRt.AnchorMin = lockRt.AnchorMax = new Vector2(0.5f, 0.5f);
        // Matches the size of a reward tile after the 0.85 scaling done in Tile.
        lockRt.SizeDelta = new Vector2(RewardCell.Width * 0.85f, RewardCell.Height * 0.85f);
        lockRt.AnchoredPosition = new Vector2(0, -10);
        var shade = lockRt.SceneObject.AddComponent<Image>();
        shade.Color = ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.72f);
        shade.CornerRadius = 18;
        // Lets presses pass through the shade to what lies beneath.
        shade.RaycastTarget = false;
        var lockIcon = UiKit.Icon(lockRt.SceneObject, "LockIcon", new Vector2(70, 70), new Vector2(0.5f, 0.5f), Vector2.Zero);
        lockIcon.Sprite = Map.HudArt.Lock;
        premiumLock = lockRt.SceneObject;
    }

    /// <summary>
    /// Makes an empty holder centred fromRight units from the area's right edge (a negative number
    /// moves it left) and hands back its caption, whose text OnWillAppear fills in.
    /// </summary>
    private static RectTransform TileNode(SceneObject area, string name, float fromRight, out Text label)
    {
        var rt = RectTransform.Create(area, name);
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(150, 260);
        rt.AnchoredPosition = new Vector2(fromRight, -6);
        label = UiKit.Label(rt.SceneObject, "Label", -8, 36, 28, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        label.Font = UiKit.ButtonFont;
        // Negative margins let the caption reach 20 past the holder on both sides, 190 wide in
        // all.
        label.RectTransform.SetLeft(-20);
        label.RectTransform.SetRight(-20);
        return rt;
    }
}
