namespace Moravel.Desktop;

/// <summary>Whether saves and settings can be written to a folder, tried before the game starts.</summary>
public static class DataFolderCheck
{
    /// <summary>Null when <paramref name="folder"/> exists (or was made) and takes a file; else what is wrong.</summary>
    public static string? Problem(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            if (File.Exists(folder)) return "it is a file, not a folder.";
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                stream.WriteByte(0);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }
}
