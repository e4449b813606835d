using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Settings;

/// <summary>
/// The rows of the option screens: a set-in row, an on/off switch row (with an optional second line) and a row that
/// acts as a button with a chevron.
/// </summary>
public static class SettingsRows
{
    public const float RowHeight = 104;

    /// <summary>A switch whose look follows its state; <see cref="Show"/> redraws it after a silent change.</summary>
    public sealed record Switch(Toggle Toggle, Text Title, Text? Subtitle, Action<bool> Show);

    public static SceneObject Row(SceneObject list, string name, float height)
    {
        var rt = RectTransform.Create(list, name);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 22);
        return rt.SceneObject;
    }

    /// <summary>A text filling its row between the given side insets (and, optionally, a band of its height).</summary>
    public static Text RowText(SceneObject row, string name, float left, float right, float size, Color color, TextAnchor alignment,
        float bottom = 0, float top = 1)
    {
        var text = UiKit.Label(row, name, 0, 10, size, color, alignment);
        var rt = text.RectTransform;
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, top);
        rt.OffsetMin = new Vector2(left, 0);
        rt.OffsetMax = new Vector2(-right, 0);
        return text;
    }

    public static void Heading(SceneObject list, string name, string text)
    {
        var rt = RectTransform.Create(list, name);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        var label = RowText(rt.SceneObject, "Label", 10, 10, 34, ColorUtil.Orange, TextAnchor.LowerLeft);
        label.Font = UiKit.TitleFont;
        label.Value = text;
    }

    /// <summary>A row with its title (and subtitle) and an on/off switch: a rounded track whose knob slides to the lit side.</summary>
    public static Switch SwitchRow(SceneObject list, string name, bool withSubtitle = false)
    {
        var row = Row(list, name, withSubtitle ? 140 : RowHeight);
        var title = RowText(row, "Title", 30, 190, 38, ColorUtil.TextPrimary, withSubtitle ? TextAnchor.LowerLeft : TextAnchor.MiddleLeft,
            withSubtitle ? 0.5f : 0);
        title.Font = UiKit.ButtonFont;
        Text? subtitle = null;
        if (withSubtitle)
        {
            subtitle = RowText(row, "Subtitle", 30, 190, 26, ColorUtil.TextSecondary, TextAnchor.UpperLeft, 0, 0.5f);
            subtitle.Wrap = true;
            subtitle.RectTransform.OffsetMin = new Vector2(30, 10);
        }
        var track = RectTransform.Create(row, "Switch");
        track.AnchorMin = track.AnchorMax = track.Pivot = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(132, 64);
        track.AnchoredPosition = new Vector2(-28, 0);
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.CornerRadius = 32;
        trackImage.Color = ColorUtil.TabDisabled;
        var knob = UiKit.Icon(track.SceneObject, "Knob", new Vector2(52, 52), new Vector2(0, 0.5f), new Vector2(38, 0));
        knob.CornerRadius = 26;
        knob.Color = ColorUtil.UINearlyWhite;
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = trackImage;
        void Show(bool on)
        {
            trackImage.Color = on ? ColorUtil.Green : ColorUtil.TabDisabled;
            RectTransform.Of(knob.SceneObject).AnchoredPosition = new Vector2(on ? 94 : 38, 0);
        }
        toggle.OnValueChanged.AddListener(Show);
        return new Switch(toggle, title, subtitle, Show);
    }

    /// <summary>A row that acts as a button: its label, an optional value on the right and a chevron.</summary>
    public static (Text Label, Text Value, Button Button) ButtonRow(SceneObject list, string name, Action pressed)
    {
        var row = Row(list, name, RowHeight);
        var label = RowText(row, "Label", 30, 250, 36, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        label.Font = UiKit.ButtonFont;
        var value = RowText(row, "Value", 300, 70, 30, ColorUtil.Accent, TextAnchor.MiddleRight);
        var chevron = RowText(row, "Chevron", 0, 26, 44, ColorUtil.TextSecondary, TextAnchor.MiddleRight);
        chevron.Font = UiKit.TitleFont;
        chevron.Value = "›";
        var button = row.AddComponent<Button>();
        button.TargetGraphic = row.GetComponent<Image>();
        button.PressedColor = UiKit.PressedTint;
        button.OnClick.AddListener(pressed);
        return (label, value, button);
    }
}
