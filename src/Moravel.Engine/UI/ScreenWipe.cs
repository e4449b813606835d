using Moravel.Engine.Rendering;

namespace Moravel.Engine.UI;

/// <summary>
/// A patterned full-screen transition: a halftone of round dots that swell one after another along a diagonal sweep
/// until they close over the whole rectangle, driven by <see cref="Cutoff"/> (0 = clear, 1 = fully covered). Running the
/// cut-off back down opens the picture again the same way. The dots share one rounded-panel draw, so the whole wipe is
/// a few hundred batched quads.
/// </summary>
public sealed class ScreenWipe : Graphic
{
    private float _cutoff;

    /// <summary>How far the cover has closed, from 0 (nothing drawn) to 1 (the whole rectangle covered).</summary>
    public float Cutoff
    {
        get => _cutoff;
        set => _cutoff = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The distance between two dot centres, in canvas units.</summary>
    public float CellSize { get; set; } = 54f;

    /// <summary>The share of the sweep by which the last dot starts after the first (0: all dots swell together).</summary>
    public float Spread { get; set; } = 0.6f;

    /// <summary>How much a dot has grown (0..1, eased) at sweep position <paramref name="along"/> (0 first .. 1 last) for a cut-off.</summary>
    public static float DotGrowth(float cutoff, float along, float spread)
    {
        spread = Math.Clamp(spread, 0f, 0.95f);
        var t = Math.Clamp((cutoff - along * spread) / (1f - spread), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The position of a point along the sweep: 0 at the top-left corner, 1 at the bottom-right one.</summary>
    public static float SweepPosition(float x, float y, float width, float height) =>
        width <= 0 || height <= 0 ? 0 : Math.Clamp((x / width + y / height) * 0.5f, 0f, 1f);

    internal override void Draw(UiDrawContext ctx, in RectF screenRect, float alpha)
    {
        var c = EffectiveColor;
        c = c with { A = c.A * alpha };
        if (c.A <= 0 || _cutoff <= 0 || screenRect.Width <= 0 || screenRect.Height <= 0) return;
        if (_cutoff >= 1f)
        {
            ctx.Renderer.DrawSprite(new SpriteDraw(null, screenRect, c));
            return;
        }
        var cell = MathF.Max(8f, CellSize * RectTransform.WorldScale.X);
        int columns = (int)MathF.Ceiling(screenRect.Width / cell) + 1, rows = (int)MathF.Ceiling(screenRect.Height / cell) + 1;
        // A dot of 1.5 cells across covers its whole cell (the diagonal is 1.414 cells), so grown dots leave no gaps.
        var full = cell * 1.5f;
        for (var row = 0; row < rows; row++)
        {
            var cy = row * cell;
            for (var column = 0; column < columns; column++)
            {
                var cx = column * cell;
                var size = full * DotGrowth(_cutoff, SweepPosition(cx, cy, screenRect.Width, screenRect.Height), Spread);
                if (size < 1f) continue;
                var rect = new RectF(screenRect.X + cx - size / 2, screenRect.Y + cy - size / 2, size, size);
                ctx.Renderer.DrawSprite(new SpriteDraw(null, rect, c, CornerRadius: size / 2));
            }
        }
    }
}
