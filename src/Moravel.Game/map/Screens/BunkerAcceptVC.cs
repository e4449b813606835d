/*
 * Shows the survivor waiting in an opened bunker and takes the player's answer. BunkerVC loads the
 * screen, calls Setup with the point and only then presents it. Setup leaves the drawn soldier in
 * soldierConfig, and both the accept button and a press on the card work on that same object,
 * stopping early while it is null. Accepting puts the soldier in the roster and hands over to the
 * rewards screen; rejecting just pops this one.
 */
using System.Numerics;
using Moravel.Engine.UI;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// The survivor found in a bunker, drawn from the bunker's id and the server hour so that every player who opens the
/// same bunker in the same hour meets the same one. Accept adds them to the roster; Reject lets them go.
/// </summary>
public sealed class BunkerAcceptVC : PoiScreenVC, SoldiersOverviewCellDelegate
{
    public FriendlySoldierConfig? soldierConfig;
    public RectTransform? cellContainer;
    public Text? descriptionLabel;
    public Button? acceptButton;
    public Text? acceptButtonLabel;
    public Button? rejectButton;
    public Text? rejectButtonLabel;
    /// <summary>
    /// Stays null when the controller offers no soldier services, so the clean-up has to allow for
    /// that.
    /// </summary>
    public SoldiersOverviewCell? spawnedCell;

    private SoldierScreenServices? SoldierServices => (gameController as ISoldierScreensHost)?.SoldierScreens;

    /// <summary>Draws the survivor (Tier1 to Tier5, full health; it takes the roster's next id) and shows their card.</summary>
    public void Setup(POI poi)
    {
        // Setup may run before the creation hook, so the widgets are built here; the labels
        // written below would otherwise be null.
        EnsureView();
        this.poi = poi;
        var services = Services;
        if (services?.Soldiers == null) return;
        // Hour 480000 and point 25 give seed 480025 for that whole hour; unchecked lets a sum past
        // the int range wrap instead of throwing.
        var seed = unchecked(services.ServerHour + poi.poiId);
        soldierConfig = services.Soldiers.GenerateNewRandomSoldier(seed, true, SoldierRarity.Tier1, SoldierRarity.Tier5);
        headerLabel!.Value = ScriptLocalization.Screens.BunkerTitle;
        descriptionLabel!.Value = ScriptLocalization.Screens.BunkerAcceptDescription(soldierConfig.name);
        acceptButtonLabel!.Value = ScriptLocalization.General.Accept;
        rejectButtonLabel!.Value = ScriptLocalization.General.Reject;
        // Without soldier services the card is left out, but soldierConfig is already set, so
        // Accept and Reject still work.
        if (SoldierServices is { } soldierServices)
        {
            spawnedCell = SoldiersOverviewCell.Create(cellContainer!.SceneObject);
            spawnedCell.Transform.LocalScale = Vector3.One;
            RectTransform.Of(spawnedCell.SceneObject).AnchoredPosition = Vector2.Zero;
            spawnedCell.Setup(soldierServices, soldierConfig, this, hideControls: true, initialize: true);
            if (spawnedCell.selectButton != null) spawnedCell.selectButton.Interactable = true;
        }
    }

    public override void OnWillDisappear(bool popped)
    {
        // The card is kept when the screen is not being popped, so it is still there after the
        // details screen has been shown on top.
        if (popped) spawnedCell?.Cleanup();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Track("BunkerAcceptScreenOpened");
    }

    /// <summary>No way around the choice: only Accept or Reject close the screen.</summary>
    public override bool CanBeClosedByBackground() => false;

    /// <summary>
    /// Gives nothing back: BunkerVC has spent the key card and started the cooldown before this
    /// screen appears.
    /// </summary>
    public void OnRejectButtonPressed()
    {
        Track("BunkerAcceptRejected");
        Click();
        Pop();
    }

