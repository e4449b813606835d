using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Game.Battle;

/// <summary>
/// The screen between a battle point and its battle: it describes the encounter, shows the point's three bonus goals
/// for the hour, lets the player fill the four squad slots, spends restore kits on the squad and starts the battle.
/// </summary>
public sealed class EnemyEncounterStartVC : ViewController, ISoldierPickerListener, ISquadSelectionListener
{
    public const float PanelWidth = 860;
    public const float PanelHeight = 1440;

    /// <summary>The three restore kits: what they count, what they cost, and how they are named.</summary>
    public enum RestoreKind { Health, Morale, Infection }

    public IEncounterGame? game;
    public POI? poi;
    public List<BattleChallenge> bonusGoals = [];
    public readonly List<EnemyEncounterSoldierSlot> soldierSlots = [];
    public readonly List<Text> goalLabels = [];

    public Text? titleText;
    public Text? headerDescription;
    public Image? headerIcon;

    /// <summary>Opens the endless board; shown at endless points only.</summary>
    public Button? leaderboardButton;

    /// <summary>The running live event's icon, shown while the point carries the event.</summary>
    public Image? liveEventIcon;
    public Button? startButton;
    public Text? startText;
    public Button? clearSquadButton;
    public readonly Dictionary<RestoreKind, (Button Button, Text Count)> restoreButtons = [];

    private Text? _squadCaption, _restoreCaption, _goalsCaption, _clearText, _squadListText;

    protected override void OnCreated()
    {
        base.OnCreated();
        Build();
    }

