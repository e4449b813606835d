/*
 * Checks the hourly limit on what one account adds to a guild's challenge of one type. A test
 * first has the operator finish boards until one holds a challenge whose goal the limit cannot
 * reach, then sends batches through AddAsync and reads the resulting amount from the reply with
 * AmountOf. Time comes from the fixture's clock, so an hour passes by moving it. The second test
 * restarts the service between two batches.
 */
using System.Text.Json;
using Moravel.Server.Functions;

namespace Moravel.Server.Tests;

/// <summary>What one account may add to its guild's challenges per challenge type and hour: what fits counts, the rest is refused.</summary>
public sealed class GuildProgressLimitTests
{
    private static Task<JsonElement> AddAsync(ServiceFixture service, Player player, string guild, int type, int amount) =>
        service.CallAsync(player, "AddGuildChallengeBatchedProgress", new
        {
            Challenges = new[] { new { ChallengeType = type, ChallengeKind = 0, Amount = amount } },
            GuildId = guild, BoardIdx = 1, BatchId = Guid.NewGuid().ToString("N"),
        });

    /// <summary>
    /// Works on refusals too, since those replies carry the board as well; throws when the board
    /// holds no challenge of the type.
    /// </summary>
    private static int AmountOf(JsonElement reply, int type) => reply.GetProperty("items")[0].GetProperty("guildChallenges")
        .GetProperty("challenges").EnumerateArray().First(c => c.GetProperty("type").GetInt32() == type).GetProperty("amount").GetInt32();

    /// <summary>An open challenge whose goal lies well above its hourly allowance, so that the allowance and not the goal
    /// stops it: the operator finishes boards until one holds such a challenge (goals grow from board to board).</summary>
    private static async Task<(string Guild, int Type, int Cap)> GuildWithBoardAsync(ServiceFixture service, Player leader)
    {
        var guild = await service.GuildAsync(leader, "Night Watch");
        // The counter is the number of boards finished so far. At 30 without a fitting challenge
        // the assertion fails, which keeps the loop from running on.
        for (var boards = 0; ; boards++)
        {
            var board = await service.CallAsync(leader, "GetGuildChallengesData", new { GuildId = guild });
            // The margin of 10 leaves room for the highest amount tested, the allowance plus 5, so
            // reaching the goal never cuts an amount short.
            var fits = board.First("guildChallenges").GetProperty("challenges").EnumerateArray()
                .Select(c => (Type: c.GetProperty("type").GetInt32(), Goal: c.GetProperty("goal").GetInt32()))
                .Where(c => c.Goal > GuildProgressLimits.AllowancePerHour(c.Type) + 10).ToList();
            if (fits.Count > 0) return (guild, fits[0].Type, GuildProgressLimits.AllowancePerHour(fits[0].Type));
            Assert.True(boards < 30, "no board with a goal above its allowance");
            using var request = new HttpRequestMessage(HttpMethod.Post, "/Admin/SetGuildChallengeProgress")
            {
                Content = new StringContent(JsonSerializer.Serialize(new { GroupId = guild }), System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-SecretKey", ServiceFixture.AdminKey);
            await service.SendAsync(request);
        }
    }

    [Fact]
    public async Task An_account_adds_at_most_its_hourly_allowance_per_type_and_the_refusal_is_logged_once_an_hour()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var (guild, type, cap) = await GuildWithBoardAsync(service, ana);

        var within = await AddAsync(service, ana, guild, type, cap - 1);
        // Only 1 of these 5 still fits after cap - 1, so the amount stops at cap although the
        // reply is an error.
        var past = await AddAsync(service, ana, guild, type, 5);
        var pastAgain = await AddAsync(service, ana, guild, type, 5);
        service.Clock.Now += TimeSpan.FromHours(1);
        var nextHour = await AddAsync(service, ana, guild, type, 5);

        Assert.True(within.Success());
        Assert.Equal(cap - 1, AmountOf(within, type));
        Assert.False(past.Success());
        Assert.Equal(5010, past.ErrorType());
        Assert.Equal(cap, AmountOf(past, type)); // what fitted counted, and the board came with the refusal
        Assert.Equal(cap, AmountOf(pastAgain, type));
        Assert.True(nextHour.Success());
        Assert.Equal(cap + 5, AmountOf(nextHour, type));
        // Two batches were refused within the same hour, yet one line is expected; the batch after
        // the hour succeeds.
        Assert.Single(service.Log.Lines, line => line.Contains("Guild progress refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_allowance_used_is_kept_across_a_restart()
    {
        await using var service = await ServiceFixture.StartAsync();
        var ana = await service.LoginAsync("ana");
        var (guild, type, cap) = await GuildWithBoardAsync(service, ana);
        // Uses up the whole allowance, so even an amount of 1 must be refused after the restart. A
        // count held only in memory would let it through.
        await AddAsync(service, ana, guild, type, cap);

        await service.RestartAsync();
        var after = await AddAsync(service, ana, guild, type, 1);

        Assert.False(after.Success());
        Assert.Equal(5010, after.ErrorType());
        Assert.Equal(cap, AmountOf(after, type));
    }
}
