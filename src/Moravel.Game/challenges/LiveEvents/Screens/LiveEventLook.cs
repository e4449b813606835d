using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Widgets;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges.Screens;

/// <summary>
/// The look of an event's screens, one per theme: the panel's face, title band and frame in the theme's colours, a
/// garland of the event's icon under the title, a faint large icon behind the content, and the accent of its bars
/// and highlights. The six event screens share their behaviour and differ only in this.
/// </summary>
public sealed record LiveEventLook(LiveEventThemeType Theme, Color Face, Color Header, Color Frame, Color Inset, Color Accent, Color Highlight)
{
    private static Color C(string hex) => ColorUtil.ColorFromHex(hex, 1);

    public Sprite Icon => LiveEventArt.IconFor(Theme);

    /// <summary>The look of a theme (a value outside the six gets the plain dark look with the gold star).</summary>
    public static LiveEventLook For(LiveEventThemeType theme) => theme switch
    {
        LiveEventThemeType.Halloween => new(theme, C("#22172B"), C("#47285A"), C("#F28C28"), C("#2F2239"), C("#F28C28"), C("#FFB35C")),
        LiveEventThemeType.Thanksgiving => new(theme, C("#2A1F17"), C("#6B4A2B"), C("#C8662B"), C("#382A1F"), C("#E08A3C"), C("#F5C16C")),
        LiveEventThemeType.Christmas => new(theme, C("#14291E"), C("#8F1F24"), C("#D8B04A"), C("#1D3A2A"), C("#E8484E"), C("#F4D03F")),
        LiveEventThemeType.Winter => new(theme, C("#15263A"), C("#1E5F8C"), C("#BFE6FA"), C("#1E344D"), C("#7CC8F2"), C("#D6F1FF")),
        LiveEventThemeType.Valentine => new(theme, C("#2A1520"), C("#8C2450"), C("#F5A3BD"), C("#3A1D2C"), C("#E8507A"), C("#FFB3C8")),
        LiveEventThemeType.StPatricks => new(theme, C("#132818"), C("#1C5E27"), C("#D4AC0D"), C("#1C3A22"), C("#3DAA4A"), C("#F4D03F")),
        _ => new(theme, ColorUtil.PanelBackground, ColorUtil.PanelHeader, ColorUtil.PanelBorder, ColorUtil.PanelInset, ColorUtil.Accent, ColorUtil.PremiumYellow),
    };

    /// <summary>The rich-text colour of highlighted parameters in this look.</summary>
    public string HighlightHex => "#" + Hex(Highlight.R) + Hex(Highlight.G) + Hex(Highlight.B);

    private static string Hex(float v) => ((int)Math.Clamp(MathF.Round(v * 255), 0, 255)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Wraps a value in the highlight colour.</summary>
    public string Highlighted(string value) => "<color=" + HighlightHex + ">" + value + "</color>";

    /// <summary>A shared panel dressed in this look: its colours, the garland under the title and the faint icon behind.</summary>
    public RectTransform Panel(SceneObject parent, Vector2 size)
    {
        var rt = UiKit.Panel(parent, size);
        var o = rt.SceneObject;
        Recolour(o, "Frame", Frame);
        Recolour(o, "Face", Face);
        Recolour(o, "HeaderBand", Header);
        Recolour(o, "HeaderBandEdge", Header);
        Recolour(o, "HeaderLine", Accent);

        var watermark = UiKit.Icon(o, "Watermark", new Vector2(520, 520), new Vector2(0.5f, 0.5f), new Vector2(0, -60));
        watermark.Sprite = Icon;
        watermark.Color = new Color(1, 1, 1, 0.06f);

        // A garland of small icons hanging under the title band.
        const int beads = 9;
        for (int i = 0; i < beads; i++)
        {
            float x = (i + 0.5f) / beads;
            float sag = 14 * MathF.Sin(MathF.PI * ((i % 3) + 0.5f) / 3f);
            var bead = UiKit.Icon(o, "Garland" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(38, 38), new Vector2(x, 1), new Vector2(0, -UiKit.HeaderHeight - 10 - sag));
            bead.Sprite = Icon;
            bead.Color = i % 2 == 0 ? Color.White : new Color(1, 1, 1, 0.75f);
        }
        // The event's badge at the left end of the title band (the close button takes the right).
        var badge = UiKit.Icon(o, "Badge", new Vector2(92, 92), new Vector2(0, 1), new Vector2(66, -UiKit.HeaderHeight / 2));
        badge.Sprite = Icon;
        return rt;
    }

    /// <summary>A rounded field in this look's inset colour.</summary>
    public Image Field(SceneObject o, float radius) => UiKit.Inset(o, Inset, radius);

    private static void Recolour(SceneObject panel, string child, Color color)
    {
        if (panel.FindChild(child)?.GetComponent<Image>() is { } image) image.Color = color;
    }
}
