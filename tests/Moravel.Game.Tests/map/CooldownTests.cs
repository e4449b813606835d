/*
 * Checks when point and trader cooldowns end, how they are saved and loaded, and which entry a
 * lookup or removal picks. The book reads time through a delegate over _now, so a test lets time
 * pass by adding seconds to that field, without waiting.
 */
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

public class CooldownTests
{
    private long _now = 1_000_000;
    private readonly PoiCooldownBook _book;

    public CooldownTests() => _book = new PoiCooldownBook(() => _now);

    [Theory]
    [InlineData(PoiType.Boss, 10800)]
    [InlineData(PoiType.Ship, 900)]
    [InlineData(PoiType.ThreeWaves, 2700)]
    [InlineData(PoiType.WatchTower, 1800)]
    [InlineData(PoiType.Trash, 3600)]
    [InlineData((PoiType)99, 1800)]
    public void Durations_by_kind(PoiType type, int seconds) => Assert.Equal(seconds, PoiCooldownBook.GetCooldownDuration(type));

    [Fact]
    public void Saving_and_loading_prune_what_has_ended_including_at_the_very_second()
    {
        _book.AddPoiCooldown(7, 0, false);      // ends now
        _book.AddPoiCooldown(8, 60, true);      // hard, still running
        _book.AddPoiCooldown(9, -5, true);      // hard, ended
        _book.AddTraderCooldown(3, 2, 1);
        // An end time equal to the present second counts as over, so a cooldown of 0 seconds is
        // never active.
        Assert.False(_book.HasActivePoiCooldown(7));

        var saved = _book.GetSaveData(lowMapGraphics: true);
        Assert.Equal([8L], saved.poiCooldowns!.Select(c => c.poiId));
        Assert.True(saved.lowMapGraphics);

        _now += 86400; // the trader's day and the hard cooldown are over by the next load
        var restored = new PoiCooldownBook(() => _now);
        // The result is true though both lists end up empty: in these tests it equals the saved
        // lowMapGraphics, and it is false when there is no save.
        Assert.True(restored.LoadSaveGame(saved));
        Assert.Empty(restored.ActiveCooldowns);
        Assert.Empty(restored.TraderCooldowns);
    }

    [Fact]
    public void Lookup_takes_the_first_entry_and_removal_the_last_soft_one()
    {
        _book.AddPoiCooldown(5, 100, false);
        _book.AddPoiCooldown(5, 200, true);
        _book.AddPoiCooldown(5, 300, false);
        Assert.Equal(_now + 100, _book.GetPoiCooldown(5)!.endTime);

        // Removal picks from the end and passes over hard entries: the first call drops the entry
        // of 300 seconds, the second that of 100.
        _book.RemovePoiCooldown(5);
        Assert.Equal([_now + 100, _now + 200], _book.ActiveCooldowns.Select(c => c.endTime));
        _book.RemovePoiCooldown(5);
        _book.RemovePoiCooldown(5); // only the hard one is left, and it stays
        Assert.True(Assert.Single(_book.ActiveCooldowns).hardCooldown);
    }

    [Fact]
    public void A_trader_counts_purchases_per_deal_for_a_day_from_the_first()
    {
        _book.AddTraderCooldown(11, 2, 1);
        _now += 500;
        _book.AddTraderCooldown(11, 2, 1);
        var entry = Assert.Single(_book.TraderCooldowns);
        Assert.Equal(2, entry.GetBoughtAmount(2));
        Assert.Equal(0, entry.GetBoughtAmount(3));
        // _now has moved 500 seconds since the first purchase; the second raised the count to 2
        // but left the end at the first plus 86400.
        Assert.Equal(_now - 500 + 86400, entry.endTime);
    }

    [Fact]
    public void An_empty_save_has_no_lists_and_a_missing_record_starts_clean()
    {
        var saved = _book.GetSaveData(false);
        Assert.Empty(saved.poiCooldowns!);
        Assert.Empty(saved.traderCooldowns!);
        Assert.False(_book.LoadSaveGame(null));
        // A null list and a null entry inside a list are both loaded without an exception.
        Assert.False(_book.LoadSaveGame(new MapControllerSaveData { lowMapGraphics = false, poiCooldowns = null, traderCooldowns = [null!] }));
        Assert.Empty(_book.ActiveCooldowns);
    }
}
