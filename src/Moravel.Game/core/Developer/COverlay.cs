using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;

namespace Moravel.Game.Core.Developer;

/// <summary>
/// The developer overlay: buttons that add currencies, experience and event points, reset or advance the live event's
/// progress, win the running battle, mark the hunting challenge as due for a new one, open the ad network's test
/// suite, and put the frame-time line, the memory test and the screenshot generator on or off. It opens only in developer mode (see <see cref="DeveloperTools"/>).
/// </summary>
public sealed class COverlay : ViewController
{
    /// <summary>The items the items button adds ten of, in order.</summary>
    public static readonly CurrencyId[] Items =
    [
        CurrencyId.BuildingMaterials, CurrencyId.GuildPortal, CurrencyId.InfectionInjection, CurrencyId.MedKit, CurrencyId.MoraleKit,
        CurrencyId.SkillPoints, CurrencyId.FishingGear, CurrencyId.KeyCard, CurrencyId.CarParts, CurrencyId.EnergyDrink,
        CurrencyId.AttributeBoost, CurrencyId.Battery,
    ];

    public ScrollRect? scrollRect;
    public SceneObject? contentPanel;
    public Button? closeButton;

    private GameController? Game => gameController as GameController;

    protected override void OnCreated()
    {
        base.OnCreated();
        var panel = UiKit.Panel(SceneObject, new Vector2(UiKit.PanelWidth, 1400)).SceneObject;
        var title = UiKit.Title(panel);
        title.Value = "Developer";
        closeButton = UiKit.IconButton(panel, "CloseButton", UiSprites.Close, ColorUtil.ButtonNormal, 84, new Vector2(-22, -(UiKit.HeaderHeight - 84) / 2));
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        var (scroll, content) = UiKit.ScrollList(panel, new Vector4(30, 30, 30, UiKit.HeaderHeight + 24), 12);
        scrollRect = scroll;
        contentPanel = content.SceneObject;
        Row("Win the battle", OnKillButtonPressed);
        Row("+100 % experience", OnLevelUpButtonPressed);
        Row("+100000 coins", OnAddCoinsButtonPressed);
        Row("+1000 gems", OnAddGemsButtonPressed);
        Row("+10 of every item", OnAddItemsButtonPressed);
        Row("+10 settlers", OnAddSettlementPopulationButtonPressed);
        Row("Reset the event's progress", OnResetTieredLiveEventProgressButtonPressed);
        Row("+10 tier progress", OnAddTieredLiveEventProgressButtonPressed);
        Row("+100 event points", OnAddCollectPointsLiveEventButtonPressed);
        Row("+100 present points", OnAddPresentPointsLiveEventButtonPressed);
        Row("New treasure hunt due", OnStartNewHuntChallengeButtonPressed);
        Row("New enemy hunt due", OnStartNewTreasureMapChallengeButtonPressed);
        Row("Ad network test suite", OnTestAdButtonPressed);
        Row("Frame-time line on/off", OnFrameTimeButtonPressed);
        Row("Memory test (keys A, B, C) on/off", OnMemTestButtonPressed);
        Row("Screenshot generator on/off", OnScreenshotGeneratorButtonPressed);
    }

    private void Row(string label, Action pressed)
    {
        var (text, _, _) = Settings.SettingsRows.ButtonRow(contentPanel!, label, pressed);
        text.RichText = false;
        text.Value = label;
    }

