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
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>An MBTiles file of the San Francisco tiles: gzip blobs, TMS rows, and the given metadata.</summary>
    private string MakeFile(string? attribution = "<a href=\"https://www.openstreetmap.org/copyright\">&copy; OpenStreetMap contributors</a>", string format = "pbf")
    {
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
        if (attribution != null) Meta("attribution", attribution);
        foreach (var t in MapAssets.SanFranciscoTiles)
        {
            using var gz = new MemoryStream();
            using (var z = new GZipStream(gz, CompressionLevel.Fastest, leaveOpen: true)) z.Write(MapAssets.TileBytes(t));
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO tiles VALUES ($z, $x, $y, $d)";
            cmd.Parameters.AddWithValue("$z", t.Zoom);
            cmd.Parameters.AddWithValue("$x", t.X);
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
        Assert.Equal("© OpenStreetMap contributors", source.Attribution);
        var folder = new MvtDirectorySource(MapAssets.SanFranciscoFolder);
        foreach (var t in new[] { new TileId(10476, 25330, 16), new TileId(10477, 25333, 16), new TileId(10479, 25335, 16) })
        {
            var data = source.Fetch(t, default);
            Assert.Equal(t.Ancestor(15), data.SourceTile);
            var fromFile = source.Build(data, default);
            var fromFolder = folder.Build(folder.Fetch(t, default), default);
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
            cmd.CommandText = "UPDATE tiles SET tile_data = x'1f8b0800' WHERE tile_column = 5237 AND tile_row = $r";
            cmd.Parameters.AddWithValue("$r", new TileId(5237, 12665, 15).TmsRow);
            cmd.ExecuteNonQuery();
        }
        var source = new FallbackTileSource(MbTilesSource.Open(path), new GeneratedTownSource());
        var far = new TileId(33620, 21500, 16);
        var g = source.Build(source.Fetch(far, default), default);
        Assert.NotEmpty(g[MapLayer.Roads].Lines);
        var broken = new TileId(10474, 25330, 16);
        Assert.Throws<TileDataException>(() => source.Build(source.Fetch(broken, default), default));
    }

    [Fact]
    public void Configuration_picks_the_file_then_the_folder_then_the_generated_town()
    {
        var sfTile = new TileId(10477, 25333, 16);
        var far = new TileId(33620, 21500, 16);
        string Credit(ITileSource s, TileId t) => s.Fetch(t, default).FetchedBy!.Attribution;

        var fromFile = TileSources.Create(MakeFile(), null);
        Assert.Equal(OpenStreetMap.Attribution, Credit(fromFile, sfTile));
        Assert.Equal("", Credit(fromFile, far));

        var unusableFile = TileSources.Create(Path.Combine(_dir, "absent.mbtiles"), MapAssets.SanFranciscoFolder);
        Assert.Equal(OpenStreetMap.Attribution, Credit(unusableFile, sfTile));
        Assert.IsType<GeneratedTownSource>(TileSources.Create(null, Path.Combine(_dir, "no-such-folder")));
    }
}
