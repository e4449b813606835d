using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Loading;

namespace Moravel.Game.Soldiers.Screens.Art;

/// <summary>Loads portraits into images; a path with no portrait shows the first set's picture and logs it once.</summary>
public static class SoldierPictures
{
    private static readonly HashSet<string> s_reported = new();

    /// <summary>The picture shown for a photo path that names no portrait.</summary>
    public static readonly string FallbackPath = SoldierPortraits.PathFor(true, 0, "25");

    /// <summary>Loads the portrait at <paramref name="path"/> into <paramref name="image"/> in the background.</summary>
    public static void Show(Image image, string path)
    {
        var resources = image.Engine.Resources;
        if (!resources.Contains(path))
        {
            lock (s_reported)
            {
                if (s_reported.Add(path)) Log.Warning($"[SoldierPictures] No portrait at {path}; showing the standard one.");
            }
            path = path.EndsWith("/grey", StringComparison.Ordinal) ? SoldierPortraits.GreyPathFor(FallbackPath) : FallbackPath;
        }
        ResourcesUtil.LoadSpriteAsync(path, image, null);
    }
}
