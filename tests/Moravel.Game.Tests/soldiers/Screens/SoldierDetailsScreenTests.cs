/*
 * Drives the soldier details screen through its button handlers and checks wallet charges,
 * challenge counts, saves, labels and navigation. Details opens the screen on a fresh
 * SoldierScreensFixture, Patient supplies a soldier on whom the paid actions can work, and Press
 * maps an action name to its handler. A paid action first raises a shared dialog, which the
 * fixture's Answer confirms or declines; the effects are then read from the fixture's Log, whose
 * entries are in call order. Tests must fund the fake wallet before pressing if the price is to be
 * covered.
 */
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Moravel.Game.Tests.Core.Localization;
using static Moravel.Game.Tests.Soldiers.SoldierFixtures;

namespace Moravel.Game.Tests.Soldiers.Screens;

[Collection(LocalizationStateCollection.Name)]
public sealed class SoldierDetailsScreenTests
{
    public SoldierDetailsScreenTests() => LocalizationManager.UseTable(null);

    /// <summary>
    /// The soldier goes first both in the roster and in the paging list, which is why the start
    /// index is 0. Paging needs at least one entry in others.
    /// </summary>
    private static (SoldierScreensFixture F, SoldierDetailsVC Vc) Details(FriendlySoldierConfig soldier, SoldierDetailsContext context = SoldierDetailsContext.General,
        params FriendlySoldierConfig[] others)
    {
        var f = new SoldierScreensFixture([soldier, .. others]);
        var list = new List<FriendlySoldierConfig> { soldier };
        list.AddRange(others);
        var vc = f.Open<SoldierDetailsVC>(v => v.Setup(soldier, context, list, 0, SoldierDetailsTabType.Attributes));
        return (f, vc);
    }

    /// <summary>
    /// Each row holds an action name for Press, the currency the action costs and the challenge it
    /// counts towards. Two theories run over these rows, so a new paid action added here is tested
    /// for confirming, declining and lacking the price.
    /// </summary>
    public static TheoryData<string, CurrencyId, string> PaidActions => new()
    {
        { "health", CurrencyId.MedKit, "MedKitsUsed" },
        { "morale", CurrencyId.MoraleKit, "MoraleKitsUsed" },
        { "promote", CurrencyId.Coins, "LevelUpSoldiers" },
        { "boost", CurrencyId.AttributeBoost, "BoostAttributes" },
        { "skill", CurrencyId.SkillPoints, "LevelUpSoldierSkills" },
    };

    private static void Press(SoldierDetailsVC vc, string action)
    {
        switch (action)
        {
            case "health": vc.OnRestoreHealthButtonPressed(); break;
            case "morale": vc.OnRestoreMoraleButtonPressed(); break;
            case "promote": vc.OnPromoteButtonPressed(); break;
            case "boost": vc.OnBoostButtonPressed(); break;
            // Any name not matched above ends here, so a misspelt action would silently test the
            // skill upgrade.
            default: vc.OnSkillUpgradeButtonPressed(FriendlySoldierSkillType.Grenade); break;
        }
    }

    /// <summary>
    /// Health and morale are below full, xp is at 100, level 2 is under the fixture's player level
    /// 5, and there is a Grenade skill to raise. Together these leave room for all five paid
    /// actions; filling one of the gauges would take the ground from its rows.
    /// </summary>
    private static FriendlySoldierConfig Patient()
    {
        var s = Soldier(1, health: 40, morale: 30, level: 2, skills: FriendlySoldierSkillType.Grenade);
        s.xp = 100;
        return s;
    }

    [Theory]
    [MemberData(nameof(PaidActions))]
    public void A_confirmed_action_charges_then_counts_then_changes_then_saves(string action, CurrencyId currency, string challenge)
    {
        var s = Patient();
        var (f, vc) = Details(s);
        f.Wallet.Balances[currency] = 1000;
        Press(vc, action);
        Assert.IsType<GeneralDialogVC>(f.Nav.GetTopMostViewController());
        // Opening the dialog must cost nothing: the log stays empty until the answer.
        Assert.Empty(f.Log);
        f.Answer(true);
        // Only the start of the charge entry is compared, because the amount differs between
        // actions. The remaining entries must match exactly and in order, with the save last so
        // that it comes after the charge and the counts.
        Assert.StartsWith("charge " + currency, f.Log[0]);
        Assert.Equal(["daily " + challenge + " 1", "monthly " + challenge + " 1", "guild " + challenge + " 1 True", "save"], f.Log.Skip(1));
        Assert.Same(vc, f.Nav.GetTopMostViewController());
    }

