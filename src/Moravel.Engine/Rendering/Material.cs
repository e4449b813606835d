using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>How a material's pixels combine with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Drawn in the first pass, writing depth.</summary>
    Opaque,

    /// <summary>Alpha-blended, drawn after every opaque object from the back to the front.</summary>
    Transparent,
}

/// <summary>
/// Surface settings for a mesh: colour, optional texture, blending and lighting, plus named float, colour
/// and texture properties that shaders and game code look up by name (for example <see cref="TintProperty"/>).
/// </summary>
public sealed class Material
{
    /// <summary>Well-known property names.</summary>
    public const string TintProperty = "_TintColor";
    /// <summary>With <see cref="BottomColorProperty"/>: a vertical gradient over the mesh's height, multiplied into its colours.</summary>
    public const string TopColorProperty = "_TopColor";
    public const string BottomColorProperty = "_BottomColor";
    public const string MainTextureOffsetProperty = "_MainTex_Offset";
    /// <summary>Light the surface gives off by itself, added to its lit colour (hit flashes).</summary>
    public const string EmissionProperty = "_EmissionColor";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    /// <summary>Base colour, multiplied with the vertex colours and the texture.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>True to ignore the lights: the colour is drawn as it is (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawing order among transparent objects at the same distance; higher draws later.</summary>
    public int RenderQueueOffset { get; set; }

    public bool IsTransparent => Blend == BlendMode.Transparent;

    /// <summary>The tint colour property (white when unset), multiplied into the drawn colour.</summary>
    public Color Tint
    {
        get => GetColor(TintProperty, Color.White);
        set => SetColor(TintProperty, value);
    }

    /// <summary>
    /// The main texture's offset in texture coordinates (scrolling surfaces). The renderer bakes it into the
    /// mesh's GPU copy, so a mesh should scroll through one material only.
    /// </summary>
    public Vector2 MainTextureOffset { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name, Color fallback = default) => _colors.TryGetValue(name, out var v) ? v : fallback;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetTexture(string name, Texture? value)
    {
        if (value == null) _textures.Remove(name);
        else _textures[name] = value;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>The colour the renderer draws with: base colour times tint.</summary>
    public Color EffectiveColor => Color * Tint;

    /// <summary>A copy with the same settings and properties (an instance for one object).</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name)
        {
            Color = Color,
            MainTexture = MainTexture,
            Blend = Blend,
            Unlit = Unlit,
            RenderQueueOffset = RenderQueueOffset,
            MainTextureOffset = MainTextureOffset,
        };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        foreach (var (k, v) in _textures) m._textures[k] = v;
        return m;
    }
}
