/*
 * Follows analytics events from the tracking calls to their outlets: the debug writer, the list of
 * tracked events, the outbox for the online service and the local file store. Most tests start a
 * whole SpineGame and set the player's choice with SavePrivacySettings, whose first argument
 * allows or forbids analytics. Recording only fills buffers, so a test has to call SendOutbox or
 * Flush before it looks at the service or the file. The last test drives AnalyticsSink alone,
 * without a game.
 */
using System.Text.Json;
using Moravel.Game.Core.Analytics;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Economy;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Analytics;

[Collection(SharedRandomCollection.Name)]
public sealed class AnalyticsControllerTests
{
    /// <summary>
    /// Booleans become lower-case text and enum values their names, while whole numbers stay
    /// numbers and 1.5f is expected back as the double 1.5.
    /// </summary>
    [Theory]
    [InlineData(true, "true")]
    [InlineData(false, "false")]
    [InlineData(1.5f, 1.5)]
    [InlineData(7, 7)]
    [InlineData(7L, 7L)]
    [InlineData("abc", "abc")]
    [InlineData(CurrencyId.Crowbar, "Crowbar")]
    public void Parameter_values_keep_numbers_and_turn_everything_else_into_text(object value, object expected)
    {
        var p = AnalyticsController.CreateParameter(AnalyticsParameterName.gems, value);
        Assert.Equal("gems", p.Key);
        Assert.Equal(expected, p.Value);
    }

