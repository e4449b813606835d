namespace Moravel.Game.Core.Analytics;

/// <summary>Names of event parameters; a parameter is sent under the member's name.</summary>
public enum AnalyticsParameterName
{
    sku = 0,
    tag = 1,
    http_error_code = 2,
    playfab_error_code = 3,
    version = 4,
    gems = 5,
    level = 6,
    seconds = 7,
}
