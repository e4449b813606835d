/*
 * Builds the overlay's widgets in code and keeps them in step with the game's controllers.
 * BuildWidgets runs the Build methods once under mapNode, storing the widgets in fields, and ends
 * with StartOverlay, which fills in the titles, balances, vehicle and travel state. From then on
 * RefreshWidgets pulls state from gameController's parts and switches, moves or relabels the
 * widgets; it does nothing until the backend client exists. Presses on the buttons made here go
 * through HudButton, which raises ButtonPressed with a handler name instead of opening a screen.
 * The fields whose names start with _shown remember what was last drawn, so that labels and
 * pictures are rewritten on a change and not on each frame.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Map;

/// <summary>
/// The overlay's own widgets over the map: coins, diamonds, the level with its experience ring and the vehicle in
/// use along the top; the shop, chat and offer buttons down the right; the free-movement button; the soldiers,
/// outpost, watch towers, missions and guilds along the bottom with their badges (the outpost's tell what the
/// settlement's buildings have waiting); the active hunt down the left; and the way back after a travel.
/// </summary>
public sealed partial class Hud
{
    /// <summary>The least top inset of the top bar, in canvas units (the phone's unsafe area when larger).</summary>
    public const float MinTopInset = 45f;

    /// <summary>Seconds between the soldier and guild badge refreshes.</summary>
    public const float SlowBadgeSeconds = 5f;

    /// <summary>
    /// Null until BuildWidgets has run, like the other widget fields below, which is why the
    /// refresh methods test them before use.
    /// </summary>
    public RectTransform? topBar, bottomBar;
    public Text? coinsLabel, diamondsLabel, levelLabel;
    /// <summary>
    /// The ring's fill runs from 0 to 1 and comes from the level progress in percent; the vehicle
    /// picture turns transparent when there is no vehicle or it has no picture path.
    /// </summary>
    public Image? experienceCircle, vehicleIcon;
    /// <summary>
    /// The vehicle plate raises the same handler name as the outpost tile, so a listener to
    /// ButtonPressed cannot tell the two apart. The account button is the level disc itself.
    /// </summary>
    public Button? vehicleButton, shopButton, globalChatButton, accountButton, settingsButton;
    public SceneObject? shopVideoIcon, globalChatNewMessageIcon;

    /// <summary>The guild button's chat mark: the guild chat has messages the player has not seen.</summary>
    public SceneObject? guildsButtonChatIcon;

    /// <summary>The friends button with its marks for claimable gifts and boss-fight invitations.</summary>
    public Button? friendsButton;
    /// <summary>
    /// Both marks hang on the right edge of the friends button, 48 units apart, so that the two
    /// 34-unit dots can show together without touching.
    /// </summary>
    public SceneObject? friendsGiftsIcon, friendsBossFightIcon;
    /// <summary>
    /// The image of the shopVideoIcon dot itself, kept so that its colour can change between
    /// premium yellow and green.
    /// </summary>
    public Image? shopVideoImage;
    /// <summary>
    /// Each offer's button is paired with the label below in the same order; RefreshShopAndOffers
    /// shows or hides them one by one.
    /// </summary>
    public Button? levelUpPromotionButton, startPromotionButton, premiumPromotionButton;
    public Text? levelUpPromotionTimeRemainingLabel, startPromotionTimeRemainingLabel, premiumPromotionTimeRemainingLabel;
    /// <summary>
    /// The return node shows after a load into a watch tower or a guild portal. The extend button
    /// belongs to the portal mode and also needs a balance of the portal currency.
    /// </summary>
    public SceneObject? towerReturnNode, extendFlareButton;
    public Text? towerReturnNodeLabel, returnButtonTitle, extendFlareButtonLabel;
    public Image? extendFlareIcon;
    public Text? soldiersButtonTitle, outpostButtonTitle, watchTowersButtonTitle, missionsButtonTitle, guildsButtonTitle, guildsButtonLockedTitle;
    /// <summary>
    /// The guild notification and error dots share one spot on the guild button, while the chat
    /// mark has the opposite corner to itself.
    /// </summary>
    public SceneObject? soldiersUpgradeNode, missionsImportantNotification, guildsLockedNode, guildsNotificationsImage, guildErrorIcon, portalNotificationsImage;
    public Text? soldiersUpgradeAmount, missionsImportantLabel;
    /// <summary>
    /// Both fields hold the same RectTransform, so a change of scale or position through one is
    /// seen through the other.
    /// </summary>
    public RectTransform? freeMovementNode, freeMovementNodeRT;
    public Image? freeMovementProgressImage, freeMovementGlowBg;
    public SceneObject? freeMovementPauseNode;

    /// <summary>The running live event's button and the next event's, down the left side.</summary>
    public Challenges.Screens.LiveEventButton? liveEventButton;
    public Challenges.Screens.UpcomingLiveEventButton? upcomingLiveEventButton;

    /// <summary>The active hunt's button with its picture (a crosshair, or the treasure map) and time left.</summary>
    public Button? huntChallengeButton;
    public Image? huntChallengeIcon;
    public Sprite? huntChallengeMapSprite;
    public Text? huntChallengeTimeLabel;
    /// <summary>
    /// The remaining seconds last written to the hunt label; -1 lets the first real value, even 0,
    /// count as a change.
    /// </summary>
    private long _shownHuntSeconds = -1;

    /// <summary>The outpost button's face and its settlement badges, packed along its rim in this order as they show.</summary>
    public Image? settlementButtonImage;
    public SceneObject? settlementNotImageUpgrade, settlementNotImageWheel, settlementNotImageHealth, settlementNotImageResources, settlementNotImageSpawnPit;
    /// <summary>
    /// The five badges above in the order that RefreshSettlementBadges lists its flags. The two are
    /// matched by index, so an entry added or moved here must be added or moved there too. Empty
    /// until BuildBottomBar has run.
    /// </summary>
    private SceneObject?[] _settlementBadges = [];

    /// <summary>The running live event's icon on the shop button.</summary>
    public Image? shopEventIcon;

    /// <summary>The overlay's widget layer, built once under <see cref="mapNode"/>.</summary>
    public SceneObject? widgetsRoot;

    /// <summary>
    /// Starts at the full interval, so the first refresh fills the soldier badge at once instead of
    /// after five seconds. Setting it back to SlowBadgeSeconds forces a refresh on the next frame.
    /// </summary>
    public float timeSinceLastUpdateSoldiersButton = SlowBadgeSeconds;
    /// <summary>
    /// Works as the soldiers' timer does, for the guild lock, the guild notification dot and the
    /// portal dot.
    /// </summary>
    public float timeSinceLastGuildButtonUpdate = SlowBadgeSeconds;

    /// <summary>The screen's unsafe top height, in canvas units (0 on the desktop).</summary>
    public Func<float> unsafeTop = () => 0f;

    /// <summary>Raised with the handler's name when an overlay button is pressed; the screens it opens come later.</summary>
    public event Action<string>? ButtonPressed;

    /// <summary>
    /// Starting values that no normal balance or level has, so that a balance of 0 is still written
    /// to its label the first time.
    /// </summary>
    private int _shownCoins = int.MinValue, _shownDiamonds = int.MinValue, _shownLevel = -1;
    /// <summary>
    /// The picture path last asked for, null when there was none; RefreshWidgets compares it with
    /// the active vehicle's path to notice a change of vehicle.
    /// </summary>
    private string? _shownVehiclePath;

    /// <summary>Builds the widgets under the overlay's map layer (replacing the economy's strip) and shows them.</summary>
    public void BuildWidgets()
    {
        // A second call must not build a second layer, and without a map layer there is nothing to
        // build under, so both cases return with nothing changed.
        if (mapNode == null || widgetsRoot != null) return;
        // The economy's strip would show the same balances twice beside the new chips. The field
        // is cleared as well so that no later code reaches the destroyed object.
        currencyStrip?.SceneObject.Destroy();
        currencyStrip = null;
        var root = RectTransform.Create(mapNode, "HudWidgets");
        // The layer fills its parent, so the anchors used by the Build methods refer to the edges
        // and corners of the whole map layer.
        root.Stretch();
        widgetsRoot = root.SceneObject;
        BuildTopBar(root.SceneObject);
        BuildRightColumn(root.SceneObject);
        BuildBottomBar(root.SceneObject);
        BuildFreeMovement(root.SceneObject);
        BuildTravelReturn(root.SceneObject);
        // Must follow the Build calls: it writes into the labels and nodes they create, and the
        // null tests would quietly skip any that did not exist yet.
        StartOverlay();
    }

    // ---------------- layout ----------------

    private static RectTransform Anchored(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rt = RectTransform.Create(parent, name);
        // With both anchors on one point, SizeDelta is the widget's real size and the position is
        // the offset of its pivot from that point. For example, the shop button with anchor (1, 1)
        // and position (-74, -222) has its centre 74 units left of the top right corner and 222
        // below it.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Image Face(SceneObject o, Color color, float radius)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        // Plates and discs are decoration by default and let presses through; HudButton turns this
        // on again for the face of a real button.
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(SceneObject parent, string name, float size, Color color, TextAnchor alignment, string font = UiKit.TitleFont) =>
        UiKit.FittedLabel(parent, name, 0, 0, size, 18, color, alignment, font);

    /// <summary>
    /// The calls in this code pass no action, so what a press does beyond the click sound is up to
    /// the listeners of ButtonPressed. The handler is a plain string: renaming one here without its
    /// listener leaves the button silent but for the click.
    /// </summary>
    private Button HudButton(SceneObject o, Image face, string handler, Action? action = null)
    {
        var button = o.AddComponent<Button>();
        button.TargetGraphic = face;
        // Face and RoundButton hand over images that ignore presses; without this the button would
        // not be hit.
        face.RaycastTarget = true;
        button.PressedColor = UiKit.PressedTint;
        button.DisabledColor = UiKit.DisabledTint;
        button.OnClick.AddListener(() =>
        {
            // The controller is read when the button is pressed, not when it is built, so one
            // assigned later is still used. The sound comes first, then the action, then the
            // event, so the click is asked for before a listener opens anything.
            gameController?.sfxController?.PlayClick();
            action?.Invoke();
            ButtonPressed?.Invoke(handler);
        });
        return button;
    }

    /// <summary>
    /// A 52-unit disc, round because its corner radius is half its size, with its centre offset
    /// from the parent's top right corner. It starts hidden; the caller keeps the amount label to
    /// write the count and later switches the returned node.
    /// </summary>
    private static SceneObject Badge(SceneObject parent, string name, Vector2 position, out Text amount)
    {
        var rt = Anchored(parent, name, new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(52, 52), position);
        Face(rt.SceneObject, ColorUtil.Red, 26);
        amount = Label(rt.SceneObject, "Amount", 32, Color.White, TextAnchor.MiddleCenter);
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>
    /// The smaller mark without a number: 34 units wide, radius 17, placed like a Badge and hidden
    /// until a refresh shows it.
    /// </summary>
    private static SceneObject Dot(SceneObject parent, string name, Vector2 position, Color color)
    {
        var rt = Anchored(parent, name, new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(34, 34), position);
        Face(rt.SceneObject, color, 17);
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    private void BuildTopBar(SceneObject root)
    {
        topBar = RectTransform.Create(root, "TopBar");
        // Anchored along the whole top edge with its pivot on that edge, so a width delta of 0
        // means full width and extra height grows downwards. The height begins at 45 + 82 = 127
        // and RefreshWidgets sets it again from the unsafe area. The children are anchored to the
        // bar's bottom edge, so they move down with it, clear of the inset.
        topBar.AnchorMin = new Vector2(0, 1);
        topBar.AnchorMax = new Vector2(1, 1);
        topBar.Pivot = new Vector2(0.5f, 1);
        topBar.SizeDelta = new Vector2(0, MinTopInset + 82);
        var shade = topBar.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0.06f, 0.08f, 0.1f, 0.28f);
        // The shade spans the full width, and must not swallow presses meant for the map under it.
        shade.RaycastTarget = false;
        var bar = topBar.SceneObject;

        // The level: a star in a disc ringed by the experience.
        // It is the account button: the player's name, sign-in and settings are behind it.
        var level = Anchored(bar, "Level", new Vector2(0, 0), new Vector2(0, 0), new Vector2(112, 112), new Vector2(20, -18));
        // Radius 56 is half of 112, which makes the plate a circle; a change of size needs the
        // radius changed with it.
        accountButton = HudButton(level.SceneObject, Face(level.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f), 56), "OnAccountButtonPressed");
        var track = UiKit.Icon(level.SceneObject, "Track", new Vector2(104, 104), new Vector2(0.5f, 0.5f), Vector2.Zero);
        // The same ring as the experience, in a darker colour and under it, so the part still to
        // be earned stays visible.
        track.Sprite = RewardArt.Ring;
        track.Color = ColorUtil.PanelInset;
        experienceCircle = UiKit.Icon(level.SceneObject, "Experience", new Vector2(104, 104), new Vector2(0.5f, 0.5f), Vector2.Zero);
        experienceCircle.Sprite = RewardArt.Ring;
        experienceCircle.Color = ColorUtil.Green;
        // Drawn as a radial fill so that FillAmount alone turns the ring into a gauge; it stays
        // empty until RefreshBalances reads the level progress.
        experienceCircle.Type = ImageDrawMode.Filled;
        experienceCircle.FillMethod = FillMethod.Radial360;
        experienceCircle.FillAmount = 0;
        var star = UiKit.Icon(level.SceneObject, "Star", new Vector2(78, 78), new Vector2(0.5f, 0.5f), new Vector2(0, 2));
        star.Sprite = RewardArt.Star;
        levelLabel = Label(star.SceneObject, "Level", 34, ColorUtil.ButtonPrimaryText, TextAnchor.MiddleCenter);

        // The chips are placed by their left edge and width: coins cover 150 to 380 and diamonds
        // 400 to 590, a gap of 20 units. A wider coin chip needs the diamonds moved along.
        coinsLabel = Chip(bar, "Coins", UiSprites.Coin, 150, 230);
        diamondsLabel = Chip(bar, "Diamonds", UiSprites.Diamond, 400, 190);

        // The vehicle in use, on a plate at the top right.
        var plate = Anchored(bar, "Vehicle", new Vector2(1, 0), new Vector2(1, 0), new Vector2(176, 112), new Vector2(-20, -18));
        var face = Face(plate.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f), 30);
        vehicleButton = HudButton(plate.SceneObject, face, "OnSettlementButtonPressed");
        vehicleIcon = UiKit.Icon(plate.SceneObject, "Picture", new Vector2(160, 100), new Vector2(0.5f, 0.5f), new Vector2(0, 0));
    }

    /// <summary>
    /// Makes a rounded plate with the icon at its left end and returns the amount label, which
    /// RefreshBalances fills.
    /// </summary>
    private static Text Chip(SceneObject bar, string name, Sprite icon, float x, float width)
    {
        var chip = Anchored(bar, name, new Vector2(0, 0), new Vector2(0, 0), new Vector2(width, 80), new Vector2(x, -2));
        Face(chip.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.92f), 40);
        var image = UiKit.Icon(chip.SceneObject, "Icon", new Vector2(72, 72), new Vector2(0, 0.5f), new Vector2(36, 0));
        image.Sprite = icon;
        return UiKit.FittedLabel(chip.SceneObject, "Amount", 78, 20, 40, 22, ColorUtil.TextPrimary, TextAnchor.MiddleRight, UiKit.TitleFont);
    }

    /// <summary>
    /// The children's names matter: FindFace and FindGlyph look up "Face" and, inside it, "Glyph"
    /// by name, and would return null after a rename.
    /// </summary>
    private Button RoundButton(SceneObject parent, string name, Sprite glyph, Color color, Vector2 anchor, Vector2 position, float size, string handler)
    {
        var rt = Anchored(parent, name, anchor, new Vector2(0.5f, 0.5f), new Vector2(size, size), position);
        var rim = Face(rt.SceneObject, ColorUtil.ButtonLip(color), size / 2);
        var faceRt = RectTransform.Create(rt.SceneObject, "Face");
        faceRt.Stretch();
        // Insets the face by 5 units at the sides, 9 below and 3 above, so the rim in the lip
        // colour shows thickest underneath and the button looks raised. At size 112 the face is
        // 102 wide and 100 high, with a corner radius of 51.
        faceRt.OffsetMin = new Vector2(5, 9);
        faceRt.OffsetMax = new Vector2(-5, -3);
        var face = Face(faceRt.SceneObject, color, (size - 10) / 2);
        var icon = UiKit.Icon(faceRt.SceneObject, "Glyph", new Vector2(size * 0.58f, size * 0.58f), new Vector2(0.5f, 0.5f), Vector2.Zero);
        icon.Sprite = glyph;
        // The rim is the full-size graphic, so it takes the presses and the pressed tint; the face
        // on top of it ignores them.
        var button = HudButton(rt.SceneObject, rim, handler);
        _ = face;
        return button;
    }

    /// <summary>
    /// Fills the left side as well as the right. The left column steps by 140 units from -222 down
    /// to -782, the right one by 130 from -222 to -742, so a new button needs a free step or a
    /// shift of those below it. Buttons that depend on a feature, an event or an offer start hidden
    /// and wait for RefreshWidgets.
    /// </summary>
    private void BuildRightColumn(SceneObject root)
    {
        shopButton = RoundButton(root, "Shop", HudArt.Shop, ColorUtil.Orange, new Vector2(1, 1), new Vector2(-74, -222), 112, "OnShopButtonPressed");
        shopVideoIcon = Dot(shopButton.SceneObject, "Video", new Vector2(-12, -12), ColorUtil.Green);
        shopVideoImage = shopVideoIcon.GetComponent<Image>();
        // On the top left corner, away from the video dot on the right, since an event and a ready
        // video can show at the same time.
        shopEventIcon = UiKit.Icon(shopButton.SceneObject, "EventIcon", new Vector2(52, 52), new Vector2(0, 1), new Vector2(12, -12));
        shopEventIcon.SceneObject.SetActive(false);
        liveEventButton = Challenges.Screens.LiveEventButton.Create<Challenges.Screens.LiveEventButton>(root, "LiveEvent", new Vector2(74, -222), ColorUtil.UIDarkBlue);
        // RefreshLiveEvents assigns the controller again at each call, so a later change of
        // gameController still reaches the button.
        liveEventButton.gameController = gameController;
        liveEventButton.SceneObject.SetActive(false);
        upcomingLiveEventButton = Challenges.Screens.LiveEventButton.Create<Challenges.Screens.UpcomingLiveEventButton>(root, "UpcomingLiveEvent", new Vector2(74, -362), ColorUtil.PanelInset);
        upcomingLiveEventButton.gameController = gameController;
        upcomingLiveEventButton.SceneObject.SetActive(false);
        huntChallengeButton = RoundButton(root, "HuntChallenge", Challenges.HuntArt.Hunt, ColorUtil.PanelInset, new Vector2(0, 1), new Vector2(74, -502), 112, "OnHuntingChallengeButtonPressed");
        // Keeps the glyph that RoundButton made, so that RefreshHuntButton can swap the crosshair
        // for the treasure map without a new button.
        huntChallengeIcon = FindGlyph(huntChallengeButton.SceneObject);
        huntChallengeMapSprite = Challenges.HuntArt.TreasureMap;
        // Anchored to the middle of the button's bottom edge and raised by 4 units, so the time
        // plate lies across the rim and leaves the picture free.
        var huntTime = Anchored(huntChallengeButton.SceneObject, "Time", new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(130, 38), new Vector2(0, 4));
        Face(huntTime.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f), 19);
        huntChallengeTimeLabel = Label(huntTime.SceneObject, "Label", 26, ColorUtil.TextPrimary, TextAnchor.MiddleCenter, UiKit.ButtonFont);
        huntChallengeButton.SceneObject.SetActive(false);
        friendsButton = RoundButton(root, "Friends", Social.Screens.FriendsArt.Friends, ColorUtil.UIBrightBlue, new Vector2(0, 1), new Vector2(74, -642), 112, "OnFriendsButtonPressed");
        friendsGiftsIcon = Dot(friendsButton.SceneObject, "Gifts", new Vector2(-12, -12), ColorUtil.Green);
        friendsBossFightIcon = Dot(friendsButton.SceneObject, "BossFights", new Vector2(-12, -60), ColorUtil.Red);
        friendsButton.SceneObject.SetActive(false);
        settingsButton = RoundButton(root, "Settings", HudArt.Settings, ColorUtil.PanelInset, new Vector2(0, 1), new Vector2(74, -782), 96, "OnSettingsButtonPressed");
        globalChatButton = RoundButton(root, "Chat", HudArt.Chat, ColorUtil.UIBrightBlue, new Vector2(1, 1), new Vector2(-74, -352), 112, "OnChatButtonPressed");
        globalChatNewMessageIcon = Dot(globalChatButton.SceneObject, "NewMessage", new Vector2(-12, -12), ColorUtil.Red);
        globalChatButton.SceneObject.SetActive(false);
        (levelUpPromotionButton, levelUpPromotionTimeRemainingLabel) = Offer(root, "LevelUpPromotion", -482, "OnLevelUpDiscountButtonPressed");
        (startPromotionButton, startPromotionTimeRemainingLabel) = Offer(root, "StartPromotion", -612, "OnStartDiscountButtonPressed");
        (premiumPromotionButton, premiumPromotionTimeRemainingLabel) = Offer(root, "PremiumPromotion", -742, "OnPremiumDiscountButtonPressed");
    }

    /// <summary>
    /// Builds one offer button with its time plate; the static overload further down, which takes a
    /// button and a label, updates it. The button stays hidden until the promotions say that the
    /// offer is available.
    /// </summary>
    private (Button, Text) Offer(SceneObject root, string name, float y, string handler)
    {
        var button = RoundButton(root, name, RewardArt.Premium, ColorUtil.PremiumYellow, new Vector2(1, 1), new Vector2(-74, y), 104, handler);
        var time = Anchored(button.SceneObject, "Time", new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(130, 38), new Vector2(0, 4));
        Face(time.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f), 19);
        var label = Label(time.SceneObject, "Label", 26, ColorUtil.TextPrimary, TextAnchor.MiddleCenter, UiKit.ButtonFont);
        button.SceneObject.SetActive(false);
        return (button, label);
    }

    /// <summary>
    /// Finds the inner disc that RoundButton made; null for an object without a child of that name.
    /// </summary>
    private static Image? FindFace(SceneObject button) => button.FindChild("Face")?.GetComponent<Image>();

    // The settlement badges sit on the outpost button's rim, the shown ones side by side round its upper right.
    private const float SettlementBadgeSize = 50, SettlementBadgeRadius = 76, SettlementBadgeMiddle = 60, SettlementBadgeStep = 40;

    // A small disc with a glyph, ringed in the panel colour so it stands off the button under it.
    /// <summary>A red speech bubble on a button's top-left corner, apart from the notification dots on its right.</summary>
    private static SceneObject ChatDot(SceneObject button)
    {
        // Centred 16 units in from the button's top left corner, where it can show beside a guild
        // notification or error dot.
        var rt = Anchored(button, "ChatUnread", new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(16, -16));
        Face(rt.SceneObject, ColorUtil.Red, 20);
        var icon = UiKit.Icon(rt.SceneObject, "Glyph", new Vector2(26, 26), new Vector2(0.5f, 0.5f), Vector2.Zero);
        icon.Sprite = HudArt.Chat;
        icon.Color = Color.White;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    private static SceneObject GlyphDot(SceneObject parent, string name, Sprite glyph, Color color, Color glyphColor)
    {
        // Created at the button's centre because its place depends on how many badges show;
        // RefreshSettlementBadges moves it to the rim.
        var rt = Anchored(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(SettlementBadgeSize, SettlementBadgeSize), Vector2.Zero);
        Face(rt.SceneObject, ColorUtil.PanelBackground, SettlementBadgeSize / 2);
        // The inner disc is 6 units smaller than the outer one, 44 against 50, which leaves a ring
        // 3 units wide in the panel colour.
        var disc = Anchored(rt.SceneObject, "Disc", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(SettlementBadgeSize - 6, SettlementBadgeSize - 6), Vector2.Zero);
        Face(disc.SceneObject, color, (SettlementBadgeSize - 6) / 2);
        var icon = UiKit.Icon(disc.SceneObject, "Glyph", new Vector2(30, 30), new Vector2(0.5f, 0.5f), Vector2.Zero);
        icon.Sprite = glyph;
        icon.Color = glyphColor;
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>
    /// The settlement badges from the player's buildings, each shown when its building has something waiting; the
    /// shown ones are packed along the button's rim. Nothing changes without a building store.
    /// </summary>
    public void RefreshSettlementBadges()
    {
        var game = gameController;
        // Without a building store the badges keep their last state, and before BuildBottomBar has
        // run there are none to place.
        if (game?.buildController is not { } build || _settlementBadges.Length == 0) return;
        var wheel = game.fortuneWheelController;
        // The rules for what counts as waiting are in SettlementBadges; this method shows and
        // places the result. Before any server time has come the time passed is 0, and without a
        // fortune wheel the spin function passed is null.
        var badges = SettlementBadges.From(build.activeBuildings, build.settlementPopulation,
            game.playfabController?.lastReceivedServerTimestamp ?? 0, wheel == null ? null : wheel.GetDailySpinTimeRemaining);
        // The flags stand in the order of _settlementBadges, because the loop below reads both
        // with one index.
        Span<bool> shown = [badges.Upgrade, badges.Wheel, badges.Health, badges.Resources, badges.SpawnPit];
        // The number of shown badges must be known before the first is placed, since the row is
        // centred on the rim's middle angle. The slot then counts the badges placed so far.
        int count = 0, slot = 0;
        foreach (var s in shown) if (s) count++;
        for (var i = 0; i < _settlementBadges.Length; i++)
        {
            if (_settlementBadges[i] is not { } badge) continue;
            if (badge.ActiveSelf != shown[i]) badge.SetActive(shown[i]);
            // A hidden badge takes no slot, so the shown ones close up without a gap.
            if (!shown[i]) continue;
            // Left to right along the rim: the angle falls from the first badge to the last.
            float degrees = SettlementBadgeMiddle + ((count - 1) * 0.5f - slot++) * SettlementBadgeStep;
            // With a middle of 60 and a step of 40 degrees, one badge sits at 60, two at 80 and
            // 40, and three at 100, 60 and 20. For a single badge this gives 76 * cos 60 = 38 to
            // the right and 76 * sin 60, about 66, upwards from the button's centre.
            float a = degrees * MathF.PI / 180f;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * SettlementBadgeRadius;
            // Assigned on a change alone, as this runs on each refresh while the badges seldom
            // move.
            if (badge.GetComponent<RectTransform>() is { } rt && rt.AnchoredPosition != at) rt.AnchoredPosition = at;
        }
    }

    /// <summary>
    /// Finds the picture on a button made by RoundButton; null when either child is missing.
    /// </summary>
    private static Image? FindGlyph(SceneObject button) => button.FindChild("Face")?.FindChild("Glyph")?.GetComponent<Image>();

    /// <summary>The hunt button: shown while a hunt is active (a fresh game has none), with its picture and time left.</summary>
    public void RefreshHuntButton()
    {
        if (huntChallengeButton == null) return;
        var hunts = gameController?.challengesController;
        // A missing challenges controller counts as no active hunt, which hides the button.
        var type = hunts?.GetActiveChallengeType() ?? Challenges.ChallengesController.ChallengeType.None;
        bool show = type != Challenges.ChallengesController.ChallengeType.None;
        if (huntChallengeButton.SceneObject.ActiveSelf != show) huntChallengeButton.SceneObject.SetActive(show);
        if (!show) return;
        // A treasure hunt shows the map; any other active type shows the crosshair.
        var sprite = type == Challenges.ChallengesController.ChallengeType.FindTreasure ? huntChallengeMapSprite : Challenges.HuntArt.Hunt;
        if (huntChallengeIcon != null && !ReferenceEquals(huntChallengeIcon.Sprite, sprite)) huntChallengeIcon.Sprite = sprite;
        // The controller cannot be null at this point: without one the type would be None and the
        // method would have returned.
        long seconds = hunts!.GetRemainingSeconds();
        // The text is formatted again when the second changes, not on each frame; the assignment
        // inside the call stores the new value as it is formatted.
        if (seconds != _shownHuntSeconds && huntChallengeTimeLabel != null)
            huntChallengeTimeLabel.Value = NumUtil.FormatRemainingTime(_shownHuntSeconds = seconds, true);
    }

    private void BuildBottomBar(SceneObject root)
    {
        bottomBar = RectTransform.Create(root, "BottomBar");
        // Anchored along the whole bottom edge with its pivot there, so the bar is as wide as the
        // layer and rises 236 units from the bottom.
        bottomBar.AnchorMin = new Vector2(0, 0);
        bottomBar.AnchorMax = new Vector2(1, 0);
        bottomBar.Pivot = new Vector2(0.5f, 0);
        bottomBar.SizeDelta = new Vector2(0, 236);
        var shade = bottomBar.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0.06f, 0.08f, 0.1f, 0.45f);
        shade.RaycastTarget = false;
        var bar = bottomBar.SceneObject;
        (Sprite Glyph, Color Color, string Handler)[] tiles =
        [
            (HudArt.Soldiers, ColorUtil.UIBrightBlue, "OnSoldiersOverviewButtonPressed"),
            (HudArt.Outpost, ColorUtil.Green, "OnSettlementButtonPressed"),
            (HudArt.WatchTowers, ColorUtil.UIFuelOrange, "OnPortalsButtonPressed"),
            (HudArt.Missions, ColorUtil.Orange, "OnDailyMissionsButtonPressed"),
            (HudArt.Guilds, ColorUtil.UIGuildsYellow, "OnGuildButtonPressed"),
        ];
        // Both arrays follow the order of the tile table, and the code after the loop picks from
        // them by fixed index. Reordering the table without changing those indices would put
        // titles and badges on the wrong tiles.
        var titles = new Text[tiles.Length];
        var buttons = new SceneObject[tiles.Length];
        for (var i = 0; i < tiles.Length; i++)
        {
            // The middle of the tile's equal share of the width: five tiles give 0.1, 0.3, 0.5,
            // 0.7 and 0.9. Used as an anchor, it lets the tiles spread with the screen's width.
            float x = (i + 0.5f) / tiles.Length;
            // With its centre at height 148 and a size of 138 the button covers 79 to 217, inside
            // the bar's 236 units; the title below it covers 24 to 72.
            var b = RoundButton(bar, "Tile" + i.ToString(CultureInfo.InvariantCulture), tiles[i].Glyph, tiles[i].Color, new Vector2(x, 0), new Vector2(0, 148), 138, tiles[i].Handler);
            buttons[i] = b.SceneObject;
            var titleRt = Anchored(bar, "Title" + i.ToString(CultureInfo.InvariantCulture), new Vector2(x, 0), new Vector2(0.5f, 0.5f), new Vector2(206, 48), new Vector2(0, 48));
            titles[i] = Label(titleRt.SceneObject, "Label", 30, ColorUtil.TextPrimary, TextAnchor.MiddleCenter, UiKit.TitleFont);
        }
        // The indices are the tile table's rows: soldiers, outpost, watch towers, missions,
        // guilds.
        soldiersButtonTitle = titles[0];
        outpostButtonTitle = titles[1];
        watchTowersButtonTitle = titles[2];
        missionsButtonTitle = titles[3];
        guildsButtonTitle = titles[4];
        soldiersUpgradeNode = Badge(buttons[0], "Upgrade", new Vector2(-14, -14), out var upgrade);
        soldiersUpgradeAmount = upgrade;
        missionsImportantNotification = Badge(buttons[3], "Important", new Vector2(-14, -14), out var important);
        missionsImportantLabel = important;
        portalNotificationsImage = Dot(buttons[2], "Portals", new Vector2(-16, -16), ColorUtil.Red);
        // The notification and the error dot get the same position, so while both are active they
        // cover one another.
        guildsNotificationsImage = Dot(buttons[4], "Notifications", new Vector2(-16, -16), ColorUtil.Red);
        guildErrorIcon = Dot(buttons[4], "Error", new Vector2(-16, -16), ColorUtil.Orange);
        guildsButtonChatIcon = ChatDot(buttons[4]);
        settlementButtonImage = FindFace(buttons[1]);
        settlementNotImageUpgrade = GlyphDot(buttons[1], "Upgrade", HudArt.BadgeUpgrade, ColorUtil.UIBrightBlue, Color.White);
        settlementNotImageWheel = GlyphDot(buttons[1], "Wheel", HudArt.BadgeWheel, ColorUtil.PremiumYellow, ColorUtil.ButtonPrimaryText);
        settlementNotImageHealth = GlyphDot(buttons[1], "Health", HudArt.BadgeHealth, ColorUtil.Red, Color.White);
        settlementNotImageResources = GlyphDot(buttons[1], "Resources", HudArt.BadgeResources, ColorUtil.UIFuelOrange, Color.White);
        settlementNotImageSpawnPit = GlyphDot(buttons[1], "SpawnPit", HudArt.BadgeSpawnPit, ColorUtil.InfectedColor, Color.White);
        // Kept as an array so that one loop can place them; the order is the one in which they
        // line up round the rim, left to right.
        _settlementBadges = [settlementNotImageUpgrade, settlementNotImageWheel, settlementNotImageHealth, settlementNotImageResources, settlementNotImageSpawnPit];

        // Below level 5 a lock lies over the guild button and its title tells when it opens.
        var locked = Anchored(buttons[4], "Locked", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(138, 138), Vector2.Zero);
        // As large as the guild button and round, so it darkens the whole tile. It is left active
        // here, and the first guild refresh hides it for a player of level 5 or more.
        Face(locked.SceneObject, new Color(0.08f, 0.1f, 0.12f, 0.62f), 69);
        var lockIcon = UiKit.Icon(locked.SceneObject, "Lock", new Vector2(70, 70), new Vector2(0.5f, 0.5f), new Vector2(0, 4));
        lockIcon.Sprite = HudArt.Lock;
        // Its bottom edge sits 6 units above the lock, so it can reach beyond the bar;
        // BottomClearance measures it for that reason.
        var lockedTitleRt = Anchored(locked.SceneObject, "LockedTitle", new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(200, 40), new Vector2(-34, 6));
        Face(lockedTitleRt.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f), 20);
        guildsButtonLockedTitle = Label(lockedTitleRt.SceneObject, "Label", 22, ColorUtil.TextSecondary, TextAnchor.MiddleCenter, UiKit.ButtonFont);
        guildsLockedNode = locked.SceneObject;
    }

    /// <summary>
    /// Pixels from the window's bottom edge up to the top of the overlay's bottom widgets: the bar, and the guild lock's
    /// title above it while that shows. The map's data credit stays above them.
    /// </summary>
    public float BottomClearance()
    {
        // Before the bar is built nothing covers the bottom of the map, so no clearance is needed.
        if (bottomBar == null) return 0;
        // Screen rectangles count downwards from the top of the window, so Y is the upper edge and
        // a smaller value lies higher.
        var top = bottomBar.ScreenRect.Y;
        if (guildsLockedNode is { ActiveInHierarchy: true } && guildsButtonLockedTitle?.SceneObject.Parent?.GetComponent<RectTransform>() is { } title)
            top = Math.Min(top, title.ScreenRect.Y);
        // Turns the distance from the top into one from the bottom: in a window 1080 pixels high,
        // a topmost edge at 900 gives 180. A top edge below the window gives 0, not a negative
        // margin.
        return Math.Max(0, Engine.Ui.ScreenSize.Y - top);
    }

    private void BuildFreeMovement(SceneObject root)
    {
        freeMovementNode = Anchored(root, "FreeMovement", new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(48, 48), new Vector2(80, 330));
        // The parts are laid out at 48 units and enlarged together, to 120 units at the resting
        // scale of 2.5. RefreshWidgets writes this scale again on each frame, so a new resting
        // size must be set there too.
        freeMovementNode.LocalScale = new Vector3(2.5f, 2.5f, 1);
        freeMovementNodeRT = freeMovementNode;
        var o = freeMovementNode.SceneObject;
        // Created before the disc and larger than it, 80 units against 46, so the light shows
        // round the button's edge.
        freeMovementGlowBg = UiKit.Icon(o, "Glow", new Vector2(80, 80), new Vector2(0.5f, 0.5f), Vector2.Zero);
        freeMovementGlowBg.Sprite = UiSprites.Glow;
        freeMovementGlowBg.Color = ColorUtil.SetAlpha(ColorUtil.Green, 0.9f);
        var disc = UiKit.Icon(o, "Disc", new Vector2(46, 46), new Vector2(0.5f, 0.5f), Vector2.Zero);
        disc.CornerRadius = 23;
        disc.Color = ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f);
        var track = UiKit.Icon(o, "Track", new Vector2(44, 44), new Vector2(0.5f, 0.5f), Vector2.Zero);
        track.Sprite = RewardArt.Ring;
        track.Color = ColorUtil.PanelInset;
        // Lies exactly over the track ring; RefreshWidgets sets its fill to the share of movement
        // that is left.
        freeMovementProgressImage = UiKit.Icon(o, "Progress", new Vector2(44, 44), new Vector2(0.5f, 0.5f), Vector2.Zero);
        freeMovementProgressImage.Sprite = RewardArt.Ring;
        freeMovementProgressImage.Color = ColorUtil.Green;
        freeMovementProgressImage.Type = ImageDrawMode.Filled;
        freeMovementProgressImage.FillMethod = FillMethod.Radial360;
        var boot = UiKit.Icon(o, "Boot", new Vector2(28, 28), new Vector2(0.5f, 0.5f), Vector2.Zero);
        boot.Sprite = RewardArt.Boot;
        var pause = UiKit.Icon(o, "Pause", new Vector2(20, 20), new Vector2(1, 1), new Vector2(-4, -4));
        pause.Sprite = HudArt.Pause;
        pause.Color = ColorUtil.Orange;
        freeMovementPauseNode = pause.SceneObject;
        // The pause mark and the glow start hidden, because which of them belongs on screen
        // depends on the movement currency's mode, read in RefreshWidgets.
        freeMovementPauseNode.SetActive(false);
        freeMovementGlowBg.SceneObject.SetActive(false);
        HudButton(o, disc, "OnFreeMovementToggleButtonPressed");
    }

    private void BuildTravelReturn(SceneObject root)
    {
        // Hangs from the top centre: it starts 160 units down and is 96 high, so it ends at 256.
        // The extend button starts at 266, which leaves 10 units between them.
        var node = Anchored(root, "TowerReturn", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(640, 96), new Vector2(0, -160));
        Face(node.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f), 48);
        towerReturnNodeLabel = UiKit.FittedLabel(node.SceneObject, "Label", 28, 230, 34, 20, ColorUtil.UILightBlue, TextAnchor.MiddleLeft);
        // Portal and building names are what players typed: never read as markup.
        towerReturnNodeLabel.RichText = false;
        var button = Anchored(node.SceneObject, "Return", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(200, 76), new Vector2(-10, 0));
        var face = Face(button.SceneObject, ColorUtil.Orange, 38);
        HudButton(button.SceneObject, face, "OnTowerReturnButtonPressed");
        var icon = UiKit.Icon(button.SceneObject, "Icon", new Vector2(44, 44), new Vector2(0, 0.5f), new Vector2(40, 0));
        icon.Sprite = HudArt.Return;
        icon.Color = ColorUtil.ButtonPrimaryText;
        returnButtonTitle = UiKit.FittedLabel(button.SceneObject, "Title", 66, 12, 32, 18, ColorUtil.ButtonPrimaryText, TextAnchor.MiddleCenter);
        towerReturnNode = node.SceneObject;
        // Hidden until StartOverlay has looked at the load mode.
        towerReturnNode.SetActive(false);

        // Under the return node, in the portal mode only: one more hour for the portal the player stands at.
        var extend = Anchored(root, "ExtendFlare", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(360, 70), new Vector2(0, -266));
        var extendFace = Face(extend.SceneObject, ColorUtil.SetAlpha(ColorUtil.PanelBackground, 0.94f), 35);
        HudButton(extend.SceneObject, extendFace, "OnExtendGuildFlareButtonPressed");
        extendFlareIcon = UiKit.Icon(extend.SceneObject, "Icon", new Vector2(46, 46), new Vector2(0, 0.5f), new Vector2(38, 0));
        extendFlareIcon.Sprite = Screens.PoiScreenArt.Flare;
        extendFlareButtonLabel = UiKit.FittedLabel(extend.SceneObject, "Label", 70, 16, 28, 16, ColorUtil.UINearlyWhite, TextAnchor.MiddleLeft);
        extendFlareButton = extend.SceneObject;
        // Hidden until RefreshPortalTravel finds a portal balance above 0 in the portal mode.
        extendFlareButton.SetActive(false);
    }

    // ---------------- start and refresh ----------------

    private void StartOverlay()
    {
        freeMovementNode?.SceneObject.SetActive(true);
        RefreshHuntButton();
        OnVehicleUpdated();
        var mode = GameController.loadMode;
        // The load mode says how this session was entered, so the way back is offered after a
        // travel and not in a normal start.
        towerReturnNode?.SetActive(mode is GameController.LoadMode.WatchTower or GameController.LoadMode.GuildPortal);
        if (mode == GameController.LoadMode.WatchTower)
        {
            extendFlareButton?.SetActive(false);
            if (towerReturnNodeLabel != null)
            {
                // A tower without a name, or a load without a building, falls back to the
                // translated word for a watch tower.
                var name = GameController.loadBuilding?.name;
                towerReturnNodeLabel.Value = string.IsNullOrEmpty(name) ? LocalizationManager.GetTranslation("Screens/WatchTower") : name;
            }
        }
        else if (mode == GameController.LoadMode.GuildPortal && towerReturnNodeLabel != null)
        {
            // Left blank here because the portal's text needs the server time; RefreshPortalTravel
            // writes it once that time is known.
            towerReturnNodeLabel.Value = "";
        }
        OnLanguageUpdatedDuringOnboarding();
        RefreshBalances();
        OnMonthlyChallengesUpdated();
    }

    /// <summary>The fixed titles in the current language.</summary>
    public void OnLanguageUpdatedDuringOnboarding()
    {
        // Upper case follows the rules of the current culture, which matters for letters such as
        // the Turkish i. The titles that are not passed through it keep the case of their
        // translation.
        var upper = CultureInfo.CurrentCulture.TextInfo;
        if (soldiersButtonTitle != null) soldiersButtonTitle.Value = upper.ToUpper(ScriptLocalization.Hud.Soldiers);
        if (outpostButtonTitle != null) outpostButtonTitle.Value = upper.ToUpper(ScriptLocalization.Hud.Outpost);
        if (watchTowersButtonTitle != null) watchTowersButtonTitle.Value = upper.ToUpper(ScriptLocalization.Hud.WatchTowers);
        if (missionsButtonTitle != null) missionsButtonTitle.Value = upper.ToUpper(ScriptLocalization.Hud.Missions);
        if (guildsButtonTitle != null) guildsButtonTitle.Value = upper.ToUpper(ScriptLocalization.Hud.DefaultGuilds);
        if (guildsButtonLockedTitle != null) guildsButtonLockedTitle.Value = ScriptLocalization.Hud.DefaultReachLevel5;
        if (returnButtonTitle != null) returnButtonTitle.Value = ScriptLocalization.General.Return;
        if (extendFlareButtonLabel != null) extendFlareButtonLabel.Value = ScriptLocalization.Screens.GuildFlareExtendTitle;
    }

    /// <summary>Loads the picture of the vehicle in use into the plate.</summary>
    public void OnVehicleUpdated()
    {
        if (vehicleIcon == null) return;
        var vehicle = gameController?.vehiclesController?.GetActiveVehicle();
        var path = vehicle?.GetPhotoResPath();
        // Stored before the load starts and also when it is null. RefreshWidgets compares paths on
        // each frame, so without this it would ask for the same picture again and again.
        _shownVehiclePath = path;
        if (path == null)
        {
            // A transparent colour hides the picture of the previous vehicle.
            vehicleIcon.Color = Color.Clear;
            return;
        }
        // The vehicle art is registered when a path is first missing from the resources; it must
        // happen before the load, which looks the path up.
        if (!Engine.Resources.Contains(path)) VehicleArt.Register(Engine.Resources);
        ResourcesUtil.LoadSpriteAsync(path, vehicleIcon, null);
    }

    private void RefreshBalances()
    {
        var wallet = gameController?.walletController;
        // Without a wallet both balances read as 0, so the chips show a number and not an empty
        // plate.
        int coins = wallet?.GetBalance(CurrencyId.Coins) ?? 0, diamonds = wallet?.GetBalance(CurrencyId.Diamonds) ?? 0;
        // Formats and writes on a change alone; the assignment inside the call keeps _shownCoins
        // equal to what the label shows.
        if (coinsLabel != null && coins != _shownCoins) coinsLabel.Value = NumUtil.Format(_shownCoins = coins);
        if (diamondsLabel != null && diamonds != _shownDiamonds) diamondsLabel.Value = NumUtil.Format(_shownDiamonds = diamonds);
        var progress = gameController?.progressController;
        // Level 1 stands in until the player's progress exists.
        int level = progress?.Level ?? 1;
        if (levelLabel != null && level != _shownLevel) levelLabel.Value = (_shownLevel = level).ToString(CultureInfo.InvariantCulture);
        // The progress is in percent: 45 fills 0.45 of the ring. The clamp keeps values below 0 or
        // above 100 within a whole ring.
        if (experienceCircle != null) experienceCircle.FillAmount = (float)Math.Clamp((progress?.levelProgress ?? 0) * 0.01, 0, 1);
    }

    /// <summary>Seconds after a rewarded video from the shop before the shop offers the next one.</summary>
    public const long ShopVideoPause = 1200;

    /// <summary>The shop's video badge and the three timed offers with their time left.</summary>
    private void RefreshShopAndOffers()
    {
        // Relies on RefreshWidgets having returned already when there is no controller.
        var game = gameController!;
        var clock = game.playfabController;
        long now = clock == null ? 0 : (long)Core.Util.TimeUtil.GetRealTimeReceivedServerTimestamp(clock);
        bool premium = game.progressController?.IsPremiumActive() == true;
        var ads = game.adController;
        // Without an ad controller the last video counts as time 0 and none as loaded, so premium
        // alone can light the badge. The pause must be fully over: after a video at 10000 the
        // badge returns at 11201, not at 11200.
        shopVideoIcon?.SetActive(ShowsShopVideo(ads?.lastShopRewardedVideoAdShown ?? 0, now, ads?.rewardedVideoLoaded == true, premium));
        if (shopVideoImage != null) shopVideoImage.Color = premium ? ColorUtil.PremiumYellow : ColorUtil.Green;


        var offers = game.promotionsController;
        // Without a promotions controller an offer is unavailable with 0 seconds left, so its
        // button is hidden.
        Offer(levelUpPromotionButton, levelUpPromotionTimeRemainingLabel, offers?.IsLevelUpDiscountAvailable() == true, offers?.TimeLeft(offers.levelUpPromotionExpireTime) ?? 0);
        Offer(startPromotionButton, startPromotionTimeRemainingLabel, offers?.IsStartDiscountAvailable() == true, offers?.TimeLeft(offers.startPromotionExpireTime) ?? 0);
        Offer(premiumPromotionButton, premiumPromotionTimeRemainingLabel, offers?.IsPremiumDiscountAvailable() == true, offers?.TimeLeft(offers.premiumPromotionExpireTime) ?? 0);
    }

    /// <summary>
    /// Shows or hides one offer and writes its time. A hidden offer's label is left as it was,
    /// since it is written again as soon as the offer shows.
    /// </summary>
    private static void Offer(Button? button, Text? label, bool shown, long secondsLeft)
    {
        if (button == null) return;
        if (button.SceneObject.ActiveSelf != shown) button.SceneObject.SetActive(shown);
        if (!shown || label == null) return;
        var text = NumUtil.FormatRemainingTime(secondsLeft, true);
        // The text and not the number of seconds is compared, so no remembered value per offer is
        // needed.
        if (label.Value != text) label.Value = text;
    }

    /// <summary>Whether the shop shows its video badge: the pause after the last video from the shop is over, and a video is ready or premium runs.</summary>
    public static bool ShowsShopVideo(long lastShopVideo, long now, bool videoLoaded, bool premium) =>
        lastShopVideo + ShopVideoPause < now && (videoLoaded || premium);

    /// <summary>
    /// Through a guild portal: the way-back label names the portal (or its owner) with its remaining time, coloured by
    /// how little is left; once the portal has expired the game saves and returns home, asked for once only.
    /// </summary>
    private void RefreshPortalTravel()
    {
        if (GameController.loadMode != GameController.LoadMode.GuildPortal || gameController == null) return;
        var balance = gameController.walletController?.GetBalance(CurrencyId.GuildPortal) ?? 0;
        // The button follows the balance, so it vanishes when the last portal item is spent; this
        // is done before the time check and so does not wait for the server time.
        if (extendFlareButton != null && extendFlareButton.ActiveSelf != balance > 0) extendFlareButton.SetActive(balance > 0);
        var portal = GameController.loadGuildPortal;
        var now = gameController.playfabController?.lastReceivedServerTimestamp ?? 0;
        // A time of 0 means that the server has not answered yet. Going on would show a remaining
        // time counted from 0, so the label stays blank until then.
        if (portal == null || now < 1) return;
        if (PortalExpired(portal, now))
        {
            // The restart may take longer than a frame, and this method would be called again
            // meanwhile; the flag keeps the event, the save and the restart from being repeated.
            if (_portalReturnAsked) return;
            _portalReturnAsked = true;
            gameController.analyticsController?.Track("PortalReturnUsed");
            (expiredPortalReturn ?? ReturnHomeAfterPortal)();
            return;
        }
        if (towerReturnNodeLabel == null) return;
        // In the very second of the end the portal does not yet count as expired, so the label
        // still shows 0 seconds; the maximum guards against a negative time.
        var left = Math.Max(portal.expireTs - now, 0);
        var text = PortalReturnLabel(portal, left);
        if (towerReturnNodeLabel.Value != text) towerReturnNodeLabel.Value = text;
        // The limits belong to the colour above them: 600 seconds left is orange and not red, and
        // 1200 is light blue and not orange.
        towerReturnNodeLabel.Color = PortalTimeColor(left);
    }

    /// <summary>
    /// Set when the return is asked for and not cleared afterwards in this code, so a second expiry
    /// seen by the same overlay would do nothing.
    /// </summary>
    private bool _portalReturnAsked;

    /// <summary>What an expired travel portal does, once; none: <see cref="ReturnHomeAfterPortal"/>.</summary>
    public Action? expiredPortalReturn;

    /// <summary>Saves at once, then restarts at home.</summary>
    public void ReturnHomeAfterPortal()
    {
        if (gameController == null) return;
        // Must come before the restart and is asked for with async false, so that the save does
        // not run on while the game is being reloaded.
        gameController.Save(false);
        gameController.RestartGame(GameController.LoadMode.Default, default, null, null);
    }

    /// <summary>Whether the server time lies a second or more past the portal's end.</summary>
    public static bool PortalExpired(Backend.Functions.GuildPortal portal, long serverTime) => serverTime >= 1 && serverTime - portal.expireTs >= 1;

    /// <summary>The way-back label through a portal: its name, else its owner's, else the unknown-player text, and the time left in brackets.</summary>
    public static string PortalReturnLabel(Backend.Functions.GuildPortal portal, long secondsLeft)
    {
        // Null and empty names are treated alike, so the brackets are not left without a name in
        // front of them.
        var name = !string.IsNullOrEmpty(portal.name) ? portal.name
            : !string.IsNullOrEmpty(portal.ownerName) ? portal.ownerName
            : ScriptLocalization.General.UnknownPlayer;
        // The formatter takes an int; limiting the value first keeps a very distant end from
        // wrapping to a negative number in the cast.
        return name + " (" + NumUtil.GetTimeRemainingString((int)Math.Min(secondsLeft, int.MaxValue)) + ")";
    }

    /// <summary>The colour of a portal's remaining time: red under 600 s, orange under 1200 s, else light blue.</summary>
    public static Color PortalTimeColor(long secondsLeft) =>
        secondsLeft < 600 ? ColorUtil.Red : secondsLeft < 1200 ? ColorUtil.Orange : ColorUtil.UILightBlue;

    /// <summary>Whether an upcoming event's button shows: 0 &lt; seconds to its start ≤ three days.</summary>
    public static bool ShowsUpcomingEvent(long secondsToStart) => secondsToStart > 0 && secondsToStart <= 259200;

    /// <summary>Where the map's banners start from the screen's top (pixels): under the top bar, and under the way back
    /// and the portal button of a travel while they show.</summary>
    public float BannerTop(float scale)
    {
        // The 90 and 16 are canvas units and the rectangles are pixels, hence the scale. At scale
        // 1 a top bar of 127 gives 217; with the return node down to 256 the result is 272, and
        // with the extend button down to 336 it is 352.
        var y = (topBar?.ScreenRect.Height ?? 0) + 90 * scale;
        foreach (var node in new[] { towerReturnNode, extendFlareButton })
            if (node is { ActiveInHierarchy: true } && node.GetComponent<RectTransform>() is { } rt) y = MathF.Max(y, rt.ScreenRect.Bottom + 16 * scale);
        return y;
    }

    /// <summary>The live-event buttons: the running event's with the shop's event icon, and the next event's in the three
    /// days before it starts (both on the last server time received). Draws nothing anew while nothing changed.</summary>
    public void RefreshLiveEvents()
    {
        var events = gameController?.liveEventsController;
        var current = events?.GetCurrentLiveEvent();
        // Assigned before the Refresh calls below, so that a button built before the controller
        // was set does not work with an old or missing one.
        if (liveEventButton != null) liveEventButton.gameController = gameController;
        if (upcomingLiveEventButton != null) upcomingLiveEventButton.gameController = gameController;
        if (liveEventButton != null)
        {
            bool show = current != null;
            if (liveEventButton.SceneObject.ActiveSelf != show) liveEventButton.SceneObject.SetActive(show);
            if (show) liveEventButton.Refresh(current!);
        }
        if (shopEventIcon != null)
        {
            // The shop's icon depends on the theme as well as on the event: a running event whose
            // theme has no icon leaves the mark hidden.
            var icon = current?.Theme.mainEventIconSprite;
            bool show = icon != null;
            if (shopEventIcon.SceneObject.ActiveSelf != show) shopEventIcon.SceneObject.SetActive(show);
            if (show && !ReferenceEquals(shopEventIcon.Sprite, icon)) shopEventIcon.Sprite = icon;
        }
        if (upcomingLiveEventButton != null)
        {
            var next = events?.GetNextUpcomingLiveEvent();
            // Until a server time has come the clock reads 0 and the difference is the whole start
            // timestamp, far more than three days, so the button stays hidden.
            long seconds = next == null ? 0 : next.StartUnix - (events!.ServerClock?.LastReceivedServerTimestamp ?? 0);
            bool show = next != null && ShowsUpcomingEvent(seconds);
            if (upcomingLiveEventButton.SceneObject.ActiveSelf != show) upcomingLiveEventButton.SceneObject.SetActive(show);
            // The cast cannot overflow, as ShowsUpcomingEvent has limited the seconds to the range
            // from 1 to 259200.
            if (show) upcomingLiveEventButton.Refresh(next!, (int)seconds);
        }
    }

    /// <summary>The top bar's inset: half the unsafe height of the screen, at least 45.</summary>
    public static float TopInset(float unsafeHeight) => MathF.Max(unsafeHeight * 0.5f, MinTopInset);

    /// <summary>The overlay's refresh, each frame, in its fixed order.</summary>
    private void RefreshWidgets()
    {
        if (widgetsRoot == null || gameController == null) return;
        // The server time, which the portal and event displays count with, comes from this client,
        // so the whole refresh waits for it. Until then the overlay shows what StartOverlay wrote.
        if (gameController.playfabController == null) return;

        // Free movement.
        var movement = gameController.walletController?.GetCurrency(CurrencyId.Movement);
        // A missing movement currency counts as not in use: no glow, no pause mark and the resting
        // size.
        var mode = movement?.usingMode ?? Currency.UsingMode.NotUsing;
        if (freeMovementProgressImage != null)
            freeMovementProgressImage.FillAmount = movement is { maxBalance: > 0 } m ? Math.Clamp(m.Balance / (float)m.maxBalance, 0, 1) : 0;
        // The pause mark shows while paused; the glow below shows in every mode but NotUsing, so a
        // paused walk has both.
        freeMovementPauseNode?.SetActive(mode == Currency.UsingMode.Paused);
        freeMovementGlowBg?.SceneObject.SetActive(mode != Currency.UsingMode.NotUsing);
        if (freeMovementNode != null)
        {
            // While in use the button pulses once a second between 2.5 and 2.6, because the sine
            // of a full turn per second swings the scale by 0.05 round 2.55. Out of use it rests
            // at 2.5, the low point of the pulse.
            float s = mode == Currency.UsingMode.NotUsing ? 2.5f : 2.55f + 0.05f * MathF.Sin(MathF.Tau * (float)Engine.Time.Time);
            freeMovementNode.LocalScale = new Vector3(s, s, 1);
            // Paused, the button sits 11 units higher than in the other modes.
            freeMovementNode.AnchoredPosition = new Vector2(80, mode == Currency.UsingMode.Paused ? 330 + 11.6f : 330 + 0.599998f);
        }

        RefreshPortalTravel();

        RefreshBalances();
        // Catches a change of vehicle by comparing paths, so no event is needed; OnVehicleUpdated
        // stores the new path and the next frame finds them equal.
        if (_shownVehiclePath != gameController.vehiclesController?.GetActiveVehicle()?.GetPhotoResPath()) OnVehicleUpdated();

        RefreshShopAndOffers();
        RefreshSettlementBadges();

        // Top-bar geometry.
        float inset = TopInset(unsafeTop());
        // The bar grows with the inset: an unsafe height of 0 gives 45 + 82 = 127, and one of 120
        // gives 60 + 82 = 142.
        if (topBar != null) topBar.SizeDelta = new Vector2(0, inset + 82);

        // Level-gated guild badges.
        int level = gameController.progressController?.Level ?? 1;
        // Below level 5 the guild button is locked, so a lost connection is not reported there.
        // Unlike the dots below, this one is tested on each frame and reacts at once.
        guildErrorIcon?.SetActive(level >= 5 && gameController.azureController != null && !gameController.azureController.IsSocketAvailable());

        float dt = Engine.Time.DeltaTime;
        // Counts up to the interval, then does the work in the following refresh and starts again
        // at 0. The soldiers are thus counted about every five seconds and not on each frame.
        if (timeSinceLastUpdateSoldiersButton < SlowBadgeSeconds) timeSinceLastUpdateSoldiersButton += dt;
        else
        {
            timeSinceLastUpdateSoldiersButton = 0;
            // The badge and its number come from the same count, and without a soldiers controller
            // the count is 0, which hides it.
            int n = gameController.soldiersController?.GetPromotableSoldiers().Count ?? 0;
            soldiersUpgradeNode?.SetActive(n > 0);
            if (soldiersUpgradeAmount != null) soldiersUpgradeAmount.Value = n.ToString(CultureInfo.InvariantCulture);
        }
        if (timeSinceLastGuildButtonUpdate < SlowBadgeSeconds) timeSinceLastGuildButtonUpdate += dt;
        else
        {
            timeSinceLastGuildButtonUpdate = 0;
            // Follows the level with a delay of up to five seconds, so the lock can stay a moment
            // after the player reaches level 5.
            guildsLockedNode?.SetActive(level < 5);
            var guild = gameController.guildController;
            // The pattern fails for a missing controller, a null id and an empty id alike, so a
            // player without a guild gets no dot and the boards are not asked.
            guildsNotificationsImage?.SetActive(guild is { activeGuildId.Length: > 0 } && (guild.HasUnclaimedBoards() || guild.HasUnclaimedChallenges()));
            // Without a connection object the count is null, and null > 0 is false, so the dot is
            // hidden.
            portalNotificationsImage?.SetActive(gameController.azureController?.GetAllNonOwnedGuildPortals().Count > 0);
        }

        RefreshLiveEvents();
        RefreshHuntButton();

        // Chat.
        bool chat = gameController.configController?.featureChatEnabled == true;
        // The feature switch is read on each refresh, so chat can appear or vanish while the game
        // runs.
        if (globalChatButton != null && globalChatButton.SceneObject.ActiveSelf != chat) globalChatButton.SceneObject.SetActive(chat);
        globalChatNewMessageIcon?.SetActive(chat && gameController.azureController?.HasUnreadChannels() == true);
        // Depends on guild membership and not on the global chat switch above, so the guild's mark
        // can show while the global chat button is hidden.
        guildsButtonChatIcon?.SetActive(gameController.guildController is { activeGuildId.Length: > 0 }
            && gameController.azureController?.IsChannelUnread(Backend.Azure.GlobalChatChannel.active_guild_chat) == true);

        // Friends.
        bool friends = gameController.configController?.featureFriendsEnabled == true && gameController.friendsController != null;
        // The button needs both the feature switch and the controller; the two marks below rely on
        // that test when they use the controller without a null check of their own.
        if (friendsButton != null && friendsButton.SceneObject.ActiveSelf != friends) friendsButton.SceneObject.SetActive(friends);
        friendsGiftsIcon?.SetActive(friends && gameController.friendsController!.HasClaimableGifts());
        friendsBossFightIcon?.SetActive(friends && gameController.friendsController!.HasBossFightInvites());
    }
}
