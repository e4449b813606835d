/*
 * Encodes small vector tiles under the layer names and attribute keys of several open schemas and
 * checks that the map sorts them into its own layers. Line and Square build shapes through At,
 * which turns tile fractions into longitude and latitude, and Write groups the features by layer
 * name and encodes them. One test decodes the bytes directly. The other stores them in a temporary
 * folder and reads them through a directory source, to check what gets logged.
 */
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO.VectorTiles;
using NetTopologySuite.IO.VectorTiles.Mapbox;
using NtsTile = NetTopologySuite.IO.VectorTiles.Tiles.Tile;

namespace Moravel.Engine.Tests.Maps;

/// <summary>Tiles of the other common open schemas, written here with the vector-tile writer.</summary>
[Collection(LogCollection.Name)]
public sealed class ForeignSchemaTests : IDisposable
{
    /// <summary>
    /// At measures from this tile's corners and Write encodes against the same id, so a decode
    /// under another id would put the shapes elsewhere.
    /// </summary>
    private static readonly TileId Tile = new(5238, 12666, 15);
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("moravel-schemas-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    //          roads layer,  road class key, value,         buildings,   water layer,       land layer,  land key, value
    [InlineData("transportation", "class", "primary",      "building",  "water",          "landcover", "class", "grass")] // OpenMapTiles
    [InlineData("roads",          "kind",  "major_road",   "buildings", "water",          "landuse",   "kind",  "park")]  // Protomaps
    [InlineData("streets",        "kind",  "residential",  "buildings", "water_polygons", "land",      "kind",  "grass")] // Shortbread
    [InlineData("streets",        "kind",  "primary",      "buildings", "ocean",          "sites",     "kind",  "park")]  // Shortbread
    public void Every_common_schema_draws_streets_buildings_water_and_land(string roads, string key, string roadClass,
        string buildings, string water, string land, string landKey, string landClass)
    {
        // The "earth" square covers the whole tile and is no layer asserted on below, yet it must
        // not add to DroppedFeatures.
        var bytes = Write(
            (roads, Line(0.1, 0.5, 0.9, 0.5), new() { [key] = roadClass }),
            (buildings, Square(0.2, 0.2, 0.1), new() { ["height"] = 24.0 }),
            (water, Square(0.6, 0.6, 0.15), new()),
            (land, Square(0.2, 0.7, 0.2), new() { [landKey] = landClass }),
            ("earth", Square(0, 0, 1), new()));
        var g = MvtTileDecoder.Decode(bytes, Tile, Tile);
        Assert.NotEmpty(g[MapLayer.Roads].Lines);
        Assert.Contains(g[MapLayer.Buildings].Polygons, p => Math.Abs(p.Height - 24) < 0.01f);
        Assert.NotEmpty(g[MapLayer.Water].Polygons);
        Assert.NotEmpty(g[MapLayer.Landuse].Polygons);
        Assert.Equal(0, g.DroppedFeatures);
    }

    [Fact]
    public void A_source_whose_tiles_hold_no_layer_the_map_reads_says_so_once()
    {
        var unknown = Write(("highways", Line(0.1, 0.5, 0.9, 0.5), new()), ("houses", Square(0.2, 0.2, 0.1), new()));
        // Two tiles are needed to prove "once": with a single tile, a message per tile would pass
        // as well.
        foreach (var t in new[] { Tile, new TileId(Tile.X + 1, Tile.Y, Tile.Zoom) })
            File.WriteAllBytes(Path.Combine(_dir, $"{t.Zoom}-{t.X}-{t.Y}.mvt"), unknown);
        var source = new MvtDirectorySource(_dir);
        // Tests of one xUnit collection do not run in parallel, so other classes in LogCollection
        // cannot run while this capture is open.
        using var log = new LogCapture();
        foreach (var t in new[] { Tile, new TileId(Tile.X + 1, Tile.Y, Tile.Zoom) })
            Assert.True(source.Build(source.Fetch(t, default), default).IsBare);
        var told = Assert.Single(log.Lines, l => l.Message.Contains("none the map reads"));
        Assert.Contains("highways", told.Message);
        Assert.Contains(_dir, told.Message);
    }

    private static byte[] Write(params (string Layer, Geometry Geometry, Dictionary<string, object> Attributes)[] features)
    {
        // The writer takes the tile's bounds from this id to turn longitude and latitude into tile
        // coordinates.
        var vt = new VectorTile { TileId = new NtsTile(Tile.X, Tile.Y, Tile.Zoom).Id };
        // Layer names must be unique within a vector tile, so features of the same name share one
        // layer.
        foreach (var group in features.GroupBy(f => f.Layer))
        {
            var layer = new Layer { Name = group.Key };
            foreach (var f in group) layer.Features.Add(new Feature(f.Geometry, new AttributesTable(f.Attributes)));
            vt.Layers.Add(layer);
        }
        using var stream = new MemoryStream();
        vt.Write(stream, MapboxTileWriter.DefaultMinLinealExtent, MapboxTileWriter.DefaultMinPolygonalExtent);
        return stream.ToArray();
    }

    private static readonly GeometryFactory Factory = new();

    /// <summary>The coordinate at a fraction of the tile (0,0 the north-west corner, 1,1 the south-east).</summary>
    private static Coordinate At(double fx, double fy)
    {
        var nw = WebMercator.TileNorthWest(Tile);
        // The south-east corner is the north-west corner of the diagonal neighbour.
        var se = WebMercator.TileNorthWest(new TileId(Tile.X + 1, Tile.Y + 1, Tile.Zoom));
        // Latitude falls from nw to se, so a growing fy moves south. Interpolating in degrees is
        // not exact Mercator, but across one zoom 15 tile the difference is tiny.
        return new Coordinate(nw.Longitude + fx * (se.Longitude - nw.Longitude), nw.Latitude + fy * (se.Latitude - nw.Latitude));
    }

    private static Geometry Line(double x0, double y0, double x1, double y1) => Factory.CreateLineString(new[] { At(x0, y0), At(x1, y1) });

    /// <summary>
    /// The first corner is repeated at the end because the factory rejects a ring that is not
    /// closed.
    /// </summary>
    private static Geometry Square(double x, double y, double size) => Factory.CreatePolygon(new[]
    {
        At(x, y), At(x, y + size), At(x + size, y + size), At(x + size, y), At(x, y),
    });
}
