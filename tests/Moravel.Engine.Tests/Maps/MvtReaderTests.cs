/*
 * Checks how MvtTileDecoder turns vector tile bytes into map geometry, and what it does with input
 * it cannot use. The tests feed it real San Francisco tiles from MapAssets, gzip copies and small
 * byte arrays built here, then examine the result or the error. Parse gives named layers with
 * features in lon/lat, while Decode takes the bytes, the tile they belong to and the tile wanted,
 * and gives geometry in units centred on that tile. A broken container is expected to throw
 * TileDataException, whereas a single bad feature is dropped and counted and the tile survives.
 * The theory data comes from static methods, and no test depends on another.
 */
using System.IO.Compression;
using System.Numerics;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Engine.Tests.Maps;

public class MvtReaderTests
{
    /// <summary>
    /// The zoom 15 tile that most tests decode. Its north-east child at zoom 16 is (2 * 5238 + 1, 2
    /// * 12666) = (10477, 25332).
    /// </summary>
    private static readonly TileId Middle = new(5238, 12666, 15);

    [Fact]
    public void Real_tiles_parse_into_streets_layers_placed_inside_their_tile()
    {
        foreach (var id in MapAssets.SanFranciscoTiles)
        {
            var vt = MvtTileDecoder.Parse(MapAssets.TileBytes(id), id);
            var names = vt.Layers.Select(l => l.Name).ToHashSet();
            Assert.Contains("road", names);
            Assert.Contains("building", names);
            Assert.DoesNotContain("contour", names); // layers the map never draws are skipped before decoding
            Assert.DoesNotContain("poi_label", names);
            Assert.All(vt.Layers, l => Assert.NotEmpty(l.Features));

            // Coordinates come back as lon/lat of this very tile (plus the tile's small buffer).
            var nw = WebMercator.TileNorthWest(id);
            // The north-west corner of the diagonal neighbour is this tile's south-east corner, so
            // the two calls give the whole extent.
            var se = WebMercator.TileNorthWest(new TileId(id.X + 1, id.Y + 1, id.Zoom));
            var env = vt.Layers.Single(l => l.Name == "building").Features[0].Geometry.EnvelopeInternal;
            // A fifth of the tile's width in degrees. The same figure serves for latitude, which
            // is enough because this only has to catch geometry placed in the wrong tile.
            var slack = 0.2 * (se.Longitude - nw.Longitude);
            Assert.InRange(env.Centre.X, nw.Longitude - slack, se.Longitude + slack);
            // The bounds are swapped compared with longitude: latitude falls towards the south, so
            // the south-east corner holds the lower value.
            Assert.InRange(env.Centre.Y, se.Latitude - slack, nw.Latitude + slack);
        }
    }

    [Fact]
    public void Decoded_tile_has_map_layers_within_the_tile_square()
    {
        // Passing the same id twice asks for the tile at its own zoom. A descendant as the last
        // argument cuts out a part, as the over-zoom test does.
        var g = MvtTileDecoder.Decode(MapAssets.TileBytes(Middle), Middle, Middle);
        Assert.NotEmpty(g[MapLayer.Roads].Lines);
        Assert.NotEmpty(g[MapLayer.RoadEdge].Lines);
        Assert.NotEmpty(g[MapLayer.Buildings].Polygons);
        Assert.NotEmpty(g[MapLayer.Landuse].Polygons);
        Assert.Equal(0, g.DroppedFeatures);
        Assert.Contains(g[MapLayer.Buildings].Polygons, p => p.Height > 8);
        // Coordinates are measured from the tile's centre, so the square reaches half its size
        // each way. The extra 0.01 absorbs float rounding at the clipped edges.
        var half = g.Size / 2 + 0.01f;
        foreach (var layer in Enum.GetValues<MapLayer>())
        {
            foreach (var p in g[layer].Polygons) AssertInside(p.Bounds, half);
            // A line may overhang the square by its own half width plus the edge strip, because
            // its bounds can include the drawn width. Polygons get no such allowance.
            foreach (var l in g[layer].Lines) AssertInside(l.Bounds, half + l.HalfWidth + TileGeometryBuilder.RoadEdgeWidth);
        }
    }

