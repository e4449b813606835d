using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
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

/// <summary>
/// Base of the outpost rooms' screens: the header with the room's picture, title and description, the room's own
/// content between, and the upgrade block with its price in building materials. An upgrade asks in the shared
/// dialog, then goes through the paid actions: charged first, and nothing changes when the wallet refuses.
/// </summary>
public abstract class OutpostRoomVC : SoldierScreenVC
{
    public Image? headerIconImage;
    public Image? headerBackgroundImage;
    public Text? headerDescriptionLabel;
    public Button? upgradeButton;
    public Text? upgradeButtonLabel;
    public Text? upgradeButtonPriceLabel;
    public Image? upgradeButtonIcon;

    /// <summary>The room this screen shows.</summary>
    public abstract OutpostBuildingType Room { get; }

    /// <summary>The prefix of the screen's analytics events ("Barracks" gives "BarracksOpened" and so on).</summary>
    protected abstract string EventPrefix { get; }

    /// <summary>Whether an upgrade raises the wallet's caps at once (the rooms that set them).</summary>
    protected virtual bool UpgradeRaisesCaps => false;

    /// <summary>Height of the panel.</summary>
    protected virtual float PanelHeight => 1120;

    /// <summary>The room's level.</summary>
    protected int Level => Services?.Outpost.GetBuildingLevel(Room) ?? 1;

    /// <summary>Top of the content area below the header, in panel units from the top.</summary>
    protected const float ContentTop = UiKit.HeaderHeight + 250;

    public override void OnWillAppear(bool newlyPresented)
    {
        upgradeButtonLabel!.Value = ScriptLocalization.General.Upgrade;
        if (newlyPresented) RefreshDisplay();
    }

    public override void OnAppeared(bool newlyPresented)
    {
        if (newlyPresented) Track(EventPrefix + "Opened");
    }

    public override void OnCloseButtonPressed()
    {
        Track(EventPrefix + "Closed");
        base.OnCloseButtonPressed();
    }

    /// <summary>Fills the screen from the model.</summary>
    public void RefreshDisplay()
    {
        if (Services == null) return;
        RefreshRoom();
        RefreshUpgradePrice();
    }

    /// <summary>The title, description and the room's own display.</summary>
    protected abstract void RefreshRoom();

    private void RefreshUpgradePrice()
    {
        var price = Services!.Outpost.GetUpgradePrice(Room);
        var balance = Services.Wallet.GetBalance(CurrencyId.BuildingMaterials);
        NeedHave.Show(upgradeButtonPriceLabel!, price, balance, ColorUtil.UILightBlue);
        upgradeButton!.Interactable = true; // an upgrade that is not covered says what is missing
    }

    public void OnUpgradeButtonPressed()
    {
        Track(EventPrefix + "UpgradePressed");
        Click();
        if (gameController == null || Services is not { } services) return;
        if (!NeedHave.CoveredOrSay(gameController, CurrencyId.BuildingMaterials, services.Outpost.GetUpgradePrice(Room),
                services.Wallet.GetBalance(CurrencyId.BuildingMaterials))) return;
        var dialog = ResourcesUtil.LoadGUI<GeneralDialogVC>(gameController);
        if (dialog == null) return;
        dialog.Setup(upgradeButtonIcon!.Sprite, ScriptLocalization.General.Upgrade, ScriptLocalization.Screens.UpgradeConfirm,
            ScriptLocalization.General.Yes, ScriptLocalization.General.No, yes =>
            {
                if (yes) Upgrade();
            });
        if (dialog.iconImage != null) dialog.iconImage.Color = upgradeButtonIcon.Color;
        Navigation?.PresentViewController(dialog, true, 0);
    }

    /// <summary>The confirmed upgrade: charged, counted, raised and saved by the paid actions; nothing when refused.</summary>
    protected void Upgrade()
    {
        var services = Services;
        if (services == null || !services.Actions.TryUpgradeRoom(services.Outpost.Model, Room)) return;
        services.BuildingUpgraded();
        if (UpgradeRaisesCaps) services.UpdateMaxBalances();
        RefreshDisplay();
    }

