using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Notifications;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Notifications;

/// <summary>
/// Shows the app's due local notifications as cards that drop in near the top of the window, over everything (the
/// window's own notification shade, where the desktop's service did not take them). They stop below the map overlay's
/// top bar, between its side buttons, so the wallet and the level stay in sight. A card stays a while, then slides
/// away; cancelling the notifications removes their cards at once, except those of reminders that came due while the
/// game was closed, shown once at its start. While a screen (or the battle) is open the cards keep clear of its title and controls:
/// they slide up out of the window and wait, their time standing still, until the screens are closed again. Taps
/// pass through.
/// </summary>
public sealed class NotificationToasts : Component
{
    /// <summary>How long a card stays, in seconds.</summary>
    public const float ShowSeconds = 8f;

    /// <summary>Seconds a card takes to drop in or slide away.</summary>
    public const float SlideSeconds = 0.25f;

    /// <summary>The most cards shown at once; older ones give way.</summary>
    public const int MaxCards = 3;

    /// <summary>The cards' size and place in canvas units: narrower than the gap between the overlay's side buttons, below its top bar.</summary>
    public const float CardWidth = 760, CardHeight = 190, CardGap = 16, TopMargin = 170;

    private sealed class Card
    {
        public required LocalNotification Notification;
        public required RectTransform Rect;
        public float Age;
    }

    private readonly List<Card> _cards = new();
    private float _unfolded = 1;

    /// <summary>The notifications whose cards are on screen or waiting behind an open screen, newest last.</summary>
    public IEnumerable<LocalNotification> Showing => _cards.Select(c => c.Notification);

    /// <summary>True while the cards wait out of sight because a screen is open.</summary>
    public bool Waiting => ScreenOpen?.Invoke() == true;

    /// <summary>True while a screen is open that the cards must keep clear of; unset, they never wait.</summary>
    public Func<bool>? ScreenOpen { get; set; }

    /// <summary>Builds the layer under a canvas object; it should be the canvas's last child, so that it lies over everything.</summary>
    public static NotificationToasts Create(SceneObject parent, Func<bool>? screenOpen = null)
    {
        var rt = RectTransform.Create(parent, "NotificationToasts");
        rt.Stretch();
        var toasts = rt.SceneObject.AddComponent<NotificationToasts>();
        toasts.ScreenOpen = screenOpen;
        return toasts;
    }

    protected override void OnFrame()
    {
        var service = Engine.Notifications;
        foreach (var due in service.Deliver()) Add(due);
        var dt = (float)Engine.Time.UnscaledDeltaTime;
        var waiting = Waiting;
        _unfolded = Math.Clamp(_unfolded + (waiting ? -dt : dt) / SlideSeconds, 0f, 1f);
        for (var i = _cards.Count - 1; i >= 0; i--)
        {
            var card = _cards[i];
            if (!waiting && _unfolded >= 1) card.Age += dt;
            if (card.Age >= ShowSeconds + SlideSeconds || !service.IsShowing(card.Notification)) Remove(i);
        }
        for (var i = 0; i < _cards.Count; i++) Place(_cards[i], _cards.Count - 1 - i, Ease(_unfolded));
    }

    private void Add(LocalNotification notification)
    {
        while (_cards.Count >= MaxCards) Remove(0);
        _cards.Add(new Card { Notification = notification, Rect = BuildCard(notification) });
    }

    private void Remove(int index)
    {
        _cards[index].Rect.SceneObject.Destroy();
        _cards.RemoveAt(index);
    }

    // The newest card is on top; each slides down from above the window's edge and back up past it when its time is over.
    private static void Place(Card card, int slot, float unfolded)
    {
        var slideIn = Math.Clamp(card.Age / SlideSeconds, 0f, 1f);
        var slideOut = Math.Clamp((card.Age - ShowSeconds) / SlideSeconds, 0f, 1f);
        var shown = Ease(slideIn) * (1 - Ease(slideOut)) * unfolded;
        var restY = -(TopMargin + slot * (CardHeight + CardGap));
        card.Rect.AnchoredPosition = new Vector2(0, restY + (1 - shown) * (CardHeight - restY + 20));
        card.Rect.SceneObject.SetActive(shown > 0); // wholly out of sight: not drawn at all
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);

    private RectTransform BuildCard(LocalNotification notification)
    {
        var rt = RectTransform.Create(SceneObject, "Notification" + notification.Id);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(CardWidth, CardHeight);
        var o = rt.SceneObject;
        var frame = o.AddComponent<Image>();
        frame.Color = ColorUtil.PanelBorder;
        frame.CornerRadius = 30;
        frame.RaycastTarget = false;
        var face = Child(o, "Face", new Vector2(4, 4), new Vector2(-4, -4)).SceneObject.AddComponent<Image>();
        face.Color = ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.97f);
        face.CornerRadius = 26;
        face.RaycastTarget = false;

        // The game's mark: an orange disc with the initial, as the app's icon in a notification.
        var icon = UiKit.Icon(o, "Icon", new Vector2(110, 110), new Vector2(0, 0.5f), new Vector2(88, 0));
        icon.Color = ColorUtil.Orange;
        icon.CornerRadius = 55;
        icon.RaycastTarget = false;
        var initial = UiKit.Label(icon.SceneObject, "Initial", 0, 110, 64, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        initial.Font = UiKit.TitleFont;
        initial.RichText = false;
        initial.Value = "M";
        initial.RectTransform.SetLeft(0);
        initial.RectTransform.SetRight(0);

        var title = Text(o, "Title", 0.5f, 1, UiKit.ButtonFont, 40, ColorUtil.TextPrimary, TextAnchor.LowerLeft, notification.Title);
        title.RectTransform.OffsetMax = new Vector2(-36, -14);
        var text = Text(o, "Text", 0, 0.5f, UiKit.BodyFont, 32, ColorUtil.TextSecondary, TextAnchor.UpperLeft, notification.Text);
        text.RectTransform.OffsetMin = new Vector2(176, 14);
        text.Wrap = true;
        text.TruncateVertically = true;
        return rt;
    }

    private static Text Text(SceneObject card, string name, float bottom, float top, string font, float size, Color color, TextAnchor alignment, string value)
    {
        var rt = RectTransform.Create(card, name);
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, top);
        rt.OffsetMin = new Vector2(176, 0);
        rt.OffsetMax = new Vector2(-36, 0);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RichText = false;
        text.Value = value;
        return text;
    }

    private static RectTransform Child(SceneObject parent, string name, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }
}
