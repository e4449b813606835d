/*
 * Lets the player compose a guild badge from three indices (picture, foreground colour, background
 * colour) and hands them to a listener on confirm. Open presents the screen and runs Setup, which
 * stores the starting indices and fills in the captions. OnCreated and Setup both call EnsureView,
 * so the widgets exist whichever runs first. Every arrow press goes through Change, which steps
 * one index and redraws the preview. The edited indices stay in this controller until
 * OnConfirmPressed; cancelling pops the screen without calling the listener.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>Hears the badge the editor confirmed.</summary>
public interface GuildBadgeEditorVCListener
{
    /// <summary>
    /// Called on confirm, not on cancel. The three arguments are plain ints in the order picture,
    /// foreground, background, so a swapped pair would still compile.
    /// </summary>
    void OnBadgeUpdated(int badgeIdx, int fgColorIdx, int bgColorIdx);
}

/// <summary>
/// The badge editor: the emblem and both colours stepped with arrows, wrapping over every emblem and all 30
/// colours; confirming hands the three indices to the listener.
/// </summary>
public sealed class GuildBadgeEditorVC : ViewController
{
    public const float PanelWidth = 680;
    public const float PanelHeight = 1180;

    public int badgeIdx, badgeForegroundIdx, badgeBackgroundIdx;
    public GuildBadgeEditorVCListener? listener;
    public GuildBadgeView? badge;
    public Text? titleLabel, cancelLabel, confirmLabel, templateLabel, fgLabel, bgLabel;

    /// <summary>
    /// Null until EnsureView has run; it doubles as the flag that the widgets are built.
    /// </summary>
    private RectTransform? _panel;

    /// <summary>
    /// Null when no controller is set or it is of another type, which is why its uses go through a
    /// null check.
    /// </summary>
    private GameController? Game => gameController as GameController;

    /// <summary>
    /// Uses the guild controller's list when there is one and the built-in count otherwise. The
    /// floor of 1 means an empty list steps from 0 back to 0.
    /// </summary>
    private int PictureCount => Math.Max(1, Game?.guildController?.guidIcons.Count ?? GuildBadgeArt.Count);

    public static GuildBadgeEditorVC? Open(IScreenHost host, int badgeIdx, int fgIdx, int bgIdx, GuildBadgeEditorVCListener? listener) =>
        ResourcesUtil.PresentGUI<GuildBadgeEditorVC>(host, vc => vc.Setup(badgeIdx, fgIdx, bgIdx, listener));

    public override bool HasBannerAd() => false;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    public void Setup(int badgeIdx, int fgColorIdx, int bgColorIdx, GuildBadgeEditorVCListener? listener)
    {
        // Must come first: the labels below are null until the view is built.
        EnsureView();
        // The indices are stored as passed, without a range check. GuildBadgeView.Show draws
        // picture 0 for a picture index outside the list, and the first arrow press wraps the
        // index into range.
        this.badgeIdx = badgeIdx;
        badgeForegroundIdx = fgColorIdx;
        badgeBackgroundIdx = bgColorIdx;
        this.listener = listener;
        titleLabel!.Value = ScriptLocalization.Guilds.GuildsBadgeEditTitle;
        cancelLabel!.Value = ScriptLocalization.General.Cancel;
        confirmLabel!.Value = ScriptLocalization.General.Confirm;
        templateLabel!.Value = ScriptLocalization.Guilds.GuildsBadgeEditTemplate;
        fgLabel!.Value = ScriptLocalization.Guilds.GuildsBadgeEditFg;
        bgLabel!.Value = ScriptLocalization.Guilds.GuildsBadgeEditBg;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        if (newlyPresented) RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Game?.analyticsController?.Track("GuildBadgeEditorOpened");
        // Redraws at every appearance, while the analytics event goes out only for a new
        // presentation.
        RefreshDisplay();
    }

    /// <summary>
    /// Takes pictures from the same source as PictureCount, so the index being stepped and the
    /// picture drawn agree. Does nothing before the view is built.
    /// </summary>
    public void RefreshDisplay() =>
        badge?.Show(Game?.guildController?.guidIcons ?? GuildBadgeArt.Pictures, badgeIdx, badgeForegroundIdx, badgeBackgroundIdx);

    /// <summary>One step through <paramref name="count"/> entries, wrapping at both ends.</summary>
    public static int Step(int index, int delta, int count) => count <= 0 ? 0 : ((index + delta) % count + count) % count;

    /// <summary>
    /// Step adds the count before the second remainder because % keeps the sign in C#. With 5
    /// pictures, going left from 0 gives -1 % 5 = -1, then -1 + 5 = 4, the last picture.
    /// </summary>
    public void OnTemplateLeftPressed() => Change(() => badgeIdx = Step(badgeIdx, -1, PictureCount));
    public void OnTemplateRightPressed() => Change(() => badgeIdx = Step(badgeIdx, 1, PictureCount));
    public void OnFgLeftPressed() => Change(() => badgeForegroundIdx = Step(badgeForegroundIdx, -1, GuildController.BadgeColors.Count));
    public void OnFgRightPressed() => Change(() => badgeForegroundIdx = Step(badgeForegroundIdx, 1, GuildController.BadgeColors.Count));
    public void OnBgLeftPressed() => Change(() => badgeBackgroundIdx = Step(badgeBackgroundIdx, -1, GuildController.BadgeColors.Count));
    public void OnBgRightPressed() => Change(() => badgeBackgroundIdx = Step(badgeBackgroundIdx, 1, GuildController.BadgeColors.Count));

    public void OnCancelPressed()
    {
        gameController?.PlayClick();
        Game?.analyticsController?.Track("GuildBadgeEditorCancelPressed");
        gameController?.NavigationController?.PopTopMostViewController();
    }

    public void OnConfirmPressed()
    {
        Game?.analyticsController?.Track("GuildBadgeEditorConfirmPressed");
        gameController?.PlayClick();
        // The listener is told before the pop, so its callback runs while the editor is still
        // presented.
        listener?.OnBadgeUpdated(badgeIdx, badgeForegroundIdx, badgeBackgroundIdx);
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>
    /// Closing counts as cancelling, down to the same analytics event.
    /// </summary>
    public override void OnCloseButtonPressed() => OnCancelPressed();

    /// <summary>
    /// The step has to run before the redraw, or the preview would lag one press behind.
    /// </summary>
    private void Change(Action step)
    {
        gameController?.PlayClick();
        step();
        RefreshDisplay();
    }

    private void EnsureView()
    {
        if (_panel != null) return;
        AddComponent<RetintWhenUsable>();
        _panel = UiKit.Panel(SceneObject, new Vector2(PanelWidth, PanelHeight));
        var p = _panel.SceneObject;
        titleLabel = UiKit.Title(p);
        badge = GuildBadgeView.Create(p, "Badge", 300, new Vector2(0.5f, 1), new Vector2(0, -UiKit.HeaderHeight - 190));
        // Row tops are 140 apart and each row is 118 high, leaving gaps of 22. The badge above,
        // 300 high and centred 190 under the header, ends at 340, 60 short of the first row.
        templateLabel = Row(p, "Template", 400, OnTemplateLeftPressed, OnTemplateRightPressed);
        fgLabel = Row(p, "Foreground", 540, OnFgLeftPressed, OnFgRightPressed);
        bgLabel = Row(p, "Background", 680, OnBgLeftPressed, OnBgRightPressed);
        var (cancel, cancelCaption) = UiKit.PillButton(p, "CancelButton", ButtonStyle.Secondary, new Vector2(-150, 40), 270);
        cancel.OnClick.AddListener(OnCancelPressed);
        cancelLabel = cancelCaption;
        var (confirm, confirmCaption) = UiKit.PillButton(p, "ConfirmButton", ButtonStyle.Primary, new Vector2(150, 40), 270);
        confirm.OnClick.AddListener(OnConfirmPressed);
        confirmLabel = confirmCaption;
    }

    private static Text Row(SceneObject panel, string name, float top, Action left, Action right)
    {
        var rt = RectTransform.Create(panel, name);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(40, 0);
        rt.OffsetMax = new Vector2(-40, 0);
        // Keeps the X that the 40-unit side margins produced and sets only the height, so it has
        // to follow the two offsets.
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, 118);
        rt.AnchoredPosition = new Vector2(0, -UiKit.HeaderHeight - top);
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 24);
        var label = UiKit.Label(rt.SceneObject, "Caption", 0, 118, 38, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        label.Font = UiKit.TitleFont;
        label.RectTransform.SetLeft(120);
        label.RectTransform.SetRight(120);
        GuildWidgets.Arrow(rt.SceneObject, "Left", GuildScreenArt.ArrowLeft, new Vector2(-240, 4)).OnClick.AddListener(left);
        GuildWidgets.Arrow(rt.SceneObject, "Right", GuildScreenArt.ArrowRight, new Vector2(240, 4)).OnClick.AddListener(right);
        return label;
    }
}
