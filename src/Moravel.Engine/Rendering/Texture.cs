using System.Numerics;

namespace Moravel.Engine.Rendering;

/// <summary>
/// An image held by the engine as RGBA bytes (row 0 at the top). The rendering backend uploads it on
/// first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, straight alpha, row-major from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }

    /// <summary>Linear filtering when true, nearest-neighbour when false.</summary>
    public bool Smooth { get; set; } = true;

    public void MarkChanged() => Version++;
}

/// <summary>A region of a texture with optional nine-slice borders (left, bottom, right, top, in texture pixels).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? region = null, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>The sprite's pixels inside the texture (top-left origin).</summary>
    public RectF Region { get; }

    /// <summary>Nine-slice borders: X = left, Y = bottom, Z = right, W = top.</summary>
    public Vector4 Border { get; }

    public Vector2 Size => Region.Size;
}
