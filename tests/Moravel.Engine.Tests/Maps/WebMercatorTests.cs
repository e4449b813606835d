/*
 * Checks the map arithmetic that the tiles rest on: conversion between degrees, Mercator metres
 * and tile ids, great-circle distance, and MapProjection, which places coordinates in the world
 * around an origin. Expected values are fixed numbers or round trips, mostly at zoom 16.
 * Particular care goes to the edges, namely the latitude limit and the antimeridian, where
 * longitude and tile columns wrap but rows do not. The tests are pure calculations and share no
 * state.
 */
using Moravel.Engine.Maps;

namespace Moravel.Engine.Tests.Maps;

public class WebMercatorTests
{
    /// <summary>
    /// Columns, and likewise rows, at zoom 16: 65536. Valid indices run from 0 to N16 - 1.
    /// </summary>
    private const int N16 = 1 << 16;

    [Fact]
    public void Zoom_16_tile_is_611_496_units_wide()
    {
        // The world's width divided by the column count: about 40 075 017 / 65536 = 611.496. These
        // are projected metres, which match ground metres only at the equator.
        Assert.Equal(611.496, WebMercator.TileSize(16), 3);
        var b = WebMercator.TileBounds(new TileId(10481, 25332, 16));
        Assert.Equal(611.496, b.Width, 3);
        Assert.Equal(611.496, b.Height, 3);
    }

    [Theory]
    [InlineData(90.0, 0.0, 0)]
    [InlineData(85.0511287798066, 0.0, 0)]
    [InlineData(89.9, 0.0, 0)]
    [InlineData(-90.0, 0.0, N16 - 1)]
    [InlineData(-85.06, 0.0, N16 - 1)]
    [InlineData(0.0, 0.0, N16 / 2)]
    public void Latitude_beyond_the_limit_clamps_to_the_first_or_last_row(double lat, double lon, int row)
    {
        Assert.Equal(row, WebMercator.TileOf(new GeoCoordinate(lat, lon), 16).Y);
        var m = WebMercator.ToMeters(new GeoCoordinate(lat, lon));
        // Mercator y grows without bound towards the poles, so the clamp has to come before the
        // projection. The small tolerance allows for rounding at the limit itself.
        Assert.InRange(m.Y, -WebMercator.WorldSize / 2 - 1e-6, WebMercator.WorldSize / 2 + 1e-6);
        Assert.True(double.IsFinite(m.Y));
    }

    [Theory]
    [InlineData(180.0, -180.0, 0)]
    [InlineData(-180.0, -180.0, 0)]
    [InlineData(179.9999, 179.9999, N16 - 1)]
    [InlineData(540.0, -180.0, 0)]
    [InlineData(-181.0, 179.0, 65353)]
    [InlineData(190.0, -170.0, 1820)]
    public void Longitude_wraps_round_the_antimeridian(double lon, double wrapped, int column)
    {
        // The result lies in a half-open range: 180 becomes -180, so the seam belongs to column 0
        // alone. For example -181 becomes 179, and 359 / 360 * 65536 = 65353.96 gives column
        // 65353.
        Assert.Equal(wrapped, WebMercator.WrapLongitude(lon), 9);
        Assert.Equal(column, WebMercator.TileOf(new GeoCoordinate(10, lon), 16).X);
    }

    [Theory]
    [InlineData(37.7749, -122.4194)]
    [InlineData(-33.8688, 151.2093)]
    [InlineData(85.05, 179.99)]
    [InlineData(-85.05, -179.99)]
    [InlineData(0.0, 0.0)]
    public void Coordinate_to_metres_to_tile_and_back(double lat, double lon)
    {
        var c = new GeoCoordinate(lat, lon);
        var back = WebMercator.FromMeters(WebMercator.ToMeters(c));
        Assert.Equal(lat, back.Latitude, 9);
        Assert.Equal(lon, back.Longitude, 9);

        var tile = WebMercator.TileOf(c, 16);
        Assert.True(tile.IsValid);
        Assert.True(WebMercator.TileBounds(tile).Contains(WebMercator.ToMeters(c)));
        Assert.Equal(tile, WebMercator.TileOf(WebMercator.TileCentre(tile), 16));
        var nw = WebMercator.TileNorthWest(tile);
        // Equality has to be allowed: the point (0, 0) lies exactly on a tile's north-west corner.
        Assert.True(nw.Latitude >= lat && nw.Longitude <= lon);
    }

