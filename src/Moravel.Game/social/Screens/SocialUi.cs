using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Social.Screens;

/// <summary>The pieces the friends, chat, referral and leaderboard screens share, in the look of the widget kit.</summary>
public static class SocialUi
{
    public const float RowHeight = 128;

    /// <summary>A panel with its title and close button.</summary>
    public static (SceneObject Panel, Text Title, Button Close) Panel(SceneObject screen, float height, Action close)
    {
        var panel = UiKit.Panel(screen, new Vector2(UiKit.PanelWidth, height));
        var p = panel.SceneObject;
        var title = UiKit.Title(p);
        title.RichText = false;
        var button = UiKit.CloseButton(p);
        button.OnClick.AddListener(close);
        return (p, title, button);
    }

    /// <summary>An area of the panel between <paramref name="top"/> and <paramref name="bottom"/> units from its edges.</summary>
    public static SceneObject Area(SceneObject panel, string name, float top, float bottom)
    {
        var rt = RectTransform.Create(panel, name);
        rt.Stretch();
        rt.OffsetMax = new Vector2(0, -top);
        rt.OffsetMin = new Vector2(0, bottom);
        return rt.SceneObject;
    }

    /// <summary>A scrolling list in an area, with its centred empty-list text and a loading ring.</summary>
    public static (ScrollRect Scroll, RectTransform Content, Text Empty, SceneObject Spinner) List(SceneObject area)
    {
        var (scroll, content) = UiKit.ScrollList(area, new Vector4(28, 8, 28, 8), 10);
        var empty = UiKit.Label(area, "Empty", 120, 160, 38, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        empty.RichText = false;
        empty.SceneObject.SetActive(false);
        var spinner = UiKit.Icon(area, "Spinner", new Vector2(96, 96), new Vector2(0.5f, 1), new Vector2(0, -180)).SceneObject;
        spinner.GetComponent<Image>()!.Sprite = RewardArt.Ring;
        spinner.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        spinner.SetActive(false);
        return (scroll, content, empty, spinner);
    }

    /// <summary>A list row: an inset of <paramref name="height"/> units.</summary>
    public static RectTransform Row(RectTransform content, string name, float height = RowHeight, Color? color = null)
    {
        var rt = RectTransform.Create(content.SceneObject, name);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        UiKit.Inset(rt.SceneObject, color ?? ColorUtil.PanelInset, 22);
        return rt;
    }

    /// <summary>A text filling its parent horizontally between the insets, in the band from <paramref name="bottom"/> to <paramref name="top"/> (fractions of the height).</summary>
    public static Text Text(SceneObject parent, string name, float left, float right, float bottom, float top, string font, float size, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, top);
        rt.OffsetMin = new Vector2(left, 0);
        rt.OffsetMax = new Vector2(-right, 0);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = false;
        // Names and messages are shown as typed: markup in them stays text.
        text.RichText = false;
        return text;
    }

    /// <summary>A small pill button placed by its right edge, <paramref name="fromRight"/> units from the parent's right, centred vertically.</summary>
    public static (Button Button, Text Caption) SmallButton(SceneObject parent, string name, ButtonStyle style, float width, float fromRight, float height = 78)
    {
        var (button, caption) = UiKit.PillButton(parent, name, style, Vector2.Zero, width);
        var rt = RectTransform.Of(button.SceneObject);
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(-fromRight, 0);
        caption.FontSize = 30;
        caption.MaxSize = 30;
        caption.MinSize = 20;
        return (button, caption);
    }

    /// <summary>A pill button along the panel's bottom at <paramref name="x"/> from the centre.</summary>
    public static (Button Button, Text Caption) BottomButton(SceneObject panel, string name, ButtonStyle style, float x, float y, float width)
    {
        var (button, caption) = UiKit.PillButton(panel, name, style, new Vector2(x, y), width);
        var rt = RectTransform.Of(button.SceneObject);
        rt.SizeDelta = new Vector2(width, 96);
        caption.FontSize = 34;
        caption.MaxSize = 34;
        return (button, caption);
    }

    /// <summary>Gives every control under <paramref name="root"/> the tint of its state now (controls made while a screen grew in took that of a screen not yet usable).</summary>
    public static void Retint(SceneObject root)
    {
        foreach (var control in root.GetComponentsInChildren<Selectable>()) control.ApplyTint();
    }

    /// <summary>Shows a button's picture at an alpha, keeping its colour.</summary>
    public static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic != null) graphic.Color = ColorUtil.SetAlpha(graphic.Color, alpha);
    }

    /// <summary>A name as shown: the text of "General/UnknownPlayer" when it is empty.</summary>
    public static string NameOrUnknown(string? name) => string.IsNullOrEmpty(name) ? ScriptLocalization.General.UnknownPlayer : name;

    /// <summary>The gift pictures by gift type.</summary>
    public static List<Sprite?> GiftIcons() =>
        [UiSprites.Diamond, UiSprites.Coin, UiSprites.Crate, UiSprites.MedKit, UiSprites.Battery];
}

/// <summary>
/// Once its screen can be used (it has grown in), gives every control under it the tint of its state, in the same
/// frame before it is drawn: controls made while the screen grew in took the tint of a screen not yet usable.
/// </summary>
public sealed class RetintWhenUsable : Component
{
    private CanvasGroup? _group;
    private bool _wasUsable;

    protected override void OnAfterFrame()
    {
        _group ??= SceneObject.GetComponent<CanvasGroup>();
        var usable = _group is not { Interactable: false };
        if (usable && !_wasUsable) SocialUi.Retint(SceneObject);
        _wasUsable = usable;
    }
}
