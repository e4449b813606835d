namespace Moravel.Game.Soldiers;

/// <summary>Looks a text term up by its key in the current language.</summary>
public interface ITermLookup
{
    /// <summary>The text of <paramref name="key"/>; implementations decide what a missing key gives.</summary>
    string Get(string key);
}
