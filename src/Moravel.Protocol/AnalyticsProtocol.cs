using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Moravel.Protocol;

/// <summary>The service's route of the analytics events the game sends while online, and its limits.</summary>
public static class AnalyticsRoutes
{
    public const string WriteEvents = "Event/WriteEvents";

    /// <summary>Most events in one request.</summary>
    public const int MaxEvents = 100;

    /// <summary>Longest event name, and longest text of an event's parameters as JSON.</summary>
    public const int MaxNameLength = 64, MaxParametersChars = 2048;
}

/// <summary>One analytics event: its name, when it happened (Unix seconds of the device) and its parameters (numbers and
/// texts); nothing in it names the player.</summary>
public sealed record AnalyticsEvent(string Name, double Time, JsonObject? Parameters);

/// <summary>Request of "Event/WriteEvents": events recorded while the game was online, oldest first.</summary>
public sealed record WriteEventsRequest(List<AnalyticsEvent> Events);

/// <summary>Reply of "Event/WriteEvents": how many events were stored.</summary>
public sealed record WriteEventsResult(int Written);

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(WriteEventsRequest))]
[JsonSerializable(typeof(WriteEventsResult))]
public partial class AnalyticsProtocolJson : JsonSerializerContext
{
}
