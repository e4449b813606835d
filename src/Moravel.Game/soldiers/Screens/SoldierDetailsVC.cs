/*
 * Shows one soldier and starts the actions on it. Setup stores soldier, list, context and tab,
 * then RefreshDisplay redraws the head and rebuilds the rows of the current tab, while OnFrame
 * repeats only RefreshLiveState for values that change with time. Paid presses pass through
 * Confirm, which checks the wallet, opens a dialog and, after a yes, runs the action and refreshes
 * this screen and the roster overview. Paging loads a new screen, puts it in place of this one and
 * sets it up with the same list. The context decides which actions are offered, and a deathTS
 * above 0 marks a dead soldier.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>What the opener of the details screen allows.</summary>
public enum SoldierDetailsContext
{
    /// <summary>
    /// The context that offers the restore, promote, boost, skill and rename actions; the other two
    /// hide them.
    /// </summary>
    General = 0,
    /// <summary>
    /// For viewing: no action button is shown, while tabs, paging and, for a soldier in either of
    /// the service's lists, the favourite button still work.
    /// </summary>
    NoActionButtons = 1,
    /// <summary>
    /// Leaves one action button, captioned as a removal, which takes the soldier out of
    /// diedSoldiers.
    /// </summary>
    Memorial = 2,
}

/// <summary>
/// The values double as indexes into tabButtons and tabLabels, and OnTabButtonPressed casts a
/// button index straight back. They must match the order in which BuildView creates the tabs.
/// </summary>
public enum SoldierDetailsTabType
{
    Attributes = 0,
    Skills = 1,
    Stats = 2,
}

/// <summary>Text helpers for names the player typed.</summary>
public static class SoldierText
{
    /// <summary>A name set into rich text: its angle brackets are shown, never read as markup.</summary>
    public static string Plain(string? name) => (name ?? "").Replace('<', '‹').Replace('>', '›');

    /// <summary>
    /// Rounds half to even, so 12.5 becomes 12% and 13.5 becomes 14%. The number is not clamped, so
    /// values above 100 are shown as they are.
    /// </summary>
    public static string Percent(float value) => ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// One soldier in full: portrait, name, age, level and experience, rarity, weapon, the three gauges, and tabs of
/// attributes, skills and career statistics. For the player's own living soldiers it offers the care and growth
/// actions; each paid one asks in the shared dialog and then goes through the paid actions (charge, count, change,
/// save). It pages through the list its opener handed over.
/// </summary>
public sealed class SoldierDetailsVC : SoldierScreenVC
{
    /// <summary>
    /// The opener's own object and not a copy: the favourite flag and the sorting done for the tabs
    /// change it in place. Null until Setup.
    /// </summary>
    public FriendlySoldierConfig? soldier;
    public SoldierDetailsContext context;
    public SoldierDetailsTabType currentTabIdx;
    /// <summary>
    /// The opener's list, handed on by reference to the next screen when paging.
    /// </summary>
    public List<FriendlySoldierConfig> allSoldierConfigs = new();
    /// <summary>
    /// Must be the position of soldier in the list, since Page counts its step from here.
    /// </summary>
    public int allSoldierConfigsIdx;

    public Image? characterImage;
    public Image? characterBorder;
    public Image? characterGround;
    public Text? nameLabel;
    public Button? nameButton;
    public Image? renameIcon;
    public Text? ageLabel;
    public Text? levelLabel;
    public Text? xpLabel;
    public Image? levelUpBar;
    public Image? weaponIcon;
    public Text? weaponLabel;
    public Image? levelUpIndicator;
    public Image? deathIcon;
    /// <summary>
    /// Parallel to starBgImages: star i and outline i sit at the same place, and UpdateGeneral
    /// leaves just one of the two active.
    /// </summary>
    public readonly List<Image> starImages = new();
    public readonly List<Image> starBgImages = new();
    public Image? favIcon;
    public Button? favIconButton;
    public Text? currentHealthLabel, currentMoraleLabel, currentInfectedLabel;
    public Button? restoreHealthButton, restoreMoraleButton, restoreInfectedButton;
    public Text? restoreHealthLabel, restoreMoraleLabel, restoreInfectedLabel;
    public readonly List<Button> tabButtons = new();
    public readonly List<Text> tabLabels = new();
    public Button? nextButton, prevButton;
    public Button? exileButton, promoteButton, boostButton;
    public Text? exileLabel, promoteLabel, boostLabel, promotePriceLabel, boostPriceLabel;
    public RectTransform? tabContent;
    public ScrollRect? tabScroll;

    /// <summary>Rows of the tab shown now.</summary>
    public readonly List<SceneObject> spawnedRows = new();

    /// <summary>
    /// Shared by the track and the fill, so a full bar covers its track exactly.
    /// </summary>
    private const float XpBarWidth = 300;

    public void Setup(FriendlySoldierConfig soldier, SoldierDetailsContext context, List<FriendlySoldierConfig> allSoldierConfigs, int allSoldierConfigsIdx, SoldierDetailsTabType currentTabIdx)
    {
        // Comes first because the buttons and labels set below are created in BuildView and are
        // used here without null checks.
        EnsureView();
        this.currentTabIdx = currentTabIdx;
        this.allSoldierConfigs = allSoldierConfigs;
        this.allSoldierConfigsIdx = allSoldierConfigsIdx;
        this.context = context;
        // With a single soldier the arrows would lead back to the same one, so they are hidden.
        var paging = allSoldierConfigs.Count > 1;
        nextButton!.SceneObject.SetActive(paging);
        prevButton!.SceneObject.SetActive(paging);
        tabLabels[0].Value = ScriptLocalization.Soldiers.Attributes;
        tabLabels[1].Value = ScriptLocalization.Soldiers.Skills;
        tabLabels[2].Value = ScriptLocalization.Soldiers.Stats;
        exileLabel!.Value = context == SoldierDetailsContext.Memorial ? ScriptLocalization.Soldiers.Remove : ScriptLocalization.Soldiers.Exile;
        promoteLabel!.Value = ScriptLocalization.Soldiers.Promote;
        boostLabel!.Value = ScriptLocalization.Soldiers.Boost;
        // Must be set before RefreshDisplay, which returns at once while there is no soldier.
        this.soldier = soldier;
        var path = soldier.GetPhotoResPath();
        // The portrait is chosen here and not in RefreshDisplay, so a refresh after an action does
        // not load it again. A dead soldier gets the path that GreyPathFor derives from the normal
        // one.
        SoldierPictures.Show(characterImage!, soldier.deathTS > 0 ? SoldierPortraits.GreyPathFor(path) : path);
        RefreshDisplay();
    }

    /// <summary>
    /// Called after each change to the soldier made here, since the head and rows hold copied text
    /// and not bindings. Before Setup, or without services, it does nothing.
    /// </summary>
    public void RefreshDisplay()
    {
        if (soldier == null || Services == null) return;
        UpdateGeneral();
        switch (currentTabIdx)
        {
            case SoldierDetailsTabType.Skills: UpdateSkillsTab(); break;
            case SoldierDetailsTabType.Stats: UpdateStatsTab(); break;
            default: UpdateAttributesTab(); break;
        }
    }

    /// <summary>
    /// A deathTS of 0 or less counts as living. It reads soldier without a check, so callers test
    /// for null first.
    /// </summary>
    private bool IsAlive => soldier!.deathTS <= 0;

    private void UpdateGeneral()
    {
        var s = soldier!;
        var services = Services!;
        var wallet = services.Wallet;
        for (var i = 0; i < 3; i++) tabLabels[i].Color = i == (int)currentTabIdx ? ColorUtil.UINearlyWhite : ColorUtil.TabDisabled;
        for (var i = 0; i < 3; i++) ((Image)tabButtons[i].TargetGraphic!).Color = i == (int)currentTabIdx ? ColorUtil.ColorFromHex("4F81A7", 1) : ColorUtil.PanelInset;

        favIcon!.Sprite = s.favorite ? SoldierIcons.Heart : SoldierIcons.HeartOutline;
        // A soldier found in neither the living roster nor the list of the dead gets no favourite
        // button.
        favIconButton!.SceneObject.SetActive(services.Soldiers.soldiers.Contains(s) || services.Soldiers.diedSoldiers.Contains(s));

        var light = CombatNumbers.GetRarityLightTintColor(s.rarity, 1);
        var dark = CombatNumbers.GetRarityDarkTintColor(s.rarity, 1);
        weaponIcon!.Color = light;
        nameLabel!.Color = light;
        levelLabel!.Color = light;
        levelUpBar!.Color = light;
        xpLabel!.Color = light;
        // Only the resting colour: RefreshLiveState, called at the end of this method, replaces it
        // with the pulse when the soldier is ready to be promoted.
        characterBorder!.Color = light;
        characterGround!.Color = dark;
        ageLabel!.Color = ColorUtil.TextSecondary;

        xpLabel.Value = SoldierText.Percent(s.xp);
        levelLabel.Value = ScriptLocalization.Soldiers.LevelX(s.level.GetValue());
        // A scale of 1 to 50 that is then stretched to the bar: xp 40 gives 20 and a width of 120,
        // and xp 100 or more gives 50 and the full 300. The lower limit of 1 keeps a stub of 6
        // visible at xp 0.
        var width = s.xp < 100 ? Math.Clamp(s.xp * 0.5f, 1f, 50f) : 50f;
        levelUpBar.RectTransform.SizeDelta = new Vector2(XpBarWidth * width / 50f, levelUpBar.RectTransform.SizeDelta.Y);

        // The service's icon comes first; the drawn icon for the same weapon id stands in when
        // there is none.
        weaponIcon.Sprite = services.Soldiers.GetWeaponIcon(s.weaponId) ?? SoldierIcons.Weapon(s.weaponId);
        weaponLabel!.Value = LocalizationManager.GetTranslation(WeaponStats.NameTerm(s.weaponId));
        nameLabel.Value = s.name;
        var renamable = IsAlive && context == SoldierDetailsContext.General;
        renameIcon!.SceneObject.SetActive(renamable);
        // Puts the pencil just right of the centred name: a name 300 wide gives 300 / 2 + 34 = 184
        // from the middle. The width is capped at the room between the title insets, so a long
        // name cannot push it further. PreferredWidth measures the text, so the name must be set
        // before this line.
        renameIcon.RectTransform.AnchoredPosition = new Vector2(MathF.Min(nameLabel.PreferredWidth, 780 - 2 * UiKit.TitleInset) / 2 + 34, -UiKit.HeaderHeight / 2);
        // Depends on the context alone; for a dead soldier the pencil is hidden and
        // OnRenameButtonPressed refuses the press.
        nameButton!.Interactable = context == SoldierDetailsContext.General;
        ageLabel.Value = ScriptLocalization.Soldiers.AgeDescription(s.age.GetValue());
        // Rounded down, so 99.7 reads 99% and 100% appears only at full morale, in step with the
        // restore button, which shows below 100.
        currentMoraleLabel!.Value = ((int)MathF.Floor(Math.Clamp(s.morale, 0, 100))).ToString(CultureInfo.InvariantCulture) + "%";

        for (var i = 0; i < starImages.Count; i++)
        {
            // Rarity 0 lights one star and rarity 2 lights three; 4 lights all five.
            var shown = i <= (int)s.rarity;
            starImages[i].SceneObject.SetActive(shown);
            starImages[i].Color = light;
            starBgImages[i].SceneObject.SetActive(!shown);
        }

        var price = SoldierCare.GetLevelUpPrice(s);
        var coins = wallet.GetBalance(CurrencyId.Coins);
        promoteButton!.Interactable = true; // a promotion that is not covered says what is missing
        promotePriceLabel!.Value = NumUtil.Format(price);
        // The colour tells whether the coins cover the price; the button itself stays pressable
        // either way.
        promotePriceLabel.Color = coins >= price ? ColorUtil.LightYellow : ColorUtil.Red;
        promoteButton.SceneObject.SetActive(s.xp >= 100 && context == SoldierDetailsContext.General);

        exileButton!.SceneObject.SetActive(context is SoldierDetailsContext.General or SoldierDetailsContext.Memorial);
        var boosts = wallet.GetBalance(CurrencyId.AttributeBoost);
        boostButton!.Interactable = true;
        NeedHave.Show(boostPriceLabel!, 1, boosts, ColorUtil.Green);
        // Unlike the restore buttons, which stay visible without a kit, this one disappears when
        // no boost is owned.
        boostButton.SceneObject.SetActive(boosts > 0 && context == SoldierDetailsContext.General);
        // Reads which buttons are active, so it has to follow the SetActive calls above.
        // RefreshLiveState then fills the gauges at once instead of on the next frame.
        LayoutActions();
        RefreshLiveState();
    }

    // The action buttons shown share the row evenly; the memorial's single action stands centred.
    private void LayoutActions()
    {
        var shown = new[] { promoteButton!, boostButton!, exileButton! }.Where(b => b.SceneObject.ActiveSelf).ToList();
        const float width = 224, gap = 14;
        // Two buttons take 2 * 224 + 14 = 462, so their centres fall at -119 and 119. One button
        // gives a total of 224 and a centre of 0, and with none the loop does not run.
        var total = shown.Count * width + Math.Max(0, shown.Count - 1) * gap;
        for (var i = 0; i < shown.Count; i++)
        {
            var rt = RectTransform.Of(shown[i].SceneObject);
            rt.AnchoredPosition = new Vector2(-total / 2 + width / 2 + i * (width + gap), rt.AnchoredPosition.Y);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Keeps countdowns and the pulse moving without rebuilding the tab rows, which only
        // RefreshDisplay does.
        RefreshLiveState();
    }

    /// <summary>The gauges, the restore buttons and the ready-to-promote pulse, from the live record.</summary>
    private void RefreshLiveState()
    {
        var s = soldier;
        var services = Services;
        // OnFrame can call this before Setup or before the view exists. The health label stands
        // for the whole view here, as BuildView creates the other widgets used below as well.
        if (s == null || services == null || currentHealthLabel == null) return;
        var general = context == SoldierDetailsContext.General;
        var now = services.Clock.GetServerUnixTime();
        if (s.health > 0)
        {
            // Above 0 health the gauge shows the time left until full health and not a percentage;
            // 100% appears once no time is left.
            var seconds = services.Soldiers.GetSecondsToFullyHealed(s);
            currentHealthLabel.Value = seconds <= 0 ? "100%" : NumUtil.FormatRemainingTime(seconds, false);
        }
        else
        {
            currentHealthLabel.Value = "0%";
        }
        // All three restore buttons need health above 0, so at 0 health none is offered, whatever
        // the context.
        Restore(restoreHealthButton!, restoreHealthLabel!, s.health > 0 && s.health < 100 && general, services.Wallet.GetBalance(CurrencyId.MedKit));
        deathIcon!.SceneObject.SetActive(s.deathTS > 0);
        Restore(restoreMoraleButton!, restoreMoraleLabel!, s.health > 0 && s.morale < 100 && general, services.Wallet.GetBalance(CurrencyId.MoraleKit));
        var infected = s.IsInfected(services.Clock);
        // Time left is start plus duration less the server time: 1000 + 600 - 1200 leaves 400.
        currentInfectedLabel!.Value = infected ? NumUtil.FormatRemainingTime(s.infectedStartTime + s.GetInfectedDuration() - now, false) : "-";
        Restore(restoreInfectedButton!, restoreInfectedLabel!, s.health > 0 && infected && general, services.Wallet.GetBalance(CurrencyId.InfectionInjection));
        // Comes after the gauges are filled so that the dashes overwrite the 0% or the time
        // written above. The morale label is otherwise written only by UpdateGeneral.
        if (s.deathTS > 0)
        {
            currentHealthLabel.Value = "-";
            currentMoraleLabel!.Value = "-";
            currentInfectedLabel.Value = "-";
        }

        var light = CombatNumbers.GetRarityLightTintColor(s.rarity, 1);
        // The context plays no part here, so the arrow also pulses on a screen that offers no
        // promote button.
        var ready = s.xp >= 100 && IsAlive;
        levelUpIndicator!.SceneObject.SetActive(ready);
        if (ready)
        {
            var t = (float)Engine.Time.Time;
            // Swings between 0 and 1 and mixes the border from the rarity tint to light yellow.
            // The arrow uses the same sine, moving between -40 and -32, so the border is fully
            // yellow when the arrow is furthest right.
            var p = Math.Clamp(0.5f + 0.5f * MathF.Sin(5 * t), 0f, 1f);
            levelUpIndicator.RectTransform.AnchoredPosition = new Vector2(-36 + 4 * MathF.Sin(5 * t), -36);
            characterBorder!.Color = new Color(light.R + (ColorUtil.LightYellow.R - light.R) * p, light.G + (ColorUtil.LightYellow.G - light.G) * p, light.B + (ColorUtil.LightYellow.B - light.B) * p, 1);
        }
        else
        {
            // Without this the border would keep the last mixed colour once the soldier is no
            // longer ready, for example when xp drops below 100.
            characterBorder!.Color = light;
        }
    }

    // A restore button stays pressable without a kit: the press says what is missing.
    private static void Restore(Button button, Text label, bool shown, int balance)
    {
        button.SceneObject.SetActive(shown);
        NeedHave.Show(label, 1, balance, ColorUtil.UILightBlue);
    }

    private void ClearRows()
    {
        // Each tab starts by clearing, so the rows of the tab shown before do not remain among the
        // new ones. The list is emptied as well, or the next call would destroy the same rows
        // again.
        foreach (var row in spawnedRows) row.Destroy();
        spawnedRows.Clear();
    }

    private void UpdateAttributesTab()
    {
        ClearRows();
        var s = soldier!;
        // Sorts the soldier's own list in place, so the new order remains on the record after the
        // screen closes.
        s.attributes.Sort((a, b) => FriendlySoldierAttribute.GetSortOrder(a.type).CompareTo(FriendlySoldierAttribute.GetSortOrder(b.type)));
        foreach (var a in s.attributes)
        {
            var c = FriendlySoldierAttribute.GetColorForAttribute(a.type);
            var row = Row(92);
            var icon = RowIcon(row, Services!.Soldiers.GetIconForAttribute(a.type) ?? SoldierIcons.Attribute(a.type), c);
            var name = RowText(row, "Name", 100, 0.5f, 1f, LocalizationManager.GetTranslation(FriendlySoldierAttribute.GetNameTermForAttribute(a.type)), 32, c, TextAnchor.LowerLeft);
            name.Font = UiKit.ButtonFont;
            // The value is a fraction: 0.85 reads 85%.
            var value = RowText(row, "Value", 100, 0.5f, 1f, SoldierText.Percent(a.value * 100), 32, ColorUtil.UINearlyWhite, TextAnchor.LowerRight);
            value.Font = UiKit.TitleFont;
            value.RectTransform.SetRight(24);
            // The 100 matches the left inset of the name and 170 is half the bar's width.
            var track = UiKit.Icon(row.SceneObject, "BarBack", new Vector2(340, 14), new Vector2(0, 0), new Vector2(100 + 170, 22));
            track.Color = new Color(0, 0, 0, 0.4f);
            track.CornerRadius = 7;
            var fill = RectTransform.Create(track.SceneObject, "Bar");
            fill.AnchorMin = fill.AnchorMax = fill.Pivot = new Vector2(0, 0.5f);
            // The bar is full at 1.2, not at 1: a value of 0.6 fills 170 of 340, and a value of 1
            // fills about 283 although its text reads 100%. Small values are raised to 16,
            // slightly more than the bar's height of 14, so the rounded ends have room.
            fill.SizeDelta = new Vector2(MathF.Max(Math.Clamp(a.value / 1.2f, 0, 1) * 340, 16), 14);
            var fi = fill.SceneObject.AddComponent<Image>();
            fi.Color = c;
            fi.CornerRadius = 7;
            _ = icon;
        }
    }

    private void UpdateSkillsTab()
    {
        ClearRows();
        var s = soldier!;
        var services = Services!;
        // As with the attributes, this reorders the list on the soldier itself.
        s.skills.Sort((a, b) => FriendlySoldierSkill.GetSortOrder(a.type).CompareTo(FriendlySoldierSkill.GetSortOrder(b.type)));
        var points = services.Wallet.GetBalance(CurrencyId.SkillPoints);
        foreach (var skill in s.skills)
        {
            var c = skill.IsActiveSkill() ? ColorUtil.Orange : ColorUtil.Green;
            var row = Row(150);
            RowIcon(row, services.Soldiers.GetSkillIcon(skill.type) ?? SoldierIcons.Skill(skill.type), c);
            // Name, description and level go into one label as three lines, each in its own
            // colour. The colours are markup, so RichText has to be on for this label.
            var text = "<color=" + ColorUtil.HexFromColor(c) + ">" + services.Soldiers.GetSkillName(skill.type) + "</color>\n" +
                "<color=" + ColorUtil.HexFromColor(ColorUtil.UILightBlue) + ">" + services.Soldiers.GetSkillDescription(skill) + "</color>\n" +
                "<color=" + ColorUtil.HexFromColor(ColorUtil.LightYellow) + ">" + ScriptLocalization.Soldiers.LevelX(skill.level.GetValue()) + "</color>";
            var label = RowText(row, "Description", 100, 0, 1, text, 26, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
            label.RichText = true;
            label.Wrap = true;
            // The upgrade button is 120 wide and sits 16 from the edge, 136 together, so an inset
            // of 150 keeps the text 14 clear of it. Without the button the text may run on to 20.
            label.RectTransform.SetRight(context == SoldierDetailsContext.General ? 150 : 20);
            if (context != SoldierDetailsContext.General) continue;
            var (button, caption) = UiKit.PillButton(row.SceneObject, "Upgrade", ButtonStyle.Dark, Vector2.Zero, 120);
            var brt = RectTransform.Of(button.SceneObject);
            brt.AnchorMin = brt.AnchorMax = brt.Pivot = new Vector2(1, 0.5f);
            brt.SizeDelta = new Vector2(120, 84);
            brt.AnchoredPosition = new Vector2(-16, 0);
            caption.LineSpacing = 0.9f;
            // Shows one point needed against the points owned. The button can be pressed with
            // none, because Confirm then says what is missing.
            NeedHave.Show(caption, 1, points, ColorUtil.Green, stacked: true);
            // The listener captures only the type, so a press does not depend on the skill object
            // this row was built from.
            var type = skill.type;
            button.OnClick.AddListener(() => OnSkillUpgradeButtonPressed(type));
        }
    }

    private void UpdateStatsTab()
    {
        ClearRows();
        var s = soldier!;
        s.stats.Sort((a, b) => FriendlySoldierStat.GetSortOrder(a.type).CompareTo(FriendlySoldierStat.GetSortOrder(b.type)));
        foreach (var stat in s.stats)
        {
            var row = Row(72);
            // Name and value both span the full row and are kept apart by their alignment, left
            // and right.
            RowText(row, "Name", 28, 0, 1, LocalizationManager.GetTranslation(FriendlySoldierStat.GetNameTermForStat(stat.type)), 32, ColorUtil.UILightBlue, TextAnchor.MiddleLeft);
            var v = RowText(row, "Value", 28, 0, 1, stat.GetValueStringForStat(), 34, ColorUtil.UINearlyWhite, TextAnchor.MiddleRight);
            v.Font = UiKit.TitleFont;
            v.RectTransform.SetRight(28);
        }
    }

    // ---- actions with confirmation ----

    private string SoldierName => SoldierText.Plain(soldier?.name);

    /// <summary>
    /// The arguments are built before Confirm tests for a soldier, so they have to cope with null,
    /// which SoldierName does. The action runs only after that test and a yes in the dialog.
    /// </summary>
    public void OnRestoreHealthButtonPressed() => Confirm("SoldierDetailsRestoreHealthPressed", (CurrencyId.MedKit, 1), UiSprites.MedKit, ScriptLocalization.Soldiers.RestoreHealth,
        ScriptLocalization.Soldiers.RestoreHealthDescription(SoldierName, true), ScriptLocalization.Soldiers.RestoreHealth, a => a.TryRestoreHealth(soldier!));

    public void OnRestoreMoraleButtonPressed() => Confirm("SoldierDetailsRestoreMoralePressed", (CurrencyId.MoraleKit, 1), SoldierIcons.Morale, ScriptLocalization.Soldiers.RestoreMorale,
        ScriptLocalization.Soldiers.RestoreMoraleDescription(SoldierName, true), ScriptLocalization.Soldiers.RestoreMorale, a => a.TryRestoreMorale(soldier!));

    public void OnRestoreInfectedButtonPressed() => Confirm("SoldierDetailsRestoreInfectedPressed", (CurrencyId.InfectionInjection, 1), SoldierIcons.Infection, ScriptLocalization.Soldiers.CureInfection,
        ScriptLocalization.Soldiers.CureInfectionDescription(SoldierName, true), ScriptLocalization.Soldiers.CureInfection, a => a.TryCureInfection(soldier!));

    /// <summary>
    /// The price passed here serves the wallet check; TryPromote is not given it. Without a soldier
    /// the price is 0 just so the arguments can be built, and Confirm then returns.
    /// </summary>
    public void OnPromoteButtonPressed() => Confirm("SoldierDetailsPromotePressed", (CurrencyId.Coins, soldier == null ? 0 : SoldierCare.GetLevelUpPrice(soldier)), SoldierIcons.Upgrade, promoteLabel!.Value,
        ScriptLocalization.Soldiers.PromoteDescription(SoldierName, true), promoteLabel.Value, a => a.TryPromote(soldier!));

    public void OnBoostButtonPressed() => Confirm("SoldierDetailsBoostPressed", (CurrencyId.AttributeBoost, 1), SoldierIcons.Skill(FriendlySoldierSkillType.ExtraXp), boostLabel!.Value,
        ScriptLocalization.Soldiers.BoostDescription, boostLabel.Value, a => a.TryBoostAttributes(soldier!));

    /// <summary>
    /// Checks soldier and services itself, ahead of the checks in Confirm, because the skill's name
    /// for the title and message comes from the service.
    /// </summary>
    public void OnSkillUpgradeButtonPressed(FriendlySoldierSkillType type)
    {
        var services = Services;
        if (soldier == null || services == null) return;
        var skillName = services.Soldiers.GetSkillName(type);
        var message = ScriptLocalization.Soldiers.LevelUpDescription(skillName, SoldierName, true);
        Confirm("SoldierDetailsUpgradeSkill" + type + "Pressed", (CurrencyId.SkillPoints, 1), SoldierIcons.Skill(type), skillName, message, ScriptLocalization.Soldiers.LevelUp,
            a => a.TryLevelUpSkill(soldier, type));
    }

    /// <summary>
    /// Costs nothing, so it goes straight to ShowConfirm without the wallet check. In the memorial
    /// the same button removes a dead soldier from the list instead.
    /// </summary>
    public void OnExileButtonPressed()
    {
        var s = soldier;
        if (s == null) return;
        var memorial = context == SoldierDetailsContext.Memorial;
        var message = memorial ? ScriptLocalization.Soldiers.ExileDescription2(SoldierName, true) : ScriptLocalization.Soldiers.ExileDescription(SoldierName, true);
        Track("SoldierDetailsExilePressed");
        Click();
        // The soldier and the memorial flag are captured at the press, so the answer applies to
        // the soldier the question named.
        ShowConfirm(UiSprites.Trash, exileLabel!.Value, message, exileLabel.Value, () =>
        {
            var services = Services!;
            if (memorial)
            {
                Pop();
                // The removal comes before Save so that it is stored, and the memorial screen is
                // refreshed last so that it reads the shortened list.
                services.Soldiers.diedSoldiers.Remove(s);
                services.Save();
                Find<MemorialVC>()?.RefreshDisplay();
                return;
            }
            // Only a living soldier of the roster can be exiled; a dead one reached by paging is refused.
            if (!services.Actions.Exile(s)) return;
            // Reached only after a successful exile; a refusal leaves this screen open and the
            // overview as it was.
            Pop();
            Find<SoldiersOverviewVC>()?.RefreshDisplay();
        });
    }

    // Asks before a paid action; one the wallet does not cover says what is missing instead.
    private void Confirm(string analyticsEvent, (CurrencyId Item, int Need) cost, Sprite icon, string title, string message, string yes, Func<SoldierPaidActions, bool> action)
    {
        var s = soldier;
        if (s == null) return;
        // Tracked before the wallet check, so a press that turns out not to be covered is counted
        // too.
        Track(analyticsEvent);
        Click();
        // Missing services count as a balance of 0. When the check fails no dialog opens.
        if (!NeedHave.CoveredOrSay(gameController, cost.Item, cost.Need, Services?.Wallet.GetBalance(cost.Item) ?? 0)) return;
        ShowConfirm(icon, title, message, yes, () =>
        {
            var services = Services;
            // Services are read again at the answer, since time has passed since the press. An
            // action that returns false leaves the display unrefreshed.
            if (services == null || !action(services.Actions)) return;
            RefreshDisplay();
            // The overview shows the same soldiers, so it is refreshed too, if Find returns one.
            Find<SoldiersOverviewVC>()?.RefreshDisplay();
        });
    }

    /// <summary>
    /// Runs onYes only for a yes; a no does nothing. Without a controller or a loaded dialog it
    /// returns quietly and the action does not run. The dialog is set up before it is presented, so
    /// it appears with its texts in place.
    /// </summary>
    private void ShowConfirm(Sprite icon, string title, string message, string yes, Action onYes)
    {
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(icon, title, message, yes, ScriptLocalization.General.No, r =>
        {
            if (r) onYes();
        });
        Navigation?.PresentViewController(dialog, true, 0);
    }

    // ---- actions without confirmation ----

    public void OnRenameButtonPressed()
    {
        var s = soldier;
        // The null test must come before IsAlive, which reads the soldier. The life check is
        // needed because the name button stays active for a dead soldier in the general context.
        if (s == null || !IsAlive || context != SoldierDetailsContext.General || gameController == null) return;
        Track("SoldierDetailsRename");
        Click();
        var dialog = ResourcesUtil.LoadGUI<TextFieldDialogVC>(gameController);
        if (dialog == null) return;
        // Price and length limit come from SoldierPaidActions, the class that also performs the
        // rename. A cancel or a false result from TryRename changes nothing on this screen.
        dialog.Setup(s.name, ScriptLocalization.Soldiers.RenameDescription, SoldierPaidActions.RenamePrice, ScriptLocalization.General.Cancel,
            ScriptLocalization.Soldiers.RenameName, SoldierPaidActions.MaxNameLength, "", (ok, text, _) =>
            {
                var services = Services;
                if (!ok || services == null || !services.Actions.TryRename(s, text)) return;
                RefreshDisplay();
                Find<SoldiersOverviewVC>()?.RefreshDisplay();
            });
        // The typed name is passed to the dialog as it stands, without SoldierText.Plain, so
        // markup is turned off in the header to show its angle brackets as text.
        if (dialog.headerText != null) dialog.headerText.RichText = false;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    public void OnFavButtonPressed()
    {
        if (soldier == null || Services == null) return;
        Track("SoldierDetailsFav");
        Click();
        // Free and reversible, so it asks nothing: the flag is flipped on the record and saved at
        // once, then both screens are redrawn.
        soldier.favorite = !soldier.favorite;
        Services.Save();
        RefreshDisplay();
        Find<SoldiersOverviewVC>()?.RefreshDisplay();
    }

    public void OnTabButtonPressed(int idx)
    {
        Track("SoldierDetailsTab" + idx.ToString(CultureInfo.InvariantCulture) + "Pressed");
        Click();
        // idx must be 0 to 2, the indexes BuildView gives its tab buttons. It is stored before
        // RefreshDisplay, which picks the tab from it.
        currentTabIdx = (SoldierDetailsTabType)idx;
        // Rows differ in number and height between tabs, so the list starts at its top instead of
        // keeping the old position.
        if (tabScroll != null) tabScroll.VerticalNormalizedPosition = 1;
        RefreshDisplay();
    }

    public void OnNextButtonPressed() => Page(+1, "SoldierDetailsNext");

    public void OnPreviousButtonPressed() => Page(-1, "SoldierDetailsPrev");

    private void Page(int step, string analyticsEvent)
    {
        // An empty list would make the remainder below divide by zero.
        if (allSoldierConfigs.Count == 0 || gameController == null) return;
        Track(analyticsEvent);
        Click();
        var n = allSoldierConfigs.Count;
        // Wraps at both ends. In a list of 3, next from index 2 gives 3 % 3 = 0; previous from 0
        // gives -1, since C# keeps the sign, and adding 3 before the second remainder makes it 2.
        var idx = ((allSoldierConfigsIdx + step) % n + n) % n;
        var next = ResourcesUtil.LoadGUI<SoldierDetailsVC>(gameController);
        if (next == null) return;
        Navigation?.ReplaceTopViewController(next);
        // Context and current tab are handed on, so the reader stays on the same tab while paging.
        // When the load above fails, the present screen simply remains.
        next.Setup(allSoldierConfigs[idx], context, allSoldierConfigs, idx, currentTabIdx);
    }

    public void OnInfoButtonPressed()
    {
        Track("SoldierDetailsInfo");
        Click();
        Present<InfoVC>(i => i.Setup(InfoVC.InfoType.SoldierDetails));
    }

    public override void OnCloseButtonPressed()
    {
        Track("SoldierDetailsClosed");
        base.OnCloseButtonPressed();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Track("SoldierDetailsOpened");
    }

    public override void OnWillDisappear(bool popped)
    {
        // Released only when the screen is popped. A screen that is merely covered needs its
        // portrait on return, and only Setup loads it.
        if (popped) ResourcesUtil.ReleaseSprite(characterImage);
    }

    // ---- building ----

    protected override void BuildView()
    {
        var panel = BuildFrame(FullPanel).SceneObject;
        var top = UiKit.HeaderHeight;

        // The name in the title band is the rename button.
        nameLabel = titleLabel!;
        // The label gets the typed name unaltered, so rich text is off and angle brackets in it
        // are shown as characters.
        nameLabel.RichText = false;
        var nameHit = RectTransform.Create(panel, "NameButton");
        nameHit.AnchorMin = new Vector2(0, 1);
        nameHit.AnchorMax = new Vector2(1, 1);
        nameHit.Pivot = new Vector2(0.5f, 1);
        nameHit.OffsetMin = new Vector2(UiKit.TitleInset, 0);
        nameHit.OffsetMax = new Vector2(-UiKit.TitleInset, 0);
        // The offsets above set the left and right insets; reading X back keeps them while only
        // the height becomes that of the title band.
        nameHit.SizeDelta = new Vector2(nameHit.SizeDelta.X, top);
        var nameHitImage = nameHit.SceneObject.AddComponent<Image>();
        // Invisible, but it gives the button a graphic covering the band to be pressed on.
        nameHitImage.Color = Color.Clear;
        nameButton = nameHit.SceneObject.AddComponent<Button>();
        nameButton.TargetGraphic = nameHitImage;
        nameButton.DisabledColor = Color.White;
        nameButton.OnClick.AddListener(OnRenameButtonPressed);
        renameIcon = UiKit.Icon(panel, "RenameIcon", new Vector2(40, 40), new Vector2(0.5f, 1), new Vector2(0, -top / 2));
        renameIcon.Sprite = UiSprites.Pencil;
        renameIcon.Color = ColorUtil.SetAlpha(ColorUtil.UINearlyWhite, 0.8f);

        // The portrait in its frame on the left.
        var frame = RectTransform.Create(panel, "Portrait");
        frame.AnchorMin = frame.AnchorMax = frame.Pivot = new Vector2(0, 1);
        // The height of 380 and the gap of 26 below the header are repeated as plain numbers in
        // the facts column, the action row and the tabs, so a change here has to be made there as
        // well.
        frame.SizeDelta = new Vector2(300, 380);
        frame.AnchoredPosition = new Vector2(36, -(top + 26));
        characterBorder = frame.SceneObject.AddComponent<Image>();
        characterBorder.CornerRadius = 28;
        characterBorder.RaycastTarget = false;
        var ground = RectTransform.Create(frame.SceneObject, "Ground");
        ground.Stretch();
        // The ground stops 5 short of each edge, so the border image behind it shows as a frame 5
        // wide.
        ground.OffsetMin = new Vector2(5, 5);
        ground.OffsetMax = new Vector2(-5, -5);
        characterGround = ground.SceneObject.AddComponent<Image>();
        characterGround.CornerRadius = 24;
        characterGround.RaycastTarget = false;
        var glow = UiKit.Icon(frame.SceneObject, "Glow", new Vector2(320, 320), new Vector2(0.5f, 1), new Vector2(0, -150));
        glow.Sprite = UiSprites.Glow;
        glow.Color = new Color(1, 1, 1, 0.18f);
        characterImage = UiKit.Icon(frame.SceneObject, "Photo", new Vector2(280, 350), new Vector2(0.5f, 0), new Vector2(0, 175 + 5));
        characterImage.Color = Color.Clear;
        deathIcon = UiKit.Icon(frame.SceneObject, "Death", new Vector2(130, 130), new Vector2(0.5f, 0.5f), new Vector2(0, 10));
        deathIcon.Sprite = SoldierIcons.Skull;
        deathIcon.Color = new Color(0.95f, 0.93f, 0.9f, 0.92f);
        // The offset of -36 is also the middle of the arrow's swing in RefreshLiveState, so the
        // two have to agree.
        levelUpIndicator = UiKit.Icon(frame.SceneObject, "ReadyToPromote", new Vector2(44, 44), new Vector2(1, 1), new Vector2(-36, -36));
        levelUpIndicator.Sprite = SoldierIcons.Upgrade;
        levelUpIndicator.Color = ColorUtil.LightYellow;
        // Stars along the portrait's foot.
        for (var i = 0; i < 5; i++)
        {
            // Steps of 44 from -88 to 88 centre the five stars on the portrait.
            var pos = new Vector2(-88 + i * 44, 30);
            var bg = UiKit.Icon(frame.SceneObject, "StarBg" + i, new Vector2(40, 40), new Vector2(0.5f, 0), pos);
            bg.Sprite = SoldierIcons.StarOutline;
            bg.Color = new Color(0, 0, 0, 0.5f);
            starBgImages.Add(bg);
            var star = UiKit.Icon(frame.SceneObject, "Star" + i, new Vector2(42, 42), new Vector2(0.5f, 0), pos);
            star.Sprite = SoldierIcons.Star;
            starImages.Add(star);
        }
        var favRt = RectTransform.Create(frame.SceneObject, "FavButton");
        favRt.AnchorMin = favRt.AnchorMax = new Vector2(0, 1);
        favRt.SizeDelta = new Vector2(64, 64);
        favRt.AnchoredPosition = new Vector2(40, -40);
        var favBack = favRt.SceneObject.AddComponent<Image>();
        favBack.Color = new Color(0, 0, 0, 0.4f);
        favBack.CornerRadius = 32;
        favIconButton = favRt.SceneObject.AddComponent<Button>();
        favIconButton.TargetGraphic = favBack;
        favIconButton.OnClick.AddListener(OnFavButtonPressed);
        favIcon = UiKit.Icon(favRt.SceneObject, "Fav", new Vector2(38, 38), new Vector2(0.5f, 0.5f), Vector2.Zero);
        favIcon.Color = ColorUtil.HealthColor;

        // Paging arrows at the portrait's sides.
        prevButton = UiKit.IconButton(panel, "PrevButton", SoldierIcons.ArrowLeft, ColorUtil.ButtonNormal, 64, new Vector2(-(780 - 22 - 64 + 40), -(top + 190)));
        prevButton.OnClick.AddListener(OnPreviousButtonPressed);
        nextButton = UiKit.IconButton(panel, "NextButton", SoldierIcons.ArrowRight, ColorUtil.ButtonNormal, 64, new Vector2(-14, -(top + 190)));
        nextButton.OnClick.AddListener(OnNextButtonPressed);

        // The facts column on the right.
        var column = RectTransform.Create(panel, "Facts");
        column.AnchorMin = column.AnchorMax = column.Pivot = new Vector2(0, 1);
        column.SizeDelta = new Vector2(340, 380);
        // 360 is the portrait's left margin of 36 plus its width of 300 and a gap of 24.
        column.AnchoredPosition = new Vector2(360, -(top + 26));
        var c = column.SceneObject;
        levelLabel = FactText(c, "Level", 0, 44, UiKit.TitleFont, 42);
        ageLabel = FactText(c, "Age", 50, 36, UiKit.BodyFont, 30);
        // Shares the band of the level label, with the same top and height; right alignment keeps
        // the two apart.
        xpLabel = FactText(c, "Xp", 0, 44, UiKit.TitleFont, 34);
        xpLabel.Alignment = TextAnchor.MiddleRight;
        var track = UiKit.Icon(c, "XpBack", new Vector2(XpBarWidth, 16), new Vector2(0, 1), new Vector2(XpBarWidth / 2, -100));
        track.Color = new Color(0, 0, 0, 0.45f);
        track.CornerRadius = 8;
        var bar = RectTransform.Create(track.SceneObject, "XpBar");
        // The pivot at the left end makes the bar grow to the right when UpdateGeneral changes its
        // width.
        bar.AnchorMin = bar.AnchorMax = bar.Pivot = new Vector2(0, 0.5f);
        bar.SizeDelta = new Vector2(XpBarWidth, 16);
        levelUpBar = bar.SceneObject.AddComponent<Image>();
        levelUpBar.CornerRadius = 8;
        weaponIcon = UiKit.Icon(c, "Weapon", new Vector2(64, 64), new Vector2(0, 1), new Vector2(32, -150));
        weaponLabel = FactText(c, "WeaponName", 120, 60, UiKit.ButtonFont, 30);
        weaponLabel.RectTransform.SetLeft(78);
        weaponLabel.Color = ColorUtil.UINearlyWhite;
        (currentHealthLabel, restoreHealthButton, restoreHealthLabel) = StateRow(c, "Health", SoldierIcons.Heart, ColorUtil.HealthColor, 196);
        (currentMoraleLabel, restoreMoraleButton, restoreMoraleLabel) = StateRow(c, "Morale", SoldierIcons.Morale, ColorUtil.MoraleColor, 258);
        (currentInfectedLabel, restoreInfectedButton, restoreInfectedLabel) = StateRow(c, "Infection", SoldierIcons.Infection, ColorUtil.InfectedColor, 320);
        // Listeners are added while building and not in Setup, so setting the screen up again does
        // not add them twice.
        restoreHealthButton.OnClick.AddListener(OnRestoreHealthButtonPressed);
        restoreMoraleButton.OnClick.AddListener(OnRestoreMoraleButtonPressed);
        restoreInfectedButton.OnClick.AddListener(OnRestoreInfectedButtonPressed);

        // The action row.
        var actionsY = 1380 - (top + 26 + 380 + 24 + UiKit.ButtonHeight);
        (promoteButton, promoteLabel, promotePriceLabel) = ActionButton(panel, "PromoteButton", ButtonStyle.Primary, actionsY, UiSprites.Coin);
        (boostButton, boostLabel, boostPriceLabel) = ActionButton(panel, "BoostButton", ButtonStyle.Dark, actionsY, null);
        (exileButton, exileLabel, _) = ActionButton(panel, "ExileButton", ButtonStyle.Danger, actionsY, null);
        promoteButton.OnClick.AddListener(OnPromoteButtonPressed);
        boostButton.OnClick.AddListener(OnBoostButtonPressed);
        exileButton.OnClick.AddListener(OnExileButtonPressed);

        // Tabs and their list.
        var tabsTop = top + 26 + 380 + 24 + UiKit.ButtonHeight + 24;
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes; without this copy each tab's
            // listener would see 3, the value after the loop.
            var idx = i;
            var rt = RectTransform.Create(panel, "Tab" + i);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(232, 76);
            // Steps of 242 for tabs 232 wide leave 10 between them: 28, 270 and 512.
            rt.AnchoredPosition = new Vector2(28 + i * 242, -tabsTop);
            var face = rt.SceneObject.AddComponent<Image>();
            face.CornerRadius = 22;
            var b = rt.SceneObject.AddComponent<Button>();
            b.TargetGraphic = face;
            b.PressedColor = UiKit.PressedTint;
            b.OnClick.AddListener(() => OnTabButtonPressed(idx));
            var label = UiKit.Label(rt.SceneObject, "Label", 0, 76, 32, ColorUtil.UINearlyWhite, TextAnchor.MiddleCenter);
            label.Font = UiKit.ButtonFont;
            label.RectTransform.SetLeft(6);
            label.RectTransform.SetRight(6);
            // Added in index order, because Setup and UpdateGeneral reach buttons and labels by
            // tab number.
            tabButtons.Add(b);
            tabLabels.Add(label);
        }
        // tabsTop + 90 starts the list 14 below the tabs, which are 76 high.
        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(28, 28, 28, tabsTop + 90), 10);
        tabScroll = scroll;
        tabContent = content;

        var infoButton = UiKit.IconButton(panel, "InfoButton", SoldierIcons.Info, ColorUtil.ColorFromHex("4F81A7", 1), 84, new Vector2(-(780 - 22 - 84), -(top - 84) / 2));
        infoButton.OnClick.AddListener(OnInfoButtonPressed);
    }

    /// <summary>
    /// Registers the row in spawnedRows, which is what lets ClearRows remove it; a row added to the
    /// list by other means would outlive a change of tab. Needs tabContent, so the view must be
    /// built.
    /// </summary>
    private RectTransform Row(float height)
    {
        var rt = RectTransform.Create(tabContent!.SceneObject, "Row");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 20);
        spawnedRows.Add(rt.SceneObject);
        return rt;
    }

    /// <summary>
    /// Glow and icon share the point 50 from the row's left, and the texts in rows with an icon are
    /// given a left inset of 100 to clear them.
    /// </summary>
    private static Image RowIcon(RectTransform row, Sprite sprite, Color color)
    {
        var glow = UiKit.Icon(row.SceneObject, "Glow", new Vector2(84, 84), new Vector2(0, 0.5f), new Vector2(50, 0));
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(color, 0.25f);
        var icon = UiKit.Icon(row.SceneObject, "Icon", new Vector2(52, 52), new Vector2(0, 0.5f), new Vector2(50, 0));
        icon.Sprite = sprite;
        icon.Color = color;
        return icon;
    }

    /// <summary>
    /// bottom and topAnchor are fractions of the row's height: 0.5 to 1 takes the upper half, 0 to
    /// 1 the whole. The right margin starts at 16, and callers that need another change it
    /// afterwards with SetRight.
    /// </summary>
    private static Text RowText(RectTransform row, string name, float left, float bottom, float topAnchor, string value, float size, Color color, TextAnchor anchor)
    {
        var rt = RectTransform.Create(row.SceneObject, name);
        rt.AnchorMin = new Vector2(0, bottom);
        rt.AnchorMax = new Vector2(1, topAnchor);
        rt.OffsetMin = new Vector2(left, 8);
        rt.OffsetMax = new Vector2(-16, -8);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.BodyFont;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = anchor;
        t.Wrap = false;
        t.Value = value;
        return t;
    }

    /// <summary>
    /// Makes a strip across the parent's full width, with top counted downwards from its upper
    /// edge. Text is left aligned and near white until the caller changes it.
    /// </summary>
    private static Text FactText(SceneObject parent, string name, float top, float height, string font, float size)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = ColorUtil.UINearlyWhite;
        t.Alignment = TextAnchor.MiddleLeft;
        t.Wrap = false;
        return t;
    }

    /// <summary>
    /// Builds one gauge without any figures; the returned widgets are filled by RefreshLiveState,
    /// and the morale value by UpdateGeneral as well.
    /// </summary>
    private static (Text Value, Button Restore, Text Price) StateRow(SceneObject parent, string name, Sprite icon, Color color, float top)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // The rows are placed 62 apart, at 196, 258 and 320, so a height of 54 leaves 8 between
        // them and ends the last at 374, within the column's 380.
        rt.SizeDelta = new Vector2(0, 54);
        rt.AnchoredPosition = new Vector2(0, -top);
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 18);
        var i = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(34, 34), new Vector2(0, 0.5f), new Vector2(30, 0));
        i.Sprite = icon;
        i.Color = color;
        var value = FactText(rt.SceneObject, "Value", 0, 54, UiKit.ButtonFont, 30);
        value.RectTransform.SetLeft(60);
        var b = RectTransform.Create(rt.SceneObject, "Restore");
        b.AnchorMin = b.AnchorMax = b.Pivot = new Vector2(1, 0.5f);
        // 46 in a row of 54 leaves 4 above and below, the same as the margin at the right.
        b.SizeDelta = new Vector2(196, 46);
        b.AnchoredPosition = new Vector2(-4, 0);
        var face = b.SceneObject.AddComponent<Image>();
        face.Color = ColorUtil.ButtonDark;
        face.CornerRadius = 23;
        var button = b.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = UiKit.PressedTint;
        button.DisabledColor = UiKit.DisabledTint;
        var plus = UiKit.Icon(b.SceneObject, "Plus", new Vector2(26, 26), new Vector2(0, 0.5f), new Vector2(24, 0));
        plus.Sprite = SoldierIcons.Plus;
        plus.Color = color;
        var price = FactText(b.SceneObject, "Price", 0, 46, UiKit.TitleFont, 26);
        // FactText returns a strip hung from the top; these anchors make it fill the button
        // instead. The offsets are measured from the anchors, so they are set after them, with 42
        // at the left to clear the plus sign.
        price.RectTransform.AnchorMin = new Vector2(0, 0);
        price.RectTransform.AnchorMax = new Vector2(1, 1);
        price.RectTransform.OffsetMin = new Vector2(42, 0);
        price.RectTransform.OffsetMax = new Vector2(-8, 0);
        price.Alignment = TextAnchor.MiddleCenter;
        return (value, button, price);
    }

    /// <summary>
    /// Stacks a caption over a price line in one button. The exile button has no price, so its
    /// caller discards that text.
    /// </summary>
    private static (Button Button, Text Caption, Text Price) ActionButton(SceneObject panel, string name, ButtonStyle style, float y, Sprite? priceIcon)
    {
        // The x of 0 is provisional: LayoutActions places the buttons that are shown. Its width
        // constant repeats the 224 given here, and the two must stay equal for the spacing to
        // hold.
        var (button, caption) = UiKit.PillButton(panel, name, style, new Vector2(0, y), 224);
        // Lifts the caption 40 off the button's foot to make room for the price line.
        caption.RectTransform.OffsetMin = new Vector2(18, 40);
        caption.RectTransform.OffsetMax = new Vector2(-18, -4);
        caption.FontSize = 34;
        caption.MaxSize = 34;
        var priceRt = RectTransform.Create(button.SceneObject, "Price");
        priceRt.AnchorMin = new Vector2(0, 0);
        priceRt.AnchorMax = new Vector2(1, 0);
        priceRt.Pivot = new Vector2(0.5f, 0);
        priceRt.SizeDelta = new Vector2(0, 40);
        // With an icon the price moves 14 to the right, balancing the icon placed left of the
        // middle.
        priceRt.AnchoredPosition = new Vector2(priceIcon != null ? 14 : 0, 14);
        var price = priceRt.SceneObject.AddComponent<Text>();
        price.Font = UiKit.TitleFont;
        price.FontSize = 28;
        price.Alignment = TextAnchor.MiddleCenter;
        price.Color = ColorUtil.LightYellow;
        if (priceIcon != null)
        {
            // The y of 34 is the price line's offset of 14 plus half its height of 40, so the icon
            // is level with the number.
            var icon = UiKit.Icon(button.SceneObject, "PriceIcon", new Vector2(32, 32), new Vector2(0.5f, 0), new Vector2(-46, 34));
            icon.Sprite = priceIcon;
        }
        return (button, caption, price);
    }
}