    [Fact]
    public void Debug_lines_name_each_call_in_its_own_form_also_when_nothing_is_recorded()
    {
        var game = new SpineGame().Start();
        var analytics = game.Game.analyticsController!;
        // Analytics are off before the writer is attached, so nothing logged during start-up or by
        // this change can get into the exact list compared below.
        game.Game.settingsController!.SavePrivacySettings(false, true);
        var lines = new List<string>();
        analytics.printDebug = true;
        analytics.debugWriter = lines.Add;
        analytics.Track("SettingsOpened");
        analytics.Track("ShopBuyPressed", AnalyticsParameterName.sku, "gems_1", AnalyticsParameterName.level, 7);
        analytics.TrackLevelUp(12);
        analytics.TrackCurrencyEarned(CurrencyId.Diamonds, 5);
        analytics.TrackCurrencySpend(CurrencyId.Coins, 20, AnalyticsCurrencyReason.trader_buy);
        analytics.TrackScreenView("ShopVC");
        analytics.TrackCrashBreadcrumb("save", "ok");
        // The comparison is exact: one line for each call, in call order. Track takes names and
        // values in turn and numbers the pairs from P0.
        Assert.Equal([
            "Tracking: SettingsOpened",
            "Tracking: ShopBuyPressed | P0: sku, gems_1 | P1: level, 7",
            "Tracking level up: 12",
            "Tracking currency earned: Diamonds, amount: 5",
            "Tracking currency spend: Coins, amount: 20, reason: trader_buy",
            "Tracking screen view: ShopVC",
            "Tracking crash breadcrumb: save = ok",
        ], lines);
        // The debug line was written although the event itself wasn't recorded, so debug output
        // doesn't depend on the player's choice.
        Assert.DoesNotContain(analytics.trackedEvents, e => e.StartsWith("ShopBuyPressed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three cases are: online and allowed, online with permission withdrawn after recording,
    /// and offline. Only the first sends anything.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Events_recorded_online_go_to_the_service_in_a_batch_and_never_while_analytics_are_off(bool online, bool limitData)
    {
        var game = new SpineGame().Start();
        var analytics = game.Game.analyticsController!;
        var backend = new Moravel.Game.Tests.Backend.FakeBackend { IsLoggedIn = online };
        // The backend is handed over as a delegate, so the controller can ask for the current one
        // when it needs it.
        analytics.online = () => backend;
        game.Game.settingsController!.SavePrivacySettings(true, true);
        analytics.Track("ShopOpened");
        analytics.TrackCurrencySpend(CurrencyId.Coins, 20, AnalyticsCurrencyReason.trader_buy);
        // Permission is withdrawn while two events are already recorded. They must be discarded,
        // not sent with the next batch.
        if (limitData) game.Game.settingsController.SavePrivacySettings(false, true);
        analytics.SendOutbox();

        var sent = backend.Calls.Where(c => c.Operation == Moravel.Protocol.AnalyticsRoutes.WriteEvents).ToList();
        if (!online || limitData)
        {
            Assert.Empty(sent);
            // An empty outbox in the offline case means that events recorded without a login
            // aren't kept for a later session.
            Assert.Equal(0, analytics.OutboxCount);
            return;
        }
        // Both events travel in one request, in the order they were recorded.
        var events = Assert.Single(sent).Request["Events"]!.AsArray();
        Assert.Equal(["ShopOpened", "spend_virtual_currency"], events.Select(e => e!["Name"]!.GetValue<string>()));
        Assert.Equal(20, events[1]!["Parameters"]!["value"]!.GetValue<int>());
        // Nothing but the events' names, times and parameters goes: no player, no device.
        Assert.All(events, e => Assert.Equal(["Name", "Time", "Parameters"], e!.AsObject().Select(kv => kv.Key)));
        // A spend event names the item, the amount and the currency; the reason passed to
        // TrackCurrencySpend is what becomes item_name.
        Assert.Equal(["item_name", "value", "virtual_currency_name"], events[1]!["Parameters"]!.AsObject().Select(kv => kv.Key));
        Assert.Equal(0, analytics.OutboxCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Events_reach_the_local_store_only_while_the_player_allows_analytics(bool limitData)
    {
        var dir = Directory.CreateTempSubdirectory("moravel-analytics-").FullName;
        try
        {
            var game = new SpineGame(dir).Start();
            var gc = game.Game;
            gc.settingsController!.SavePrivacySettings(!limitData, true);
            var analytics = gc.analyticsController!;
            // Events from start-up and from saving the settings are removed, so the list can be
            // expected to be empty when analytics are off.
            analytics.trackedEvents.Clear();
            // This spend leaves no line in the store: three calls are made but two lines are
            // expected, and the spend among them has the value 20 of the coins.
            analytics.TrackCurrencySpend(CurrencyId.Crowbar, 5, AnalyticsCurrencyReason.trader_buy);
            analytics.TrackCurrencySpend(CurrencyId.Coins, 20, AnalyticsCurrencyReason.trader_buy);
            analytics.Track("SettingsOpened");
            // The sink holds events in memory until it is flushed; without this call the file
            // could lack them.
            analytics.sink!.Flush();

            // With nothing to write the file may not exist at all, which counts as no lines.
            var lines = File.Exists(analytics.sink.FilePath) ? File.ReadAllLines(analytics.sink.FilePath) : [];
            // Each line is a JSON document of its own, with the name under "e" and the parameters
            // under "p". The filter leaves out other events the running game may have stored.
            var ours = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("e").GetString() is "spend_virtual_currency" or "SettingsOpened").ToList();
            if (limitData)
            {
                Assert.Empty(ours);
                Assert.Empty(analytics.trackedEvents);
                return;
            }
            Assert.Equal(2, ours.Count);
            var spend = ours[0].GetProperty("p");
            Assert.Equal("trader_buy", spend.GetProperty("item_name").GetString());
            Assert.Equal(20, spend.GetProperty("value").GetInt32());
            Assert.Equal("coins", spend.GetProperty("virtual_currency_name").GetString());
            // An event without parameters omits "p" altogether instead of writing an empty object.
            Assert.False(ours[1].TryGetProperty("p", out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Three rounds of 600 events with 1000 characters of padding each come to over 1.8 million
    /// bytes. The older file must exist, which proves a roll-over, and both files together must
    /// stay below three times MaxBytes, a bound that leaves room for a file running somewhat past
    /// the limit.
    /// </summary>
    [Fact]
    public void The_store_rolls_over_so_it_never_grows_past_two_files()
    {
        var dir = Directory.CreateTempSubdirectory("moravel-analytics-").FullName;
        try
        {
            var sink = new AnalyticsSink(dir);
            var padding = new KeyValuePair<string, object?>[] { new("tag", new string('x', 1000)) };
            for (var round = 0; round < 3; round++)
            {
                for (var i = 0; i < 600; i++) sink.Add(1_700_000_000 + i, "Filler", padding);
                sink.Flush();
            }
            Assert.True(File.Exists(sink.PreviousFilePath));
            Assert.True(new FileInfo(sink.FilePath).Length + new FileInfo(sink.PreviousFilePath).Length < 3 * AnalyticsSink.MaxBytes);
            Assert.Equal(0, sink.PendingCount);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
