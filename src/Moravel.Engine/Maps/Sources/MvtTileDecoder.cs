using System.IO.Compression;
using Moravel.Engine.Maps.Geometry;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;
using NetTopologySuite.IO.VectorTiles.Mapbox;
using NtsGeometry = NetTopologySuite.Geometries.Geometry;
using NtsTile = NetTopologySuite.IO.VectorTiles.Tiles.Tile;

namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Decodes Mapbox Vector Tile bytes (plain or gzip) into a tile's geometry: projects every coordinate into
/// the target tile's local metres, clips to the target tile (so a lower-zoom tile can be over-zoomed) and
/// sorts the layers onto the map layers. It reads the layer names of the common open schemas: OpenMapTiles and
/// streets-style ("transportation", "road", "building", "water", "waterway", "landuse", "landcover", "park"),
/// Protomaps-style ("roads", "buildings", "earth", "water", "landuse", "natural") and Shortbread-style ("streets",
/// "street_polygons", "buildings", "ocean", "water_polygons", "water_lines", "land", "sites").
/// </summary>
public static class MvtTileDecoder
{
    /// <summary>Decodes <paramref name="bytes"/> of <paramref name="sourceTile"/> into the geometry of <paramref name="target"/>.</summary>
    public static TileGeometry Decode(byte[] bytes, TileId sourceTile, TileId target, CancellationToken cancel = default) =>
        Decode(bytes, sourceTile, target, cancel, out _);

    /// <summary>
    /// Decodes like <see cref="Decode(byte[], TileId, TileId, CancellationToken)"/> and also names the layers of the tile
    /// that the map does not read (so a source can say why its tiles draw nothing).
    /// </summary>
    public static TileGeometry Decode(byte[] bytes, TileId sourceTile, TileId target, CancellationToken cancel,
        out IReadOnlyList<string> unreadLayers)
    {
        var vt = Parse(bytes, sourceTile, out var filtered);
        unreadLayers = filtered.SkippedLayers;
        var builder = new TileGeometryBuilder(target);
        for (var i = 0; i < filtered.RefusedFeatures; i++) builder.Drop("its geometry claims more points than its data holds");
        var centre = WebMercator.TileBounds(target).Centre;
        var toLocal = new ToLocalFilter(centre);
        foreach (var layer in vt.Layers)
        {
            cancel.ThrowIfCancellationRequested();
            foreach (var feature in layer.Features)
            {
                var g = feature.Geometry;
                if (g == null || g.IsEmpty || g is Point or MultiPoint) continue;
                try
                {
                    g.Apply(toLocal); // the reader made these geometries for this call alone
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    builder.Drop($"{layer.Name}: {e.Message}");
                    continue;
                }
                AddFeature(builder, layer.Name, feature.Attributes, g);
            }
        }
        return builder.Build();
    }

    /// <summary>
    /// Largest unpacked tile accepted; a bigger one is refused rather than exhausting memory. Real tiles stay well
    /// under 2 MiB; the cap keeps several decodes at once within a few hundred MiB.
    /// </summary>
    public const int MaxTileBytes = 8 * 1024 * 1024;

    /// <summary>The source layers the map uses, in all the schemas it reads; the others are not decoded.</summary>
    public static readonly IReadOnlySet<string> UsedLayers = new HashSet<string>(StringComparer.Ordinal)
    {
        // OpenMapTiles and streets-style
        "water", "waterway", "road", "transportation", "building", "landuse", "landuse_overlay", "landcover", "park",
        // Protomaps-style
        "roads", "buildings", "natural",
        // Shortbread-style
        "streets", "street_polygons", "ocean", "water_polygons", "water_lines", "land", "sites",
    };

