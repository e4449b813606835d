using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Ui.Art;

namespace Moravel.Game.Core.Ui.Widgets;

/// <summary>The kinds of pill button: the main action, a neutral one, and a destructive one.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    /// <summary>A main action with a deep face in a rim of the primary colour, for captions in signal colours (prices that turn red or green).</summary>
    Dark,
}

/// <summary>
/// Builds the pieces of the screens in the game's look: framed panels with a shadow and a title band, labels in the
/// title and body faces, pill buttons with a darker lip, round icon buttons and icons. Sizes are in canvas units
/// before the screen scale (at most 1.325), so a panel stays inside a 1080-unit-wide canvas.
/// </summary>
public static class UiKit
{
    public const string TitleFont = "Lato-Black";
    public const string ButtonFont = "Lato-Bold";
    public const string BodyFont = "Lato-Regular";

    /// <summary>
    /// A root canvas of the game's screens: the 1080 × 1920 reference is scaled to fit the window whole (the smaller
    /// of the two ratios), so every screen keeps its full height in a landscape window and its full width in a
    /// narrow one; the canvas grows past the reference along the other axis.
    /// </summary>
    public static Canvas ScreenCanvas(SceneObject o)
    {
        var canvas = o.AddComponent<Canvas>();
        canvas.ScreenMatch = CanvasScreenMatch.Expand;
        return canvas;
    }

    public const float PanelWidth = 720;
    public const float PanelRadius = 36;
    public const float BorderWidth = 4;
    public const float InsetBorder = 4;
    public const float HeaderHeight = 130;
    /// <summary>Side insets of a title, leaving room for a corner button.</summary>
    public const float TitleInset = 116;
    public const float ButtonHeight = 110;
    public const float ButtonLipDepth = 8;
    public const float RimWidth = 5;
    public const float TitleSize = 58;
    public const float BodySize = 40;
    public const float ButtonTextSize = 44;

    /// <summary>The tint of a pressed control.</summary>
    public static readonly Color PressedTint = new(0.8f, 0.8f, 0.8f);

    /// <summary>The tint of a control that cannot be used (opaque, so the lip does not show through).</summary>
    public static readonly Color DisabledTint = new(0.55f, 0.55f, 0.58f);

