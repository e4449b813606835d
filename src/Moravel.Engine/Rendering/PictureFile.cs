using StbImageSharp;

namespace Moravel.Engine.Rendering;

/// <summary>Reads a picture file (PNG, JPEG and the other formats stb_image knows) into a texture.</summary>
public static class PictureFile
{
    /// <summary>The picture at <paramref name="path"/>, or null with the reason when it is missing or cannot be read.</summary>
    public static Texture? Load(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(Path.GetFileName(path), image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            problem = "not a picture (" + e.Message + ")";
            return null;
        }
    }
}