    protected override void BuildView()
    {
        var panel = BuildFrame(new Vector2(UiKit.PanelWidth, PanelHeight)).SceneObject;
        // A room's title carries its level ("Recruitment centre (level 1)"): too long for one line at the smallest
        // title size, it takes two rather than running under the close button.
        titleLabel!.Wrap = true;
        var top = UiKit.HeaderHeight;
        headerBackgroundImage = UiKit.Icon(panel, "HeaderPicture", new Vector2(180, 180), new Vector2(0, 1), new Vector2(130, -(top + 120)));
        headerBackgroundImage.Sprite = UiSprites.Glow;
        headerBackgroundImage.Color = ColorUtil.SetAlpha(ColorUtil.Orange, 0.35f);
        var disc = UiKit.Icon(panel, "HeaderDisc", new Vector2(150, 150), new Vector2(0, 1), new Vector2(130, -(top + 120)));
        disc.Color = ColorUtil.PanelHeader;
        disc.CornerRadius = 75;
        headerIconImage = UiKit.Icon(disc.SceneObject, "HeaderIcon", new Vector2(96, 96), new Vector2(0.5f, 0.5f), Vector2.Zero);
        headerIconImage.Sprite = SoldierIcons.Room(Room);
        headerIconImage.Color = ColorUtil.Orange;
        headerDescriptionLabel = UiKit.Label(panel, "Description", top + 40, 170, 32, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
        headerDescriptionLabel.RectTransform.SetLeft(240);
        headerDescriptionLabel.RectTransform.SetRight(36);

        (upgradeButton, upgradeButtonLabel) = UiKit.PillButton(panel, "UpgradeButton", ButtonStyle.Dark, new Vector2(0, 40), 600);
        upgradeButtonLabel.RectTransform.SetRight(356);
        upgradeButtonIcon = UiKit.Icon(upgradeButton.SceneObject, "Planks", new Vector2(54, 54), new Vector2(1, 0.5f), new Vector2(-323, UiKit.ButtonLipDepth / 2));
        upgradeButtonIcon.Sprite = SoldierIcons.Planks;
        upgradeButtonIcon.Color = ColorUtil.ColorFromHex("#C08A4E", 1);
        var priceRt = RectTransform.Create(upgradeButton.SceneObject, "Price");
        priceRt.AnchorMin = new Vector2(1, 0);
        priceRt.AnchorMax = new Vector2(1, 1);
        priceRt.Pivot = new Vector2(1, 0.5f);
        priceRt.SizeDelta = new Vector2(264, 0);
        priceRt.AnchoredPosition = new Vector2(-24, UiKit.ButtonLipDepth / 2);
        upgradeButtonPriceLabel = priceRt.SceneObject.AddComponent<Text>();
        upgradeButtonPriceLabel.Font = UiKit.TitleFont;
        upgradeButtonPriceLabel.FontSize = 40;
        upgradeButtonPriceLabel.Alignment = TextAnchor.MiddleLeft;
        upgradeButton.OnClick.AddListener(OnUpgradeButtonPressed);
        BuildRoom(panel);
    }

    /// <summary>Builds the room's own widgets between the header and the upgrade block.</summary>
    protected abstract void BuildRoom(SceneObject panel);

    /// <summary>A large value in a rounded field, as the barracks, bar and treasury show theirs.</summary>
    /// <summary>
    /// The row of soldier cards under the room's list header: a strip scrolled sideways, one card high, whose content
    /// grows to the right as cards are added.
    /// </summary>
    protected static (ScrollRect View, RectTransform Content) SlotStrip(SceneObject panel)
    {
        var view = RectTransform.Create(panel, "SlotsView");
        view.AnchorMin = new Vector2(0, 1);
        view.AnchorMax = new Vector2(1, 1);
        view.Pivot = new Vector2(0.5f, 1);
        view.OffsetMin = new Vector2(20, 0);
        view.OffsetMax = new Vector2(-20, 0);
        view.SizeDelta = new Vector2(view.SizeDelta.X, SoldierCardSlot.Height);
        view.AnchoredPosition = new Vector2(0, -(ContentTop + 100));
        view.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        var content = RectTransform.Create(view.SceneObject, "Content");
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        return (scroll, content);
    }

    protected static Text ValueField(SceneObject panel, Sprite icon, Color iconColor)
    {
        var rt = RectTransform.Create(panel, "ValueField");
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(48, 0);
        rt.OffsetMax = new Vector2(-48, 0);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, 150);
        rt.AnchoredPosition = new Vector2(0, -(ContentTop + 20));
        UiKit.Inset(rt.SceneObject, ColorUtil.PanelInset, 30);
        var i = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(84, 84), new Vector2(0, 0.5f), new Vector2(80, 0));
        i.Sprite = icon;
        i.Color = iconColor;
        var label = UiKit.Label(rt.SceneObject, "Value", 0, 150, 56, ColorUtil.UILightBlue, TextAnchor.MiddleCenter);
        label.Font = UiKit.TitleFont;
        label.RectTransform.SetLeft(140);
        label.RectTransform.SetRight(40);
        label.AutoSize = true;
        label.MinSize = 30;
        label.MaxSize = 56;
        return label;
    }
}

