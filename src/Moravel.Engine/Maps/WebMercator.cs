namespace Moravel.Engine.Maps;

/// <summary>
/// Spherical Web-Mercator maths in double precision: coordinates to metres and back, slippy tiles of a
/// coordinate, tile bounds and centres, and great-circle distances. Latitudes are clamped to the Mercator
/// limit (±85.0511°) and longitudes wrapped into [-180, 180).
/// </summary>
public static class WebMercator
{
    /// <summary>Sphere radius of the projection (WGS84 semi-major axis), metres.</summary>
    public const double EarthRadius = 6378137.0;

    /// <summary>Mean earth radius used for distances, metres.</summary>
    public const double MeanEarthRadius = 6371008.8;

    /// <summary>The latitude at which the projected world is square: atan(sinh(π)).</summary>
    public const double MaxLatitude = 85.0511287798066;

    /// <summary>Width of the whole projected world, metres (40 075 016.686).</summary>
    public const double WorldSize = 2 * Math.PI * EarthRadius;

    /// <summary>Zoom at which the game's tiles are cut.</summary>
    public const int DefaultZoom = 16;

    /// <summary>Highest zoom these functions accept.</summary>
    public const int MaxZoom = 24;

    private const double DegToRad = Math.PI / 180.0;

    /// <summary>Side of one tile in world units (Mercator metres); 611.496 at zoom 16.</summary>
    public static double TileSize(int zoom) => WorldSize / (1 << CheckZoom(zoom));

    public static double ClampLatitude(double latitude) =>
        double.IsNaN(latitude) ? throw new ArgumentException("Latitude is not a number.") : Math.Clamp(latitude, -MaxLatitude, MaxLatitude);

    /// <summary>Wraps a longitude into [-180, 180); 180 becomes -180.</summary>
    public static double WrapLongitude(double longitude)
    {
        if (!double.IsFinite(longitude)) throw new ArgumentException("Longitude is not a finite number.");
        if (longitude >= -180 && longitude < 180) return longitude;
        var w = (longitude + 180) % 360;
        if (w < 0) w += 360;
        return w - 180;
    }

    public static MercatorPoint ToMeters(GeoCoordinate c)
    {
        var lat = ClampLatitude(c.Latitude) * DegToRad;
        var lon = WrapLongitude(c.Longitude) * DegToRad;
        return new MercatorPoint(EarthRadius * lon, EarthRadius * Math.Log(Math.Tan(Math.PI / 4 + lat / 2)));
    }

    /// <summary>Metres back to a coordinate; x outside the world wraps, y outside it clamps to the latitude limit.</summary>
    public static GeoCoordinate FromMeters(MercatorPoint p)
    {
        var lon = WrapLongitude(p.X / EarthRadius / DegToRad);
        var lat = (2 * Math.Atan(Math.Exp(p.Y / EarthRadius)) - Math.PI / 2) / DegToRad;
        return new GeoCoordinate(ClampLatitude(lat), lon);
    }

    /// <summary>The slippy tile holding the coordinate; the poles' rows clamp to the first and last row.</summary>
    public static TileId TileOf(GeoCoordinate c, int zoom = DefaultZoom)
    {
        var m = ToMeters(c);
        var n = 1 << CheckZoom(zoom);
        var size = WorldSize / n;
        var x = (int)Math.Floor((m.X + WorldSize / 2) / size);
        var y = (int)Math.Floor((WorldSize / 2 - m.Y) / size);
        return new TileId(Math.Clamp(x, 0, n - 1), Math.Clamp(y, 0, n - 1), zoom);
    }

    /// <summary>Bounds of a tile in metres. The column is not wrapped, so a neighbour across the antimeridian stays beside its tile.</summary>
    public static MercatorBounds TileBounds(TileId t)
    {
        var size = TileSize(t.Zoom);
        var minX = -WorldSize / 2 + t.X * size;
        var maxY = WorldSize / 2 - t.Y * size;
        return new MercatorBounds(minX, maxY - size, minX + size, maxY);
    }

    public static GeoCoordinate TileCentre(TileId t) => FromMeters(TileBounds(t).Centre);

    /// <summary>The coordinate of a tile's north-west corner.</summary>
    public static GeoCoordinate TileNorthWest(TileId t)
    {
        var b = TileBounds(t);
        return FromMeters(new MercatorPoint(b.MinX, b.MaxY));
    }

    /// <summary>Great-circle distance in metres (haversine); longitudes may straddle the antimeridian.</summary>
    public static double DistanceMeters(GeoCoordinate a, GeoCoordinate b)
    {
        var lat1 = a.Latitude * DegToRad;
        var lat2 = b.Latitude * DegToRad;
        var dLat = lat2 - lat1;
        var dLon = (b.Longitude - a.Longitude) * DegToRad;
        var h = Math.Sin(dLat / 2) * Math.Sin(dLat / 2)
            + Math.Cos(lat1) * Math.Cos(lat2) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        return 2 * MeanEarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    private static int CheckZoom(int zoom) =>
        zoom is >= 0 and <= MaxZoom ? zoom : throw new ArgumentOutOfRangeException(nameof(zoom), zoom, "Zoom must be 0..24.");
}
