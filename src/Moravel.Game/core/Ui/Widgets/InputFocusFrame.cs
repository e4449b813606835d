using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Ui.Widgets;

/// <summary>Colours a text input's frame in the accent colour while the input holds the keyboard focus.</summary>
public sealed class InputFocusFrame : Component
{
    public InputField? input;
    public Image? frame;
    public Color idleColor = ColorUtil.SetAlpha(ColorUtil.PanelBorder, 0.9f);
    public Color focusedColor = ColorUtil.Accent;

    protected override void OnAfterFrame()
    {
        if (input == null || frame == null) return;
        frame.Color = input.IsFocused ? focusedColor : idleColor;
    }
}
