namespace Moravel.Server.Hosting;

/// <summary>The user's own data folder for Moravel, shared by the game and the standalone service.</summary>
public static class UserDataFolder
{
    /// <summary>
    /// $XDG_DATA_HOME/Moravel when that variable holds an absolute path, else Moravel in the user's local
    /// application data folder (~/.local/share/Moravel on Linux).
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Moravel");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "Moravel");
    }
}
