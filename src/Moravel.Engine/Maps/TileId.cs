namespace Moravel.Engine.Maps;

/// <summary>A slippy-map tile: column <see cref="X"/> (west to east) and row <see cref="Y"/> (north to south) at a zoom level.</summary>
public readonly record struct TileId(int X, int Y, int Zoom)
{
    /// <summary>Tiles per side at this zoom.</summary>
    public int TilesPerSide => 1 << Zoom;

    /// <summary>True when the zoom is supported and the column and row lie on the map.</summary>
    public bool IsValid => Zoom is >= 0 and <= WebMercator.MaxZoom && X >= 0 && X < TilesPerSide && Y >= 0 && Y < TilesPerSide;

    /// <summary>The same tile with the column wrapped round the antimeridian (the row is left as it is).</summary>
    public TileId Wrapped()
    {
        var n = TilesPerSide;
        return this with { X = ((X % n) + n) % n };
    }

    /// <summary>The tile of a lower zoom that contains this one.</summary>
    public TileId Ancestor(int zoom)
    {
        if (zoom < 0 || zoom > Zoom) throw new ArgumentOutOfRangeException(nameof(zoom));
        var shift = Zoom - zoom;
        return new TileId(X >> shift, Y >> shift, zoom);
    }

    /// <summary>The tile's row in the TMS scheme (rows counted from the south), as MBTiles stores it.</summary>
    public int TmsRow => TilesPerSide - 1 - Y;

    public override string ToString() => $"{Zoom}/{X}/{Y}";
}
