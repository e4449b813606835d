/*
 * Exercises tile sources backed by MBTiles databases and tile folders, using files written to a
 * temporary folder. MakeFile stores the shipped tiles in a valid database, and tests vary its
 * metadata or damage its rows. Reading has two steps, Fetch for the data and Build for the
 * geometry. The tests compare the result with the same tiles read from a folder, check that the
 * generated town stands in for absent tiles, and check the messages for unusable paths.
 */
using System.IO.Compression;
using Microsoft.Data.Sqlite;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Maps.Sources;

namespace Moravel.Engine.Tests.Maps;

public sealed class MbTilesSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moravel-mbtiles-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database files open after they are disposed, and on Windows
        // an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>An MBTiles file of the San Francisco tiles: gzip blobs, TMS rows, and the given metadata.</summary>
    private string MakeFile(string? attribution = "<a href=\"https://www.openstreetmap.org/copyright\">&copy; OpenStreetMap contributors</a>", string format = "pbf")
    {
        // A unique name lets one test make several files.
        var path = Path.Combine(_dir, $"{Guid.NewGuid():N}.mbtiles");
        using var conn = new SqliteConnection($"Data Source={path}");
        conn.Open();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "CREATE TABLE metadata (name text, value text); CREATE TABLE tiles (zoom_level integer, tile_column integer, tile_row integer, tile_data blob);";
            cmd.ExecuteNonQuery();
        }
        void Meta(string k, string v)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO metadata VALUES ($k, $v)";
            cmd.Parameters.AddWithValue("$k", k);
            cmd.Parameters.AddWithValue("$v", v);
            cmd.ExecuteNonQuery();
        }
        Meta("format", format);
        // A null attribution leaves the row out, which lets a test see the source's default
        // credit.
        if (attribution != null) Meta("attribution", attribution);
        foreach (var t in MapAssets.SanFranciscoTiles)
        {
            using var gz = new MemoryStream();
            // The gzip stream must be closed before ToArray, or the end of the compressed data
            // would be missing from the blob.
            using (var z = new GZipStream(gz, CompressionLevel.Fastest, leaveOpen: true)) z.Write(MapAssets.TileBytes(t));
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO tiles VALUES ($z, $x, $y, $d)";
            cmd.Parameters.AddWithValue("$z", t.Zoom);
            cmd.Parameters.AddWithValue("$x", t.X);
            // MBTiles counts rows from the south: at zoom 15, row 12665 is stored as 32767 - 12665
            // = 20102.
            cmd.Parameters.AddWithValue("$y", t.TmsRow);
            cmd.Parameters.AddWithValue("$d", gz.ToArray());
            cmd.ExecuteNonQuery();
        }
        return path;
    }

    [Fact]
    public void Zoom_16_tiles_are_cut_from_the_stored_zoom_15_rows_flipped_and_unzipped()
    {
        var source = MbTilesSource.Open(MakeFile());
        // The markup has been stripped and the entity decoded from the stored attribution.
        Assert.Equal("© OpenStreetMap contributors", source.Attribution);
        var folder = new MvtDirectorySource(MapAssets.SanFranciscoFolder);
        // These tiles have the parents (5238, 12665), (5238, 12666) and (5239, 12667), so all
        // three stored rows are read.
        foreach (var t in new[] { new TileId(10476, 25330, 16), new TileId(10477, 25333, 16), new TileId(10479, 25335, 16) })
        {
            var data = source.Fetch(t, default);
            Assert.Equal(t.Ancestor(15), data.SourceTile);
            var fromFile = source.Build(data, default);
            var fromFolder = folder.Build(folder.Fetch(t, default), default);
            // The folder holds the same tiles unzipped and unflipped, so equal counts show that
            // the right row was found and unpacked.
            Assert.Equal(fromFolder.FeatureCount, fromFile.FeatureCount);
            Assert.NotEmpty(fromFile[MapLayer.Buildings].Polygons);
        }
    }

    [Fact]
    public void Missing_tiles_and_bad_files_give_clear_errors()
    {
        var source = MbTilesSource.Open(MakeFile(attribution: null));
        Assert.Equal(OpenStreetMap.Attribution, source.Attribution);
        var missing = Assert.Throws<TileDataException>(() => source.Fetch(new TileId(33620, 21500, 16), default));
        // Missing separates a tile that is not there from one that cannot be read; the fallback
        // source depends on such a distinction.
        Assert.True(missing.Missing);

        var notSqlite = Path.Combine(_dir, "not.mbtiles");
        File.WriteAllText(notSqlite, "this is not a database");
        Assert.Contains("not a readable MBTiles file", Assert.Throws<TileDataException>(() => MbTilesSource.Open(notSqlite)).Message);
        Assert.Throws<TileDataException>(() => MbTilesSource.Open(Path.Combine(_dir, "absent.mbtiles")));
        Assert.Contains("not vector tiles", Assert.Throws<TileDataException>(() => MbTilesSource.Open(MakeFile(format: "png"))).Message);
    }

    [Fact]
    public void Beyond_the_file_the_generated_town_fills_in_but_broken_data_stays_an_error()
    {
        var path = MakeFile();
        using (var conn = new SqliteConnection($"Data Source={path}"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The first blob is the bare start of a gzip header with no data behind it. The
            // second, at 9 MiB, exceeds the 8 MiB limit.
            cmd.CommandText = "UPDATE tiles SET tile_data = x'1f8b0800' WHERE tile_column = 5237 AND tile_row = $r;"
                + "UPDATE tiles SET tile_data = zeroblob(9 * 1024 * 1024) WHERE tile_column = 5239 AND tile_row = $r;";
            // Both damaged tiles lie in row 12665, so one value serves both updates.
            cmd.Parameters.AddWithValue("$r", new TileId(5237, 12665, 15).TmsRow);
            cmd.ExecuteNonQuery();
        }
        var source = new FallbackTileSource(MbTilesSource.Open(path), new GeneratedTownSource());
        var far = new TileId(33620, 21500, 16);
        var g = source.Build(source.Fetch(far, default), default);
        Assert.NotEmpty(g[MapLayer.Roads].Lines);
        // Halving gives the parent (5237, 12665), the tile with the cut-off blob.
        var broken = new TileId(10474, 25330, 16);
        // Fetch and Build are both inside the assertion, so the error may come from either step.
        Assert.Throws<TileDataException>(() => source.Build(source.Fetch(broken, default), default));
        var oversized = new TileId(5239, 12665, 15);
        // The size is checked during Fetch, before anything is decoded.
        Assert.Contains("larger than 8 MiB", Assert.Throws<TileDataException>(() => source.Fetch(oversized, default)).Message);
    }

    [Fact]
    public void A_path_to_an_mbtiles_file_draws_its_streets_and_the_generated_town_fills_in_beyond()
    {
        var sfTile = new TileId(10477, 25333, 16);
        var far = new TileId(33620, 21500, 16);
        var choice = TileSources.FromPath(MakeFile());
        Assert.True(choice.Ok, choice.Problem);
        var source = choice.Source!;
        var data = source.Fetch(sfTile, default);
        // FetchedBy names the source that delivered this tile, so the credit follows the data and
        // not the combined source.
        Assert.Equal(OpenStreetMap.Attribution, data.FetchedBy!.Attribution);
        Assert.NotEmpty(source.Build(data, default)[MapLayer.Roads].Lines);
        Assert.Equal("", source.Fetch(far, default).FetchedBy!.Attribution);
    }

    [Theory]
    [InlineData("absent", "no such file or folder")]
    [InlineData("empty folder", "holds no vector tiles")]
    [InlineData("text file", "not an .mbtiles file or a folder of vector tiles")]
    [InlineData("garbage .mbtiles", "not a readable MBTiles file")]
    [InlineData("raster .mbtiles", "not vector tiles")]
    [InlineData("", "no path given")]
    public void A_path_that_cannot_be_used_says_which_and_why(string what, string why)
    {
        var path = what switch
        {
            "absent" => Path.Combine(_dir, "absent.mbtiles"),
            "empty folder" => Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName,
            "text file" => Write("notes.txt", "tiles?"u8.ToArray()),
            "garbage .mbtiles" => Write("garbage.mbtiles", new byte[600]),
            "raster .mbtiles" => MakeFile(format: "png"),
            _ => "",
        };
        // FromPath reports a bad path through Ok and Problem and does not throw, even for a file
        // that MbTilesSource.Open rejects with an exception.
        var choice = TileSources.FromPath(path);
        Assert.False(choice.Ok);
        Assert.Null(choice.Source);
        Assert.Contains(why, choice.Problem);
        Assert.Contains($"'{path}'", choice.Problem);
    }

    [Theory]
    [InlineData("{z}-{x}-{y}.mvt", false)]
    [InlineData("{z}-{x}-{y}.mvt.gz", true)]
    [InlineData("{z}-{x}-{y}.pbf", false)]
    [InlineData("{z}/{x}/{y}.pbf", true)]
    [InlineData("{z}/{x}/{y}.mvt", false)]
    public void Folders_of_tiles_are_found_by_their_file_names(string pattern, bool gzip)
    {
        var folder = Path.Combine(_dir, "tiles");
        var sfTile = MapAssets.SanFranciscoTiles[4];
        var file = Path.Combine(folder, pattern.Replace("{z}", sfTile.Zoom.ToString()).Replace("{x}", sfTile.X.ToString()).Replace("{y}", sfTile.Y.ToString()));
        // Patterns with slashes need the zoom and column folders as well, so the file's own parent
        // is created.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = MapAssets.TileBytes(sfTile);
        // A .pbf file is zipped in one case and plain in another, so the reader cannot rely on the
        // extension to tell.
        File.WriteAllBytes(file, gzip ? Gzip(bytes) : bytes);

        Assert.Equal(pattern, MvtDirectorySource.FindPattern(folder));
        var source = TileSources.FromPath(folder).Source!;
        Assert.NotEmpty(source.Build(source.Fetch(sfTile, default), default)[MapLayer.Roads].Lines);
        // Generated is a special value that FromPath accepts in place of a path.
        Assert.IsType<GeneratedTownSource>(TileSources.FromPath(TileSources.Generated).Source);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Gzip(byte[] bytes)
    {
        using var gz = new MemoryStream();
        using (var z = new GZipStream(gz, CompressionLevel.Fastest, leaveOpen: true)) z.Write(bytes);
        return gz.ToArray();
    }
}