    [Fact]
    public void Over_zoomed_quarter_holds_only_its_part_of_the_parent()
    {
        var parent = MvtTileDecoder.Decode(MapAssets.TileBytes(Middle), Middle, Middle);
        // Rows count southwards, so the even child row is the northern one and the odd child
        // column the eastern one.
        var child = new TileId(Middle.X * 2 + 1, Middle.Y * 2, 16); // north-east quarter
        var g = MvtTileDecoder.Decode(MapAssets.TileBytes(Middle), Middle, child);
        Assert.Equal(611.496f, g.Size, 0.001f);
        Assert.NotEmpty(g[MapLayer.Roads].Lines);
        Assert.True(g[MapLayer.Buildings].Polygons.Count < parent[MapLayer.Buildings].Polygons.Count);

        // A point of the quarter sees the same layer in both: the quarter's centre lies at (+s/4, +s/4) of the parent.
        var offset = new Vector2(parent.Size / 4, parent.Size / 4);
        // Counts probes that meet something. Without it, two empty geometries would agree at all
        // 400 points and the test would prove nothing.
        var hits = 0;
        for (var i = 0; i < 400; i++)
        {
            // A 20 by 20 grid with steps of 28, running from -280 to 252 on both axes. That stays
            // inside the quarter, which reaches 611.496 / 2, about 305.7, from its centre.
            var p = new Vector2(-280 + 28 * (i % 20), -280 + 28 * (i / 20));
            Assert.Equal(parent.RaycastDown(p + offset), g.RaycastDown(p));
            if (g.RaycastDown(p) != null) hits++;
        }
        Assert.True(hits > 50);
    }

