using Microsoft.Data.Sqlite;

namespace Moravel.Engine.Maps.Sources;

/// <summary>
/// Vector tiles from an MBTiles file (SQLite, rows in the TMS scheme, tile_data usually gzip). The file is
/// opened read-only; each fetch uses its own pooled connection, so fetches may run on several threads.
/// </summary>
public sealed class MbTilesSource : OverZoomingSource
{
    private readonly string _connectionString;

    private MbTilesSource(string path, string connectionString, IReadOnlyDictionary<string, string> metadata, int minZoom, int maxZoom)
    {
        Name = $"'{path}'";
        _connectionString = connectionString;
        Metadata = metadata;
        MinZoom = minZoom;
        MaxZoom = maxZoom;
    }

    /// <summary>The file's metadata table (name, format, minzoom, maxzoom, attribution, ...).</summary>
    public IReadOnlyDictionary<string, string> Metadata { get; }

    /// <summary>The file's own attribution (HTML tags removed), or the OpenStreetMap credit when it names none.</summary>
    public override string Attribution =>
        Metadata.TryGetValue("attribution", out var a) && !string.IsNullOrWhiteSpace(a)
            ? System.Text.RegularExpressions.Regex.Replace(a, "<[^>]*>", "").Replace("&copy;", "©").Trim()
            : OpenStreetMap.Attribution;

    /// <summary>Opens the file and reads its metadata; a clear <see cref="TileDataException"/> when it is not an MBTiles file.</summary>
    public static MbTilesSource Open(string path)
    {
        if (!File.Exists(path)) throw new TileDataException($"MBTiles file '{path}' does not exist.");
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        var meta = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var conn = new SqliteConnection(cs);
            conn.Open();
            using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "SELECT name, value FROM metadata";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    if (!r.IsDBNull(0)) meta[r.GetString(0)] = r.IsDBNull(1) ? "" : Convert.ToString(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            }
            if (meta.TryGetValue("format", out var format) && format is not ("pbf" or "mvt"))
                throw new TileDataException($"MBTiles file '{path}' holds '{format}' tiles, not vector tiles.");
            int minZoom, maxZoom;
            using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "SELECT MIN(zoom_level), MAX(zoom_level) FROM tiles";
                using var r = cmd.ExecuteReader();
                r.Read();
                if (r.IsDBNull(0)) throw new TileDataException($"MBTiles file '{path}' holds no tiles.");
                minZoom = r.GetInt32(0);
                maxZoom = r.GetInt32(1);
            }
            return new MbTilesSource(path, cs, meta, Math.Clamp(minZoom, 0, WebMercator.MaxZoom), Math.Clamp(maxZoom, 0, WebMercator.MaxZoom));
        }
        catch (SqliteException e)
        {
            throw new TileDataException($"'{path}' is not a readable MBTiles file: {e.Message}", e);
        }
    }

    protected override byte[]? ReadStored(TileId tile)
    {
        try
        {
            using var conn = new SqliteConnection(_connectionString);
            conn.Open();
            using var cmd = conn.CreateCommand();
            // An oversized blob is never read into memory: its length alone is enough to refuse it.
            cmd.CommandText = "SELECT CASE WHEN length(tile_data) > $max THEN NULL ELSE tile_data END, length(tile_data) > $max "
                + "FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y";
            cmd.Parameters.AddWithValue("$max", MvtTileDecoder.MaxTileBytes);
            cmd.Parameters.AddWithValue("$z", tile.Zoom);
            cmd.Parameters.AddWithValue("$x", tile.X);
            cmd.Parameters.AddWithValue("$y", tile.TmsRow);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            if (!r.IsDBNull(1) && r.GetInt64(1) != 0)
                throw new TileDataException($"Tile {tile}: the tile data is larger than {MvtTileDecoder.MaxTileBytes / (1024 * 1024)} MiB.");
            return r.IsDBNull(0) ? null : r.GetValue(0) as byte[] ?? throw new TileDataException($"Tile {tile}: tile_data is not a blob.");
        }
        catch (SqliteException e)
        {
            throw new TileDataException($"Tile {tile}: reading the MBTiles file failed: {e.Message}", e);
        }
    }
}
