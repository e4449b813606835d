namespace Moravel.Game.Soldiers;

/// <summary>Looks a text term up by its key in the current language.</summary>
public interface ITermLookup
{
    /// <summary>The text of <paramref name="key"/>; implementations decide what a missing key gives.</summary>
    string Get(string key);
}

/// <summary>A lookup that answers every key with the key itself (until the text service is wired, and in tests).</summary>
public sealed class KeyEchoTermLookup : ITermLookup
{
    public static readonly KeyEchoTermLookup Instance = new();

    public string Get(string key) => key;
}