    /// <summary>Adds the survivor to the roster (when there is still room), counts the recruit and shows their tile.</summary>
    public void OnAcceptButtonPressed()
    {
        Track("BunkerAcceptAccepted");
        Click();
        var services = Services;
        if (services?.Soldiers is not { } soldiers || soldierConfig == null || poi == null) return;
        // A second press finds the survivor already in the roster and stops here, so they are not
        // added or counted twice.
        if (soldiers.soldiers.Contains(soldierConfig)) return;
        var bundle = new Bundle { bundleEntries = [new BundleEntry { objectType = ObjectType.SOLDIER_NEW, amount = 0, soldierConfig = soldierConfig }] };
        soldiers.AddRecruitedSoldier(soldierConfig, services.Challenges);
        services.Stats?.OnSoldierRecruited();
        var random = SupplyRewards.RandomFor(poi.poiId, services.ServerHour);
        // The rewards screen takes this screen's place, so no Pop is needed; one here would remove
        // the rewards instead.
        ShowRewards(bundle, headerLabel!.Value, true, RewardsVC.RewardReceiveReason.Received, random, replaceTop: true);
        // Saving comes last so that the save holds both the new soldier and the raised recruit
        // count.
        services.Save();
    }

    public void OnSoldierOverviewCellPressed(SoldiersOverviewCell cell)
    {
        Click();
        if (gameController == null || soldierConfig == null) return;
        var details = ResourcesUtil.LoadGUI<SoldierDetailsVC>(gameController);
        if (details == null) return;
        details.Setup(soldierConfig, SoldierDetailsContext.NoActionButtons, [], 0, SoldierDetailsTabType.Attributes);
        Navigation?.PresentViewController(details, true, 0);
    }

    public void OnSoldierFavoriteStatusChanged(SoldiersOverviewCell cell)
    {
    }

    protected override void BuildView()
    {
        const float scale = 1.35f;
        // The container keeps the card's own size and is enlarged by its scale, so the panel must
        // reserve the scaled height: a card 200 high needs 270.
        var cardHeight = SoldiersOverviewCell.CardHeight * scale;
        var panel = BuildFrame(UiKit.HeaderHeight + 150 + cardHeight + 60 + UiKit.ButtonHeight + 60).SceneObject;
        // BuildFrame gives every frame a close button, so it can be hidden only after that call.
        closeButton!.SceneObject.SetActive(false);
        descriptionLabel = UiKit.Label(panel, "Description", UiKit.HeaderHeight + 24, 110, 36, ColorUtil.TextPrimary, TextAnchor.MiddleCenter);
        // The text contains the survivor's name, which is shown literally, without reading markup
        // in it.
        descriptionLabel.RichText = false;
        cellContainer = RectTransform.Create(panel, "CellContainer");
        cellContainer.AnchorMin = cellContainer.AnchorMax = new Vector2(0.5f, 1);
        // With the pivot at the top centre, scaling grows the card downwards and evenly to both
        // sides, so its top edge stays 150 below the header.
        cellContainer.Pivot = new Vector2(0.5f, 1);
        cellContainer.SizeDelta = new Vector2(SoldiersOverviewCell.CardWidth, SoldiersOverviewCell.CardHeight);
        cellContainer.AnchoredPosition = new Vector2(0, -(UiKit.HeaderHeight + 150));
        cellContainer.Transform.LocalScale = new Vector3(scale, scale, 1);
        (rejectButton, rejectButtonLabel) = UiKit.PillButton(panel, "RejectButton", ButtonStyle.Secondary, new Vector2(-160, 50), 290);
        rejectButton.OnClick.AddListener(OnRejectButtonPressed);
        (acceptButton, acceptButtonLabel) = UiKit.PillButton(panel, "AcceptButton", ButtonStyle.Primary, new Vector2(160, 50), 290);
        acceptButton.OnClick.AddListener(OnAcceptButtonPressed);
    }
}
