using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Ui.Dialogs;

/// <summary>Builds the pieces of the shared dialogs in the game's look: panel, labels, buttons and input. Sizes are in canvas units before the screen scale (at most 1.325), so a panel stays inside a 1080-unit-wide canvas.</summary>
internal static class DialogWidgets
{
    public const float PanelWidth = 780;
    public const float ButtonHeight = 120;

    /// <summary>A centred panel of the given size on a stretched, input-blocking root.</summary>
    public static RectTransform Panel(SceneObject root, float height)
    {
        var rt = RectTransform.Create(root, "Panel");
        rt.SizeDelta = new Vector2(PanelWidth, height);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = ColorUtil.PanelBackground;
        image.CornerRadius = 24;
        return rt;
    }

    /// <summary>A label anchored across the top of its parent, <paramref name="top"/> below the edge.</summary>
    public static Text Label(SceneObject parent, string name, float top, float height, float fontSize, Color color, TextAnchor alignment)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(40, 0);
        rt.OffsetMax = new Vector2(-40, 0);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = true;
        text.RichText = true;
        return text;
    }

    /// <summary>A button with a centred caption, anchored to the bottom of its parent.</summary>
    public static (Button Button, Text Caption) Button(SceneObject parent, string name, Vector2 anchoredPosition, float width, Color color)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(width, ButtonHeight);
        rt.AnchoredPosition = anchoredPosition;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 18;
        var button = rt.SceneObject.AddComponent<Button>();
        button.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
        var captionRt = RectTransform.Create(rt.SceneObject, "Label");
        captionRt.Stretch();
        var caption = captionRt.SceneObject.AddComponent<Text>();
        caption.FontSize = 44;
        caption.Color = ColorUtil.TextPrimary;
        caption.Alignment = TextAnchor.MiddleCenter;
        return (button, caption);
    }

    /// <summary>A small icon image.</summary>
    public static Image Icon(SceneObject parent, string name, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt.SceneObject.AddComponent<Image>();
    }
}
