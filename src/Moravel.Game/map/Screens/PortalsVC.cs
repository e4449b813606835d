/*
 * Drives the quick travel screen: it lists towers and guild flares as rows, each section with a
 * footer button to build or buy, and turns button presses into wallet charges, saves and game
 * restarts. BuildView creates the fixed parts, and RefreshDisplay recreates the rows and sets the
 * footers from the wallet, the build controller and the cached flares. A press mostly goes through
 * Ask or Rename, whose dialog runs the action only once confirmed. Flare calls to the server
 * answer in callbacks, which can arrive after the screen is gone and so check IsDestroyed before
 * touching the view. StepFrame compares the rows with the cache and rebuilds them when the two
 * differ.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.UI;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Social;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// Quick travel: the player's watch towers (build one here, buy slots, rename, travel, return) and the guild's flares
/// (light one here, buy flare items, rename, travel through one, return). Travel and return restart the game in a
/// load mode whose target survives the restart.
/// </summary>
public sealed class PortalsVC : PoiScreenVC
{
    /// <summary>
    /// Price in diamonds. RefreshDisplay shows it and BuyTowerSlot charges it, so a change here
    /// reaches both.
    /// </summary>
    public const int ExtraTowerSlotPrice = 250;
    public const int ExtraGuildFlarePrice = 50;
    /// <summary>
    /// Given to the rename dialog as its limit and applied again in Rename, which cuts a longer
    /// text.
    /// </summary>
    public const int NameCharacterLimit = 16;

    /// <summary>0.0001 degrees north of the target, the single-precision 0.0001 widened.</summary>
    public const double TravelNorthOffset = 9.999999747378752e-05;

    private const float RowHeight = 150;

    public ScrollRect? scrollRect;
    public RectTransform? content;
    public Text? watchTowerSectionLabel, watchTowerSectionCountLabel, watchTowerFooterLabel;
    public SceneObject? noWatchTowerCell;
    public Text? noWatchTowerLabel;
    public RectTransform? watchTowersContentPanel;
    /// <summary>
    /// The rows now in watchTowersContentPanel. RefreshDisplay destroys and refills them, so don't
    /// hold on to a cell across a refresh.
    /// </summary>
    public readonly List<WatchTowerCell> spawnedTowerCells = [];
    public Button? watchTowerFooterBuildButton, watchTowerFooterAddSlotButton;
    public Text? watchTowerFooterBuildButtonLabel, watchTowerFooterAddSlotButtonLabel;
    public Text? guildFlaresSectionLabel, guildFlaresSectionCountLabel, guildFlaresFooterLabel;
    public RectTransform? guildFlaresContentPanel;
    /// <summary>
    /// The rows now in guildFlaresContentPanel. StepFrame compares their portals with ListedPortals
    /// to see whether the section is out of date.
    /// </summary>
    public readonly List<GuildFlareCell> spawnedGuildFlareCells = [];
    public Button? guildFlaresFooterBuildButton, guildFlaresFooterAddGuildFlareButton;
    public Text? guildFlaresFooterBuildButtonLabel, guildFlaresFooterAddGuildFlareButtonLabel;
    public SceneObject? noGuildFlaresCell;
    public Text? noGuildFlaresLabel;
    /// <summary>
    /// A child of noGuildFlaresCell, so it can only be seen while the flare list is empty.
    /// </summary>
    public SceneObject? noGuildFlaresCellLoadingSpinner;

    private BuildController? Builds => Game?.buildController;

    private Backend.AzureController? Azure => Game?.azureController;

    /// <summary>
    /// False as well when the game or its guild controller is missing, so flare actions are then
    /// treated as having no guild.
    /// </summary>
    private bool HasGuild => !string.IsNullOrEmpty(Game?.guildController?.activeGuildId);

    /// <summary>The cached flares that can be listed (those with a usable coordinate).</summary>
    public List<GuildPortal> ListedPortals =>
        (Azure?.latestReceivedPortals ?? []).Where(p => p != null && double.IsFinite(p.lat) && double.IsFinite(p.lon)).ToList();

    public override void OnWillAppear(bool newlyPresented)
    {
        // The labels and the spinner used below are created with the view, so this has to come
        // first.
        EnsureView();
        // Scrolling stays off until OnAppeared turns it on again.
        if (scrollRect != null) scrollRect.Enabled = false;
        if (newlyPresented)
        {
            if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
            // Clears the cached flares before RefreshDisplay runs below, so a newly presented
            // screen starts with the empty flare row and its spinner unless the reply is already
            // in. A reappearing screen keeps its cache and scroll position.
            ReloadGuildPortals(true);
        }
        headerLabel!.Value = ScriptLocalization.Screens.QuickTravelTitle;
        watchTowerSectionLabel!.Value = ScriptLocalization.Screens.WatchTowers;
        noWatchTowerLabel!.Value = ScriptLocalization.Screens.WatchTowersNone;
        guildFlaresSectionLabel!.Value = ScriptLocalization.Screens.GuildFlares;
        noGuildFlaresLabel!.Value = ScriptLocalization.Screens.GuildFlaresNone;
        RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (scrollRect != null) scrollRect.Enabled = true;
        if (newlyPresented) Track("PortalsScreenOpened");
    }

    public override void OnCloseButtonPressed()
    {
        Track("PortalsScreenClosed");
        base.OnCloseButtonPressed();
    }

    /// <summary>Empties the cached flares and asks the guild's anew; without a guild nothing is asked.</summary>
    public void ReloadGuildPortals(bool showLoader)
    {
        if (!HasGuild || Azure is not { } azure)
        {
            noGuildFlaresCellLoadingSpinner?.SetActive(false);
            return;
        }
        if (showLoader) noGuildFlaresCellLoadingSpinner?.SetActive(true);
        // Clearing first means old flares are not listed while the request runs; StepFrame or the
        // next RefreshDisplay then removes their rows.
        azure.ClearCachedPortalsData();
        azure.ReloadPortals(_ =>
        {
            // The reply may come after the screen was closed, when its labels and panels must no
            // longer be used.
            if (IsDestroyed) return;
            noGuildFlaresCellLoadingSpinner?.SetActive(false);
            RefreshDisplay();
        });
    }

    /// <summary>
    /// Rebuilds both sections from current state instead of patching rows, so call it after
    /// changing a tower, a slot, a flare or a balance shown here. With no wallet the balances count
    /// as 0, and with no build controller there are no towers and BuildController.FreeTowerSlots
    /// slots.
    /// </summary>
    public void RefreshDisplay()
    {
        EnsureView();
        var wallet = Services?.Wallet;
        var diamonds = wallet?.GetBalance(CurrencyId.Diamonds) ?? 0;

        // Destroy the scene objects before clearing the list: the list is what leads to them, and
        // rows left behind would stay in the panel beside the new ones.
        foreach (var cell in spawnedTowerCells) cell.SceneObject.Destroy();
        spawnedTowerCells.Clear();
        var towers = Builds?.GetTowers() ?? [];
        for (var i = 0; i < towers.Count; i++)
        {
            var cell = WatchTowerCell.Create(watchTowersContentPanel!.SceneObject);
            cell.Setup(Game, i, this, towers[i]);
            spawnedTowerCells.Add(cell);
        }
        var slots = Builds?.GetWatchTowerSlots() ?? BuildController.FreeTowerSlots;
        var materials = wallet?.GetBalance(CurrencyId.BuildingMaterials) ?? 0;
        watchTowerSectionCountLabel!.Value = towers.Count + "/" + slots;
        // Decides which footer button shows. With 2 towers and 3 slots the count reads "2/3" and
        // the build button appears; with 3 towers it reads "3/3" and the add-slot button takes its
        // place.
        var room = towers.Count < slots;
        watchTowerFooterBuildButton!.SceneObject.SetActive(room);
        watchTowerFooterAddSlotButton!.SceneObject.SetActive(!room);
        if (room)
        {
            watchTowerFooterLabel!.Value = ScriptLocalization.Screens.WatchTowerBuildDescription;
            ShowNeedHave(watchTowerFooterBuildButtonLabel!, 1, materials);
            // Stays pressable without any material, because the press handler then reports what is
            // missing through CoveredOrSayMissing.
            watchTowerFooterBuildButton.Interactable = true;
        }
        else
        {
            // From 6 slots on, the text says the towers are full instead of offering another slot.
            // This limit matches the slots < 6 test below, so change them together.
            watchTowerFooterLabel!.Value = slots > 5 ? ScriptLocalization.Screens.WatchTowerFullDescription : ScriptLocalization.Screens.WatchTowerExtraSlotDescription;
            ShowPrice(watchTowerFooterAddSlotButtonLabel!, watchTowerFooterAddSlotButton, ExtraTowerSlotPrice.ToString(), diamonds >= ExtraTowerSlotPrice);
            // With 5 slots all used, 250 diamonds enable the button and 249 do not; with 6 slots
            // it stays disabled whatever the balance.
            watchTowerFooterAddSlotButton.Interactable = diamonds >= ExtraTowerSlotPrice && slots < 6;
        }
        // Set after ShowNeedHave and ShowPrice, so the colours chosen here and on the next line
        // are the ones the labels keep.
        if (room) watchTowerFooterBuildButtonLabel!.Color = materials <= 0 ? ColorUtil.Red : ColorUtil.UILightBlue;
        if (!room) watchTowerFooterAddSlotButtonLabel!.Color = diamonds < ExtraTowerSlotPrice ? ColorUtil.Red : ColorUtil.UILightBlue;
        noWatchTowerCell!.SetActive(towers.Count == 0);

        foreach (var cell in spawnedGuildFlareCells) cell.SceneObject.Destroy();
        spawnedGuildFlareCells.Clear();
        foreach (var portal in ListedPortals)
        {
            var cell = GuildFlareCell.Create(guildFlaresContentPanel!.SceneObject);
            cell.Setup(Game, this, portal);
            spawnedGuildFlareCells.Add(cell);
        }
        // Counts rows, not cached flares: a flare whose coordinate is not finite gets no row, so a
        // cache holding only such flares still shows the empty row.
        noGuildFlaresCell!.SetActive(spawnedGuildFlareCells.Count == 0);
        var items = wallet?.GetBalance(CurrencyId.GuildPortal) ?? 0;
        guildFlaresSectionCountLabel!.Value = spawnedGuildFlareCells.Count.ToString();
        guildFlaresFooterLabel!.Value = items <= 0 ? ScriptLocalization.Screens.GuildFlaresExtraSlotDescription : ScriptLocalization.Screens.GuildFlareBuildDescription;
        Economy.Screens.NeedHave.Show(guildFlaresFooterBuildButtonLabel!, 1, items, ColorUtil.UILightBlue);
        guildFlaresFooterAddGuildFlareButtonLabel!.Value = ExtraGuildFlarePrice.ToString();
        // Must follow the general footer setup above, since it replaces the text chosen there.
        // Without a guild the build button is visible but disabled and the buy button is hidden.
        if (!HasGuild)
        {
            guildFlaresFooterLabel.Value = ScriptLocalization.Screens.NoGuildDescription;
            guildFlaresFooterBuildButton!.SceneObject.SetActive(true);
            guildFlaresFooterBuildButton.Interactable = false;
            guildFlaresFooterAddGuildFlareButton!.SceneObject.SetActive(false);
        }
        else
        {
            // With a guild, holding an item offers lighting a flare, and holding none offers
            // buying one. The two buttons share one position, so they must not both be active.
            guildFlaresFooterBuildButton!.SceneObject.SetActive(items > 0);
            guildFlaresFooterBuildButton.Interactable = true;
            guildFlaresFooterAddGuildFlareButton!.SceneObject.SetActive(items == 0);
            guildFlaresFooterAddGuildFlareButton.Interactable = diamonds >= ExtraGuildFlarePrice;
        }
    }

    /// <summary>A replaced flare list (a reload, a server message, a reply) rebuilds the rows on the next frame.</summary>
    protected override void OnFrame() => StepFrame();

    /// <summary>The per-frame step: rebuilds the rows when the cached flares changed, else eases the screen as every screen does.</summary>
    public void StepFrame()
    {
        // ListedPortals filters and copies the cache on each read, so it is read once here for
        // both checks.
        var listed = ListedPortals;
        // Checks both directions, so removed and added flares are both noticed. Flares are
        // compared by reference: a reload that brings equal data in new objects rebuilds the rows,
        // while a new order or a name changed on the same object does not.
        if (spawnedGuildFlareCells.Any(c => !listed.Any(p => ReferenceEquals(p, c.guildPortal)))
            || listed.Any(p => !spawnedGuildFlareCells.Any(c => ReferenceEquals(c.guildPortal, p))))
        {
            // The new rows come from the same list, so the next frame finds no difference. This
            // relies on GuildFlareCell.Setup keeping the very portal it is given in guildPortal; a
            // copy would cause a rebuild on each frame.
            RefreshDisplay();
            return;
        }
        base.OnFrame();
    }

    // ---- tower actions ----

    public void OnBuildWatchTowerButtonPressed()
    {
        // Checked before asking, so a player without material gets no confirm dialog. Ask plays
        // the click itself, which is why this branch calls Click on its own.
        if (!CoveredOrSayMissing(CurrencyId.BuildingMaterials, 1))
        {
            Click();
            return;
        }
        Ask("PortalTowerBuildPressed", true, ScriptLocalization.Screens.WatchTowers, ScriptLocalization.Screens.WatchTowerBuildDescription, BuildTower);
    }

    /// <summary>
    /// Nothing is charged until Yes; BuyTowerSlot then checks the slot limit and the balance.
    /// </summary>
    public void OnBuyExtraWatchTowerSlotButtonPressed() =>
        Ask("PortalSlotBuyPressed", true, ScriptLocalization.Screens.WatchTowers, ScriptLocalization.Screens.WatchTowerExtraSlotConfirm, BuyTowerSlot);

    /// <summary>
    /// The tower is read from the cell when Yes is pressed, not when the dialog opens.
    /// </summary>
    public void OnTravelButtonPressed(WatchTowerCell cell) =>
        Ask("PortalTowerTravelPressed", true, cell.label!.Value, ScriptLocalization.Screens.TravelConfirm, () => Travel(cell.tower!));

    public void OnWatchTowerReturnButtonPressed(WatchTowerCell cell) =>
        Ask("PortalWatchTowerReturnPressed", true, ScriptLocalization.Screens.Return, ScriptLocalization.Screens.ReturnDescription, Return);

    /// <summary>
    /// Renames the tower locally, with no server call: the confirmed text goes straight onto the
    /// building, then the rows are rebuilt and the game is saved.
    /// </summary>
    public void OnRenameWatchTowerButtonPressed(WatchTowerCell cell)
    {
        Track("PortalsRename");
        Click();
        Rename(cell.tower!.name, ScriptLocalization.Screens.WatchTowerRenameDescription, PoiScreenArt.Badge(PoiType.WatchTower), text =>
        {
            cell.tower.name = text;
            if (SceneObject.World.Find("TowerReturnNode") is { ActiveInHierarchy: true } node && node.GetComponentInChildren<Text>() is { } label)
                label.Value = text;
            RefreshDisplay();
            Services?.Save();
        });
    }

    /// <summary>
    /// Builds a tower here: the tile, a free slot and a building material are checked, the material is charged first and
    /// given back when the build fails (no loaded tile under the player).
    /// </summary>
    public void BuildTower()
    {
        var services = Services;
        if (services?.Wallet == null || Builds is not { } builds) return;
        // Checked again here because the confirm dialog stands between the button state and this
        // call. It comes before the charge, so a full list costs nothing.
        if (builds.GetTowers().Count >= builds.GetWatchTowerSlots()) return;
        // A refused charge ends the method with nothing built and nothing to give back.
        if (!services.Wallet.Subtract(CurrencyId.BuildingMaterials, 1, AnalyticsCurrencyReason.build_watchtower)) return;
        if (!builds.Build((int)BuildingId.WatchTower))
        {
            services.Wallet.Add(CurrencyId.BuildingMaterials, 1, false);
            if (gameController != null)
                GeneralDialogVC.ShowErrorDialog(ScriptLocalization.General.Oops, ScriptLocalization.Screens.ErrorLocationUnavailable, gameController);
            // The screen stays open after a failed build, so the player can still travel or close
            // it.
            return;
        }
        services.Hub.sfxController?.PlayOutpostBuild();
        // Saving after both the charge and the build stores them together.
        services.Save();
        Pop();
    }

    public void BuyTowerSlot()
    {
        var services = Services;
        // The slot limit is tested before the diamonds are taken, so reaching it costs nothing.
        if (services?.Wallet == null || Builds is not { } builds || builds.extraTowerSlots >= BuildController.MaxExtraTowerSlots) return;
        services.Collect();
        if (!services.Wallet.Subtract(CurrencyId.Diamonds, ExtraTowerSlotPrice, AnalyticsCurrencyReason.extra_watchtower_slot)) return;
        // Raised only once the charge has succeeded, and before the save, so the stored game holds
        // both the payment and the slot.
        builds.extraTowerSlots++;
        services.Save();
        RefreshDisplay();
    }

    // ---- flare actions ----

    public void OnBuildGuildFlareButtonPressed() =>
        Ask("PortalFlareBuildPressed", false, ScriptLocalization.Screens.GuildFlares, ScriptLocalization.Screens.GuildFlareBuildConfirm, OpenFlare);

    /// <summary>
    /// RefreshDisplay offers this button only to a guild member with no flare item and enables it
    /// from 50 diamonds; the charge in BuyFlareItem decides again on Yes.
    /// </summary>
    public void OnBuyExtraGuildPortalButtonPressed() =>
        Ask("PortalFlareBuyPressed", false, ScriptLocalization.Screens.GuildFlares, ScriptLocalization.Screens.GuildFlaresExtraFlareConfirm, BuyFlareItem);

    public void OnTravelButtonPressed(GuildFlareCell cell) =>
        Ask("PortalFlareTravelPressed", false, cell.label!.Value, ScriptLocalization.Screens.TravelConfirm, () => Travel(cell.guildPortal!));

    public void OnGuildFlareReturnButtonPressed(GuildFlareCell cell) =>
        Ask("GuildFlareReturnPressed", false, ScriptLocalization.Screens.Return, ScriptLocalization.Screens.ReturnDescription, Return);

    public void OnRenameGuildPortalButtonPressed(GuildFlareCell cell)
    {
        // Ends before any tracking or dialog when the cell has no flare or the player may not
        // rename it.
        if (cell.guildPortal is not { } portal || !cell.mayRename) return;
        Track("GuildPortalsRename");
        Click();
        Rename(portal.name ?? "", ScriptLocalization.Screens.GuildPortalRenameDescription, PoiScreenArt.Flare, text =>
        {
            if (Azure is not { } azure) return;
            Wait(true);
            azure.RenameGuildPortal(portal.ownerId ?? "", portal.uuid ?? "", text, ok =>
            {
                // Hidden before the IsDestroyed check, because the loading screen belongs to the
                // HUD and would otherwise stay up after this screen is gone.
                Wait(false);
                if (IsDestroyed) return;
                if (ok) RefreshDisplay();
                else FlareError();
            });
            // Runs without waiting for the reply. StepFrame does not notice a name changed on the
            // same portal object, so renames refresh explicitly.
            RefreshDisplay();
        });
    }

    /// <summary>Lights a flare here: the item is charged first and given back when the server refuses or cannot be reached.</summary>
    public void OpenFlare()
    {
        var services = Services;
        if (services?.Wallet == null || Azure is not { } azure || !HasGuild) return;
        var at = Game?.locationManager?.CurrentLocation;
        // Rejects both a missing location and one that is not finite, before the item is charged,
        // so no refund is needed on this path.
        if (at is not { IsFinite: true } here) return;
        if (!services.Wallet.Subtract(CurrencyId.GuildPortal, 1, AnalyticsCurrencyReason.build_guild_portal)) return;
        services.Hub.sfxController?.PlayFlareShot();
        Wait(true);
        azure.AddNewGuildPortal("", here.Latitude, here.Longitude, ok =>
        {
            Wait(false);
            if (!ok)
            {
                // The refund does not depend on the screen: it uses the captured services and runs
                // even if the screen was closed while waiting.
                services.Wallet.Add(CurrencyId.GuildPortal, 1, false);
                FlareError();
                return;
            }
            services.Save();
            // The save above happens either way; only closing the screen needs it to still exist.
            if (!IsDestroyed) Pop();
        });
    }

    /// <summary>
    /// Turns diamonds into a flare item in the wallet and lights nothing. With 120 diamonds and no
    /// item, 70 diamonds and 1 item remain, and the refreshed footer changes from buying to
    /// building.
    /// </summary>
    public void BuyFlareItem()
    {
        var services = Services;
        if (services?.Wallet == null) return;
        services.Collect();
        if (!services.Wallet.Subtract(CurrencyId.Diamonds, ExtraGuildFlarePrice, AnalyticsCurrencyReason.extra_guild_portal)) return;
        services.Wallet.Add(CurrencyId.GuildPortal, 1, false);
        services.Save();
        RefreshDisplay();
    }

    // ---- travel ----

    /// <summary>Counts the travel, saves at once and restarts at the tower, 0.0001 degrees north of it.</summary>
    public void Travel(Building tower)
    {
        var services = Services;
        if (services == null) return;
        services.Hub.sfxController?.PlayFlareUse();
        Count(services, ChallengeType.TravelToWatchTowers);
        // The challenge counts are made before this save and the restart comes after it, so the
        // stored game already includes the travel.
        services.Hub.Save(false);
        // The load mode and the tower argument belong together, with the portal left null. A tower
        // at latitude 50 gives a start at about 50.0001, roughly 11 metres to the north.
        services.Hub.RestartGame(GameController.LoadMode.WatchTower, new GeoCoordinate(tower.lat + TravelNorthOffset, tower.lon), tower, null);
    }

    /// <summary>Counts the travel, saves at once and restarts at the flare, 0.0001 degrees north of it.</summary>
    public void Travel(GuildPortal portal)
    {
        var services = Services;
        if (services == null) return;
        services.Hub.sfxController?.PlayFlareUse();
        Count(services, ChallengeType.UseGuildPortals);
        services.Hub.Save(false);
        // Mirrors the tower version: here the portal is the target and the tower argument is null.
        services.Hub.RestartGame(GameController.LoadMode.GuildPortal, new GeoCoordinate(portal.lat + TravelNorthOffset, portal.lon), null, portal);
    }

    /// <summary>Saves at once and restarts at home.</summary>
    public void Return()
    {
        var services = Services;
        if (services == null) return;
        services.Hub.sfxController?.PlayFlareUse();
        services.Hub.Save(false);
        // Passes no tower, no portal and a default coordinate, as Default mode travels to neither.
        // Unlike Travel, it counts no challenge.
        services.Hub.RestartGame(GameController.LoadMode.Default, default, null, null);
    }

    /// <summary>
    /// Adds one travel to the daily, monthly and guild challenges. The final true is the argument
    /// that SupplyVC fills from SendGuildAtOnce; both callers restart the game right afterwards.
    /// </summary>
    private static void Count(PoiScreenServices services, ChallengeType type)
    {
        services.Challenges.UpdateDailyChallenge(type, 1);
        services.Challenges.UpdateMonthlyChallenge(type, 1);
        services.Challenges.UpdateGuildChallenge(type, 1, true);
    }

    // ---- dialogs ----

    private void Ask(string analytics, bool tower, string title, string text, Action onYes)
    {
        // Records the press, not the answer, so the event is tracked even when the player chooses
        // No or no dialog can be loaded.
        Track(analytics);
        Click();
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        // Only Yes runs the action; No leaves everything unchanged. The tower flag does no more
        // than choose the icon.
        dialog.Setup(tower ? PoiScreenArt.Badge(PoiType.WatchTower) : PoiScreenArt.Flare, title, text, ScriptLocalization.General.Yes,
            ScriptLocalization.General.No, yes => { if (yes) onYes(); });
        Navigation?.PresentViewController(dialog, true, 0);
    }

    private void Rename(string current, string description, Engine.Rendering.Sprite icon, Action<string> onConfirm)
    {
        if (gameController == null) return;
        var dialog = ResourcesUtil.LoadGUI<TextFieldDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(current, description, ScriptLocalization.General.Ok, ScriptLocalization.General.Cancel, ScriptLocalization.Soldiers.RenameName,
            NameCharacterLimit, "", (ok, text, _) =>
            {
                // Trimming comes before the length checks, so outer spaces do not use up the
                // limit, and a name made only of spaces counts as empty and keeps the old one.
                var name = (text ?? "").Trim();
                if (!ok || name.Length == 0) return;
                // A trimmed name of 20 characters is cut to its first 16, so callers never receive
                // an empty or longer name.
                onConfirm(name.Length > NameCharacterLimit ? name[..NameCharacterLimit] : name);
            });
        if (dialog.inputFieldIcon != null) dialog.inputFieldIcon.Sprite = icon;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    /// <summary>
    /// Shows or hides the HUD's loading screen and does nothing without one. Each Wait(true) needs
    /// a Wait(false) in the reply callback on success and failure alike, or the loading screen
    /// stays up.
    /// </summary>
    private void Wait(bool shown)
    {
        if (Game?.hudVC?.simpleLoadingScreenVc is not { } wait) return;
        if (shown) wait.Show();
        else wait.Hide();
    }

    /// <summary>
    /// One message serves a refused and an unreachable request, since the callbacks only report
    /// true or false.
    /// </summary>
    private void FlareError()
    {
        if (gameController != null)
            GeneralDialogVC.ShowErrorDialog(ScriptLocalization.Screens.GuildFlares, ScriptLocalization.Guilds.GuildsNotConnectedError, gameController);
    }

    // ---- view ----

    protected override void BuildView()
    {
        var panel = BuildFrame(1380, 780).SceneObject;
        var (scroll, list) = UiKit.ScrollList(panel, new Vector4(30, 30, 30, UiKit.HeaderHeight + 16), 14);
        scrollRect = scroll;
        content = list;
        var o = list.SceneObject;
        (watchTowerSectionLabel, watchTowerSectionCountLabel) = SectionHeader(o, "TowersHeader");
        // Rows get a container of their own, so RefreshDisplay can destroy and add them without
        // moving the header, empty row or footer around them.
        watchTowersContentPanel = Stack(o, "Towers");
        noWatchTowerCell = EmptyRow(o, "NoTowers", PoiScreenArt.Badge(PoiType.WatchTower), out noWatchTowerLabel);
        (watchTowerFooterLabel, watchTowerFooterBuildButton, watchTowerFooterBuildButtonLabel, watchTowerFooterAddSlotButton, watchTowerFooterAddSlotButtonLabel) =
            Footer(o, "TowersFooter", CurrencyId.BuildingMaterials, CurrencyId.Diamonds);
        // Listeners are attached here, when the buttons are created; RefreshDisplay only changes
        // visibility, text and state, so refreshing never adds a second listener.
        watchTowerFooterBuildButton.OnClick.AddListener(OnBuildWatchTowerButtonPressed);
        watchTowerFooterAddSlotButton.OnClick.AddListener(OnBuyExtraWatchTowerSlotButtonPressed);
        (guildFlaresSectionLabel, guildFlaresSectionCountLabel) = SectionHeader(o, "FlaresHeader");
        guildFlaresContentPanel = Stack(o, "Flares");
        noGuildFlaresCell = EmptyRow(o, "NoFlares", PoiScreenArt.Flare, out noGuildFlaresLabel);
        noGuildFlaresCellLoadingSpinner = UiKit.Icon(noGuildFlaresCell, "Spinner", new Vector2(56, 56), new Vector2(1, 0.5f), new Vector2(-60, 0)).SceneObject;
        noGuildFlaresCellLoadingSpinner.AddComponent<Core.Ui.Loading.LoadingIndicator>();
        noGuildFlaresCellLoadingSpinner.GetComponent<Image>()!.Sprite = RewardArt.Ring;
        // Starts hidden; ReloadGuildPortals shows it when asked to and hides it when the reply
        // arrives.
        noGuildFlaresCellLoadingSpinner.SetActive(false);
        (guildFlaresFooterLabel, guildFlaresFooterBuildButton, guildFlaresFooterBuildButtonLabel, guildFlaresFooterAddGuildFlareButton, guildFlaresFooterAddGuildFlareButtonLabel) =
            Footer(o, "FlaresFooter", CurrencyId.GuildPortal, CurrencyId.Diamonds);
        guildFlaresFooterBuildButton.OnClick.AddListener(OnBuildGuildFlareButtonPressed);
        guildFlaresFooterAddGuildFlareButton.OnClick.AddListener(OnBuyExtraGuildPortalButtonPressed);
    }

    /// <summary>
    /// Creates both labels without their text: OnWillAppear fills the title and RefreshDisplay the
    /// count.
    /// </summary>
    private static (Text Title, Text Count) SectionHeader(SceneObject list, string name)
    {
        var rt = RectTransform.Create(list, name);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 70;
        var title = UiKit.Label(rt.SceneObject, "Title", 0, 70, 40, ColorUtil.Accent, TextAnchor.MiddleLeft);
        title.Font = UiKit.TitleFont;
        title.RectTransform.SetLeft(8);
        var count = UiKit.Label(rt.SceneObject, "Count", 0, 70, 40, ColorUtil.TextPrimary, TextAnchor.MiddleRight);
        count.Font = UiKit.TitleFont;
        count.RectTransform.SetRight(8);
        return (title, count);
    }

    private static RectTransform Stack(SceneObject list, string name)
    {
        var rt = RectTransform.Create(list, name);
        var group = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        // Keeps spare height from being shared out, so rows hold their own height instead of
        // stretching.
        group.ChildForceExpandHeight = false;
        return rt;
    }

    private static SceneObject EmptyRow(SceneObject list, string name, Engine.Rendering.Sprite icon, out Text label)
    {
        var row = UiKit.ListRow(list, icon, "", "", "", 120);
        row.SceneObject.Name = name;
        var title = row.SceneObject.FindChild("Title")?.GetComponent<Text>();
        // The standard row's title is hidden and replaced by a label with its own insets, which
        // keep the text clear of the icon on the left and of the right edge, where the flare row
        // has its spinner.
        if (title != null) title.SceneObject.SetActive(false);
        label = UiKit.Label(row.SceneObject, "Label", 0, 120, 32, ColorUtil.TextSecondary, TextAnchor.MiddleLeft);
        label.RectTransform.SetLeft(130);
        label.RectTransform.SetRight(110);
        label.RichText = false;
        return row.SceneObject;
    }

    /// <summary>
    /// Both buttons are created at the same place, one over the other, so RefreshDisplay must keep
    /// at most one of them active.
    /// </summary>
    private static (Text Label, Button Build, Text BuildPrice, Button Buy, Text BuyPrice) Footer(SceneObject list, string name, CurrencyId buildItem, CurrencyId buyItem)
    {
        var rt = RectTransform.Create(list, name);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 260;
        var text = UiKit.Label(rt.SceneObject, "Text", 6, 110, 30, ColorUtil.TextSecondary, TextAnchor.MiddleCenter);
        text.RichText = false;
        var (build, buildPrice) = PriceButton(rt.SceneObject, "Build", buildItem);
        var (buy, buyPrice) = PriceButton(rt.SceneObject, "Buy", buyItem);
        return (text, build, buildPrice, buy, buyPrice);
    }

    private static (Button Button, Text Price) PriceButton(SceneObject parent, string name, CurrencyId item)
    {
        var (button, caption) = UiKit.PillButton(parent, name, ButtonStyle.Dark, new Vector2(0, 20), 340);
        caption.Font = UiKit.TitleFont;
        caption.RectTransform.SetLeft(110);
        // The x offset is a margin of 40 plus half the icon's width of 64. An icon centred at 72
        // ends at 104, just short of the caption's left inset of 110, so change these numbers
        // together.
        var icon = UiKit.Icon(button.SceneObject, "Icon", new Vector2(64, 64), new Vector2(0, 0.5f), new Vector2(40 + 32, UiKit.ButtonLipDepth / 2));
        // The flare item uses the flare picture of the point screens; other currencies take theirs
        // from RewardArt.
        icon.Sprite = item == CurrencyId.GuildPortal ? PoiScreenArt.Flare : RewardArt.ForCurrency(item);
        return (button, caption);
    }
}