    [Theory]
    [MemberData(nameof(PaidActions))]
    public void A_press_without_the_price_says_what_is_missing_and_a_no_changes_nothing(string action, CurrencyId currency, string challenge)
    {
        // The shared rows carry three values, so the method has to accept the challenge even
        // though no count is expected here.
        _ = challenge;
        foreach (var covered in new[] { false, true })
        {
            var s = Patient();
            // Tuples compare by value, so this copy of the numbers is still valid after the
            // soldier object has been acted on. Each pass makes its own patient and fixture, which
            // keeps the two cases apart.
            var before = (s.health, s.morale, s.level.GetValue(), s.xp, s.skills[0].level.GetValue(), s.attributes.Sum(a => a.value));
            var (f, vc) = Details(s);
            if (covered) f.Wallet.Balances[currency] = 1000;
            Press(vc, action);
            if (covered) f.Answer(false);
            else Assert.Equal(NeedHave.Missing(currency, currency == CurrencyId.Coins ? SoldierCare.GetLevelUpPrice(s) : 1, 0), f.DialogMessage());
            Assert.Empty(f.Log);
            Assert.Equal(before, (s.health, s.morale, s.level.GetValue(), s.xp, s.skills[0].level.GetValue(), s.attributes.Sum(a => a.value)));
        }
    }