    public static TheoryData<string, byte[]> BrokenInputs()
    {
        var real = MapAssets.TileBytes(Middle);
        using var gz = new MemoryStream();
        // GZipStream writes its last block and trailer on disposal, so the inner using has to end
        // before ToArray is called. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new GZipStream(gz, CompressionLevel.Fastest, leaveOpen: true)) z.Write(real);
        var gzipped = gz.ToArray();
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        var random = new Random(7);
        var garbage = new byte[4096];
        random.NextBytes(garbage);
        garbage[0] = 0x1a; // looks like the start of a layer
        using var bomb = new MemoryStream();
        using (var z = new GZipStream(bomb, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Nine writes of 1 MiB make the 9 MiB named below, while the compressed array stays
            // tiny. The decoder therefore has to limit what it unpacks, not just what it is given.
            for (var i = 0; i < 9; i++) z.Write(zeros);
        }
        return new TheoryData<string, byte[]>
        {
            { "gzip that unpacks to 9 MiB", bomb.ToArray() },
            { "truncated", real[..(real.Length / 3)] },
            { "garbage", garbage },
            { "truncated gzip", gzipped[..(gzipped.Length / 2)] },
            { "gzip header only", gzipped[..10] },
            { "gzip magic over garbage", new byte[] { 0x1f, 0x8b, 1, 2, 3, 4, 5, 6, 7, 8, 9 } },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void Broken_input_gives_a_tile_data_error(string what, byte[] bytes)
    {
        var e = Assert.Throws<TileDataException>(() => MvtTileDecoder.Decode(bytes, Middle, Middle));
        // The message must name the tile, since a caller loading many at once has little else to
        // tell them apart.
        Assert.Contains(Middle.ToString(), e.Message);
        // Missing is kept for absent data. Bytes that exist but cannot be read must not set it.
        Assert.False(e.Missing, what);
    }

    [Theory]
    [InlineData("a line of 2^28 points", new byte[] { 0x09, 0x02, 0x02, 0x82, 0x80, 0x80, 0x80, 0x08, 0x02 })]
    [InlineData("a move of 2^28 points", new byte[] { 0x81, 0x80, 0x80, 0x80, 0x08, 0x02, 0x02 })]
    [InlineData("a close-path repeated 2^28 times", new byte[] { 0x09, 0x02, 0x02, 0x0a, 0x04, 0x04, 0x87, 0x80, 0x80, 0x80, 0x08 })]
    [InlineData("an unknown command", new byte[] { 0x09, 0x02, 0x02, 0x0b, 0x02, 0x02 })]
    [InlineData("a line of no points", new byte[] { 0x09, 0x02, 0x02, 0x02 })]
    public void A_feature_whose_geometry_cannot_be_what_it_claims_is_refused_before_decoding(string what, byte[] geometry)
    {
        // A tile of a few dozen bytes: one "building" layer whose single polygon has this geometry.
        var feature = new List<byte> { 0x18, 0x03, 0x22, (byte)geometry.Length };
        feature.AddRange(geometry);
        var layer = new List<byte> { 0x78, 0x02, 0x0a, 0x08 };
        layer.AddRange("building"u8.ToArray());
        layer.Add(0x12);
        layer.Add((byte)feature.Count);
        layer.AddRange(feature);
        layer.AddRange(new byte[] { 0x28, 0x80, 0x20 });
        var tile = new List<byte> { 0x1a, (byte)layer.Count };
        tile.AddRange(layer);

        // The counter covers just the current thread, so the limit holds only while Decode works
        // on the caller's thread. Space for 2^28 points at 8 bytes each would be 2 GiB, far beyond
        // the 4 MiB allowed, so trusting the claimed count shows up here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var g = MvtTileDecoder.Decode(tile.ToArray(), Middle, Middle);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
        // One drop and a bare tile show that the refusal costs the feature, not the tile: no
        // exception comes out.
        Assert.True(g.DroppedFeatures == 1, what);
        Assert.True(g.IsBare);
    }

    public static TheoryData<string, byte[]> EmptyTiles()
    {
        using var gz = new MemoryStream();
        // Disposing without a write yields whatever the runtime emits for empty content, and the
        // decoder has to take that as an empty tile.
        using (new GZipStream(gz, CompressionLevel.Fastest, leaveOpen: true)) { }
        return new TheoryData<string, byte[]>
        {
            { "no bytes", Array.Empty<byte>() },
            { "gzip of nothing", gz.ToArray() },
            { "a layer with no features", new byte[] { 0x1a, 0x0a, 0x78, 0x02, 0x0a, 0x04, (byte)'r', (byte)'o', (byte)'a', (byte)'d', 0x28, 0x10 } },
        };
    }

    [Theory]
    [MemberData(nameof(EmptyTiles))]
    public void A_valid_empty_tile_is_an_empty_tile(string what, byte[] bytes)
    {
        var g = MvtTileDecoder.Decode(bytes, Middle, Middle);
        Assert.True(g.IsBare, what);
        Assert.Equal(0, g.DroppedFeatures);
    }

    [Fact]
    public void Single_files_read_and_a_missing_file_is_reported_as_missing()
    {
        var g = MvtTileDecoder.DecodeFile(MapAssets.TilePath(Middle), Middle);
        Assert.NotEmpty(g[MapLayer.Buildings].Polygons);
        // The suffix makes a path that does not exist. The exception type is the same as for
        // broken bytes, so callers tell the cases apart by Missing alone.
        var e = Assert.Throws<TileDataException>(() => MvtTileDecoder.DecodeFile(MapAssets.TilePath(Middle) + ".absent", Middle));
        Assert.True(e.Missing);
    }

    [Fact]
    public void Gzip_tiles_read_like_plain_ones()
    {
        var real = MapAssets.TileBytes(Middle);
        using var gz = new MemoryStream();
        using (var z = new GZipStream(gz, CompressionLevel.Fastest, leaveOpen: true)) z.Write(real);
        var a = MvtTileDecoder.Decode(real, Middle, Middle);
        var b = MvtTileDecoder.Decode(gz.ToArray(), Middle, Middle);
        // Compares the number of features, not their shapes.
        Assert.Equal(a.FeatureCount, b.FeatureCount);
    }

    /// <summary>
    /// Checks both corners on both axes against a square centred on zero; the limits themselves are
    /// allowed.
    /// </summary>
    private static void AssertInside(Bounds2 b, float half)
    {
        Assert.InRange(b.Min.X, -half, half);
        Assert.InRange(b.Max.X, -half, half);
        Assert.InRange(b.Min.Y, -half, half);
        Assert.InRange(b.Max.Y, -half, half);
    }
}
