/*
 * Keeps the bars and short-lived texts that hang over points of the world and paints them in
 * screen pixels through the main camera. Bars enter and leave the list as their components are
 * activated and deactivated, while floaters are added by ShowFloater and simply run out against
 * the game clock. Draw needs a current camera and screen size; it filters and sorts the bars,
 * projects each anchor and paints it, then does the same for the floaters without sorting. Nothing
 * is advanced here: a floater's look is computed from its age at each draw, and a bar's trail is
 * eased in its own OnFrame.
 */
using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Overlays;

/// <summary>
/// The world-space widgets of the running scene, drawn over the world and beneath the screen canvases: the
/// <see cref="WorldBar"/>s and the floating texts (a pool, so a floater per critical hit costs no allocation once
/// warm). Everything is projected through the main camera; what is behind it is skipped.
/// </summary>
public sealed class WorldOverlaySystem
{
    /// <summary>Most floaters alive at once; the oldest gives way to a new one.</summary>
    public const int MaxFloaters = 96;

    private readonly Engine _engine;
    private readonly List<WorldBar> _bars = new();
    private readonly List<Floater> _floaters = new();
    /// <summary>
    /// Scratch list that Draw clears and refills, kept as a field so its storage is reused between
    /// frames.
    /// </summary>
    private readonly List<(WorldBar Bar, float Depth, bool IconsOnly)> _order = new();

    internal WorldOverlaySystem(Engine engine) => _engine = engine;

    public IReadOnlyList<WorldBar> Bars => _bars;

    /// <summary>Floaters still showing.</summary>
    public int FloaterCount
    {
        get
        {
            var now = _engine.Time.Time;
            var n = 0;
            // Expired floaters stay in the list until a new one takes their slot, so the list's
            // count would be too high.
            foreach (var f in _floaters)
                if (f.Alive(now)) n++;
            return n;
        }
    }

    internal void Add(WorldBar bar)
    {
        // Adding a bar twice would paint it twice per frame, its translucent parts darker.
        if (!_bars.Contains(bar)) _bars.Add(bar);
    }

    internal void Remove(WorldBar bar) => _bars.Remove(bar);

    /// <summary>Shows <paramref name="text"/> rising from a world point for the style's duration (scaled game time).</summary>
    public void ShowFloater(Vector3 worldPoint, string text, FloaterStyle? style = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var now = _engine.Time.Time;
        var entry = new Floater(worldPoint, text, style ?? FloaterStyle.Default, now);
        // The first expired slot is overwritten in place, so list order says nothing about age;
        // that is why the full-pool case below has to search for the smallest Born.
        for (var i = 0; i < _floaters.Count; i++)
        {
            if (_floaters[i].Alive(now)) continue;
            _floaters[i] = entry;
            return;
        }
        if (_floaters.Count < MaxFloaters)
        {
            _floaters.Add(entry);
            return;
        }
        var oldest = 0;
        for (var i = 1; i < _floaters.Count; i++)
            if (_floaters[i].Born < _floaters[oldest].Born) oldest = i;
        _floaters[oldest] = entry;
    }

    /// <summary>Removes every floater (a battle ended).</summary>
    public void ClearFloaters() => _floaters.Clear();

    /// <summary>Draws the bars (farthest first) and then the floaters; the host calls it after the world and before the canvases.</summary>
    public void Draw(ICanvasRenderer renderer, ITextMeasurer measurer, Vector2 screenSize)
    {
        var camera = _engine.Cameras.Main;
        // A zero height would also break the aspect ratio passed to the projection.
        if (camera == null || screenSize.X <= 0 || screenSize.Y <= 0) return;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(screenSize.X / screenSize.Y);
        var viewProjection = view * projection;
        _order.Clear();
        foreach (var bar in _bars)
        {
            if (!bar.Visible) continue;
            var iconsOnly = bar.IconsOnly || (bar.HideWhenFull && bar.Fill >= 1f && bar.TrailFill >= 1f);
            // A bar hidden for being full is dropped together with its icons; only one with
            // IconsOnly set goes on, and only if it has icons to show.
            if (iconsOnly && !(bar.IconsOnly && bar.Icons is { Count: > 0 })) continue;
            var depth = Vector3.Transform(bar.AnchorPoint, view).Z;
            // Points behind the camera would project to mirrored screen positions, so they must be
            // dropped before Project.
            if (depth <= camera.NearClip) continue;
            _order.Add((bar, depth, iconsOnly));
        }
        // Descending depth paints nearer bars last, over the farther ones.
        _order.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        foreach (var (bar, depth, iconsOnly) in _order)
            DrawBar(renderer, bar, Project(bar.AnchorPoint, viewProjection, screenSize), depth, iconsOnly);

        var now = _engine.Time.Time;
        foreach (var f in _floaters)
        {
            if (!f.Alive(now)) continue;
            var age = (float)(now - f.Born);
            var point = f.Point + new Vector3(0f, f.Style.WorldRise * Math.Clamp(age / MathF.Max(f.Style.Duration, 0.01f), 0f, 1f), 0f);
            var depth = Vector3.Transform(point, view).Z;
            if (depth <= camera.NearClip) continue;
            DrawFloater(renderer, measurer, f, Project(point, viewProjection, screenSize), age);
        }
    }

    private static Vector2 Project(Vector3 world, in Matrix4x4 viewProjection, Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        // Keeps the perspective division finite when the point lies in the camera's plane.
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        // Clip space runs -1 to 1 with y up, the screen has y down: a clip y/w of 1 lands on pixel
        // row 0, and -1 on the bottom edge.
        return new Vector2((clip.X / w + 1f) * 0.5f * screen.X, (1f - clip.Y / w) * 0.5f * screen.Y);
    }

