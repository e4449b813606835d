using System.Numerics;

namespace Moravel.Engine.Maps;

/// <summary>
/// Conversion between coordinates and world positions: world units are Mercator metres relative to an
/// origin, x east, y up, z north. Positions are computed in double precision and narrowed to float only
/// for the scene. Longitudes across the antimeridian map to the x nearest the origin.
/// </summary>
public sealed class MapProjection
{
    public MapProjection(GeoCoordinate origin)
    {
        if (!origin.IsFinite) throw new ArgumentException("Origin is not a finite coordinate.", nameof(origin));
        Origin = origin.Normalized();
        OriginMeters = WebMercator.ToMeters(Origin);
    }

    public GeoCoordinate Origin { get; }

    public MercatorPoint OriginMeters { get; }

    /// <summary>World x and z of a Mercator point, the x taken round the world to lie nearest the origin.</summary>
    public (double X, double Z) ToWorld(MercatorPoint m)
    {
        var dx = m.X - OriginMeters.X;
        if (dx > WebMercator.WorldSize / 2) dx -= WebMercator.WorldSize;
        else if (dx < -WebMercator.WorldSize / 2) dx += WebMercator.WorldSize;
        return (dx, m.Y - OriginMeters.Y);
    }

    public (double X, double Z) ToWorldDouble(GeoCoordinate c) => ToWorld(WebMercator.ToMeters(c));

    /// <summary>The world position of a coordinate at the given height.</summary>
    public Vector3 ToWorld(GeoCoordinate c, float height = 0)
    {
        var (x, z) = ToWorldDouble(c);
        return new Vector3((float)x, height, (float)z);
    }

    public GeoCoordinate FromWorld(double x, double z) =>
        WebMercator.FromMeters(new MercatorPoint(OriginMeters.X + x, OriginMeters.Y + z));

    public GeoCoordinate FromWorld(Vector3 position) => FromWorld(position.X, position.Z);

    /// <summary>World x and z of a tile's centre, taken round the world to lie nearest the origin.</summary>
    public (double X, double Z) TileCentreWorld(TileId tile) => ToWorld(WebMercator.TileBounds(tile).Centre);
}
