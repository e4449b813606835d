using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// The overlay's round button of a live event: the event's icon with its time left under it and a mark while
/// something waits to be claimed. The overlay refreshes it every frame; it redraws only what changed.
/// </summary>
public class LiveEventButton : Component
{
    public GameController? gameController;
    public Button? button;
    public Text? timeRemainingLabel;
    public Image? itemImage;
    public SceneObject? indicatorIcon;
    public LiveEvent? activeLiveEvent;

    private long _shownSeconds = -1;
    private int _shownMark = -1;

    /// <summary>Builds the button at <paramref name="position"/> from the top-left corner of <paramref name="parent"/>.</summary>
    public static T Create<T>(SceneObject parent, string name, Vector2 position, Color face) where T : LiveEventButton, new()
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(112, 112);
        rt.AnchoredPosition = position;
        var o = rt.SceneObject;
        var rim = o.AddComponent<Image>();
        rim.Color = ColorUtil.ButtonLip(face);
        rim.CornerRadius = 56;
        var faceRt = RectTransform.Create(o, "Face");
        faceRt.Stretch();
        faceRt.OffsetMin = new Vector2(5, 9);
        faceRt.OffsetMax = new Vector2(-5, -3);
        var faceImage = faceRt.SceneObject.AddComponent<Image>();
        faceImage.Color = face;
        faceImage.CornerRadius = 51;
        faceImage.RaycastTarget = false;
        var b = o.AddComponent<T>();
        b.itemImage = UiKit.Icon(faceRt.SceneObject, "Icon", new Vector2(88, 88), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var time = RectTransform.Create(o, "Time");
        time.AnchorMin = time.AnchorMax = new Vector2(0.5f, 0);
        time.SizeDelta = new Vector2(140, 38);
        time.AnchoredPosition = new Vector2(0, 4);
        var chip = time.SceneObject.AddComponent<Image>();
        chip.Color = ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f);
        chip.CornerRadius = 19;
        chip.RaycastTarget = false;
        b.timeRemainingLabel = UiKit.Label(time.SceneObject, "Label", 0, 38, 26, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        b.timeRemainingLabel.Font = UiKit.ButtonFont;
        b.timeRemainingLabel.RichText = false;
        b.timeRemainingLabel.RectTransform.OffsetMin = new Vector2(4, b.timeRemainingLabel.RectTransform.OffsetMin.Y);
        b.timeRemainingLabel.RectTransform.OffsetMax = new Vector2(-4, b.timeRemainingLabel.RectTransform.OffsetMax.Y);
        var dot = RectTransform.Create(o, "Indicator");
        dot.AnchorMin = dot.AnchorMax = new Vector2(1, 1);
        dot.SizeDelta = new Vector2(34, 34);
        dot.AnchoredPosition = new Vector2(-12, -12);
        var dotImage = dot.SceneObject.AddComponent<Image>();
        dotImage.Color = ColorUtil.Red;
        dotImage.CornerRadius = 17;
        dotImage.RaycastTarget = false;
        b.indicatorIcon = dot.SceneObject;
        b.indicatorIcon.SetActive(false);
        b.button = o.AddComponent<Button>();
        b.button.TargetGraphic = rim;
        b.button.PressedColor = UiKit.PressedTint;
        b.button.OnClick.AddListener(() =>
        {
            b.gameController?.sfxController?.PlayClick();
            b.OnButtonPressed();
        });
        return b;
    }

    /// <summary>Shows the running event: its icon, its time left, and the mark while a present or a tier can be claimed.</summary>
    public void Refresh(LiveEvent liveEvent)
    {
        if (!ReferenceEquals(liveEvent, activeLiveEvent))
        {
            activeLiveEvent = liveEvent;
            if (itemImage != null) itemImage.Sprite = liveEvent.Theme.mainEventIconSprite;
            _shownSeconds = -1;
            _shownMark = -1;
        }
        long seconds = liveEvent.RemainingSeconds;
        if (seconds != _shownSeconds && timeRemainingLabel != null)
        {
            _shownSeconds = seconds;
            timeRemainingLabel.Value = liveEvent.GetRemainingTimeString();
        }
        int mark = liveEvent.HasClaimable ? 1 : 0;
        if (mark != _shownMark)
        {
            _shownMark = mark;
            indicatorIcon?.SetActive(mark == 1);
        }
    }

    /// <summary>Opens the event's own screen from the event's path.</summary>
    public virtual void OnButtonPressed()
    {
        if (gameController == null || activeLiveEvent == null) return;
        var vc = LiveEventScreens.Load(gameController, activeLiveEvent);
        if (vc != null) gameController.navigationController?.PresentViewController(vc, true, 0);
    }

    /// <summary>The seconds shown last (tests).</summary>
    internal long ShownSeconds => _shownSeconds;

    /// <summary>Shows <paramref name="seconds"/> formatted, only when it changed.</summary>
    protected void ShowSeconds(long seconds, bool hideZeros)
    {
        if (seconds == _shownSeconds || timeRemainingLabel == null) return;
        _shownSeconds = seconds;
        timeRemainingLabel.Value = NumUtil.FormatRemainingTime(seconds, hideZeros);
    }

    protected void ShowEvent(LiveEvent liveEvent)
    {
        if (ReferenceEquals(liveEvent, activeLiveEvent)) return;
        activeLiveEvent = liveEvent;
        if (itemImage != null) itemImage.Sprite = liveEvent.Theme.mainEventIconSprite;
        _shownSeconds = -1;
    }
}

/// <summary>The overlay's button of the next live event, shown in the three days before it starts; it tells what comes.</summary>
public sealed class UpcomingLiveEventButton : LiveEventButton
{
    /// <summary>The button shows from this many seconds before the next start until the start.</summary>
    public const long ShowSeconds3Days = 259200;

    /// <summary>Shows the next event and the seconds until it starts.</summary>
    public void Refresh(LiveEvent liveEvent, int secondsRemaining)
    {
        ShowEvent(liveEvent);
        ShowSeconds(secondsRemaining, false);
    }

    /// <summary>The shared dialog: the event's icon and title, that it starts soon, and one button.</summary>
    public override void OnButtonPressed()
    {
        if (gameController == null || activeLiveEvent == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(itemImage?.Sprite, LiveEventsController.GetLiveEventTitle(activeLiveEvent.themeType),
            ScriptLocalization.Events.NextEventStartsSoonDescription, ScriptLocalization.General.Continue, null, null, false);
        gameController.navigationController?.PresentViewController(dialog, true, 0);
    }
}