    public override void OnWillAppear(bool newlyPresented)
    {
        base.OnWillAppear(newlyPresented);
        scrollRect?.SceneObject.SetActive(false);
        if (newlyPresented && scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
    }

    public override void OnAppeared(bool newlyPresented)
    {
        base.OnAppeared(newlyPresented);
        scrollRect?.SceneObject.SetActive(true);
        if (newlyPresented && contentPanel != null) contentPanel.Transform.LocalPosition = Vector3.Zero;
    }

    public override void OnCloseButtonPressed() => gameController?.NavigationController?.PopTopMostViewController();

    /// <summary>Ends the running battle as won (its rewards follow); outside a battle it only closes.</summary>
    public void OnKillButtonPressed()
    {
        if (Game?.battleController is { } battle && Game.battleNode?.ActiveInHierarchy == true)
            battle.StartRoutine(battle.BattleEndedRoutine(true), nameof(battle.BattleEndedRoutine));
        gameController?.NavigationController?.PopTopMostViewController();
    }

    /// <summary>100 % experience; a new level shows its rewards and saves.</summary>
    public void OnLevelUpButtonPressed()
    {
        var game = Game;
        if (game?.progressController?.AddExperience(100) is not { } level) return;
        var rewards = ResourcesUtil.LoadGUI<Economy.Screens.RewardsVC>(game);
        game.navigationController?.PresentViewController(rewards, true, 0);
        rewards?.SetupLevelUp(level, new MTRandom());
        game.Save(true);
    }

    public void OnAddCoinsButtonPressed() => AddAndSave(CurrencyId.Coins, 100_000);

    public void OnAddGemsButtonPressed() => AddAndSave(CurrencyId.Diamonds, 1000);

    public void OnAddItemsButtonPressed()
    {
        foreach (var item in Items) Game?.walletController?.Add(item, 10, false);
        Game?.Save(true);
    }

    public void OnAddSettlementPopulationButtonPressed()
    {
        if (Game?.buildController is { } build) build.settlementPopulation += 10;
        Game?.Save(true);
    }

    public void OnResetTieredLiveEventProgressButtonPressed()
    {
        var events = Game?.liveEventsController;
        if (events?.GetCurrentLiveEvent() is not { } current) return;
        (current.numPack0Bought, current.numPack1Bought, current.numPack2Bought, current.numPack3Bought) = (0, 0, 0, 0);
        (current.currentPresentRound, current.currentPresentProgress) = (0, 0);
        if (events.GetActiveTieredEventConfig() is { } tiered) (tiered.currentTier, tiered.currentTierProgress) = (0, 0);
        Game!.Save(true);
    }

    public void OnAddTieredLiveEventProgressButtonPressed()
    {
        if (Game?.liveEventsController?.GetActiveTieredEventConfig() is { } tiered) tiered.currentTierProgress += 10;
        Game?.Save(true);
    }

    public void OnAddCollectPointsLiveEventButtonPressed()
    {
        if (Game?.liveEventsController?.GetCurrentLiveEvent() is { } current) current.collectedAmount += 100;
        Game?.Save(true);
    }

    public void OnAddPresentPointsLiveEventButtonPressed()
    {
        if (Game?.liveEventsController?.GetCurrentLiveEvent() is { } current) current.currentPresentProgress += 100;
        Game?.Save(true);
    }

    /// <summary>Ends the running hunt so a new one is due: a finished treasure hunt.</summary>
    public void OnStartNewHuntChallengeButtonPressed() => EndHunt(Challenges.ChallengesController.ChallengeType.FindTreasure);

    /// <summary>Ends the running hunt so a new one is due: a finished hunt for one enemy.</summary>
    public void OnStartNewTreasureMapChallengeButtonPressed() => EndHunt(Challenges.ChallengesController.ChallengeType.KillSpecificEnemy);

    private void EndHunt(Challenges.ChallengesController.ChallengeType type)
    {
        if (Game?.challengesController is { } challenges)
        {
            challenges.activeChallengeExpireTS = 0;
            challenges.activeChallengeCompleted = true;
            challenges.activeChallengeType = type;
            challenges.TryPickNewChallenge();
        }
        Game?.Save(true);
    }

    /// <summary>The rewarded-video network's test suite; nothing is saved.</summary>
    public void OnTestAdButtonPressed() => Game?.adController?.OpenTestSuite();

    /// <summary>Puts the frame-time line on the hub, or takes it away.</summary>
    public void OnFrameTimeButtonPressed() => Toggle<FPSDisplay>();

    /// <summary>Puts the memory test on the hub, or takes it away.</summary>
    public void OnMemTestButtonPressed() => Toggle<MemTest>();

    /// <summary>Puts the screenshot generator on the hub (pictures in the data folder's "screenshots"), or takes it away.</summary>
    public void OnScreenshotGeneratorButtonPressed() => Toggle<ScreenshotGenerator>();

    private void Toggle<T>() where T : DeveloperComponent, new()
    {
        if (Game is not { } game) return;
        if (game.GetComponent<T>() is { IsDestroyed: false } shown) shown.DestroySelf();
        else game.AddComponent<T>();
    }

    private void AddAndSave(CurrencyId currency, int amount)
    {
        Game?.walletController?.Add(currency, amount, false);
        Game?.Save(true);
    }
}
