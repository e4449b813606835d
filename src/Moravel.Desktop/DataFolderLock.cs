namespace Moravel.Desktop;

/// <summary>
/// Keeps one copy of the game per data folder: the first copy holds a lock file there for as long as it runs, and
/// a second copy started on the same folder finds it taken (two writers would overwrite each other's settings and
/// share one embedded database). The operating system lets go of the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = ".in-use";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The folder's lock, or null when another running copy holds it.</summary>
    public static DataFolderLock? TryTake(string folder)
    {
        try
        {
            var file = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