    [Theory]
    [InlineData("promote")]
    [InlineData("boost")]
    [InlineData("skill")]
    [InlineData("exile")]
    public void A_dead_soldier_reached_by_paging_is_neither_developed_nor_exiled(string action)
    {
        var dead = Patient();
        dead.health = 0;
        dead.deathTS = Now - 60;
        var (f, vc) = Details(Soldier(2), SoldierDetailsContext.General);
        f.Soldiers.diedSoldiers.Add(dead);
        // A second Setup on the open screen stands for paging from the living soldier at index 0
        // to the dead one at index 1.
        vc.Setup(dead, SoldierDetailsContext.General, [f.Soldiers.soldiers[0], dead], 1, SoldierDetailsTabType.Skills);
        // With the prices covered, a lack of funds cannot be the reason why nothing happens.
        foreach (var c in new[] { CurrencyId.Coins, CurrencyId.AttributeBoost, CurrencyId.SkillPoints }) f.Wallet.Balances[c] = 1000;
        if (action == "exile") vc.OnExileButtonPressed();
        else Press(vc, action);
        // Answer fails unless a dialog is on top, so the press still raises one even for the dead;
        // it is the yes that must have no effect.
        f.Answer(true);
        Assert.Empty(f.Log);
        Assert.Contains(dead, f.Soldiers.diedSoldiers);
        Assert.Equal("-", vc.currentHealthLabel!.Value);
        Assert.True(vc.deathIcon!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Exile_counts_drops_and_closes_and_in_the_memorial_removes_the_dead_for_good()
    {
        var (f, vc) = Details(Soldier(1));
        vc.OnExileButtonPressed();
        f.Answer(true);
        Assert.Empty(f.Soldiers.soldiers);
        Assert.Equal(["daily ExileSoldiers 1", "monthly ExileSoldiers 1", "guild ExileSoldiers 1 True", "save"], f.Log);
        Assert.Equal(0, f.Nav.GetStackCount());

        var dead = Soldier(7, health: 0);
        dead.deathTS = Now - 10;
        f.Soldiers.diedSoldiers.Add(dead);
        // In the memorial context the same exile handler works on the dead list, the button reads
        // Remove, and promotion is hidden.
        var memorial = f.Open<SoldierDetailsVC>(v => v.Setup(dead, SoldierDetailsContext.Memorial, [dead], 0, SoldierDetailsTabType.Attributes));
        Assert.Equal(ScriptLocalization.Soldiers.Remove, memorial.exileLabel!.Value);
        Assert.False(memorial.promoteButton!.SceneObject.ActiveSelf);
        memorial.OnExileButtonPressed();
        f.Answer(true);
        Assert.Empty(f.Soldiers.diedSoldiers);
    }

    /// <summary>
    /// With three soldiers, stepping on from index 2 gives 0, and stepping back from 0 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    public void Paging_wraps_around_the_opener_list_and_keeps_the_tab(int start, int step, int expected)
    {
        var a = Soldier(1);
        var (f, _) = Details(a, SoldierDetailsContext.General, Soldier(2), Soldier(3));
        var list = f.Soldiers.soldiers.ToList();
        // Details always opens on the attributes tab at index 0, so a second screen is opened with
        // the wanted start and the stats tab. A tab other than that default shows that paging
        // carries it over.
        var vc = f.Open<SoldierDetailsVC>(v => v.Setup(list[start], SoldierDetailsContext.General, list, start, SoldierDetailsTabType.Stats));
        if (step > 0) vc.OnNextButtonPressed();
        else vc.OnPreviousButtonPressed();
        f.Settle();
        var next = f.Top<SoldierDetailsVC>()!;
        // Paging swaps in a new view controller and destroys the old one, so references to the old
        // screen must not be used afterwards.
        Assert.NotSame(vc, next);
        Assert.Same(list[expected], next.soldier);
        Assert.Equal(SoldierDetailsTabType.Stats, next.currentTabIdx);
        Assert.True(vc.IsDestroyed);
    }

    [Fact]
    public void One_soldier_shows_no_paging_and_the_shown_only_context_offers_no_actions()
    {
        var s = Patient();
        var (f, vc) = Details(s, SoldierDetailsContext.NoActionButtons);
        // A boost is affordable, so its button can be hidden only because of the context. The
        // balance changed after opening, hence the explicit refresh.
        f.Wallet.Balances[CurrencyId.AttributeBoost] = 3;
        vc.RefreshDisplay();
        Assert.False(vc.nextButton!.SceneObject.ActiveSelf);
        Assert.False(vc.promoteButton!.SceneObject.ActiveSelf);
        Assert.False(vc.boostButton!.SceneObject.ActiveSelf);
        Assert.False(vc.exileButton!.SceneObject.ActiveSelf);
        Assert.False(vc.restoreHealthButton!.SceneObject.ActiveSelf);
        Assert.False(vc.renameIcon!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Morale is cut down, so 99.6 shows 99% and 100% appears only when it is really full. Xp and
    /// attributes round halves to the even number: 12.5 gives 12 and 13.5 gives 14, with attributes
    /// first scaled from a fraction, 0.125 to 12.5.
    /// </summary>
    [Theory]
    [InlineData(99.6f, 12.5f, 0.125f, "99%", "12%", "12%")]
    [InlineData(100f, 13.5f, 0.135f, "100%", "14%", "14%")]
    public void Numbers_show_as_the_screen_rounds_them(float morale, float xp, float attribute, string moraleText, string xpText, string attributeText)
    {
        var s = Soldier(1, morale: morale);
        s.xp = xp;
        s.attributes[0].value = attribute;
        var (_, vc) = Details(s);
        Assert.Equal(moraleText, vc.currentMoraleLabel!.Value);
        Assert.Equal(xpText, vc.xpLabel!.Value);
        Assert.Contains(vc.spawnedRows[0].GetComponentsInChildren<Moravel.Engine.UI.Text>(), t => t.Value == attributeText);
    }

    [Fact]
    public void A_name_with_markup_shows_as_typed_and_renaming_costs_ten_diamonds()
    {
        var s = Soldier(1);
        s.name = "<color=red>Vic";
        var (f, vc) = Details(s);
        // Player-typed names go to a label with rich text off, so tags appear as characters. The
        // exile dialog must not contain the raw tag either.
        Assert.False(vc.nameLabel!.RichText);
        Assert.Equal("<color=red>Vic", vc.nameLabel.Value);
        vc.OnExileButtonPressed();
        var dialog = f.Top<GeneralDialogVC>()!;
        Assert.DoesNotContain("<color=red>", dialog.descriptionText!.Value);
        f.Answer(false);

        // Diamonds exist twice in this setup, in the fake wallet and as the host's GemBalance, so
        // both are set to ten. The charge is checked on the wallet, which must end at 0.
        f.Wallet.Balances[CurrencyId.Diamonds] = 10;
        f.Screens.GemBalance = 10;
        vc.OnRenameButtonPressed();
        var rename = f.Top<TextFieldDialogVC>()!;
        Assert.False(rename.headerText!.RichText);
        rename.inputField!.Text = "Vale";
        rename.OnContinuePressed();
        Assert.Equal("Vale", s.name);
        Assert.Equal(0, f.Wallet.Balances[CurrencyId.Diamonds]);
        Assert.Equal("Vale", vc.nameLabel.Value);
    }

    [Fact]
    public void Opening_a_tab_orders_the_soldiers_own_list_and_keeps_that_order()
    {
        var s = Soldier(1, skills: [FriendlySoldierSkillType.Medic, FriendlySoldierSkillType.Grenade]);
        var (_, vc) = Details(s);
        vc.OnTabButtonPressed((int)SoldierDetailsTabType.Skills);
        // The soldier's own list is checked, not a copy: opening the tab moves Grenade ahead of
        // Medic in the model, and code that indexes skills by position sees the new order.
        Assert.Equal(FriendlySoldierSkillType.Grenade, s.skills[0].type);
        Assert.Equal(2, vc.spawnedRows.Count);
    }
}
