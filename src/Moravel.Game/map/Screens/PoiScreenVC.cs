using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Layout;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Dialogs;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Map.Screens;

/// <summary>
/// Base of the point-of-interest screens: the point, the game's services, the framed panel with its title and close
/// button, the point's badge on a glow, a priced use button, and the rewards screen that follows a use.
/// </summary>
public abstract class PoiScreenVC : ViewController
{
    public const float PanelWidth = 720;
    public const float BadgeSize = 230;

    /// <summary>The point the screen was opened for.</summary>
    public POI? poi;

    public Text? headerLabel;
    public Button? closeButton;

    /// <summary>The panel the screen's content is built on.</summary>
    protected RectTransform? Panel;

    protected GameController? Game => gameController as GameController;

    /// <summary>The hub's point-screen services; null without a hub (the screen then changes nothing).</summary>
    protected PoiScreenServices? Services => Game?.PoiScreens;

    protected override void OnCreated()
    {
        base.OnCreated();
        EnsureView();
    }

    /// <summary>Builds the widgets once; set-ups call it, since a screen may be set up before its creation hook runs.</summary>
    protected void EnsureView()
    {
        if (Panel == null) BuildView();
    }

    protected abstract void BuildView();

    public override bool HasBannerAd() => false;

    /// <summary>The framed panel with its title band, title and close button.</summary>
    protected RectTransform BuildFrame(float height, float width = PanelWidth)
    {
        Panel = UiKit.Panel(SceneObject, new Vector2(width, height));
        headerLabel = UiKit.Title(Panel.SceneObject);
        headerLabel.RichText = false;
        closeButton = UiKit.CloseButton(Panel.SceneObject);
        closeButton.OnClick.AddListener(OnCloseButtonPressed);
        return Panel;
    }

    /// <summary>The point's map badge on a soft glow, its top <paramref name="top"/> below the panel's top edge.</summary>
    protected Image Badge(PoiType type, float top, float size = BadgeSize)
    {
        var centre = new Vector2(0, -top - size / 2);
        var glow = UiKit.Icon(Panel!.SceneObject, "BadgeGlow", new Vector2(size * 1.7f, size * 1.7f), new Vector2(0.5f, 1), centre);
        glow.Sprite = UiSprites.Glow;
        glow.Color = ColorUtil.SetAlpha(PoiScreenArt.Light(type), 0.35f);
        var badge = UiKit.Icon(Panel.SceneObject, "Badge", new Vector2(size, size), new Vector2(0.5f, 1), centre);
        badge.Sprite = PoiScreenArt.Badge(type);
        return badge;
    }

    /// <summary>
    /// A use button on the dark face: the caption on the left and, when priced, the item's icon and "1/balance" on the
    /// right.
    /// </summary>
    protected (Button Button, Text Caption, Text? Price, Image? PriceIcon) UseButton(float bottom, bool priced, float width = 500)
    {
        var (button, caption) = UiKit.PillButton(Panel!.SceneObject, "UseButton", priced ? ButtonStyle.Dark : ButtonStyle.Primary, new Vector2(0, bottom), width);
        if (!priced) return (button, caption, null, null);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RectTransform.SetLeft(44);
        caption.RectTransform.SetRight(width * PriceShare);
        var price = PriceLabel(button.SceneObject, width);
        var icon = UiKit.Icon(button.SceneObject, "PriceIcon", new Vector2(66, 66), new Vector2(1, 0.5f), new Vector2(-52, UiKit.ButtonLipDepth / 2));
        return (button, caption, price, icon);
    }

    // The right part of a priced use button that holds the price and its icon; the caption keeps the rest.
    private const float PriceShare = 0.64f;

    private static Text PriceLabel(SceneObject button, float width)
    {
        var rt = RectTransform.Create(button, "Price");
        rt.Stretch();
        rt.OffsetMin = new Vector2(width * (1 - PriceShare), UiKit.ButtonLipDepth);
        rt.OffsetMax = new Vector2(-96, 0);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.TitleFont;
        t.FontSize = 42;
        t.AutoSize = true;
        t.Wrap = false;
        t.MinSize = 18;
        t.MaxSize = 42;
        t.Alignment = TextAnchor.MiddleRight;
        return t;
    }

    /// <summary>"price/balance" in Green when the balance covers the price, else Red; the button follows.</summary>
    protected static void ShowPrice(Text label, Button button, string text, bool affordable)
    {
        ShowPrice(label, text, affordable);
        button.Interactable = affordable;
    }

    /// <summary>A price text in Green when it is covered, else Red, its button left pressable (the use says what is missing).</summary>
    protected static void ShowPrice(Text label, string text, bool affordable)
    {
        label.Value = text;
        label.Color = affordable ? ColorUtil.Green : ColorUtil.Red;
    }

    /// <summary>
    /// What a use costs and what the wallet holds, each named ("Need 1 · have 0"), in Green when it is enough, else Red.
    /// The button stays pressable either way: a use that is not covered says what is missing (<see cref="SayMissing"/>).
    /// </summary>
    protected static void ShowNeedHave(Text label, int need, int have) => Economy.Screens.NeedHave.Show(label, need, have, ColorUtil.Green);

    /// <summary>True when the wallet holds <paramref name="need"/> of <paramref name="item"/>; otherwise says what is missing and returns false.</summary>
    protected bool CoveredOrSayMissing(CurrencyId item, int need) =>
        Economy.Screens.NeedHave.CoveredOrSay(gameController, item, need, Services?.Wallet?.GetBalance(item) ?? 0);

    protected void Click() => gameController?.PlayClick();

    protected void Track(string name) => Services?.Track(name);

    protected NavigationController? Navigation => gameController?.NavigationController;

    protected void Pop() => Navigation?.PopTopMostViewController();

    /// <summary>Loads the rewards screen and grants <paramref name="bundle"/> on it, over this screen or in place of the top one.</summary>
    protected RewardsVC? ShowRewards(Bundle bundle, string header, bool checkInventorySpace, RewardsVC.RewardReceiveReason reason,
        Core.Util.MTRandom random, bool replaceTop)
    {
        if (gameController == null) return null;
        var rewards = ResourcesUtil.LoadGUI<RewardsVC>(gameController);
        if (rewards == null) return null;
        if (replaceTop) Navigation?.ReplaceTopViewController(rewards);
        else Navigation?.PresentViewController(rewards, true, 0);
        rewards.Setup(bundle, header, checkInventorySpace, reason, random);
        return rewards;
    }

    public override void OnCloseButtonPressed()
    {
        Click();
        Pop();
    }
}