    /// <summary>
    /// A centred panel: a soft shadow, a thin frame, the face and, when <paramref name="headerHeight"/> is above 0,
    /// a darker title band across the top. Content added to the returned rectangle draws over all of it.
    /// </summary>
    public static RectTransform Panel(SceneObject parent, Vector2 size, float headerHeight = HeaderHeight, string name = "Panel")
    {
        var rt = RectTransform.Create(parent, name);
        rt.SizeDelta = size;
        var o = rt.SceneObject;

        var shadow = Stretched(o, "Shadow", new Vector2(-UiSprites.ShadowSpread, -UiSprites.ShadowSpread - 14),
            new Vector2(UiSprites.ShadowSpread, UiSprites.ShadowSpread - 14)).SceneObject.AddComponent<Image>();
        shadow.Sprite = UiSprites.Shadow;
        shadow.Type = ImageDrawMode.Sliced;
        shadow.RaycastTarget = false;

        // The frame takes the pointer, so that taps on the panel never reach the backdrop behind it.
        var frame = Stretched(o, "Frame", Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        frame.Color = ColorUtil.PanelBorder;
        frame.CornerRadius = PanelRadius;

        var face = Stretched(o, "Face", new Vector2(BorderWidth, BorderWidth), new Vector2(-BorderWidth, -BorderWidth))
            .SceneObject.AddComponent<Image>();
        face.Color = ColorUtil.PanelBackground;
        face.CornerRadius = PanelRadius - BorderWidth;
        face.RaycastTarget = false;

        if (headerHeight > 0)
        {
            // A rounded band, with its lower corners squared off by a plain strip.
            var band = TopBand(o, "HeaderBand", BorderWidth, headerHeight - BorderWidth);
            var bandImage = band.SceneObject.AddComponent<Image>();
            bandImage.Color = ColorUtil.PanelHeader;
            bandImage.CornerRadius = PanelRadius - BorderWidth;
            bandImage.RaycastTarget = false;
            var square = TopBand(o, "HeaderBandEdge", headerHeight - PanelRadius, PanelRadius);
            var squareImage = square.SceneObject.AddComponent<Image>();
            squareImage.Color = ColorUtil.PanelHeader;
            squareImage.RaycastTarget = false;
            var line = TopBand(o, "HeaderLine", headerHeight, 3);
            var lineImage = line.SceneObject.AddComponent<Image>();
            lineImage.Color = ColorUtil.SetAlpha(ColorUtil.Accent, 0.85f);
            lineImage.RaycastTarget = false;
        }
        return rt;
    }

    /// <summary>A title in the heavy face, centred in the panel's title band.</summary>
    public static Text Title(SceneObject panel, float headerHeight = HeaderHeight)
    {
        var text = Label(panel, "Header", 0, headerHeight, TitleSize, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        text.Font = TitleFont;
        text.AutoSize = true;
        text.MinSize = 36;
        text.MaxSize = (int)TitleSize;
        text.Wrap = false;
        // Clear of a corner button on either side; a screen without one may widen it.
        text.RectTransform.SetLeft(TitleInset);
        text.RectTransform.SetRight(TitleInset);
        return text;
    }

    /// <summary>A body label anchored across the top of its parent, <paramref name="top"/> below the edge.</summary>
    public static Text Label(SceneObject parent, string name, float top, float height, float fontSize, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(48, 0);
        rt.OffsetMax = new Vector2(-48, 0);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        var text = AddText(rt.SceneObject, BodyFont, fontSize, color, alignment, wrap: true);
        text.RichText = true;
        return text;
    }

    /// <summary>
    /// A pill button with a centred caption, anchored to the bottom centre of its parent: a darker lip under the
    /// face gives it depth; pressing darkens the face.
    /// </summary>
    public static (Button Button, Text Caption) PillButton(SceneObject parent, string name, ButtonStyle style, Vector2 anchoredPosition, float width)
    {
        var (faceColor, textColor) = style switch
        {
            ButtonStyle.Primary => (ColorUtil.ButtonPrimary, ColorUtil.ButtonPrimaryText),
            ButtonStyle.Danger => (ColorUtil.Bad, ColorUtil.TextPrimary),
            ButtonStyle.Dark => (ColorUtil.ButtonDark, ColorUtil.TextPrimary),
            _ => (ColorUtil.ButtonNormal, ColorUtil.TextPrimary),
        };
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(width, ButtonHeight);
        rt.AnchoredPosition = anchoredPosition;
        var face = Pill(rt.SceneObject, faceColor, ButtonHeight, style == ButtonStyle.Dark ? ColorUtil.ButtonPrimary : null);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = PressedTint;
        button.HighlightedColor = new Color(1.04f, 1.04f, 1.04f);
        button.DisabledColor = DisabledTint;
        var caption = FittedLabel(rt.SceneObject, "Label", 24, 24, ButtonTextSize, 28, textColor, TextAnchor.MiddleCenter);
        return (button, caption);
    }

    /// <summary>
    /// A one-line label filling its parent but for <paramref name="left"/> and <paramref name="right"/> units at the
    /// sides, in <paramref name="font"/> at <paramref name="size"/>, shrinking down to <paramref name="smallest"/> to fit.
    /// </summary>
    public static Text FittedLabel(SceneObject parent, string name, float left, float right, float size, int smallest, Color color, TextAnchor alignment, string font = ButtonFont)
    {
        var text = Stretched(parent, name, new Vector2(left, 0), new Vector2(-right, 0)).SceneObject.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.AutoSize = true;
        text.MinSize = smallest;
        text.MaxSize = (int)size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A round button showing a white icon, placed by its top-right corner from the parent's top-right corner.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Color color, float size, Vector2 fromTopRight)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 1);
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = fromTopRight;
        var face = Pill(rt.SceneObject, color, size);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = PressedTint;
        button.DisabledColor = DisabledTint;
        var glyph = Icon(rt.SceneObject, "Glyph", new Vector2(size * 0.62f, size * 0.62f), new Vector2(0.5f, 0.5f), new Vector2(0, ButtonLipDepth / 2));
        glyph.Sprite = icon;
        glyph.RaycastTarget = false;
        return button;
    }

    /// <summary>Size of the round close button of a panel.</summary>
    public const float CloseButtonSize = 84;

    /// <summary>
    /// The round close button in the right corner of a panel's title band, in <paramref name="color"/> (the neutral
    /// button colour when not given); the caller wires what it does.
    /// </summary>
    public static Button CloseButton(SceneObject panel, Color? color = null) =>
        IconButton(panel, "CloseButton", UiSprites.Close, color ?? ColorUtil.ButtonNormal, CloseButtonSize,
            new Vector2(-22, -(HeaderHeight - CloseButtonSize) / 2));

    /// <summary>A small icon image.</summary>
    public static Image Icon(SceneObject parent, string name, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = rt.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A panel's emblem: an icon <paramref name="iconSize"/> square showing <paramref name="sprite"/> over a soft glow
    /// of <paramref name="glowColor"/>, both centred on one point <paramref name="top"/> below the parent's top centre.
    /// </summary>
    public static Image Emblem(SceneObject parent, string name, Sprite sprite, float iconSize, Vector2 glowSize, Color glowColor, float top)
    {
        var centre = new Vector2(0, -top);
        var glow = Icon(parent, "Glow", glowSize, new Vector2(0.5f, 1), centre);
        glow.Sprite = UiSprites.Glow;
        glow.Color = glowColor;
        var icon = Icon(parent, name, new Vector2(iconSize, iconSize), new Vector2(0.5f, 1), centre);
        icon.Sprite = sprite;
        return icon;
    }

    /// <summary>A rounded field set into a panel (inputs, list rows), with a faint frame.</summary>
    public static Image Inset(SceneObject o, Color color, float radius)
    {
        var frame = o.AddComponent<Image>();
        frame.Color = ColorUtil.SetAlpha(ColorUtil.PanelBorder, 0.9f);
        frame.CornerRadius = radius;
        var face = Stretched(o, "Face", new Vector2(InsetBorder, InsetBorder), new Vector2(-InsetBorder, -InsetBorder)).SceneObject.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = radius - InsetBorder;
        face.RaycastTarget = false;
        return face;
    }

    /// <summary>
    /// A vertical scroll view filling its parent inside <paramref name="insets"/> (left, bottom, right, top): its
    /// content stacks rows top-down with <paramref name="spacing"/> and grows with them.
    /// </summary>
    public static (ScrollRect Scroll, RectTransform Content) ScrollList(SceneObject parent, Vector4 insets, float spacing)
    {
        var view = Stretched(parent, "ScrollView", new Vector2(insets.X, insets.Y), new Vector2(-insets.Z, -insets.W));
        // An invisible graphic over the whole view, so that drags between rows still scroll.
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = RectTransform.Create(view.SceneObject, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Horizontal = false;
        return (scroll, content);
    }

    /// <summary>
    /// A list row set into a panel: an icon on the left, a title over a secondary line, and a value on the right.
    /// </summary>
    public static RectTransform ListRow(SceneObject list, Sprite? icon, string title, string subtitle, string value, float height = 150)
    {
        var rt = RectTransform.Create(list, "Row");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
        var badge = Icon(rt.SceneObject, "IconBadge", new Vector2(height - 36, height - 36), new Vector2(0, 0.5f), new Vector2(18 + (height - 36) / 2, 0));
        badge.Color = ColorUtil.PanelHeader;
        badge.CornerRadius = 18;
        var image = Icon(badge.SceneObject, "Icon", new Vector2(height - 56, height - 56), new Vector2(0.5f, 0.5f), Vector2.Zero);
        image.Sprite = icon;
        image.SceneObject.SetActive(icon != null);

        var left = height + 4;
        const float valueWidth = 150;
        var name = RowText(rt.SceneObject, "Title", left, valueWidth, 0.52f, 1f, ButtonFont, 38, ColorUtil.TextPrimary, TextAnchor.LowerLeft);
        name.Value = title;
        var sub = RowText(rt.SceneObject, "Subtitle", left, valueWidth, 0f, 0.52f, BodyFont, 27, ColorUtil.TextSecondary, TextAnchor.UpperLeft);
        sub.Wrap = true;
        sub.TruncateVertically = true;
        sub.LineSpacing = 0.95f;
        sub.Value = subtitle;
        var amount = RowText(rt.SceneObject, "Value", 0, 30, 0f, 1f, TitleFont, 40, ColorUtil.Accent, TextAnchor.MiddleRight);
        amount.RectTransform.AnchorMin = new Vector2(1, 0);
        amount.RectTransform.OffsetMin = new Vector2(-valueWidth, 14);
        amount.Value = value;
        return rt;
    }

    private static Text RowText(SceneObject row, string name, float left, float right, float bottom, float top,
        string font, float size, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(row, name);
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, top);
        rt.OffsetMin = new Vector2(left, bottom > 0 ? 2 : 14);
        rt.OffsetMax = new Vector2(-right, top < 1 ? -2 : -14);
        return AddText(rt.SceneObject, font, size, color, alignment, wrap: false);
    }

    // The lip fills the rectangle; the face sits on it, raised by the lip's depth.
    // With a rim colour, a ring of it frames the face and colours the lip.
    private static Image Pill(SceneObject o, Color color, float height, Color? rim = null)
    {
        var lip = Stretched(o, "Lip", Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        lip.Color = ColorUtil.ButtonLip(rim ?? color);
        lip.CornerRadius = height / 2;
        lip.RaycastTarget = false;
        var inset = 0f;
        if (rim is { } ring)
        {
            var rimImage = Stretched(o, "Rim", new Vector2(0, ButtonLipDepth), Vector2.Zero).SceneObject.AddComponent<Image>();
            rimImage.Color = ring;
            rimImage.CornerRadius = (height - ButtonLipDepth) / 2;
            rimImage.RaycastTarget = false;
            inset = RimWidth;
        }
        var face = Stretched(o, "Face", new Vector2(inset, ButtonLipDepth + inset), new Vector2(-inset, -inset)).SceneObject.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = (height - ButtonLipDepth) / 2 - inset;
        return face;
    }

    private static RectTransform Stretched(SceneObject parent, string name, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    private static RectTransform TopBand(SceneObject parent, string name, float top, float height)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(BorderWidth, 0);
        rt.OffsetMax = new Vector2(-BorderWidth, 0);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }

    private static Text AddText(SceneObject o, string font, float size, Color color, TextAnchor alignment, bool wrap)
    {
        var text = o.AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = wrap;
        return text;
    }
}
