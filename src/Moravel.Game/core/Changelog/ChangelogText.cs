using System.Reflection;

namespace Moravel.Game.Core.Changelog;

/// <summary>The change log shipped with the game.</summary>
public static class ChangelogText
{
    private const string ResourceName = "Moravel.Game.changelog.txt";

    private static string? _text;

    /// <summary>The change log's text; empty (and logged) when the game's files lack it.</summary>
    public static string Load()
    {
        if (_text != null) return _text;
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            Engine.Log.Error("[Changelog] The change log is missing from the game's files.");
            return _text = "";
        }
        using var reader = new StreamReader(stream);
        return _text = reader.ReadToEnd().Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd();
    }
}