    private static void DrawBar(ICanvasRenderer r, WorldBar bar, Vector2 at, float depth, bool iconsOnly)
    {
        // With a reference distance of 10, a bar at depth 20 is drawn at half size; at depth 100
        // the ratio 0.1 is held at 0.35 so it stays visible.
        var scale = bar.ReferenceDistance > 0f ? Math.Clamp(bar.ReferenceDistance / depth, 0.35f, 2.5f) : 1f;
        var size = bar.Size * scale;
        var center = at + bar.ScreenOffset * scale;
        var rect = new RectF(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
        var radius = size.Y * 0.5f;
        var border = bar.Border * scale;
        if (iconsOnly)
        {
            DrawIcons(r, bar.Icons!, bar.IconScale, rect, center, size, border, scale);
            return;
        }
        if (border > 0f)
            r.DrawSprite(new SpriteDraw(null, Grow(rect, border), bar.BorderColor, CornerRadius: radius + border));
        r.DrawSprite(new SpriteDraw(null, rect, bar.BackColor, CornerRadius: radius));
        // Painted at full trail width before the fill, which covers all but the part recently
        // lost.
        if (bar.TrailFill > bar.Fill)
            r.DrawSprite(new SpriteDraw(null, rect with { Width = rect.Width * bar.TrailFill }, bar.TrailColor, CornerRadius: radius));
        if (bar.Fill > 0f)
        {
            var color = bar.LowFillColor is { } low && bar.Fill < 0.34f ? low : bar.FillColor;
            // The fill is never narrower than the bar is high, so its rounded ends keep their
            // shape: at 64 by 9 pixels, a fill of 0.05 gives 9 pixels instead of 3.2.
            var fill = rect with { Width = MathF.Max(rect.Width * bar.Fill, MathF.Min(rect.Height, rect.Width)) };
            r.DrawSprite(new SpriteDraw(null, fill, color, CornerRadius: radius));
            // A lighter band along the top reads as a glossy bar.
            var shine = new RectF(fill.X + radius * 0.5f, fill.Y + size.Y * 0.12f, MathF.Max(0f, fill.Width - radius), size.Y * 0.28f);
            if (shine.Width > 1f) r.DrawSprite(new SpriteDraw(null, shine, new Color(1f, 1f, 1f, 0.28f), CornerRadius: shine.Height * 0.5f));
        }
        if (bar.Icons is { Count: > 0 } icons) DrawIcons(r, icons, bar.IconScale, rect, center, size, border, scale);
    }

    private static void DrawIcons(ICanvasRenderer r, IReadOnlyList<Sprite> icons, float iconScale, RectF rect, Vector2 center, Vector2 size,
        float border, float scale)
    {
        var s = size.Y * iconScale;
        var x = rect.X - border - 2f * scale - s;
        // Walks from the last icon, placed beside the bar, outwards to the left, so the list reads
        // left to right on screen.
        for (var i = icons.Count - 1; i >= 0; i--)
        {
            r.DrawSprite(new SpriteDraw(icons[i], new RectF(x, center.Y - s * 0.5f, s, s), Color.White));
            x -= s + 1f * scale;
        }
    }

    private static void DrawFloater(ICanvasRenderer r, ITextMeasurer m, in Floater f, Vector2 at, float age)
    {
        var st = f.Style;
        var t = Math.Clamp(age / MathF.Max(st.Duration, 0.01f), 0f, 1f);
        // The extra scale falls off quadratically in the first sixth of the life: with a Pop of
        // 0.6 it is 1.6 at t = 0, 1.15 at t = 1/12 and 1 from t = 1/6.
        var pop = 1f + st.Pop * MathF.Max(0f, 1f - t * 6f) * MathF.Max(0f, 1f - t * 6f);
        var size = st.Size * pop;
        var fadeStart = 1f - Math.Clamp(st.FadePart, 0f, 1f);
        // With a FadePart of 0.4 the text is opaque until t = 0.6 and half faded at 0.8.
        var alpha = st.SineFade ? Math.Clamp(2f * MathF.Sin(MathF.PI * t), 0f, 1f)
            : t <= fadeStart ? 1f : 1f - (t - fadeStart) / MathF.Max(1e-4f, 1f - fadeStart);
        // Eases out: at half the life, three quarters of the rise is done, 42 of 56 pixels.
        var rise = st.Rise * (1f - (1f - t) * (1f - t));
        // Measured at the popped size, so the text stays centred on its point while it shrinks.
        var extent = m.Measure(f.Text, st.Font, size);
        var topLeft = new Vector2(at.X - extent.X * 0.5f, at.Y - rise - extent.Y * 0.5f);
        if (st.Outline > 0f)
        {
            var o = st.Outline * pop;
            var oc = st.OutlineColor with { A = st.OutlineColor.A * alpha };
            // The outline is eight copies of the text shifted in 45 degree steps, drawn first so
            // the text itself lies on top.
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                r.DrawText(new TextRunDraw(f.Text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, st.Font, size, oc));
            }
        }
        r.DrawText(new TextRunDraw(f.Text, topLeft, st.Font, size, st.Color with { A = st.Color.A * alpha }));
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + by * 2f, r.Height + by * 2f);

    private readonly record struct Floater(Vector3 Point, string Text, FloaterStyle Style, double Born)
    {
        public bool Alive(double now) => Text != null && now - Born < Style.Duration;
    }
}
