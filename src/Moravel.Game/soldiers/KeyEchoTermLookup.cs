namespace Moravel.Game.Soldiers;

/// <summary>A lookup that answers every key with the key itself (until the text service is wired, and in tests).</summary>
public sealed class KeyEchoTermLookup : ITermLookup
{
    public static readonly KeyEchoTermLookup Instance = new();

    public string Get(string key) => key;
}
