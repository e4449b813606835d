namespace Moravel.Server.Storage;

/// <summary>
/// The database file cannot be used as it stands: it is empty where a world was kept, or SQLite cannot read it. The
/// message names the file and what the operator can do; the file is left as it is.
/// </summary>
public sealed class DatabaseFileException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Stops the start when the file is empty (0 bytes, nothing waiting in its log) in a folder a service has used
    /// before: its world would silently start again from nothing. A new folder starts an empty world as usual.</summary>
    public static void ThrowIfEmptied(string databasePath, bool folderIsNew)
    {
        if (folderIsNew) return;
        var file = new FileInfo(databasePath);
        var log = new FileInfo(databasePath + "-wal");
        if (!file.Exists || file.Length > 0 || (log.Exists && log.Length > 0)) return;
        throw new DatabaseFileException(
            $"The database file {databasePath} is empty (0 bytes), but this data folder has been used before, so its accounts and saves are missing. " +
            "Put back a copy from a backup, or delete the empty file to start an empty world.");
    }

    /// <summary>The error for a file SQLite could not read as a database.</summary>
    public static DatabaseFileException Damaged(string databasePath, Exception inner) =>
        new($"The database file {databasePath} is damaged and cannot be read ({inner.Message}). " +
            "Put back a copy from a backup, or move the file away to start an empty world; the service changed nothing in it.", inner);
}
