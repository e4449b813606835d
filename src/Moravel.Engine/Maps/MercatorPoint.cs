namespace Moravel.Engine.Maps;

/// <summary>A point in spherical Web-Mercator metres (x east, y north, 0 at longitude 0 on the equator).</summary>
public readonly record struct MercatorPoint(double X, double Y);

/// <summary>An axis-aligned box in Web-Mercator metres.</summary>
public readonly record struct MercatorBounds(double MinX, double MinY, double MaxX, double MaxY)
{
    public double Width => MaxX - MinX;

    public double Height => MaxY - MinY;

    public MercatorPoint Centre => new((MinX + MaxX) / 2, (MinY + MaxY) / 2);

    public bool Contains(MercatorPoint p) => p.X >= MinX && p.X < MaxX && p.Y > MinY && p.Y <= MaxY;
}
