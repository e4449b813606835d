/*
 * Gives other tests the ids, paths and bytes of the shipped tiles, found by climbing from the test
 * binaries to the folder that holds the solution.
 */
using Moravel.Engine.Maps;

namespace Moravel.Engine.Tests.Maps;

/// <summary>Paths of the shipped San Francisco tiles (zoom 15, columns 5237-5239, rows 12665-12667).</summary>
internal static class MapAssets
{
    /// <summary>
    /// Columns vary slowest, so index 4 is the middle tile (5238, 12666).
    /// </summary>
    public static readonly TileId[] SanFranciscoTiles =
        (from x in new[] { 5237, 5238, 5239 } from y in new[] { 12665, 12666, 12667 } select new TileId(x, y, 15)).ToArray();

    public static string SanFranciscoFolder { get; } = Path.Combine(RepoRoot(), "assets", "maps", "sanfrancisco");

    public static string TilePath(TileId t) => Path.Combine(SanFranciscoFolder, $"{t.Zoom}-{t.X}-{t.Y}.mvt");

    public static byte[] TileBytes(TileId t) => File.ReadAllBytes(TilePath(t));

    private static string RepoRoot()
    {
        // The climb ends with a null parent at the drive's root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Moravel.sln"))) return dir.FullName;
        throw new InvalidOperationException("Repository root not found.");
    }
}
