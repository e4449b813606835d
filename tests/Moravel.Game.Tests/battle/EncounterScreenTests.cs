/*
 * Checks the screen shown before a battle: its goals, the squad slots, the restore buttons with
 * their kit costs, the start button and the header text. Open builds a standalone battle and
 * presents the screen on it, and the tests then call the screen's handlers directly. The returned
 * game stands in for the wallet, the roster, the sounds and the reports, so a test reads the
 * effects there. The description tests change the language, which is shared state, and put it back
 * afterwards.
 */
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Battle;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Moravel.Game.Tests.Core.Ui;

namespace Moravel.Game.Tests.Battle;

[Collection(SharedRandomCollection.Name)]
public sealed class EncounterScreenTests
{
    /// <summary>
    /// Returns the screen already set up and presented, together with the game and battle behind
    /// it. A test that changes balances or the point afterwards has to call RefreshDisplay before
    /// it reads the labels.
    /// </summary>
    private static (EnemyEncounterStartVC Screen, StandaloneBattleGame Game, StandaloneBattle Battle) Open(PoiType type, params FriendlySoldierConfig[] squad)
    {
        var ui = new ScreenFixture();
        var resources = ui.Engine.Resources;
        // Registers the template only if the fixture's resources do not hold it yet.
        if (!resources.Contains(ScreenTemplates.PathFor<EnemyEncounterStartVC>())) ScreenTemplates.Register<EnemyEncounterStartVC>(resources);
        var battle = StandaloneBattle.Build(ui.Host.Scene, type, squad);
        var vc = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<EnemyEncounterStartVC>(ui.Screens)!;
        // The game is handed over before Setup, and Setup runs before the screen is presented;
        // keep that order.
        vc.game = battle.Game;
        vc.Setup(battle.Poi);
        ui.Nav.PresentViewController(vc, false, 0);
        ui.Host.Step(3);
        return (vc, battle.Game, battle);
    }

    [Fact]
    public void It_shows_the_points_goals_its_squad_and_what_each_kit_would_cost()
    {
        // Two soldiers are short of health, one of them is also short of morale, and nobody is
        // infected. That gives needs of 2, 1 and 0 kits.
        var (vc, game, battle) = Open(PoiType.ThreeWaves, BattleFixture.Soldier(1, health: 40), BattleFixture.Soldier(2, health: 70, morale: 20),
            BattleFixture.Soldier(3));
        game.Balances[CurrencyId.MedKit] = 1;
        game.Balances[CurrencyId.MoraleKit] = 4;
        battle.Poi.root = new POIRoot { levelLabel = "12" };
        vc.RefreshDisplay();
        Assert.Equal(3, vc.bonusGoals.Count);
        // Draws the goals again from the point id and the server time in whole hours (seconds /
        // 3600), and expects the same types in the same order.
        Assert.Equal(BattleChallengesController.Draw(battle.Poi.poiId, PoiType.ThreeWaves,
            (int)(battle.Clock.LastReceivedServerTimestamp / 3600), 3, 3).Select(g => g.type), vc.bonusGoals.Select(g => g.type));
        Assert.Equal(3, vc.soldierSlots.Count(s => s.soldierConfig != null));
        var (health, healthCount) = vc.restoreButtons[EnemyEncounterStartVC.RestoreKind.Health];
        var (morale, moraleCount) = vc.restoreButtons[EnemyEncounterStartVC.RestoreKind.Morale];
        var (cure, cureCount) = vc.restoreButtons[EnemyEncounterStartVC.RestoreKind.Infection];
        // Short of kits the button still answers, with what is missing; with no one to restore it is off.
        Assert.Equal(("Need 2\nhave 1", true), (healthCount.Value, health.Interactable));
        Assert.Equal((NeedHave.Lines(1, 4), true), (moraleCount.Value, morale.Interactable));
        // Nobody needs the cure, so the button is off; a lack of kits alone would leave it on, as
        // with health above.
        Assert.Equal((NeedHave.Lines(0, 0), false), (cureCount.Value, cure.Interactable));
        vc.OnRestoreButtonPressed(EnemyEncounterStartVC.RestoreKind.Health);
        // Pressing with one kit for two soldiers opens a dialog that names the shortage, and the
        // kit is not spent.
        var said = Assert.IsType<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>(vc.gameController!.NavigationController!.GetTopMostViewController());
        Assert.Equal(NeedHave.Missing(CurrencyId.MedKit, 2, 1), said.descriptionText!.Value);
        Assert.Equal(1, game.Balances[CurrencyId.MedKit]);
        // Hurt soldiers do not block the start.
        Assert.True(vc.startButton!.Interactable);
        Assert.Contains("3", vc.headerDescription!.Value);
        Assert.Contains("12", vc.headerDescription.Value);
    }

