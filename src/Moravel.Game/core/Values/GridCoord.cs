using System.Globalization;

namespace Moravel.Game.Core.Values;

/// <summary>A cell of a two-dimensional grid; <see cref="Unassigned"/> marks no cell.</summary>
public readonly struct GridCoord : IEquatable<GridCoord>
{
    public readonly int x;
    public readonly int y;

    public GridCoord(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>The coordinate that marks no cell: both fields at the smallest 32-bit value.</summary>
    public static GridCoord Unassigned() => new(int.MinValue, int.MinValue);

    public bool Equals(GridCoord coord) => x == coord.x && y == coord.y;

    public override bool Equals(object? obj) => obj is GridCoord g && Equals(g);

    public override int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(GridCoord a, GridCoord b) => a.Equals(b);

    public static bool operator !=(GridCoord a, GridCoord b) => !a.Equals(b);

    /// <summary>"x,y" in invariant decimal digits, e.g. "3,-7".</summary>
    public override string ToString() =>
        x.ToString(CultureInfo.InvariantCulture) + "," + y.ToString(CultureInfo.InvariantCulture);
}
