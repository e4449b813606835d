/*
 * Checks what the service keeps of the analytics events a player's session sends to
 * /Event/WriteEvents. Each test starts its own service, posts over HTTP, and then looks past the
 * API into the SQLite file on disk, which Stored reads back. That way a refused request is judged
 * by the rows it left behind as well as by its status code. The first test also pins the table's
 * columns, so that no field naming the player can slip in.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Moravel.Server.Tests;

public sealed class AnalyticsEventTests
{
    /// <summary>
    /// Opens its own read-only connection beside the running service. With pooling off the file
    /// handle closes on return instead of staying open in a pool. Ordering by id lets tests compare
    /// rows by position.
    /// </summary>
    private static List<(string Name, long At, string? Parameters)> Stored(ServiceFixture service)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Pooling=false;Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, event_ms, parameters FROM analytics_events ORDER BY id;";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, long, string?)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2)));
        return rows;
    }

    [Fact]
    public async Task Events_of_a_session_are_stored_with_their_name_time_and_parameters_and_nothing_naming_the_player()
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-analytics");
        // Event times travel as seconds with a fraction, while the table holds whole milliseconds,
        // hence the division here and the multiplication in the assertion below.
        var now = service.Clock.Now.ToUnixTimeMilliseconds() / 1000.0;
        var reply = await service.PostAsync("/Event/WriteEvents", new
        {
            Events = new object[]
            {
                new { Name = "ShopOpened", Time = now - 5 },
                new { Name = "spend_virtual_currency", Time = now, Parameters = new { item_name = "trader_buy", value = 20 } },
                new { Name = "OldClock", Time = 1.0 },
            },
        }, player.Ticket);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(3, reply.Data.GetProperty("Written").GetInt32());

        var rows = Stored(service);
        Assert.Equal(["ShopOpened", "spend_virtual_currency", "OldClock"], rows.Select(r => r.Name));
        // Repeats the arithmetic on the same double, cast included, so rounding in the
        // floating-point value cannot make the two sides differ.
        Assert.Equal((long)((now - 5) * 1000), rows[0].At);
        Assert.Equal("""{"item_name":"trader_buy","value":20}""", rows[1].Parameters);
        Assert.Equal(service.Clock.Now.ToUnixTimeMilliseconds(), rows[2].At); // a clock far off is replaced by the time of arrival

        using var db = new SqliteConnection($"Data Source={Path.Combine(service.DataDir, "moravel-server.db")};Pooling=false;Mode=ReadOnly");
        db.Open();
        using var columns = db.CreateCommand();
        columns.CommandText = "SELECT name FROM pragma_table_info('analytics_events');";
        using var c = columns.ExecuteReader();
        var names = new List<string>();
        while (c.Read()) names.Add(c.GetString(0));
        // The list is exact and ordered: any added column fails here, which forces a look at
        // whether it identifies the player.
        Assert.Equal(["id", "name", "event_ms", "received_ms", "parameters"], names);
    }

    [Theory]
    [InlineData("""{"Events":[{"Name":"","Time":1}]}""")]
    [InlineData("""{"Events":[{"Name":"Nested","Time":1,"Parameters":{"a":{"b":1}}}]}""")]
    [InlineData("""{"Events":[{"Name":"Bell\u0007","Time":1}]}""")]
    public async Task A_malformed_event_is_refused_and_nothing_of_the_request_is_stored(string body)
    {
        await using var service = await ServiceFixture.StartAsync();
        var player = await service.LoginAsync("dev-analytics");
        // The prefix {"Events":[ is 11 characters long, so the insert puts a well-formed event
        // first in the array. Finding no rows then shows that the good event was dropped along
        // with the bad one after it.
        var reply = await service.PostAsync("/Event/WriteEvents", body.Insert(11, """{"Name":"Fine","Time":1},"""), player.Ticket);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Empty(Stored(service));
    }

    [Fact]
    public async Task Without_a_session_or_with_too_many_events_nothing_is_stored()
    {
        await using var service = await ServiceFixture.StartAsync();
        var anonymous = await service.PostAsync("/Event/WriteEvents", new { Events = new[] { new { Name = "X", Time = 1.0 } } });
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.Status);
        var player = await service.LoginAsync("dev-analytics");
        // One event over what is accepted: 101. Names and times are otherwise acceptable, as Time
        // 1.0 is stored in the first test, so the count alone causes the refusal.
        var flood = await service.PostAsync("/Event/WriteEvents",
            new { Events = Enumerable.Range(0, 101).Select(i => new { Name = "E" + i, Time = 1.0 }).ToArray() }, player.Ticket);
        Assert.Equal(HttpStatusCode.BadRequest, flood.Status);
        Assert.Empty(Stored(service));
    }
}
