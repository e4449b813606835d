using System.Runtime.CompilerServices;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.UI;

/// <summary>
/// Derived forms of a sprite for the colour effects of <see cref="Image"/>: a copy with its saturation changed and a
/// white silhouette (the sprite's alpha, white colour) that a colour filter is drawn with. Each form is made once per
/// texture and kept while the texture lives; saturation is kept in steps of a sixteenth.
/// </summary>
public static class SpriteColorEffects
{
    /// <summary>Saturation steps: 0 is grey, <see cref="Steps"/> the original.</summary>
    public const int Steps = 16;

    private const int SilhouetteKey = -1;

    private sealed class Forms
    {
        public readonly Dictionary<int, Texture> Textures = [];
        public readonly Dictionary<(int Key, RectF Region), Sprite> Sprites = [];
    }

    private static readonly ConditionalWeakTable<Texture, Forms> s_forms = new();

    /// <summary>The step a saturation falls on (the original at 1 or more).</summary>
    public static int Step(float saturation) => Math.Clamp((int)MathF.Round(saturation * Steps), 0, Steps);

    /// <summary><paramref name="sprite"/> with its colours blended towards their grey by 1 − <paramref name="saturation"/>.</summary>
    public static Sprite Saturated(Sprite sprite, float saturation)
    {
        int step = Step(saturation);
        return step >= Steps ? sprite : Derived(sprite, step);
    }

    /// <summary>The sprite's shape in white, to lay a colour over it.</summary>
    public static Sprite Silhouette(Sprite sprite) => Derived(sprite, SilhouetteKey);

    /// <summary>A plain colour with its saturation changed (grey by luminance at 0).</summary>
    public static Color Saturate(Color c, float saturation)
    {
        float s = Math.Clamp(saturation, 0f, 1f);
        float l = Luminance(c.R, c.G, c.B);
        return new Color(l + (c.R - l) * s, l + (c.G - l) * s, l + (c.B - l) * s, c.A);
    }

    private static float Luminance(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;

    private static Sprite Derived(Sprite sprite, int key)
    {
        var forms = s_forms.GetOrCreateValue(sprite.Texture);
        lock (forms)
        {
            if (forms.Sprites.TryGetValue((key, sprite.Region), out var made)) return made;
            if (!forms.Textures.TryGetValue(key, out var texture))
            {
                texture = Make(sprite.Texture, key);
                forms.Textures[key] = texture;
            }
            made = new Sprite(texture, sprite.Region, sprite.Border, sprite.Name);
            forms.Sprites[(key, sprite.Region)] = made;
            return made;
        }
    }

    private static Texture Make(Texture source, int key)
    {
        var from = source.Pixels;
        var to = new byte[from.Length];
        float s = key / (float)Steps;
        for (int i = 0; i < from.Length; i += 4)
        {
            if (key == SilhouetteKey)
            {
                to[i] = to[i + 1] = to[i + 2] = 255;
            }
            else
            {
                float r = from[i], g = from[i + 1], b = from[i + 2];
                float l = Luminance(r, g, b);
                to[i] = (byte)Math.Clamp(l + (r - l) * s + 0.5f, 0, 255);
                to[i + 1] = (byte)Math.Clamp(l + (g - l) * s + 0.5f, 0, 255);
                to[i + 2] = (byte)Math.Clamp(l + (b - l) * s + 0.5f, 0, 255);
            }
            to[i + 3] = from[i + 3];
        }
        var name = source.Name + (key == SilhouetteKey ? "#silhouette" : "#saturation" + key);
        return new Texture(name, source.Width, source.Height, to) { Smooth = source.Smooth };
    }
}
