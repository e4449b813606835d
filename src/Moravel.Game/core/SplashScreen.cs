/*
 * Paints the start-up picture anew on each GUI pass from the screen size, the engine clock and two
 * properties set from outside. OnCreated prepares the gradient and glow sprites, and
 * OnImmediateGui draws nothing without them. It then paints back to front: gradient, skyline,
 * glow, title, tagline and progress bar. The skyline's rectangles are kept between passes and
 * rebuilt when the width changes. SplashVC sets Subtitle and LoadingScreenVC sets Progress, each
 * on every frame it runs.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core;

/// <summary>
/// The start-up splash: the game's name over a dusk gradient with a quiet skyline, a tagline and a sliding
/// progress bar. Drawn in immediate mode, scaled to the screen's width.
/// </summary>
public sealed class SplashScreen : Component
{
    public const string Title = "MORAVEL";
    public const string Tagline = "SURVIVE THE STREETS YOU WALK";

    private static readonly Color Ink = new(0.93f, 0.90f, 0.85f);
    private static readonly Color Amber = new(0.89f, 0.64f, 0.27f);

    private Sprite? _background;
    private Sprite? _glow;
    private (RectF Rect, float Shade)[] _skyline = [];
    private RectF[] _windows = [];
    /// <summary>
    /// The width the skyline was built for. It starts at 0, which no drawn width equals, so the
    /// first pass builds the skyline.
    /// </summary>
    private float _skylineWidth;

    /// <summary>The line under the title, in the player's language (kept so by <see cref="Startup.SplashVC"/>); the tagline until set.</summary>
    public string Subtitle { get; set; } = "";

    /// <summary>Fraction of the progress bar to fill (0 to 1); null shows a sliding bar.</summary>
    public float? Progress { get; set; }

    /// <summary>Seconds the title takes to fade in.</summary>
    public float FadeSeconds { get; set; } = 0.8f;

    protected override void OnCreated()
    {
        _background = new Sprite(TitleArt.MakeDuskGradient("splash-gradient"), name: "splash-gradient");
        _glow = new Sprite(MakeGlow(), name: "splash-glow");
    }

    protected override void OnImmediateGui()
    {
        var gui = Engine.ImmediateGui;
        var size = gui.ScreenSize;
        if (size.X <= 0 || size.Y <= 0 || _background == null || _glow == null) return;
        var w = size.X;
        var h = size.Y;
        // Taking the smaller of the width and 9/16 of the height keeps the layout from outgrowing
        // a wide window: 540 by 960 gives 1, and 1080 by 1080 gives 607.5 / 540 = 1.125.
        var unit = MathF.Min(w, h * 0.5625f) / 540f; // 1 at the default 540-pixel-wide portrait window
        var t = (float)Engine.Time.UnscaledTime;
        var fade = Ease(MathEx.Clamp01(t / FadeSeconds));

        gui.DrawImage(_background, new RectF(0, 0, w, h), Color.White);
        DrawSkyline(gui, w, h, unit);

        var titleSize = 84f * unit;
        var centreY = h * 0.40f;
        var glowSize = 620f * unit;
        gui.DrawImage(_glow, new RectF(w / 2 - glowSize / 2, centreY - glowSize / 2, glowSize, glowSize), Amber.WithAlpha(0.22f * fade));

        var tracking = 10f * unit;
        var titleWidth = SpacedWidth(gui, Title, "Lato-Black", titleSize, tracking);
        var titleHeight = gui.MeasureText(Title, "Lato-Black", titleSize).Y;
        // The title starts 12 units low and rises into place as it fades in. The rule and the
        // tagline are placed from titleTop, so they move with it.
        var titleTop = centreY - titleHeight / 2 + (1 - fade) * 12f * unit;
        // The shadow, 3 units lower, must be drawn before the title so that the title covers it.
        DrawSpaced(gui, Title, new Vector2((w - titleWidth) / 2, titleTop + 3 * unit), "Lato-Black", titleSize, tracking, new Color(0, 0, 0, 0.35f * fade));
        DrawSpaced(gui, Title, new Vector2((w - titleWidth) / 2, titleTop), "Lato-Black", titleSize, tracking, Ink.WithAlpha(fade));

        var ruleWidth = 56f * unit;
        var ruleTop = titleTop + titleHeight + 18f * unit;
        gui.DrawRect(new RectF((w - ruleWidth) / 2, ruleTop, ruleWidth, 4f * unit), Amber.WithAlpha(fade), 2f * unit);

        var tagSize = 15f * unit;
        var tagTracking = 3.5f * unit;
        // Upper-casing comes before measuring, because the centring needs the widths of the
        // letters actually drawn.
        var tagline = Subtitle.Length > 0 ? Subtitle.ToUpperInvariant() : Tagline;
        var tagWidth = SpacedWidth(gui, tagline, "Lato-Bold", tagSize, tagTracking);
        DrawSpaced(gui, tagline, new Vector2((w - tagWidth) / 2, ruleTop + 22f * unit), "Lato-Bold", tagSize, tagTracking, Ink.WithAlpha(0.62f * fade));

        DrawProgress(gui, w, h, unit, t, fade);
    }

    private void DrawProgress(ImmediateGui gui, float w, float h, float unit, float t, float fade)
    {
        var trackWidth = MathF.Min(280f * unit, w * 0.6f);
        var track = new RectF((w - trackWidth) / 2, h * 0.82f, trackWidth, 6f * unit);
        gui.DrawRect(track, new Color(1, 1, 1, 0.10f * fade), track.Height / 2);
        // The sliding segment runs past both ends of the track, and this clip hides the overhang.
        // PopClip must follow in either branch, or the label below would be clipped too.
        gui.PushClip(track);
        if (Progress is { } filled)
        {
            gui.DrawRect(new RectF(track.X, track.Y, trackWidth * MathEx.Clamp01(filled), track.Height), Amber.WithAlpha(0.9f * fade), track.Height / 2);
        }
        else
        {
            var segment = trackWidth * 0.32f;
            // The cosine moves the phase from 0 to 1 and back in about 3.9 s, slowing at both
            // ends. At 0 the segment lies wholly left of the track, at 0.5 it is centred, and at 1
            // it lies wholly to the right.
            var phase = (1 - MathF.Cos(t * 1.6f)) / 2;
            gui.DrawRect(new RectF(track.X - segment + phase * (trackWidth + segment), track.Y, segment, track.Height), Amber.WithAlpha(0.9f * fade), track.Height / 2);
        }
        gui.PopClip();
        var label = "Loading";
        var labelSize = 13f * unit;
        var lw = SpacedWidth(gui, label.ToUpperInvariant(), "Lato-Regular", labelSize, 2f * unit);
        DrawSpaced(gui, label.ToUpperInvariant(), new Vector2((w - lw) / 2, track.Bottom + 14f * unit), "Lato-Regular", labelSize, 2f * unit, Ink.WithAlpha(0.38f * fade));
    }

    private void DrawSkyline(ImmediateGui gui, float w, float h, float unit)
    {
        if (_skylineWidth != w) BuildSkyline(w, h, unit);
        var horizon = h * 0.74f;
        // The glow is centred on the horizon and drawn before the buildings so that it shines from
        // behind them. The ground band drawn later covers its lower half.
        gui.DrawImage(_glow!, new RectF(-w * 0.25f, horizon - 260f * unit, w * 1.5f, 520f * unit), Amber.WithAlpha(0.16f));
        foreach (var (rect, shade) in _skyline)
            gui.DrawRect(rect, new Color(0.05f + shade, 0.06f + shade, 0.09f + shade, 0.95f));
        foreach (var win in _windows)
            gui.DrawRect(win, Amber.WithAlpha(0.30f), 0.5f * unit);
        gui.DrawRect(new RectF(0, horizon, w, h - horizon), new Color(0.045f, 0.05f, 0.065f));
        gui.DrawRect(new RectF(0, horizon, w, 1.5f * unit), Amber.WithAlpha(0.18f));
    }

    // A fixed, seeded skyline so the splash looks the same at every start.
    private void BuildSkyline(float w, float h, float unit)
    {
        _skylineWidth = w;
        // The picture depends on the order of the random draws, so adding or removing one changes
        // everything after it.
        var rng = new Random(20461);
        var blocks = new List<(RectF, float)>();
        var windows = new List<RectF>();
        // This must stay equal to the horizon in DrawSkyline, or the buildings would float above
        // the ground or sink into it.
        var ground = h * 0.74f;
        // Layer 0 is the lighter back row, 90 to 219 units tall; layer 1 is the darker front row,
        // 40 to 129 units tall, and alone has windows. The back row must be added first because
        // the list is painted in order.
        for (var layer = 0; layer < 2; layer++)
        {
            var x = -10f * unit;
            while (x < w)
            {
                var bw = (22 + rng.Next(34)) * unit;
                var bh = (layer == 0 ? 90 + rng.Next(130) : 40 + rng.Next(90)) * unit;
                var shade = layer == 0 ? 0.035f : 0.0f;
                var rect = new RectF(x, ground - bh, bw, bh);
                blocks.Add((rect, shade));
                if (layer == 1)
                {
                    for (var wy = rect.Y + 8 * unit; wy < ground - 10 * unit; wy += 11 * unit)
                    for (var wx = rect.X + 5 * unit; wx < rect.Right - 8 * unit; wx += 9 * unit)
                        if (rng.NextDouble() < 0.09) windows.Add(new RectF(wx, wy, 3.5f * unit, 4.5f * unit));
                }
                // A block is at least 22 units wide, so x grows on each turn and the loop ends.
                x += bw + (layer == 0 ? rng.Next(6) : rng.Next(3)) * unit;
            }
        }
        _skyline = blocks.ToArray();
        _windows = windows.ToArray();
    }

    /// <summary>
    /// Must add up characters just as DrawSpaced places them, or the text would sit off centre. The
    /// spacing after the last character is taken off, and empty text gives 0.
    /// </summary>
    private static float SpacedWidth(ImmediateGui gui, string text, string font, float size, float tracking)
    {
        var width = 0f;
        foreach (var c in text) width += gui.MeasureText(c.ToString(), font, size).X + tracking;
        return MathF.Max(0, width - tracking);
    }

    private static void DrawSpaced(ImmediateGui gui, string text, Vector2 at, string font, float size, float tracking, Color color)
    {
        var x = at.X;
        foreach (var c in text)
        {
            var s = c.ToString();
            gui.DrawText(s, new Vector2(x, at.Y), font, size, color);
            x += gui.MeasureText(s, font, size).X + tracking;
        }
    }

    /// <summary>
    /// Fast at first, then slowing: halfway through the fade it already gives 0.875.
    /// </summary>
    private static float Ease(float x) => 1 - (1 - x) * (1 - x) * (1 - x);


    /// <summary>
    /// Makes a white disc whose alpha falls with the square of the distance left to the edge,
    /// leaving the colour to the tint given when drawing. Halfway out the alpha is 0.25, stored as
    /// 63.
    /// </summary>
    private static Texture MakeGlow()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = (x + 0.5f) / n * 2 - 1;
            var dy = (y + 0.5f) / n * 2 - 1;
            // The corners lie farther than 1 from the centre; without the limit, squaring would
            // make them visible again.
            var d = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
            var a = (1 - d) * (1 - d);
            var i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255);
        }
        return new Texture("splash-glow", n, n, px);
    }
}
