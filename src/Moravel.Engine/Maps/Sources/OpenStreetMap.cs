namespace Moravel.Engine.Maps.Sources;

/// <summary>The credit that OpenStreetMap data needs wherever it is drawn.</summary>
public static class OpenStreetMap
{
    public const string Attribution = "© OpenStreetMap contributors";
}
