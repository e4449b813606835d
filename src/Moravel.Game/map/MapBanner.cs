using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>
/// A message across the top of the map: a short one shown for a few seconds (the not-in-range banner and the like),
/// else the standing one while a condition holds (the map's data could not be loaded).
/// </summary>
public sealed class MapBanner : Component
{
    private string? _text;
    private double _until;

    /// <summary>The message shown while no short one is, or null for none (asked every frame).</summary>
    public Func<string?>? Standing { get; set; }

    public string? Text => Engine.Time.RealtimeSinceStartup < _until ? _text : Standing?.Invoke();

    /// <summary>Where the banner's top edge lies, in pixels (below the overlay's top bar); a fixed margin when unset.</summary>
    public Func<float>? TopMargin { get; set; }

    /// <summary>Hides a short message at once.</summary>
    public void Hide() => _until = 0;

    /// <summary>
    /// The not-in-range text: "too far away", a line break and the distance to the point, cut to whole metres and
    /// written in the player's units.
    /// </summary>
    public static string NotInRangeText(float distance, int unitSystemOverride) =>
        Moravel.Game.Core.Localization.ScriptLocalization.Hud.ErrorMoveCloser + "\n" +
        Moravel.Game.Core.Formatting.NumUtil.FormatDistance((int)distance, unitSystemOverride);

    public void Show(string text, float seconds)
    {
        _text = text;
        _until = Engine.Time.RealtimeSinceStartup + seconds;
    }

    /// <summary>Drawn over the map and its markers' badges, under every screen and the loading screen.</summary>
    protected override ImmediateGuiLayer ImmediateGuiLayer => ImmediateGuiLayer.WorldNotices;

    protected override void OnImmediateGui()
    {
        var text = Text;
        if (text == null) return;
        var gui = Engine.ImmediateGui;
        float scale = MapOverlay.UiScale(gui.ScreenSize);
        float size = 30 * scale;
        float lineHeight = size * 1.25f;
        var lines = text.Split('\n');
        var widths = lines.Select(l => gui.MeasureText(l, "Lato-Bold", size).X).ToArray();
        float w = Math.Max(widths.Max() + 60 * scale, 320 * scale);
        float h = lineHeight * lines.Length + 26 * scale;
        var rect = new RectF((gui.ScreenSize.X - w) / 2, TopMargin?.Invoke() ?? 90 * scale, w, h);
        float radius = MathF.Min(h / 2, 28 * scale);
        gui.DrawRect(rect with { Y = rect.Y + 4 * scale }, new Color(0, 0, 0, 0.25f), radius);
        gui.DrawRect(rect, MapPalette.Hex(0xcb3d35), radius);
        for (var i = 0; i < lines.Length; i++)
            gui.DrawText(lines[i], new Vector2(rect.X + (w - widths[i]) / 2, rect.Y + 13 * scale + i * lineHeight + (lineHeight - size) / 2 - 2 * scale),
                "Lato-Bold", size, Color.White);
    }
}

/// <summary>The map's own overlay lines: the data credit in the corner whenever real map data is drawn.</summary>
public sealed class MapOverlay : Component
{
    /// <summary>Pixels kept free at the bottom (the overlay's bottom bar).</summary>
    public Func<float>? BottomMargin { get; set; }

    /// <summary>The credit of the tiles on screen ("" for generated streets).</summary>
    public Func<string>? Attribution { get; set; }

    /// <summary>The scale of overlay sizes for a screen (1 on a screen 720 pixels across its short side).</summary>
    public static float UiScale(Vector2 screen) => Math.Max(0.75f, Math.Min(screen.X, screen.Y) / 720f);

    /// <summary>Drawn with the map, under every screen and the loading screen.</summary>
    protected override ImmediateGuiLayer ImmediateGuiLayer => ImmediateGuiLayer.WorldWidgets;

    protected override void OnImmediateGui()
    {
        var credit = Attribution?.Invoke();
        if (string.IsNullOrEmpty(credit)) return;
        var gui = Engine.ImmediateGui;
        float scale = UiScale(gui.ScreenSize);
        float size = 18 * scale;
        var m = gui.MeasureText(credit, "Lato-Regular", size);
        var rect = new RectF(gui.ScreenSize.X - m.X - 20 * scale, gui.ScreenSize.Y - (BottomMargin?.Invoke() ?? 0) - size - 14 * scale, m.X + 14 * scale, size + 8 * scale);
        gui.DrawRect(rect, new Color(1, 1, 1, 0.75f), 4 * scale);
        gui.DrawText(credit, new Vector2(rect.X + 7 * scale, rect.Y + 3 * scale), "Lato-Regular", size, MapPalette.Hex(0x333333));
    }
}
