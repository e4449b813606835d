using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core;

/// <summary>Pictures shared by the splash and the loading screen.</summary>
public static class TitleArt
{
    /// <summary>The dusk sky behind the title: slate blue at the top, warming to amber at the horizon (1 × 256 pixels).</summary>
    public static Texture MakeDuskGradient(string name)
    {
        const int n = 256;
        var top = new Color(0.07f, 0.11f, 0.17f);
        var middle = new Color(0.12f, 0.15f, 0.22f);
        var bottom = new Color(0.25f, 0.15f, 0.12f);
        var px = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            var f = i / (n - 1f);
            var c = f < 0.6f ? Color.Lerp(top, middle, f / 0.6f) : Color.Lerp(middle, bottom, (f - 0.6f) / 0.4f);
            var (r, g, b, _) = c.ToBytes();
            px[i * 4] = r;
            px[i * 4 + 1] = g;
            px[i * 4 + 2] = b;
            px[i * 4 + 3] = 255;
        }
        return new Texture(name, 1, n, px);
    }
}