    [Theory]
    [InlineData(37.7749, -122.4194, 34.0522, -118.2437, 559_100, 600)]    // San Francisco - Los Angeles
    [InlineData(0.0, 179.5, 0.0, -179.5, 111_195, 5)]                     // across the antimeridian
    [InlineData(51.5, -0.1, 51.5, -0.1, 0, 0)]
    [InlineData(90.0, 0.0, -90.0, 0.0, 20_015_115, 10)]                   // pole to pole
    [InlineData(52.0, 4.0, 52.0000126, 4.0, 1.4, 0.01)]                   // one walking step
    public void Distance_is_the_great_circle_distance(double lat1, double lon1, double lat2, double lon2, double metres, double tolerance)
    {
        // Uses a sphere of mean radius, not the 6 378 137 m behind the projected metres: pole to
        // pole is 20 015 115 m, and divided by pi that is about 6 371 009 m. One degree at the
        // equator is then about 111 195 m, and the walking step 0.0000126 * 111 195 = 1.4 m.
        var d = WebMercator.DistanceMeters(new GeoCoordinate(lat1, lon1), new GeoCoordinate(lat2, lon2));
        Assert.InRange(d, metres - tolerance, metres + tolerance);
    }

    [Fact]
    public void Projection_places_the_origin_at_zero_and_tiles_side_by_side()
    {
        var p = new MapProjection(new GeoCoordinate(37.7749, -122.4194));
        Assert.Equal(0f, p.ToWorld(p.Origin).Length(), 3);
        var t = WebMercator.TileOf(p.Origin, 16);
        // The origin need not be the centre of its tile, so only differences between centres are
        // compared.
        var a = p.TileCentreWorld(t);
        var b = p.TileCentreWorld(t with { X = t.X + 1 });
        var c = p.TileCentreWorld(t with { Y = t.Y + 1 });
        Assert.Equal(611.496, b.X - a.X, 3);
        Assert.Equal(-611.496, c.Z - a.Z, 3); // rows run south, world z runs north
        var there = new GeoCoordinate(37.78, -122.41);
        var back = p.FromWorld(p.ToWorld(there));
        // World positions are floats, so six decimals are asked for here instead of nine; a
        // millionth of a degree is about 0.11 m.
        Assert.Equal(there.Latitude, back.Latitude, 6);
        Assert.Equal(there.Longitude, back.Longitude, 6);
    }

    [Fact]
    public void Projection_across_the_antimeridian_stays_near_the_origin()
    {
        var p = new MapProjection(new GeoCoordinate(0, 179.999));
        var (x, _) = p.ToWorldDouble(new GeoCoordinate(0, -179.999));
        Assert.InRange(x, 222, 224); // 0.002° east, not 40 000 km west
        var edge = WebMercator.TileOf(p.Origin, 16);
        Assert.Equal(N16 - 1, edge.X);
        var (ax, _) = p.TileCentreWorld(edge);
        // Column 65536 is deliberately left unwrapped. It and column 0 name the same tile, so both
        // must land one width east of the edge tile.
        var (bx, _) = p.TileCentreWorld(edge with { X = edge.X + 1 });
        var (cx, _) = p.TileCentreWorld(new TileId(0, edge.Y, 16));
        Assert.Equal(611.496, bx - ax, 3);
        Assert.Equal(bx, cx, 3);
    }

    [Fact]
    public void Tile_ids_wrap_find_ancestors_and_flip_rows_for_tms()
    {
        Assert.Equal(new TileId(0, 5, 16), new TileId(N16, 5, 16).Wrapped());
        Assert.Equal(new TileId(N16 - 1, 5, 16), new TileId(-1, 5, 16).Wrapped());
        // Each level up halves both indices, rounding down: 10477 / 2 gives 5238 and 25333 / 2
        // gives 12666.
        Assert.Equal(new TileId(5238, 12666, 15), new TileId(10477, 25333, 16).Ancestor(15));
        // TMS counts rows from the south. Zoom 3 has 8 rows, so row 7 becomes 8 - 1 - 7 = 0.
        Assert.Equal(0, new TileId(3, 7, 3).TmsRow);
        // Rows do not wrap, so the first row past the end is invalid.
        Assert.False(new TileId(0, N16, 16).IsValid);
        Assert.False(new TileId(0, 0, 25).IsValid);
    }

    [Theory]
    [InlineData("37.7749,-122.4194", true)]
    [InlineData(" -33.5 , 151 ", true)]
    [InlineData("90,180", true)]
    [InlineData("91,0", false)]
    [InlineData("0,181", false)]
    [InlineData("37,7749", false)]
    [InlineData("37.7;-122.4", false)]
    [InlineData("NaN,0", false)]
    [InlineData("1,2,3", false)]
    [InlineData("", false)]
    public void Coordinates_parse_with_a_reason_for_bad_text(string text, bool ok)
    {
        // The limits 90 and 180 are themselves accepted. A decimal comma, as in "37,7749", reads
        // as latitude 37 and longitude 7749 and fails on range.
        Assert.Equal(ok, GeoCoordinate.TryParse(text, out _, out var error));
        // The reason is an empty string on success and never null, so callers can show it without
        // a check.
        Assert.Equal(ok, error.Length == 0);
    }
}
