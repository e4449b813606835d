using System.Text.Json;
using System.Text.Json.Nodes;
using Moravel.Protocol;
using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Operations;

/// <summary>
/// The analytics events the game sends while online. They are kept with their name, time and parameters and nothing
/// that names the player: the session only admits the call, and neither the account nor the address is stored.
/// </summary>
public static class AnalyticsOperations
{
    /// <summary>How far a device's clock may stand from the service's before the time of arrival is kept instead.</summary>
    public const long MaxClockSkewMs = 7L * 24 * 3600 * 1000;

    public static IEnumerable<Operation> All() =>
    [
        new("/" + AnalyticsRoutes.WriteEvents, OperationAccess.Session, WriteEvents),
    ];

    private static async ValueTask<JsonObject> WriteEvents(OperationContext context)
    {
        var request = context.Body.Read(AnalyticsProtocolJson.Default.WriteEventsRequest);
        var events = request.Events ?? [];
        if (events.Count > AnalyticsRoutes.MaxEvents)
            throw ApiException.InvalidField("Events", $"At most {AnalyticsRoutes.MaxEvents} events go in one request.");
        var now = context.Service.NowMs;
        var rows = new List<(string Name, long AtMs, string? Parameters)>(events.Count);
        foreach (var e in events)
        {
            if (e is null || string.IsNullOrWhiteSpace(e.Name) || e.Name.Length > AnalyticsRoutes.MaxNameLength || e.Name.Any(char.IsControl))
                throw ApiException.InvalidField("Name", $"An event's name is 1 to {AnalyticsRoutes.MaxNameLength} printable characters.");
            string? parameters = null;
            if (e.Parameters is { Count: > 0 } p)
            {
                if (p.Any(kv => kv.Value is JsonObject or JsonArray))
                    throw ApiException.InvalidField("Parameters", "An event's parameters are numbers, texts or null.");
                parameters = p.ToJsonString();
                if (parameters.Length > AnalyticsRoutes.MaxParametersChars)
                    throw ApiException.InvalidField("Parameters", $"An event's parameters are at most {AnalyticsRoutes.MaxParametersChars} characters.");
            }
            var at = double.IsFinite(e.Time) ? (long)(e.Time * 1000) : now;
            if (Math.Abs(at - now) > MaxClockSkewMs) at = now;
            rows.Add((e.Name, at, parameters));
        }
        await context.Service.Database.WriteAsync((c, tx) =>
        {
            foreach (var (name, at, parameters) in rows)
                Sql.Execute(c, tx, "INSERT INTO analytics_events (name, event_ms, received_ms, parameters) VALUES ($n, $t, $now, $p);",
                    ("$n", name), ("$t", at), ("$now", now), ("$p", parameters));
            return 0;
        });
        return JsonSerializer.SerializeToNode(new WriteEventsResult(rows.Count), AnalyticsProtocolJson.Default.WriteEventsResult)!.AsObject();
    }

    /// <summary>The table of the events: no column names an account, a device or an address.</summary>
    public const string SchemaSql = """
        CREATE TABLE analytics_events (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            event_ms INTEGER NOT NULL,
            received_ms INTEGER NOT NULL,
            parameters TEXT
        );
        """;
}