    private void Build()
    {
        var root = SceneObject;
        var panel = UiKit.Panel(root, new Vector2(PanelWidth, PanelHeight));
        var p = panel.SceneObject;
        titleText = UiKit.Title(p);
        var close = UiKit.IconButton(p, "Close", UiSprites.Close, ColorUtil.ButtonNormal, 96, new Vector2(-18, -17));
        close.OnClick.AddListener(OnCloseButtonPressed);
        leaderboardButton = UiKit.IconButton(p, "Leaderboard", Social.Screens.FriendsArt.Trophy, ColorUtil.ButtonNormal, 96, new Vector2(-(PanelWidth - 18 - 96), -17));
        leaderboardButton.OnClick.AddListener(OnLeaderboardButtonPressed);
        leaderboardButton.SceneObject.SetActive(false);

        var header = RectTransform.Create(p, "Header");
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        header.OffsetMin = new Vector2(36, 0);
        header.OffsetMax = new Vector2(-36, 0);
        header.SizeDelta = new Vector2(header.SizeDelta.X, 170);
        header.AnchoredPosition = new Vector2(0, -154);
        UiKit.Inset(header.SceneObject, ColorUtil.PanelInset, 28);
        headerIcon = UiKit.Icon(header.SceneObject, "Icon", new Vector2(128, 128), new Vector2(0, 0.5f), new Vector2(86, 0));
        liveEventIcon = UiKit.Icon(header.SceneObject, "LiveEventIcon", new Vector2(64, 64), new Vector2(0, 0.5f), new Vector2(136, 42));
        liveEventIcon.SceneObject.SetActive(false);
        headerDescription = UiKit.Label(header.SceneObject, "Description", 14, 142, 36, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
        headerDescription.RectTransform.OffsetMin = new Vector2(176, headerDescription.RectTransform.OffsetMin.Y);
        headerDescription.RectTransform.OffsetMax = new Vector2(-24, headerDescription.RectTransform.OffsetMax.Y);
        headerDescription.AutoSize = true;
        headerDescription.MinSize = 24;
        headerDescription.MaxSize = 36;

        _squadCaption = Caption(p, 350);
        var (clear, clearText) = UiKit.PillButton(p, "ClearSquad", ButtonStyle.Secondary, Vector2.Zero, 250);
        var clearRt = clear.SceneObject.GetComponent<RectTransform>()!;
        clearRt.AnchorMin = clearRt.AnchorMax = clearRt.Pivot = new Vector2(1, 1);
        clearRt.SizeDelta = new Vector2(250, 80);
        clearRt.AnchoredPosition = new Vector2(-36, -342);
        clearText.FontSize = 30;
        clearText.MaxSize = 30;
        clearSquadButton = clear;
        _clearText = clearText;
        clear.OnClick.AddListener(OnClearSquadButtonPressed);
        var (list, listText) = UiKit.PillButton(p, "SquadList", ButtonStyle.Secondary, Vector2.Zero, 220);
        var listRt = list.SceneObject.GetComponent<RectTransform>()!;
        listRt.AnchorMin = listRt.AnchorMax = listRt.Pivot = new Vector2(1, 1);
        listRt.SizeDelta = new Vector2(220, 80);
        listRt.AnchoredPosition = new Vector2(-300, -342);
        listText.FontSize = 30;
        listText.MaxSize = 30;
        _squadListText = listText;
        list.OnClick.AddListener(OnSelectSquadButtonPressed);

        const float gap = 12;
        float total = 4 * EnemyEncounterSoldierSlot.Width + 3 * gap;
        for (int i = 0; i < 4; i++)
        {
            var slot = EnemyEncounterSoldierSlot.Create(p, i,
                new Vector2(-total / 2 + EnemyEncounterSoldierSlot.Width / 2 + i * (EnemyEncounterSoldierSlot.Width + gap), -440));
            slot.Pressed += (idx, select) =>
            {
                if (select) OnSoldierSlotPressed(idx);
                else OnSoldierRemovePressed(idx);
            };
            soldierSlots.Add(slot);
        }

        _restoreCaption = Caption(p, 760);
        const float restoreWidth = 248;
        var kinds = new[] { RestoreKind.Health, RestoreKind.Morale, RestoreKind.Infection };
        for (int i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            var (button, count) = RestoreButton(p, kind, new Vector2((i - 1) * (restoreWidth + 16), -836), restoreWidth);
            button.OnClick.AddListener(() => OnRestoreButtonPressed(kind));
            restoreButtons[kind] = (button, count);
        }

        _goalsCaption = Caption(p, 976);
        for (int i = 0; i < 3; i++)
        {
            var row = RectTransform.Create(p, "Goal" + i.ToString(CultureInfo.InvariantCulture));
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.OffsetMin = new Vector2(36, 0);
            row.OffsetMax = new Vector2(-36, 0);
            row.SizeDelta = new Vector2(row.SizeDelta.X, 70);
            row.AnchoredPosition = new Vector2(0, -1032 - i * 80);
            UiKit.Inset(row.SceneObject, ColorUtil.PanelInset, 22);
            var dot = UiKit.Icon(row.SceneObject, "Star", new Vector2(26, 26), new Vector2(0, 0.5f), new Vector2(40, 0));
            dot.Color = ColorUtil.Accent;
            dot.CornerRadius = 13;
            var label = UiKit.Label(row.SceneObject, "Text", 0, 70, 30, ColorUtil.TextPrimary, TextAnchor.MiddleLeft);
            label.RectTransform.OffsetMin = new Vector2(76, label.RectTransform.OffsetMin.Y);
            label.AutoSize = true;
            label.MinSize = 22;
            label.MaxSize = 32;
            label.Wrap = false;
            goalLabels.Add(label);
        }

        (startButton, startText) = UiKit.PillButton(p, "Start", ButtonStyle.Primary, new Vector2(0, 40), 560);
        startButton.OnClick.AddListener(OnStartButtonPressed);
    }

    private static Text Caption(SceneObject panel, float top)
    {
        var t = UiKit.Label(panel, "Caption", top, 60, 36, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        t.Font = UiKit.ButtonFont;
        return t;
    }

    private static (Button, Text) RestoreButton(SceneObject panel, RestoreKind kind, Vector2 at, float width)
    {
        var rt = RectTransform.Create(panel, "Restore" + kind);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(width, 112);
        rt.AnchoredPosition = at;
        var face = UiKit.Inset(rt.SceneObject, ColorUtil.ButtonDark, 30);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = UiKit.PressedTint;
        button.DisabledColor = UiKit.DisabledTint;
        var icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(76, 76), new Vector2(0, 0.5f), new Vector2(54, 0));
        icon.Sprite = IconFor(kind);
        var count = UiKit.Label(rt.SceneObject, "Count", 0, 112, 42, ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
        count.Font = UiKit.TitleFont;
        count.RectTransform.OffsetMin = new Vector2(92, count.RectTransform.OffsetMin.Y);
        count.RectTransform.OffsetMax = new Vector2(-12, count.RectTransform.OffsetMax.Y);
        return (button, count);
    }

    public static Sprite IconFor(RestoreKind kind) => kind switch
    {
        RestoreKind.Health => UiSprites.MedKit,
        RestoreKind.Morale => BattleSprites.MoraleKit,
        _ => BattleSprites.InfectionCure,
    };

    public static CurrencyId KitFor(RestoreKind kind) => kind switch
    {
        RestoreKind.Health => CurrencyId.MedKit,
        RestoreKind.Morale => CurrencyId.MoraleKit,
        _ => CurrencyId.InfectionInjection,
    };

    /// <summary>Keeps the point and draws its bonus goals for the hour.</summary>
    public void Setup(POI battlePoi)
    {
        poi = battlePoi;
        leaderboardButton?.SceneObject.SetActive(battlePoi.poiType == PoiType.Endless);
        int rounds = BattleRounds(battlePoi);
        bonusGoals = game?.DrawBonusGoals(battlePoi, rounds) ?? BattleChallengesController.Draw(battlePoi.poiId, battlePoi.poiType, 0, 3, rounds);
        RefreshDisplay();
        if (battlePoi.poiType == PoiType.Raiders && headerIcon != null) headerIcon.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        // After the seeded bonus goals: the point test re-seeds the shared generator.
        var theme = game?.LiveEventTheme;
        bool eventHere = theme != null && game!.IsEventActiveForPoi(battlePoi);
        if (liveEventIcon != null)
        {
            liveEventIcon.Sprite = eventHere ? theme!.mainEventIconSprite : null;
            liveEventIcon.SceneObject.SetActive(eventHere && theme!.mainEventIconSprite != null);
        }
    }

    public void OnLeaderboardButtonPressed()
    {
        gameController?.PlayClick();
        if (gameController != null) Social.Screens.LeaderboardVC.Open(gameController);
    }

    public static int BattleRounds(POI? p) => p?.poiType switch
    {
        PoiType.TwoWaves => 2,
        PoiType.ThreeWaves => 3,
        _ => 1,
    };

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        if (titleText != null) titleText.Value = LocalizationManager.GetTranslation("Soldiers/BattleStartTitle");
        if (_squadCaption != null) _squadCaption.Value = LocalizationManager.GetTranslation("Soldiers/SelectSquad");
        if (_clearText != null) _clearText.Value = LocalizationManager.GetTranslation("Soldiers/ClearSquad");
        if (_squadListText != null) _squadListText.Value = LocalizationManager.GetTranslation("Soldiers/SquadList");
        if (_restoreCaption != null) _restoreCaption.Value = LocalizationManager.GetTranslation("Soldiers/RestoreSquad");
        if (_goalsCaption != null) _goalsCaption.Value = LocalizationManager.GetTranslation("Soldiers/BonusGoals");
        if (startText != null) startText.Value = LocalizationManager.GetTranslation("Soldiers/BattleStartFight");
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        if (newlyPresented) Track("EnemyEncounterOpened");
    }

    /// <summary>The description of the encounter by the point's type.</summary>
    public static string Description(POI? p)
    {
        if (p == null) return "";
        string level = p.root?.levelLabel is { Length: > 0 } l ? l : "?";
        string T(string key) => LocalizationManager.GetTranslation(key);
        string Zombies() => LocalizationManager.FillParameters(T("Screens/Zombies"), false, level);
        if (p.root == null) return LocalizationManager.FillParameters(T("Battle/BattleDescriptionEncounter"), false, 1);
        return p.poiType switch
        {
            PoiType.TwoWaves or PoiType.ThreeWaves =>
                LocalizationManager.FillParameters(T("Battle/BattleDescriptionEncounter"), false, BattleRounds(p)) + ". " + Zombies(),
            PoiType.Endless => T("Battle/BattleDescriptionEndless"),
            PoiType.Raiders => T("Battle/BattleDescriptionRaiders") + ": "
                + (string.IsNullOrEmpty(p.raidersOwner) ? T("General/UnknownPlayer") : p.raidersOwner),
            PoiType.Boss => T("Battle/BattleDescriptionEncounterBoss"),
            PoiType.OnlyFastTypes => T("Battle/BattleDescriptionEncounterFast") + ". " + Zombies(),
            PoiType.OnlyTankTypes => T("Battle/BattleDescriptionEncounterTank") + ". " + Zombies(),
            PoiType.OnlyLawTypes => T("Battle/BattleDescriptionEncounterLaw") + ". " + Zombies(),
            PoiType.OnlyCrippledTypes => T("Battle/BattleDescriptionEncounterCrippled") + ". " + Zombies(),
            PoiType.OnlyRegularTypes => T("Battle/BattleDescriptionEncounterRegular") + ". " + Zombies(),
            PoiType.OnlyInfectedTypes => T("Battle/BattleDescriptionEncounterInfected") + ". " + Zombies(),
            PoiType.OnlyDogs => T("Battle/BattleDescriptionEncounterDogs") + ". "
                + LocalizationManager.FillParameters(T("Screens/Dogs"), false, level),
            PoiType.Ship => T("Battle/BattleDescriptionShip") + ". " + Zombies(),
            _ => T("Battle/BattleDescriptionEncounterRandom") + ". " + Zombies(),
        };
    }

    public void RefreshDisplay()
    {
        if (poi == null) return;
        if (headerDescription != null) headerDescription.Value = Description(poi);
        if (headerIcon != null)
        {
            var badge = poi.root?.iconImage?.Material?.MainTexture ?? s_style.BadgeFor(poi.poiType);
            headerIcon.Sprite = new Sprite(badge);
        }
        var soldiers = game?.Soldiers;
        for (int i = 0; i < soldierSlots.Count; i++) soldierSlots[i].Setup(i, null, soldiers?.GetSoldierForSlot(i));
        for (int i = 0; i < goalLabels.Count; i++)
            goalLabels[i].Value = i < bonusGoals.Count ? BattleChallengesController.GetBattleChallengeTitle(bonusGoals[i]) : "?";
        RefreshDynamicProperties();
        if (startButton != null) startButton.Interactable = soldierSlots.Any(s => s.soldierConfig != null);
    }

    private static readonly MapPoiStyle s_style = new();

    /// <summary>The squad soldiers a restore kit would serve, in slot order.</summary>
    public List<FriendlySoldierConfig> Needing(RestoreKind kind)
    {
        var list = new List<FriendlySoldierConfig>();
        foreach (var slot in soldierSlots)
        {
            var s = slot.soldierConfig;
            if (s == null) continue;
            bool needs = kind switch
            {
                RestoreKind.Health => s.health < 100,
                RestoreKind.Morale => s.morale < 100,
                _ => game != null && s.IsInfected(game.Clock),
            };
            if (needs) list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// Each kit's counter ("Need 2 · have 1", red when short) and whether its button may be used: while some soldier of
    /// the squad needs it; a press without enough kits says what is missing.
    /// </summary>
    public void RefreshDynamicProperties()
    {
        foreach (var (kind, (button, count)) in restoreButtons)
        {
            int n = Needing(kind).Count;
            int balance = game?.GetBalance(KitFor(kind)) ?? 0;
            NeedHave.Show(count, n, balance, ColorUtil.UILightBlue, stacked: true);
            button.Interactable = n > 0;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        RefreshDynamicProperties();
        clearSquadButton?.SceneObject.SetActive(game?.Soldiers.GetActiveCombatSquadSoldierConfigs().Count > 0);
    }

    private void Track(string e) => (game as HubBattleGame)?.Track(e);

    private void Click() => game?.Play(BattleSound.Click);

    public void OnRestoreButtonPressed(RestoreKind kind)
    {
        Track(kind switch
        {
            RestoreKind.Health => "EnemyEncounterRestoreHealth",
            RestoreKind.Morale => "EnemyEncounterRestoreMorale",
            _ => "EnemyEncounterRestoreInfection",
        });
        Click();
        var soldiers = Needing(kind);
        if (soldiers.Count == 0 || !NeedHave.CoveredOrSay(gameController, KitFor(kind), soldiers.Count, game?.GetBalance(KitFor(kind)) ?? 0)) return;
        string title = kind switch
        {
            RestoreKind.Health => "Soldiers/RestoreHealth",
            RestoreKind.Morale => "Soldiers/RestoreMorale",
            _ => "Soldiers/CureInfection",
        };
        string message = kind switch
        {
            RestoreKind.Health => "Soldiers/RestoreSquadHealthDescription",
            RestoreKind.Morale => "Soldiers/RestoreSquadMoraleDescription",
            _ => "Soldiers/RestoreSquadInfectionDescription",
        };
        var host = gameController;
        var dialog = host != null ? ResourcesUtil.LoadGUI<GeneralDialogVC>(host) : null;
        if (dialog == null || host?.NavigationController == null)
        {
            ApplyRestore(kind, soldiers);
            return;
        }
        dialog.Setup(IconFor(kind), LocalizationManager.GetTranslation(title), LocalizationManager.GetTranslation(message),
            LocalizationManager.GetTranslation(title), LocalizationManager.GetTranslation("General/No"), yes =>
            {
                if (yes) ApplyRestore(kind, soldiers);
            });
        host.NavigationController.PresentViewController(dialog, true, 0);
    }

    /// <summary>
    /// Charges one kit per soldier and, only when the charge succeeds, restores them, counts the kits and saves;
    /// a refused charge changes nothing.
    /// </summary>
    public bool ApplyRestore(RestoreKind kind, List<FriendlySoldierConfig> soldiers)
    {
        var g = game;
        int n = soldiers.Count;
        if (g == null || n == 0) return false;
        var reason = kind switch
        {
            RestoreKind.Health => AnalyticsCurrencyReason.soldier_restore_squad_health,
            RestoreKind.Morale => AnalyticsCurrencyReason.soldier_restore_squad_morale,
            _ => AnalyticsCurrencyReason.soldier_restore_squad_infection,
        };
        if (!g.Subtract(KitFor(kind), n, reason))
        {
            Log.Warning($"[EnemyEncounterStartVC] {n} {KitFor(kind)} could not be charged; the squad is not restored.");
            RefreshDisplay();
            return false;
        }
        g.Play(kind switch
        {
            RestoreKind.Health => BattleSound.RestoreHealth,
            RestoreKind.Morale => BattleSound.RestoreMorale,
            _ => BattleSound.RestoreInfection,
        });
        g.ReportChallengeNow(kind switch
        {
            RestoreKind.Health => ChallengeType.MedKitsUsed,
            RestoreKind.Morale => ChallengeType.MoraleKitsUsed,
            _ => ChallengeType.CureInjectionsUsed,
        }, n);
        foreach (var s in soldiers)
        {
            switch (kind)
            {
                case RestoreKind.Health: g.Soldiers.RestoreHealthSoldier(s); break;
                case RestoreKind.Morale: g.Soldiers.RestoreMoraleSoldier(s); break;
                default: g.Soldiers.CureInfectionSoldier(s); break;
            }
        }
        g.Save(true);
        RefreshDisplay();
        return true;
    }

    /// <summary>
    /// An empty slot opens the roster as a picker for it (without the roster's screens, the next soldier not yet in the
    /// squad takes it); a filled one shows that soldier's details.
    /// </summary>
    public void OnSoldierSlotPressed(int slotIdx)
    {
        Track("EnemyEncounterSoldierSelect");
        Click();
        var soldiers = game?.Soldiers;
        if (soldiers == null || slotIdx < 0 || slotIdx >= soldierSlots.Count) return;
        var nav = gameController?.NavigationController;
        var filled = soldierSlots[slotIdx].soldierConfig;
        if (filled != null)
        {
            var squad = soldierSlots.Select(s => s.soldierConfig).OfType<FriendlySoldierConfig>().ToList();
            var details = gameController is ISoldierScreensHost { SoldierScreens: not null } ? ResourcesUtil.LoadGUI<SoldierDetailsVC>(gameController) : null;
            if (details == null || nav == null) return;
            details.Setup(filled, SoldierDetailsContext.General, squad, squad.IndexOf(filled), SoldierDetailsTabType.Attributes);
            nav.PresentViewController(details, true, 0);
            return;
        }
        var picker = gameController is ISoldierScreensHost { SoldierScreens: not null } ? ResourcesUtil.LoadGUI<SoldiersOverviewVC>(gameController) : null;
        if (picker != null && nav != null)
        {
            picker.pickerListener = this;
            picker.SetupPicker(slotIdx, SoldiersOverviewMode.EncounterStartPicker, -1, null);
            nav.PresentViewController(picker, true, 0);
            return;
        }
        picker?.SceneObject.Destroy();
        var next = soldiers.GetAvailableSoldierConfigs(true, false).FirstOrDefault();
        if (next != null) OnSoldierPicked(slotIdx, next);
    }

    /// <summary>The saved squads screen's choice: positions 0 to 3 into slots 0 to 3, an empty position clearing its slot.</summary>
    public void OnSquadSelected(IReadOnlyList<FriendlySoldierConfig?> soldiers)
    {
        for (int i = 0; i < 4; i++) game?.Soldiers.SetSoldierForSlot(i < soldiers.Count ? soldiers[i] : null, i);
        RefreshDisplay();
        game?.Save(true);
    }

    /// <summary>The squad-list button: the saved squads to pick one from.</summary>
    public void OnSelectSquadButtonPressed()
    {
        Track("EnemyEncounterSelectSquad");
        Click();
        var nav = gameController?.NavigationController;
        var squads = gameController is ISoldierScreensHost { SoldierScreens: not null } ? ResourcesUtil.LoadGUI<SelectSquadVC>(gameController) : null;
        if (squads == null || nav == null) return;
        squads.Setup(SelectSquadMode.BattleStartSelect);
        nav.PresentViewController(squads, true, 0);
    }

    /// <summary>The soldier list's choice for a slot.</summary>
    public void OnSoldierPicked(int slotIdx, FriendlySoldierConfig soldier)
    {
        game?.Soldiers.SetSoldierForSlot(soldier, slotIdx);
        RefreshDisplay();
        game?.Save(true);
    }

    public void OnSoldierRemovePressed(int slotIdx)
    {
        Track("EnemyEncounterSoldierRemove");
        Click();
        game?.Soldiers.ClearSlot(slotIdx);
        RefreshDisplay();
        game?.Save(true);
    }

    public void OnClearSquadButtonPressed()
    {
        Track("EnemyEncounterClearSquad");
        Click();
        for (int i = 0; i < 4; i++) game?.Soldiers.ClearSlot(i);
        RefreshDisplay();
    }

    /// <summary>Start: the fade into the battle with this screen's goals; the soldiers left at home lose a little morale.</summary>
    public void OnStartButtonPressed()
    {
        Track("EnemyEncounterStart");
        Click();
        var g = game;
        if (g == null || poi == null || !soldierSlots.Any(s => s.soldierConfig != null)) return;
        g.StartBattle(poi, bonusGoals);
        gameController?.NavigationController?.PopTopMostViewController();
        g.Soldiers.LowerMoraleForNonParticipatingSoldiers();
        g.Save(true);
    }

    public override void OnCloseButtonPressed()
    {
        Track("EnemyEncounterClosed");
        Click();
        gameController?.NavigationController?.PopTopMostViewController();
    }
}
