using System.Numerics;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The nine cells of a sliced image: destination and source rectangles. Borders are (left, bottom, right, top)
/// in texture pixels; drawn borders are the source borders times a scale, shrunk evenly when the target is too
/// small to hold both borders.
/// </summary>
internal readonly struct NineSliceGeometry
{
    private readonly float[] _dx;
    private readonly float[] _dy;
    private readonly float[] _sx;
    private readonly float[] _sy;

    private NineSliceGeometry(float[] dx, float[] dy, float[] sx, float[] sy)
    {
        _dx = dx;
        _dy = dy;
        _sx = sx;
        _sy = sy;
    }

    public static NineSliceGeometry Compute(RectF src, Vector4 border, RectF dst, float scale)
    {
        float left = border.X, bottom = border.Y, right = border.Z, top = border.W;
        float dl = left * scale, dr = right * scale, dt = top * scale, db = bottom * scale;
        if (dl + dr > dst.Width && dl + dr > 0)
        {
            var k = dst.Width / (dl + dr);
            dl *= k;
            dr *= k;
        }
        if (dt + db > dst.Height && dt + db > 0)
        {
            var k = dst.Height / (dt + db);
            dt *= k;
            db *= k;
        }
        return new NineSliceGeometry(
            [dst.Left, dst.Left + dl, dst.Right - dr, dst.Right],
            [dst.Top, dst.Top + dt, dst.Bottom - db, dst.Bottom],
            [src.Left, src.Left + left, src.Right - right, src.Right],
            [src.Top, src.Top + top, src.Bottom - bottom, src.Bottom]);
    }

    /// <summary>Destination and source of the cell in column <paramref name="col"/> and row <paramref name="row"/> (0 at the top left).</summary>
    public (RectF Dst, RectF Src) Cell(int col, int row) => (
        new RectF(_dx[col], _dy[row], _dx[col + 1] - _dx[col], _dy[row + 1] - _dy[row]),
        new RectF(_sx[col], _sy[row], _sx[col + 1] - _sx[col], _sy[row + 1] - _sy[row]));
}