    [Fact]
    public void A_kit_restores_only_when_the_wallet_charges_it()
    {
        var hurt = BattleFixture.Soldier(1, health: 40);
        var also = BattleFixture.Soldier(2, health: 60);
        var (vc, game, _) = Open(PoiType.RandomEncounter, hurt, also);
        game.Balances[CurrencyId.MedKit] = 1;
        // Restoring is all or nothing: two soldiers need two kits, so with one kit neither is
        // healed, nothing is charged and no MedKitsUsed progress is reported.
        Assert.False(vc.ApplyRestore(EnemyEncounterStartVC.RestoreKind.Health, vc.Needing(EnemyEncounterStartVC.RestoreKind.Health)));
        Assert.Equal((40f, 60f, 1), (hurt.health, also.health, game.GetBalance(CurrencyId.MedKit)));
        Assert.DoesNotContain(game.Reports, r => r.Contains("MedKitsUsed", StringComparison.Ordinal));

        game.Balances[CurrencyId.MedKit] = 5;
        Assert.True(vc.ApplyRestore(EnemyEncounterStartVC.RestoreKind.Health, vc.Needing(EnemyEncounterStartVC.RestoreKind.Health)));
        // Both soldiers go to 100 and one kit is charged for each, 5 - 2 = 3.
        Assert.Equal((100f, 100f, 3), (hurt.health, also.health, game.GetBalance(CurrencyId.MedKit)));
        Assert.Contains("+MedKitsUsed 2 now", game.Reports);
        // One restore sound for the whole squad, not one per soldier; clicks are left out of the
        // comparison.
        Assert.Equal([BattleSound.RestoreHealth], game.Sounds.Where(x => x != BattleSound.Click));
    }

    [Fact]
    public void Start_hands_over_the_screens_goals_and_costs_the_soldiers_at_home_some_morale()
    {
        var home = BattleFixture.Soldier(9);
        var (vc, game, _) = Open(PoiType.RandomEncounter, BattleFixture.Soldier(1));
        // Added to the roster but not to a slot, so this soldier counts as staying at home.
        game.Soldiers.soldiers.Add(home);
        vc.OnStartButtonPressed();
        var (poi, goals) = Assert.Single(game.BattlesStarted);
        Assert.Same(vc.poi, poi);
        // The battle has to get the very list on the screen. A fresh draw could differ from what
        // the player saw if the hour had changed in between.
        Assert.Same(vc.bonusGoals, goals);
        Assert.Equal(95f, home.morale, 3);
    }

    [Fact]
    public void An_empty_squad_cannot_start_and_a_slot_is_filled_and_emptied()
    {
        var (vc, game, _) = Open(PoiType.RandomEncounter, BattleFixture.Soldier(1));
        vc.OnSoldierRemovePressed(0);
        Assert.False(vc.startButton!.Interactable);
        // Calls the handler directly, past the disabled button, to show that the handler itself
        // refuses an empty squad.
        vc.OnStartButtonPressed();
        Assert.Empty(game.BattlesStarted);
        var spare = BattleFixture.Soldier(5);
        game.Soldiers.soldiers.Add(spare);
        // Slot 2 is filled while slots 0 and 1 are empty: a squad may have gaps, and one soldier
        // is enough to start.
        vc.OnSoldierPicked(2, spare);
        Assert.Same(spare, vc.soldierSlots[2].soldierConfig);
        Assert.True(vc.startButton.Interactable);
    }

    [Theory]
    [InlineData(PoiType.Endless, "Battle/BattleDescriptionEndless")]
    [InlineData(PoiType.Boss, "Battle/BattleDescriptionEncounterBoss")]
    public void A_point_without_a_marker_reads_as_a_one_wave_encounter_and_with_one_by_its_type(PoiType type, string term)
    {
        var (vc, _, battle) = Open(type, BattleFixture.Soldier(1));
        // Without a root the point's own type is ignored, and both rows read like a random
        // encounter.
        Assert.Equal(EnemyEncounterStartVC.Description(new POI { poiType = PoiType.RandomEncounter }), vc.headerDescription!.Value);
        battle.Poi.root = new POIRoot();
        Assert.Equal(Moravel.Game.Core.Localization.LocalizationManager.GetTranslation(term), EnemyEncounterStartVC.Description(battle.Poi));
    }

    // The joined descriptions read as one sentence then its count, in every language.
    [Theory]
    [InlineData(PoiType.ThreeWaves)]
    [InlineData(PoiType.OnlyLawTypes)]
    [InlineData(PoiType.OnlyDogs)]
    [InlineData(PoiType.Ship)]
    [InlineData(PoiType.Raiders)]
    [InlineData(PoiType.RandomEncounter)]
    public void A_described_point_has_no_doubled_stop_in_any_language(PoiType type)
    {
        // The root is needed here, since without it each of these types would be described as a
        // random encounter.
        var point = new POI { poiType = type, root = new POIRoot() };
        // Holds the language to go back to, not a manager.
        var manager = Moravel.Game.Core.Localization.LocalizationManager.CurrentLanguage;
        try
        {
            foreach (var language in Moravel.Game.Core.Localization.LocalizationManager.Languages)
            {
                Moravel.Game.Core.Localization.LocalizationManager.SetLanguage(language);
                var text = EnemyEncounterStartVC.Description(point);
                // A sentence that brings its own full stop would double it, or leave it before a
                // colon, when the parts are joined.
                Assert.DoesNotContain("..", text);
                Assert.DoesNotContain(".:", text);
                Assert.DoesNotContain(". :", text);
            }
        }
        finally
        {
            // Runs even when an assertion throws, so a failure in one language does not leave that
            // language set for later tests.
            Moravel.Game.Core.Localization.LocalizationManager.SetLanguage(manager);
        }
    }
}