    /// <summary>Reads a single .mvt/.pbf file of <paramref name="sourceTile"/> and decodes it for <paramref name="target"/> (the same tile when not given).</summary>
    public static TileGeometry DecodeFile(string path, TileId sourceTile, TileId? target = null)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TileDataException($"Tile {sourceTile}: reading '{path}' failed: {e.Message}", e, missing: e is FileNotFoundException or DirectoryNotFoundException);
        }
        return Decode(bytes, sourceTile, target ?? sourceTile);
    }

    /// <summary>Parses the bytes into layers of lon/lat features; a clean <see cref="TileDataException"/> for anything unreadable.</summary>
    public static NetTopologySuite.IO.VectorTiles.VectorTile Parse(byte[] bytes, TileId sourceTile) => Parse(bytes, sourceTile, out _);

    private static NetTopologySuite.IO.VectorTiles.VectorTile Parse(byte[] bytes, TileId sourceTile, out MvtLayerFilter.Result filtered)
    {
        if (bytes.Length > MaxTileBytes) throw new TileDataException($"Tile {sourceTile}: the tile data is larger than {MaxTileBytes / (1024 * 1024)} MiB.");
        if (!sourceTile.IsValid) throw new TileDataException($"Tile {sourceTile} is not on the map.");
        var raw = IsGzip(bytes) ? Gunzip(bytes, sourceTile) : bytes;
        filtered = MvtLayerFilter.Filter(raw, UsedLayers.Contains, sourceTile);
        var ntsTile = new NtsTile(sourceTile.X, sourceTile.Y, sourceTile.Zoom);
        if (filtered.Bytes.Length == 0) return new NetTopologySuite.IO.VectorTiles.VectorTile { TileId = ntsTile.Id }; // a tile without layers
        try
        {
            using var stream = new MemoryStream(filtered.Bytes, writable: false);
            return new MapboxTileReader(new GeometryFactory()).Read(stream, ntsTile);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new TileDataException($"Tile {sourceTile}: not a readable vector tile ({e.GetType().Name}: {e.Message})", e);
        }
    }

    public static bool IsGzip(byte[] bytes) => bytes.Length >= 2 && bytes[0] == 0x1f && bytes[1] == 0x8b;

    private static byte[] Gunzip(byte[] bytes, TileId tile)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(bytes, writable: false), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                if (output.Length > MaxTileBytes) throw new InvalidDataException($"it unpacks to more than {MaxTileBytes / (1024 * 1024)} MiB");
            }
            // A stream that unpacks to nothing is an empty tile only when it is whole: header, empty block and an
            // all-zero trailer (crc and size of nothing); a cut-off stream unpacks to nothing too.
            if (output.Length == 0 && (bytes.Length < 18 || bytes.AsSpan(bytes.Length - 8).ContainsAnyExcept((byte)0)))
                throw new InvalidDataException("the data is cut off");
            return output.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw new TileDataException($"Tile {tile}: broken gzip data ({e.Message})", e);
        }
    }

    private static void AddFeature(TileGeometryBuilder b, string layer, IAttributesTable? attrs, NtsGeometry g)
    {
        var cls = ClassOf(layer, attrs);
        switch (layer)
        {
            case "water":
            case "ocean":
            case "water_polygons":
                if (IsLineal(g)) b.AddLine(MapLayer.Water, g, WaterwayHalfWidth(cls), cls);
                else b.AddArea(MapLayer.Water, g, cls);
                break;
            case "waterway":
            case "water_lines":
                if (IsLineal(g)) b.AddLine(MapLayer.Water, g, WaterwayHalfWidth(cls), cls);
                break;
            case "road":
            case "roads":
            case "transportation":
            case "streets":
            case "street_polygons":
                if (IsNotAStreet(cls)) break;
                if (IsLineal(g)) b.AddLine(MapLayer.Roads, g, RoadHalfWidth(cls), RoadClassOf(cls));
                else b.AddArea(MapLayer.Roads, g, RoadClassOf(cls));
                break;
            case "building":
            case "buildings":
                if (!IsLineal(g))
                {
                    var height = Number(attrs, "height", Number(attrs, "render_height", 8));
                    var min = Number(attrs, "min_height", Number(attrs, "render_min_height", 0));
                    b.AddArea(MapLayer.Buildings, g, cls, Math.Max(height, min), min);
                }
                break;
            case "landuse":
            case "landuse_overlay":
            case "landcover":
            case "park":
            case "natural":
            case "land":
            case "sites":
                if (!IsLineal(g)) b.AddArea(MapLayer.Landuse, g, cls.Length > 0 ? cls : layer);
                break;
        }
    }

    /// <summary>
    /// The feature's class: "class" in OpenMapTiles and streets-style tiles, "kind" in Protomaps- and Shortbread-style
    /// ones (for Protomaps roads the finer "kind_detail", the road's own type, when it has one).
    /// </summary>
    private static string ClassOf(string layer, IAttributesTable? attrs)
    {
        var cls = Text(attrs, "class");
        if (cls.Length > 0) return cls;
        if (layer == "roads" && Text(attrs, "kind_detail") is { Length: > 0 } detail && detail != "yes") return detail;
        cls = Text(attrs, "kind");
        return cls.Length > 0 ? cls : Text(attrs, "pmap:kind");
    }

    private static bool IsNotAStreet(string cls) => cls is "ferry" or "aerialway" or "rail" or "major_rail" or "minor_rail"
        or "service_rail" or "transit" or "tram" or "light_rail" or "subway" or "narrow_gauge" or "funicular" or "monorail"
        or "pier" or "runway" or "taxiway";

    /// <summary>The game's road class (major, minor, path) of a road class of any of the schemas read.</summary>
    public static string RoadClassOf(string sourceClass) => sourceClass switch
    {
        "motorway" or "motorway_link" or "trunk" or "trunk_link" or "primary" or "primary_link"
            or "secondary" or "secondary_link" or "tertiary" or "tertiary_link"
            or "highway" or "major_road" or "medium_road" => RoadClasses.Major,
        "path" or "pedestrian" or "track" or "footway" or "cycleway" or "steps" or "golf" or "bridleway" => RoadClasses.Path,
        _ => RoadClasses.Minor,
    };

    private static float RoadHalfWidth(string cls) => RoadClassOf(cls) switch
    {
        RoadClasses.Major => cls.StartsWith("motorway", StringComparison.Ordinal) || cls.StartsWith("trunk", StringComparison.Ordinal)
            || cls == "highway" ? 7f : 5.5f,
        RoadClasses.Path => 1.5f,
        _ => 3.5f,
    };

    private static float WaterwayHalfWidth(string cls) => cls switch
    {
        "river" => 6f,
        "canal" => 5f,
        "stream" => 1.5f,
        _ => 1f,
    };

    private static bool IsLineal(NtsGeometry g) => g is LineString or MultiLineString;

    private static string Text(IAttributesTable? attrs, string key) =>
        attrs != null && attrs.Exists(key) ? Convert.ToString(attrs[key], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    private static float Number(IAttributesTable? attrs, string key, float fallback)
    {
        if (attrs == null || !attrs.Exists(key)) return fallback;
        try
        {
            var v = Convert.ToDouble(attrs[key], System.Globalization.CultureInfo.InvariantCulture);
            return double.IsFinite(v) && v >= 0 && v < 2000 ? (float)v : fallback;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return fallback;
        }
    }

    /// <summary>Replaces lon/lat coordinates by Mercator metres relative to a tile centre.</summary>
    private sealed class ToLocalFilter : IEntireCoordinateSequenceFilter
    {
        private readonly MercatorPoint _centre;

        public ToLocalFilter(MercatorPoint centre) => _centre = centre;

        public bool Done => false;

        public bool GeometryChanged => true;

        public void Filter(CoordinateSequence seq)
        {
            for (var i = 0; i < seq.Count; i++)
            {
                var m = WebMercator.ToMeters(new GeoCoordinate(seq.GetY(i), seq.GetX(i)));
                var dx = m.X - _centre.X;
                if (dx > WebMercator.WorldSize / 2) dx -= WebMercator.WorldSize;
                else if (dx < -WebMercator.WorldSize / 2) dx += WebMercator.WorldSize;
                seq.SetX(i, dx);
                seq.SetY(i, m.Y - _centre.Y);
            }
        }
    }
}

/// <summary>The game's road classes.</summary>
public static class RoadClasses
{
    public const string Major = "major";
    public const string Minor = "minor";
    public const string Path = "path";
}
