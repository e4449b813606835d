/*
 * Shows the month's reward track as a scrolling list and lets the player claim its steps. The view
 * is built once, on demand; each appearance then fills the labels and rebuilds the rows from the
 * monthly controller, which owns the points, thresholds and claimed marks. A claim button leads
 * back to that controller, which decides whether the step may be paid, and a granted bundle goes
 * to the rewards screen before the rows are rebuilt. Nothing here tracks changes by itself, so a
 * change in points or premium time shows only after another refresh.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Challenges.Screens;

/// <summary>The month's whole reward track: one row per step with its threshold, the normal and the premium reward and their claim buttons.</summary>
public sealed class MonthlyChallengeRewardsVC : ViewController
{
    public const float RowHeight = 250;

    /// <summary>A step's reward tile: its scale and its place in the middle of its side of the row.</summary>
    public const float TileScale = 0.63f;
    /// <summary>
    /// The tile, the lock shade and the lock icon all use this position, so moving it keeps them
    /// aligned.
    /// </summary>
    public static readonly Vector2 TilePosition = new(0, -9.5f);

    /// <summary>
    /// These stay null until EnsureView has run; the code that uses them with "!" relies on that
    /// call coming first.
    /// </summary>
    public Text? headerLabel, subtitleLabel, totalPointsLabel;
    public Button? closeButton;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    /// <summary>
    /// The row objects now in the list. RefreshDisplay destroys them before clearing it, since
    /// clearing alone would leave the old rows on screen.
    /// </summary>
    public readonly List<SceneObject> rows = [];
    private RectTransform? _panel;
    /// <summary>
    /// Set on each appearance and cleared by OnFrame once the buttons have been tinted again.
    /// </summary>
    private bool _retint;

    protected override void OnFrame()
    {
        base.OnFrame();
        // The request stays pending until the canvas group exists and is interactable, so the tint
        // is reapplied on the first such frame and only once per appearance.
        if (!_retint || canvasGroup is not { Interactable: true }) return;
        _retint = false;
        foreach (var b in rows.SelectMany(r => r.GetComponentsInChildren<Button>())) b.ApplyTint();
    }

    /// <summary>
    /// Null when the base controller is absent or of another type, so callers must cope with null
    /// here and in Monthly.
    /// </summary>
    private GameController? Game => gameController as GameController;
    private MonthlyChallengesController? Monthly => Game?.monthlyChallengesController;

    public static MonthlyChallengeRewardsVC? Open(IScreenHost host) => ResourcesUtil.PresentGUI<MonthlyChallengeRewardsVC>(host);

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        headerLabel!.Value = ScriptLocalization.Challenges.MonthlyRewardsTitle;
        subtitleLabel!.Value = ScriptLocalization.Challenges.MonthlyRewardsSubTitle;
        RefreshDisplay();
        // Only a new presentation moves the list; any other appearance refreshes the rows without
        // calling for a scroll.
        if (newlyPresented) ScrollUp();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        _retint = true;
        if (newlyPresented) Game?.analyticsController?.Track("MonthlyChallengeRewardsOpened");
    }

    /// <summary>
    /// Rebuilds every row from the controller's current state. Without a monthly controller the old
    /// rows still go and the total reads 0, leaving an empty list.
    /// </summary>
    public void RefreshDisplay()
    {
        EnsureView();
        foreach (var r in rows) r.Destroy();
        rows.Clear();
        var monthly = Monthly;
        var total = monthly?.totalPointsCollected ?? 0;
        totalPointsLabel!.Value = ScriptLocalization.Challenges.MonthlyPointsClaimed + ": <color=#4BC1FF>" + NumUtil.Format(total) + "</color>";
        if (monthly == null) return;
        var premium = Game?.progressController?.IsPremiumActive() ?? false;
        for (var i = 0; i < monthly.activeRewards.Count; i++) rows.Add(Row(monthly, i, total, premium));
    }

    /// <summary>Opens the list near the most recently reached step.</summary>
    public void ScrollUp()
    {
        var monthly = Monthly;
        if (monthly == null || scrollRect == null) return;
        var n = monthly.activeRewards.Count;
        var k = -1;
        // There is no early exit, so k ends as the last reached step, also where several steps
        // share a threshold; it stays -1 when none is reached.
        for (var i = 0; i < n; i++) if (monthly.totalPointsCollected >= monthly.activeRewards[i].pointsRequired) k = i;
        if (n == 0) return;
        // The divisor shrinks from n towards n - 3 as k grows, so the list reaches its end before
        // the last step. With 20 steps, k = 10 gives 10 / 18.5 = 0.54 and position 0.46; k = 19
        // gives 19 / 17.15, capped at 1, so position 0, the bottom. With k = -1, t is negative and
        // the list stays at the top, 1.
        var t = k / (n - 3 * Math.Clamp(k / (float)n, 0, 1));
        scrollRect.VerticalNormalizedPosition = t < 0 ? 1 : 1 - Math.Min(t, 1);
    }

    private SceneObject Row(MonthlyChallengesController monthly, int index, int total, bool premium)
    {
        var step = monthly.activeRewards[index];
        var reached = total >= step.pointsRequired;
        var rt = RectTransform.Create(content!.SceneObject, "MonthlyChallengeRewardCell");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        UiKit.Inset(rt.SceneObject, reached ? ColorUtil.PanelHeader : ColorUtil.PanelInset, 24);
        var o = rt.SceneObject;

        var points = UiKit.Label(o, "Points", 36, 60, 40, reached ? ColorUtil.Green : ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        points.Font = UiKit.TitleFont;
        points.RectTransform.SetLeft(30);
        points.RectTransform.SetRight(400);
        points.Value = reached ? ScriptLocalization.General.Completed + "!" : NumUtil.Format(total) + " / " + NumUtil.Format(step.pointsRequired);
        var bar = ProgressBar.Create(o, new Vector2(230, 24), new Vector2(30, -110));
        // A threshold of 0 counts as full, which avoids dividing by zero.
        bar.Value = step.pointsRequired > 0 ? total / (float)step.pointsRequired : 1;
        var star = UiKit.Icon(o, "PointsIcon", new Vector2(40, 40), new Vector2(0, 1), new Vector2(290, -122));
        star.Sprite = RewardArt.Star;

        Side(o, -330, step, false, reached && !step.claimed, step.claimed, false, () => Claim(index, false));
        if (index < monthly.activePremiumRewards.Count)
        {
            var p = monthly.activePremiumRewards[index];
            // Premium steps store no threshold of their own, so the normal step's reached flag
            // decides here too. The lock depends only on premium time, not on points.
            Side(o, -130, p, true, reached && premium && !p.claimed, p.claimed, !premium, () => Claim(index, true));
        }
        return o;
    }

    /// <summary>
    /// Builds one half of a row. A claimed step gets a check and never a button; a step neither
    /// claimed nor claimable gets neither. Locked is independent of claimed, so a premium step
    /// claimed earlier shows both lock and check once premium time has ended.
    /// </summary>
    private void Side(SceneObject row, float fromRight, MonthlyChallengeReward step, bool isPremium, bool claimable, bool claimed, bool locked, Action claim)
    {
        var node = RectTransform.Create(row, isPremium ? "Premium" : "Normal");
        node.AnchorMin = node.AnchorMax = new Vector2(1, 0.5f);
        node.SizeDelta = new Vector2(180, RowHeight);
        // The callers' -330 and -130 become -270 and -70 from the right edge: 200 apart for nodes
        // 180 wide, which leaves a gap of 20.
        node.AnchoredPosition = new Vector2(fromRight + 60, 0);
        var tile = RewardCell.Create(node.SceneObject);
        tile.SetupCurrency(Game, step.rewardCurrencyId, step.rewardAmount, false, false);
        tile.Rect.AnchorMin = tile.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        tile.Rect.AnchoredPosition = TilePosition;
        tile.Transform.LocalScale = new Vector3(TileScale, TileScale, 1);
        var label = UiKit.Label(node.SceneObject, "Label", 8, 34, 26, isPremium ? ColorUtil.Accent : ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        label.Font = UiKit.ButtonFont;
        label.RectTransform.SetLeft(0);
        label.RectTransform.SetRight(0);
        label.Value = isPremium ? ScriptLocalization.General.Premium : ScriptLocalization.General.Normal;
        if (locked)
        {
            // The shade sits on the unscaled node, not on the tile, so its size has to be
            // multiplied by TileScale to match.
            var shade = UiKit.Icon(node.SceneObject, "LockShade", new Vector2(RewardCell.Width * TileScale, RewardCell.Height * TileScale), new Vector2(0.5f, 0.5f), TilePosition);
            shade.Color = ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.72f);
            shade.CornerRadius = 14;
            var lockIcon = UiKit.Icon(node.SceneObject, "Lock", new Vector2(56, 56), new Vector2(0.5f, 0.5f), TilePosition);
            lockIcon.Sprite = Map.HudArt.Lock;
        }
        if (claimed)
        {
            var check = UiKit.Icon(node.SceneObject, "Claimed", new Vector2(48, 48), new Vector2(0.5f, 0), new Vector2(0, 4));
            check.Sprite = RewardArt.Check;
            check.Color = ColorUtil.Green;
        }
        else if (claimable)
        {
            var (button, caption) = UiKit.PillButton(node.SceneObject, "ClaimButton", ButtonStyle.Primary, new Vector2(0, 4), 160);
            RectTransform.Of(button.SceneObject).SizeDelta = new Vector2(160, 50);
            caption.FontSize = 28;
            caption.MaxSize = 28;
            caption.Value = ScriptLocalization.General.Claim;
            button.OnClick.AddListener(claim);
        }
    }

    /// <summary>Pays a reached track step through the rewards screen; premium steps only while premium time runs.</summary>
    public void Claim(int index, bool premium)
    {
        if (Monthly is not { } monthly || Game is not { } game) return;
        game.sfxController?.PlayCollect();
        // ClaimStep checks the step again, marks it claimed and saves before returning the bundle.
        // Null means it refused, and the rows are left as they are.
        var bundle = monthly.ClaimStep(index, premium);
        if (bundle == null) return;
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(game);
        if (rewards != null)
        {
            rewards.Setup(bundle, headerLabel!.Value, false, RewardsVC.RewardReceiveReason.Received, new MTRandom());
            game.navigationController?.PresentViewController(rewards, true, 0);
        }
        // Rebuilding replaces the claimed step's button with a check.
        RefreshDisplay();
    }

    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("MonthlyChallengeRewardsClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>
    /// Builds the view on the first call and returns at once afterwards, with _panel as the marker,
    /// so any entry point may call it.
    /// </summary>
    private void EnsureView()
    {
        if (_panel != null) return;
        _panel = UiKit.Panel(SceneObject, new Vector2(QuestsVC.PanelWidth, QuestsVC.PanelHeight));
        var p = _panel.SceneObject;
        headerLabel = UiKit.Title(p);
        headerLabel.RichText = false;
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        subtitleLabel = UiKit.Label(p, "Subtitle", UiKit.HeaderHeight + 12, 80, 30, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        totalPointsLabel = UiKit.Label(p, "TotalPoints", UiKit.HeaderHeight + 92, 56, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        totalPointsLabel.Font = UiKit.TitleFont;
        (scrollRect, content) = UiKit.ScrollList(p, new Vector4(28, 28, 28, UiKit.HeaderHeight + 160), 12);
    }
}
