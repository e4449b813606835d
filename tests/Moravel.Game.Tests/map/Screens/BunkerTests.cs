/*
 * Follows a bunker visit from the key card to the recruited survivor. BunkerVC takes the card,
 * starts the cooldown and gives way to BunkerAcceptVC, where the player accepts or rejects the
 * soldier on offer. Opened performs the first half for most tests, and each test then checks the
 * wallet, roster, cooldowns, statistics and screen stack that the game controllers share.
 */
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Tests.Economy;

namespace Moravel.Game.Tests.Map.Screens;

[Collection(SharedRandomCollection.Name)]
public class BunkerTests
{
    [Fact]
    public void A_full_roster_shows_the_no_slot_text_and_no_open_button_and_keeps_the_key_card()
    {
        var stage = new PoiStage();
        var roster = stage.Game.soldiersController!;
        // Fills the roster up to whatever its limit is, with a new id for each soldier, so the
        // test does not depend on a fixed slot count.
        for (var id = 1; roster.GetSoldierCount() < roster.GetMaxSoldierSlots(); id++) stage.AddSoldier(id);
        stage.Hub.Set(CurrencyId.KeyCard, 2);
        var vc = stage.Open<BunkerVC>(stage.Point(PoiType.Bunker));

        Assert.True(vc.noSlotsAvailableLabel!.SceneObject.ActiveSelf);
        Assert.False(vc.unlockButton!.SceneObject.ActiveSelf);
        // The handler is called directly although its button is hidden, to show that the roster
        // check also guards the action: no card is spent and no cooldown starts.
        vc.OnOpenButtonPressed();
        Assert.Equal(2, stage.Hub.Wallet.GetBalance(CurrencyId.KeyCard));
        Assert.Empty(stage.Map.activeCooldowns);
    }

    /// <summary>
    /// Leaves a stage with one soldier, an empty key card balance and the accept screen on top. The
    /// price label is checked before opening, while the single card is still there.
    /// </summary>
    private static (PoiStage Stage, BunkerAcceptVC Accept) Opened(int bunkerId = 3_300_012)
    {
        var stage = new PoiStage(4);
        stage.AddSoldier(1);
        stage.Hub.Set(CurrencyId.KeyCard, 1);
        var vc = stage.Open<BunkerVC>(stage.Point(PoiType.Bunker, bunkerId));
        Assert.Equal(("Need 1 · have 1", Moravel.Game.Core.Ui.ColorUtil.Green), (vc.unlockButtonPriceLabel!.Value, vc.unlockButtonPriceLabel.Color));
        vc.OnOpenButtonPressed();
        return (stage, Assert.IsType<BunkerAcceptVC>(stage.Top));
    }

    /// <summary>
    /// Flattens the visible traits into one string, so soldiers generated on separate stages can be
    /// compared by content.
    /// </summary>
    private static string Traits(FriendlySoldierConfig s) =>
        $"{s.name} {s.rarity} {s.weaponId} {s.male} {string.Join(",", s.attributes.Select(a => a.value))} {string.Join(",", s.skills.Select(k => k.type))}";

    [Fact]
    public void Opening_spends_the_key_card_starts_the_cooldown_and_shows_the_hours_survivor_whom_every_player_meets()
    {
        var (stage, accept) = Opened();
        Assert.Equal(0, stage.Hub.Wallet.GetBalance(CurrencyId.KeyCard));
        // The cooldown runs for one hour from the fixed clock, and Single also rules out a second
        // entry.
        Assert.Equal(EconomyHub.Now + 3600, Assert.Single(stage.Map.activeCooldowns).endTime);
        // A count of one shows that the accept screen replaced the bunker screen instead of lying
        // on top of it.
        Assert.Equal(1, stage.Game.navigationController!.GetStackCount());
        Assert.InRange(accept.soldierConfig!.rarity, SoldierRarity.Tier1, SoldierRarity.Tier5);
        Assert.Equal(100f, accept.soldierConfig.health);
        Assert.NotNull(accept.spawnedCell);

        // A second, independent stage stands for another player: the same bunker id must offer the
        // same survivor, while the neighbouring id must offer a different one.
        var (_, elsewhere) = Opened();
        Assert.Equal(Traits(accept.soldierConfig), Traits(elsewhere.soldierConfig!));
        var (_, other) = Opened(3_300_013);
        Assert.NotEqual(Traits(accept.soldierConfig), Traits(other.soldierConfig!));
    }

    [Fact]
    public void Rejecting_loses_the_survivor_but_not_the_cooldown_and_counts_no_recruit()
    {
        var (stage, accept) = Opened();
        accept.OnRejectButtonPressed();
        // The one soldier left is the one added in Opened, so the rejected survivor never reached
        // the roster.
        Assert.Equal(1, stage.Game.soldiersController!.GetSoldierCount());
        Assert.Equal(0, stage.Hub.Stats.GetStatAmountInt(StatType.SoldiersRecruited));
        Assert.Single(stage.Map.activeCooldowns);
        Assert.Null(stage.Top);
    }

    [Fact]
    public void Accepting_adds_the_survivor_counts_the_recruit_and_shows_their_tile()
    {
        var (stage, accept) = Opened();
        accept.OnAcceptButtonPressed();
        // The roster must hold the very survivor that was shown, not a newly generated one.
        Assert.Contains(accept.soldierConfig!, stage.Game.soldiersController!.soldiers);
        Assert.Equal(1, stage.Hub.Stats.GetStatAmountInt(StatType.SoldiersRecruited));
        var rewards = Assert.IsType<RewardsVC>(stage.Top);
        Assert.Single(rewards.tiles);
        Assert.Equal(1, stage.Game.navigationController!.GetStackCount());
    }

    [Fact]
    public void The_survivors_details_show_no_action_buttons()
    {
        var (stage, accept) = Opened();
        // Pressing the survivor's cell opens the details on top; the context keeps roster actions
        // away from someone who has not been recruited yet.
        accept.OnSoldierOverviewCellPressed(accept.spawnedCell!);
        var details = Assert.IsType<SoldierDetailsVC>(stage.Top);
        Assert.Equal(SoldierDetailsContext.NoActionButtons, details.context);
    }
}
