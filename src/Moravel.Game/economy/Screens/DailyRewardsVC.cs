/*
 * Shows the login calendar and pays the current day's reward. The view is built once in code, as
 * parallel lists indexed by day, and RefreshDisplay then colours and fills it from the daily
 * rewards controller and the premium state. A tap on a day goes to OnRewardButtonPressed, which
 * takes the bundle from the controller, marks the day claimed and hands the bundle to a rewards
 * screen put in this one's place. Between refreshes OnFrame touches nothing but the scale of
 * today's frame.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// The login calendar: the fifteen days of the cycle with their rewards, the days behind ticked, today's frame lit and
/// pulsing. Tapping today's frame pays its reward (twice with premium) through the rewards screen, which takes the
/// calendar's place; closing leaves the day unclaimed.
/// </summary>
public sealed class DailyRewardsVC : ViewController
{
    /// <summary>
    /// Also splits the day index into column and row in BuildDay. GridHeight has room for three
    /// rows, so columns times three must cover DailyRewardsController.CycleLength, or cells run
    /// past the panel.
    /// </summary>
    public const int Columns = 5;
    public const float CellWidth = 134;
    public const float CellHeight = 178;
    public const float CellSpacing = 12;
    /// <summary>
    /// Five cells and four gaps make 718, and a margin of 30 on both sides gives 778.
    /// </summary>
    public const float PanelWidth = Columns * CellWidth + (Columns - 1) * CellSpacing + 2 * 30;
    private const float GridTop = UiKit.HeaderHeight + 110;
    private const float GridHeight = 3 * CellHeight + 2 * CellSpacing;
    public const float PanelHeight = GridTop + GridHeight + 46;

    /// <summary>
    /// Null until BuildView has run, which is why RefreshDisplay calls EnsureView before it uses
    /// them with the null-forgiving operator.
    /// </summary>
    public Text? titleLabel;
    public Text? infoLabel;
    public Button? closeButton;
    public readonly List<Text> dayLabels = [];
    public readonly List<Image> dayChecks = [];
    public readonly List<Image> dayFrameImages = [];
    public readonly List<Button> dayButtons = [];
    public readonly List<Text> dayAmountLabels = [];
    public readonly List<Image> dayIcons = [];

    /// <summary>The frame of the current day.</summary>
    public Image? dayFrameImage;

    /// <summary>True once the calendar was really on screen (it then counts as seen for this start).</summary>
    public bool wasShown;

    /// <summary>Face of today's frame; the other days keep the inset colour.</summary>
    public static readonly Color ActiveFace = ColorUtil.ButtonDark;

    private static readonly Color InactiveRim = ColorUtil.SetAlpha(ColorUtil.PanelBorder, 0.9f);

    private RectTransform? _panel;
    /// <summary>
    /// Run parallel to the public day lists: BuildDay adds one entry to each, so index n is the
    /// same day in them all.
    /// </summary>
    private readonly List<Image> _faces = [];
    private readonly List<Image> _glows = [];

    /// <summary>
    /// Null when the hub is missing or of another type; the members below then fall back to day 0
    /// without premium, or do nothing.
    /// </summary>
    private GameController? Game => gameController as GameController;

    private DailyRewardsController? Controller => Game?.dailyRewardsController;

    /// <summary>Loads the calendar and presents it; null when it cannot be loaded.</summary>
    public static DailyRewardsVC? Open(IScreenHost host)
    {
        // The template has to be registered before PresentGUI asks for the screen.
        EconomyScreens.Register(host.Engine.Resources);
        return ResourcesUtil.PresentGUI<DailyRewardsVC>(host);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public override bool HasBannerAd() => false;

    public override void OnWillAppear(bool newlyPresented)
    {
        EnsureView();
        // Skipped when the calendar comes back into view without being newly presented, so its
        // texts and lit day stay as they were.
        if (newlyPresented) RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        // Set on any appearance, while the analytics event below is sent just for a new
        // presentation.
        wasShown = true;
        if (newlyPresented) Game?.analyticsController?.Track("DailyRewardsOpened");
    }

    /// <summary>Titles, the fifteen days with today's frame lit and only it tappable, and today's amount (× 2 in yellow with premium).</summary>
    public void RefreshDisplay()
    {
        EnsureView();
        var i = Controller?.currentDayIdx ?? 0;
        // Comparing with true turns a missing game or progress controller into "no premium".
        var premium = Game?.progressController?.IsPremiumActive() == true;
        titleLabel!.Value = ScriptLocalization.Challenges.DailyRewardTitle;
        infoLabel!.Value = premium ? ScriptLocalization.Challenges.DailyRewardPremiumActive : ScriptLocalization.Challenges.DailyRewardPremiumNotActive;
        infoLabel.Color = premium ? ColorUtil.PremiumYellow : ColorUtil.Red;
        for (var n = 0; n < DailyRewardsController.CycleLength; n++)
        {
            // With i = 4, days 0 to 3 are ticked and dimmed, day 4 is lit and tappable, and days 5
            // onwards are plain.
            var current = n == i;
            dayLabels[n].Value = ScriptLocalization.Challenges.DailyRewardDay(n + 1);
            dayLabels[n].Color = current ? ColorUtil.Orange : ColorUtil.TextSecondary;
            _faces[n].Color = current ? ActiveFace : ColorUtil.PanelInset;
            dayFrameImages[n].Color = current ? ColorUtil.Orange : InactiveRim;
            _glows[n].SceneObject.SetActive(current);
            // The click handlers do not know which cell was tapped, so this flag is what keeps the
            // other days from paying today's reward.
            dayButtons[n].Interactable = current;
            dayChecks[n].SceneObject.SetActive(i > n);
            dayIcons[n].Color = i > n ? ColorUtil.SetAlpha(Color.White, 0.45f) : Color.White;
            // Puts back the frame that was pulsing before, which would otherwise stay enlarged
            // once the current day has moved on.
            dayFrameImages[n].RectTransform.LocalScale = Vector3.One;
            // The base amount, without premium. Doubling is shown for today alone, by AmountText,
            // so the other days keep the single amount even while premium is active.
            var amount = DailyRewardsController.RewardOf(n, false).Amount;
            dayAmountLabels[n].Value = current ? AmountText(amount, premium) : amount.ToString(CultureInfo.CurrentCulture);
            dayAmountLabels[n].Color = current ? Color.White : ColorUtil.TextPrimary;
        }
        // The clamp keeps the lookup valid for an index outside the cycle. At i = CycleLength no
        // day is lit and all are ticked, yet the last frame is still picked.
        dayFrameImage = dayFrameImages[Math.Clamp(i, 0, DailyRewardsController.CycleLength - 1)];
        // Lasts until the next OnFrame, which overwrites the scale with the pulse.
        dayFrameImage.RectTransform.LocalScale = new Vector3(1.1f, 1.1f, 1);
    }

    /// <summary>Today's amount: the base in bright blue, with premium followed by » and twice it in premium yellow.</summary>
    public static string AmountText(int amount, bool premium)
    {
        var ci = CultureInfo.CurrentCulture;
        // For 50 the visible text is "50", and with premium "50 » 100". Both branches below close
        // the colour tag opened here.
        var text = "<color=" + ColorUtil.UIBrightBlueHex + ">" + amount.ToString(ci);
        return premium
            ? text + "</color> » <color=" + ColorUtil.PremiumYellowHex + ">" + (amount * 2).ToString(ci) + "</color>"
            : text + "</color>";
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Null until the first RefreshDisplay has chosen today's frame.
        if (dayFrameImage == null) return;
        // The absolute sine swings the scale between 1 and 1.05 and never below full size; at 3
        // radians a second a beat takes about 1.05 seconds.
        var s = 1 + MathF.Abs(MathF.Sin(3f * (float)Engine.Time.Time) * 0.05f);
        dayFrameImage.RectTransform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>Pays today's reward once (twice with premium) through the rewards screen, which replaces the calendar.</summary>
    public void OnRewardButtonPressed()
    {
        var gc = Game;
        var controller = Controller;
        if (gc == null || controller == null) return;
        // Checked before anything is tracked, played or paid, so a repeated tap leaves no trace
        // beyond the warning.
        if (controller.currentDayClaimed)
        {
            Log.Warning("[DailyRewardsVC] Today's reward was already claimed; nothing is paid again.");
            return;
        }
        gc.analyticsController?.Track("DailyRewardsClaim");
        gc.sfxController?.PlayClick();
        // Read again at the tap rather than kept from RefreshDisplay, so premium gained or lost
        // while the calendar is open counts for the payment.
        var premium = gc.progressController?.IsPremiumActive() == true;
        var bundle = controller.GetRewardBundle(premium);
        // Comes after the bundle is taken and before the rewards screen is loaded, so the day
        // already counts as claimed when the reward is presented.
        controller.MarkClaimed();
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(gc);
        if (rewards == null) return;
        gc.navigationController?.ReplaceTopViewController(rewards);
        // Setup runs once the screen has taken the calendar's place. Seeding with the day index
        // gives any random draw in the bundle the same generator state for the same day.
        rewards.Setup(bundle, ScriptLocalization.Challenges.DailyRewardTitle, false, RewardsVC.RewardReceiveReason.Received, new MTRandom(controller.currentDayIdx));
    }

    /// <summary>Closes the calendar; the day stays unclaimed.</summary>
    public override void OnCloseButtonPressed()
    {
        Game?.analyticsController?.Track("DailyRewardsClosed");
        gameController?.PlayClick();
        gameController?.NavigationController?.PopTopMostViewController();
    }

    // ---- view ----

    private void EnsureView()
    {
        // The panel doubles as the "already built" mark. A second build would append another set
        // of cells to the day lists and put the indexes out of step.
        if (_panel == null) BuildView();
    }

    private void BuildView()
    {
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        closeButton = UiKit.CloseButton(p);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        infoLabel = UiKit.Label(p, "Info", UiKit.HeaderHeight + 18, 80, 34, ColorUtil.Red, TextAnchor.MiddleCenter);
        infoLabel.Font = UiKit.ButtonFont;

        var grid = RectTransform.Create(p, "Days");
        grid.AnchorMin = grid.AnchorMax = new Vector2(0.5f, 1);
        grid.Pivot = new Vector2(0.5f, 1);
        grid.SizeDelta = new Vector2(Columns * CellWidth + (Columns - 1) * CellSpacing, GridHeight);
        // The grid hangs from the panel's top centre, so the offset down is negative.
        grid.AnchoredPosition = new Vector2(0, -GridTop);
        for (var n = 0; n < DailyRewardsController.CycleLength; n++) BuildDay(grid.SceneObject, n);
    }

    private void BuildDay(SceneObject grid, int n)
    {
        // The currency, and with it the icon, is fixed when the cell is built; the amount is left
        // to RefreshDisplay.
        var (currency, _) = DailyRewardsController.RewardOf(n, false);
        var col = n % Columns;
        var row = n / Columns;
        var rt = RectTransform.Create(grid, "Day" + (n + 1));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(CellWidth, CellHeight);
        // The pivot is the cell's centre, so half a cell is added and the pulse grows evenly to
        // all sides. Day index 7 is column 2, row 1: x = 2 × 146 + 67 = 359, y = -(190 + 89) =
        // -279.
        rt.AnchoredPosition = new Vector2(col * (CellWidth + CellSpacing) + CellWidth / 2, -(row * (CellHeight + CellSpacing) + CellHeight / 2));
        var glow = UiKit.Icon(grid, "Glow" + (n + 1), new Vector2(CellWidth * 1.9f, CellHeight * 1.7f), new Vector2(0, 1), rt.AnchoredPosition);
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(ColorUtil.Orange, 0.45f);
        glow.SceneObject.SetActive(false);
        // The glow is larger than its cell and a child of the grid, so it goes to the front of the
        // sibling list to be drawn behind the cells. Being outside the cell, it does not scale
        // with the pulse.
        glow.SceneObject.SetAsFirstSibling();
        _faces.Add(UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 24));
        // Relies on Inset having put an Image on the cell object itself; that one is the rim,
        // while the returned one is the face.
        var frame = rt.SceneObject.GetComponent<Image>()!;
        _glows.Add(glow);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.PressedColor = UiKit.PressedTint;
        // White leaves the rim colour untinted, since all days but today are disabled without
        // being meant to look greyed out.
        button.DisabledColor = Color.White;
        button.OnClick.AddListener(OnRewardButtonPressed);

        var label = UiKit.Label(rt.SceneObject, "DayLabel", 8, 38, 26, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        label.Font = UiKit.ButtonFont;
        label.RectTransform.SetLeft(6);
        label.RectTransform.SetRight(6);
        var icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(76, 76), new Vector2(0.5f, 0.5f), new Vector2(0, 2));
        icon.Sprite = RewardArt.ForCurrency(currency);
        var amount = UiKit.Label(rt.SceneObject, "Amount", CellHeight - 52, 44, 32, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        amount.Font = UiKit.TitleFont;
        // Lets the longer premium text shrink from 32 down to 20 on its single line.
        amount.AutoSize = true;
        amount.MinSize = 20;
        amount.MaxSize = 32;
        amount.Wrap = false;
        amount.RectTransform.SetLeft(6);
        amount.RectTransform.SetRight(6);
        var check = UiKit.Icon(rt.SceneObject, "Check", new Vector2(70, 70), new Vector2(0.5f, 0.5f), new Vector2(26, -14));
        check.Sprite = RewardArt.Check;
        check.SceneObject.SetActive(false);

        // Appended in day order, as BuildView calls this with n rising from 0.
        dayFrameImages.Add(frame);
        dayButtons.Add(button);
        dayLabels.Add(label);
        dayIcons.Add(icon);
        dayAmountLabels.Add(amount);
        dayChecks.Add(check);
    }
}
