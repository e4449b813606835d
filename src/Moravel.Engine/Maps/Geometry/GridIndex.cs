using System.Numerics;

namespace Moravel.Engine.Maps.Geometry;

/// <summary>
/// A uniform grid over a square area that lists, per cell, the shapes whose boxes reach into it. Boxes and
/// query points beyond the grid clamp to its border cells, so a query never misses a shape.
/// </summary>
public sealed class GridIndex
{
    private readonly int[][] _cells;
    private readonly Vector2 _min;
    private readonly float _cellSize;

    public GridIndex(Vector2 min, float size, int cellsPerSide, IReadOnlyList<Bounds2> boxes)
    {
        if (cellsPerSide < 1 || !(size > 0)) throw new ArgumentException("Bad grid size.");
        _min = min;
        CellsPerSide = cellsPerSide;
        _cellSize = size / cellsPerSide;
        var lists = new List<int>?[cellsPerSide * cellsPerSide];
        for (var i = 0; i < boxes.Count; i++)
        {
            var (x0, y0) = Cell(boxes[i].Min);
            var (x1, y1) = Cell(boxes[i].Max);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                    (lists[y * cellsPerSide + x] ??= new List<int>()).Add(i);
        }
        _cells = new int[lists.Length][];
        for (var i = 0; i < lists.Length; i++) _cells[i] = lists[i]?.ToArray() ?? Array.Empty<int>();
    }

    public int CellsPerSide { get; }

    /// <summary>Shapes that may contain the point.</summary>
    public ReadOnlySpan<int> At(Vector2 p)
    {
        var (x, y) = Cell(p);
        return _cells[y * CellsPerSide + x];
    }

    /// <summary>Calls <paramref name="visit"/> once per shape whose cells meet the box; stops when it returns true.</summary>
    public bool Any(Bounds2 box, Func<int, bool> visit)
    {
        var (x0, y0) = Cell(box.Min);
        var (x1, y1) = Cell(box.Max);
        HashSet<int>? seen = x0 == x1 && y0 == y1 ? null : new HashSet<int>();
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                foreach (var i in _cells[y * CellsPerSide + x])
                    if ((seen == null || seen.Add(i)) && visit(i)) return true;
        return false;
    }

    private (int X, int Y) Cell(Vector2 p)
    {
        var max = CellsPerSide - 1;
        var x = float.IsNaN(p.X) ? 0 : (int)Math.Clamp(MathF.Floor((p.X - _min.X) / _cellSize), 0, max);
        var y = float.IsNaN(p.Y) ? 0 : (int)Math.Clamp(MathF.Floor((p.Y - _min.Y) / _cellSize), 0, max);
        return (x, y);
    }
}
