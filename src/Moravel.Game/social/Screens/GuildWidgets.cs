/*
 * Builds two small widgets under a parent node. TextInput nests a frame, an input node inside it
 * and two text nodes from Inner, then wires them into one InputField; Arrow re-anchors a UiKit
 * icon button so that it is placed by its centre. Nothing is kept between calls, and neither text
 * gets any words here, so the caller sets those on the placeholder it receives.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Social.Screens;

/// <summary>Pieces the guild screens share: a framed text input and a small arrow button.</summary>
public static class GuildWidgets
{
    /// <summary>
    /// A text input set into the panel, <paramref name="top"/> below its top edge; player text in it is never read as tags.
    /// </summary>
    public static InputField TextInput(SceneObject parent, string name, float top, float height, float fontSize, bool multiLine, out Text placeholder)
    {
        var fieldRt = RectTransform.Create(parent, name);
        fieldRt.AnchorMin = new Vector2(0, 1);
        fieldRt.AnchorMax = new Vector2(1, 1);
        fieldRt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so these offsets become side margins: under a
        // parent 720 wide the frame is 720 - 2 * 48 = 624 wide.
        fieldRt.OffsetMin = new Vector2(48, 0);
        fieldRt.OffsetMax = new Vector2(-48, 0);
        // X is read back so that the margins just set through the offsets survive; only the height
        // changes.
        fieldRt.SizeDelta = new Vector2(fieldRt.SizeDelta.X, height);
        fieldRt.AnchoredPosition = new Vector2(0, -top);
        UiKit.Inset(fieldRt.SceneObject, ColorUtil.UINearlyWhite, 22);
        var inputRt = RectTransform.Create(fieldRt.SceneObject, "Input");
        inputRt.Stretch();
        inputRt.SceneObject.AddComponent<Image>().Color = Color.Clear;
        inputRt.SceneObject.AddComponent<RectMask>();
        var input = inputRt.SceneObject.AddComponent<InputField>();
        input.CaretColor = ColorUtil.UIDarkBlue;
        var focus = fieldRt.SceneObject.AddComponent<InputFocusFrame>();
        focus.input = input;
        // The Image is looked up on the frame's own node, so the Inset call has to come before
        // this.
        focus.frame = fieldRt.SceneObject.GetComponent<Image>();
        // Text and placeholder come from the same helper with the same insets, so typed words
        // start exactly where the placeholder stood.
        var text = Inner(inputRt.SceneObject, "Text", fontSize, ColorUtil.DarkBrown, multiLine);
        input.TextComponent = text;
        placeholder = Inner(inputRt.SceneObject, "Placeholder", fontSize, ColorUtil.SetAlpha(ColorUtil.DarkBrown, 0.45f), multiLine);
        input.Placeholder = placeholder;
        return input;
    }

    /// <summary>A round arrow button centred at <paramref name="position"/> from the parent's centre.</summary>
    public static Button Arrow(SceneObject parent, string name, Sprite glyph, Vector2 position)
    {
        const float size = 84;
        var button = UiKit.IconButton(parent, name, glyph, ColorUtil.ButtonNormal, size, Vector2.Zero);
        var rt = RectTransform.Of(button.SceneObject);
        // Replaces the anchoring that IconButton gave the button, so this must come before the
        // position is set.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        return button;
    }

    private static Text Inner(SceneObject input, string name, float fontSize, Color color, bool multiLine)
    {
        var rt = RectTransform.Create(input, name);
        rt.Stretch();
        // Only multi-line text needs the 14 above and below, since it starts in the upper corner;
        // a single line keeps the full height and is centred in it.
        rt.OffsetMin = new Vector2(28, multiLine ? 14 : 0);
        rt.OffsetMax = new Vector2(-28, multiLine ? -14 : 0);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.ButtonFont;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = multiLine ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        t.Wrap = multiLine;
        t.RichText = false;
        return t;
    }
}
