/*
 * Checks which currencies a point hands out when looted and how a random draw is turned into one.
 * Rewards depend on the kind of point and on the generator passed in, so a fixed seed makes them
 * repeatable.
 */
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

[Collection(SharedRandomCollection.Name)]
public class PoiRewardTests
{
    [Fact]
    public void Boxes_give_one_to_three_seeded_currencies_trash_one_and_other_kinds_none()
    {
        var f = new MapFixture();
        var box = f.Point(PoiType.Box, default);
        var first = box.GetItemRewardItemIds(new MTRandom(77));
        Assert.InRange(first.Count, 1, 3);
        // A fresh generator is needed for each call because drawing advances its state; reusing
        // the first one would give other rewards.
        Assert.Equal(first, box.GetItemRewardItemIds(new MTRandom(77)));
        Assert.DoesNotContain(CurrencyId.Diamonds, first);

        Assert.Single(f.Point(PoiType.Trash, default).GetItemRewardItemIds(new MTRandom(77)));
        Assert.Empty(f.Point(PoiType.Trader, default).GetItemRewardItemIds(new MTRandom(77)));
    }

    [Theory]
    [InlineData(0, false, CurrencyId.CarParts)]
    [InlineData(0, true, CurrencyId.Diamonds)]
    [InlineData(25, false, CurrencyId.SkillPoints)]
    [InlineData(149, false, CurrencyId.FishingGear)]
    public void A_refused_currency_falls_to_the_next_band(int draw, bool allowRare, CurrencyId expected)
    {
        // A generator whose next Next(0, 150) is the wanted draw: seed searched once for each case.
        var game = new StandaloneMapGame(new FixedServerClock(0));
        for (int seed = 0; seed < 100_000; seed++)
        {
            // Testing a seed uses up its first draw, so the matching seed is given to a new
            // generator below. Draw 0 then yields diamonds if rare currencies are allowed and car
            // parts if not.
            if (new MTRandom(seed).Next(0, 150) != draw) continue;
            Assert.Equal(expected, game.GetRandomCurrencyIdForReward(allowRare, new MTRandom(seed), allowRare));
            return;
        }
        Assert.Fail("no seed found");
    }
}
