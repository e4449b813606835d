using Moravel.Engine.Rendering;

namespace Moravel.Engine.MonoGame;

/// <summary>The window host's PNG writer: the engine's <see cref="PngFile"/>.</summary>
public static class PngWriter
{
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba) => PngFile.Write(path, width, height, rgba);
}