/// <summary>The barracks: how many soldiers the roster holds against its room.</summary>
public sealed class BarracksVC : OutpostRoomVC
{
    public Text? label;
    public override OutpostBuildingType Room => OutpostBuildingType.Barrack;
    protected override string EventPrefix => "Barracks";
    protected override bool UpgradeRaisesCaps => true;

    protected override void RefreshRoom()
    {
        var soldiers = Services!.Soldiers;
        titleLabel!.Value = ScriptLocalization.Outpost.BarracksTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.BarracksDescription;
        var living = soldiers.GetAvailableSoldierConfigs(false, false).Count;
        var capacity = soldiers.GetMaxSoldierSlots();
        label!.Value = living.ToString(CultureInfo.InvariantCulture) + "/" + capacity.ToString(CultureInfo.InvariantCulture);
        label.Color = living < capacity ? ColorUtil.UILightBlue : ColorUtil.Green;
    }

    protected override void BuildRoom(SceneObject panel) => label = ValueField(panel, SoldierIcons.Squads, ColorUtil.UILightBlue);
}

/// <summary>The bar: the morale the soldiers regain each minute.</summary>
public sealed class BarVC : OutpostRoomVC
{
    public Text? label;
    public override OutpostBuildingType Room => OutpostBuildingType.Bar;
    protected override string EventPrefix => "Bar";
    protected override bool UpgradeRaisesCaps => true;

    protected override void RefreshRoom()
    {
        titleLabel!.Value = ScriptLocalization.Outpost.BarTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.BarDescription;
        var perMinute = Services!.Soldiers.GetMoraleRestorePerSecond(null) * 60;
        label!.Value = ScriptLocalization.Outpost.BarSpeed(perMinute.ToString("0.##", CultureInfo.CurrentCulture));
    }

    protected override void BuildRoom(SceneObject panel) => label = ValueField(panel, SoldierIcons.Morale, ColorUtil.MoraleColor);
}

/// <summary>The treasury: the coin balance against its cap.</summary>
public sealed class TreasureRoomVC : OutpostRoomVC
{
    public Text? label;
    public override OutpostBuildingType Room => OutpostBuildingType.TreasuryRoom;
    protected override string EventPrefix => "TreasureRoom";
    protected override bool UpgradeRaisesCaps => true;

    protected override void RefreshRoom()
    {
        titleLabel!.Value = ScriptLocalization.Outpost.TreasuryRoomTitle(Level);
        headerDescriptionLabel!.Value = ScriptLocalization.Outpost.TreasuryRoomDescription;
        var coins = Services!.Currency(CurrencyId.Coins);
        var balance = coins?.Balance ?? Services.Wallet.GetBalance(CurrencyId.Coins);
        var max = coins?.maxBalance ?? 0;
        label!.Value = Core.Formatting.NumUtil.Format(balance) + "/" + Core.Formatting.NumUtil.Format(max);
        label.Color = balance < max ? ColorUtil.UILightBlue : ColorUtil.Green;
    }

    protected override void BuildRoom(SceneObject panel) => label = ValueField(panel, UiSprites.Coin, Color.White);
}
