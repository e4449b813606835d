using System.Collections;
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Formatting;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Economy.Screens;

/// <summary>
/// One tile of the rewards screen: a currency with its amount, the player's experience with the level, a soldier
/// with the experience gained (or "new", or fallen), premium time or live-event points. Each set-up shows only its
/// own pieces; a tile pops in after the delay it is scheduled with.
/// </summary>
public sealed class RewardCell : Component
{
    public const float Width = 168;
    public const float Height = 196;

    /// <summary>Largest size of the big amount of currency, experience and premium tiles.</summary>
    public const float BigAmountSize = 42f;

    /// <summary>Largest size of the amount and name of soldier tiles.</summary>
    public const float SoldierAmountSize = 32f;

    private const string AppearRoutine = "Appear";

    public Image? bg;
    public Image? soldierIcon;
    public Text? levelLabel;
    public Image? fleeIcon;
    public Image? infectedIcon;
    public Image? currencyIcon;
    public Image? noAdsIcon;
    public Image? tagBg;
    public Text? tagLabel;
    public Text? amountLabel;

    /// <summary>The currency's name under its amount (currency tiles only).</summary>
    public Text? nameLabel;
    public Image? borderHighlightImage;
    public Image? videoIcon;
    public Image? liveEventIcon;
    public Button? button;

    public GameController? gameController;

    /// <summary>The delay of the last scheduled pop-in, in seconds.</summary>
    public float appearDelay;

    public CurrencyId currencyRewardId = CurrencyId.None;
    public FriendlySoldierConfig? soldierRewardConfig;

    /// <summary>The tile's rectangle.</summary>
    public RectTransform Rect => RectTransform.Of(SceneObject);

    /// <summary>Builds a tile under <paramref name="parent"/>.</summary>
    public static RewardCell Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "RewardCell");
        rt.SizeDelta = new Vector2(Width, Height);
        var cell = rt.SceneObject.AddComponent<RewardCell>();
        cell.Build();
        return cell;
    }

    private void Build()
    {
        var o = SceneObject;
        bg = UiKit.Inset(o, ColorUtil.PanelInset, 24);
        borderHighlightImage = Stretched(o, "Highlight", -6);
        borderHighlightImage.Sprite = RewardArt.Ring;
        borderHighlightImage.Type = ImageDrawMode.Sliced;
        var iconPos = new Vector2(0, 26);
        currencyIcon = UiKit.Icon(o, "CurrencyIcon", new Vector2(104, 104), new Vector2(0.5f, 0.5f), iconPos);
        soldierIcon = UiKit.Icon(o, "SoldierIcon", new Vector2(112, 112), new Vector2(0.5f, 0.5f), iconPos);
        soldierIcon.Sprite = RewardArt.Bust;
        noAdsIcon = UiKit.Icon(o, "NoAdsIcon", new Vector2(104, 104), new Vector2(0.5f, 0.5f), iconPos);
        noAdsIcon.Sprite = RewardArt.Premium;
        liveEventIcon = UiKit.Icon(o, "LiveEventIcon", new Vector2(104, 104), new Vector2(0.5f, 0.5f), iconPos);
        levelLabel = Label(o, "Level", new Vector2(0, 22), new Vector2(90, 60), 40, ColorUtil.ButtonPrimaryText);
        fleeIcon = UiKit.Icon(o, "FleeIcon", new Vector2(46, 46), new Vector2(0, 1), new Vector2(32, -32));
        fleeIcon.Sprite = RewardArt.Boot;
        infectedIcon = UiKit.Icon(o, "InfectedIcon", new Vector2(34, 34), new Vector2(1, 1), new Vector2(-28, -28));
        infectedIcon.Color = ColorUtil.InfectedColor;
        infectedIcon.CornerRadius = 17;
        amountLabel = Label(o, "Amount", new Vector2(0, -58), new Vector2(Width - 18, 52), BigAmountSize, ColorUtil.UINearlyWhite);
        amountLabel.AutoSize = true;
        amountLabel.MinSize = 18;
        nameLabel = Label(o, "Name", new Vector2(0, NameY), new Vector2(Width - 16, 30), 22, ColorUtil.TextSecondary);
        nameLabel.Font = UiKit.ButtonFont;
        nameLabel.AutoSize = true;
        nameLabel.MinSize = 14;
        nameLabel.Wrap = false;

        var tagRt = RectTransform.Create(o, "Tag");
        tagRt.AnchorMin = tagRt.AnchorMax = new Vector2(0.5f, 1);
        tagRt.SizeDelta = new Vector2(92, 36);
        tagRt.AnchoredPosition = new Vector2(0, -2);
        tagBg = tagRt.SceneObject.AddComponent<Image>();
        tagBg.Color = ColorUtil.UIFuelOrange;
        tagBg.CornerRadius = 18;
        tagBg.RaycastTarget = false;
        tagLabel = Label(tagRt.SceneObject, "TagLabel", Vector2.Zero, new Vector2(92, 36), 24, ColorUtil.ButtonPrimaryText);
        tagLabel.Font = UiKit.TitleFont;

        videoIcon = UiKit.Icon(o, "VideoIcon", new Vector2(50, 50), new Vector2(1, 1), new Vector2(-26, -26));
        videoIcon.Sprite = RewardArt.Video;

        button = o.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.PressedColor = UiKit.PressedTint;
        button.OnClick.AddListener(OnPressed);
    }

    // Where the icon and the amount stand on a tile without a name line, and raised over the name of a currency tile.
    private static readonly Vector2 IconAt = new(0, 26), AmountAt = new(0, -58), NamedIconAt = new(0, 36), NamedAmountAt = new(0, -44);
    private const float NameY = -78;

    private void HideAll()
    {
        foreach (var c in new Component?[] { soldierIcon, levelLabel, fleeIcon, infectedIcon, currencyIcon, noAdsIcon, tagBg, borderHighlightImage, videoIcon, liveEventIcon, nameLabel })
            c?.SceneObject.SetActive(false);
        Place(IconAt, AmountAt, 1f);
        currencyRewardId = CurrencyId.None;
        soldierRewardConfig = null;
    }

    /// <summary>A currency tile: "+" and the amount (a duration for free movement), "Max" when nothing fitted.</summary>
    public void SetupCurrency(GameController? gc, CurrencyId currencyId, int amount, bool maxReached, bool adPossible)
    {
        gameController = gc;
        HideAll();
        currencyRewardId = currencyId;
        Show(currencyIcon);
        currencyIcon!.Sprite = gc?.walletController?.GetCurrency(currencyId) is { } live && currencyId != CurrencyId.Movement
            ? live.icon
            : RewardArt.ForCurrency(currencyId);
        SetAmount(CurrencyAmountText(currencyId, amount), maxReached ? ColorUtil.Green : ColorUtil.UINearlyWhite);
        amountLabel!.MaxSize = (int)NamedAmountSize;
        Show(nameLabel);
        nameLabel!.Value = CurrencyName(currencyId);
        Place(NamedIconAt, NamedAmountAt, 0.85f);
        if (adPossible) Show(videoIcon);
    }

    /// <summary>Largest size of the amount of a currency tile, which has its name under it.</summary>
    public const float NamedAmountSize = 36f;

    /// <summary>The name of a currency as the tile shows it ("Crowbar", "Coins").</summary>
    public static string CurrencyName(CurrencyId currencyId) =>
        LocalizationManager.GetTranslation(Soldiers.Screens.CurrencyTerms.NameTerm(currencyId));

    private void Place(Vector2 icon, Vector2 amount, float iconScale)
    {
        RectTransform.Of(currencyIcon!.SceneObject).AnchoredPosition = icon;
        currencyIcon.Transform.LocalScale = new Vector3(iconScale, iconScale, 1);
        RectTransform.Of(amountLabel!.SceneObject).AnchoredPosition = amount;
    }

    /// <summary>The amount text of a currency tile.</summary>
    public static string CurrencyAmountText(CurrencyId currencyId, int amount)
    {
        if (amount <= 0) return ScriptLocalization.General.Max;
        if (currencyId == CurrencyId.Movement) return "+" + NumUtil.FormatRemainingTime(amount, true);
        return "+" + NumUtil.Format(amount);
    }

    /// <summary>The player-experience tile: the star with the level, "+" and the percent, highlighted on a level-up.</summary>
    public void SetupXP(GameController? gc, float amount, bool didLevelUp, bool adPossible)
    {
        gameController = gc;
        HideAll();
        Show(currencyIcon);
        currencyIcon!.Sprite = RewardArt.Star;
        Show(levelLabel);
        levelLabel!.Value = (gc?.progressController?.Level ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetAmount(XpText(amount), didLevelUp ? ColorUtil.Green : ColorUtil.UINearlyWhite);
        amountLabel!.MaxSize = (int)BigAmountSize;
        if (didLevelUp)
        {
            Show(borderHighlightImage);
            borderHighlightImage!.Color = ColorUtil.Green;
        }
        if (adPossible) Show(videoIcon);
    }

    /// <summary>"+", the experience rounded for display and "%", or "Max" for nothing.</summary>
    public static string XpText(float amount) =>
        amount > 0 ? "+" + NumUtil.FormatXP(amount).ToString(System.Globalization.CultureInfo.CurrentCulture) + "%" : ScriptLocalization.General.Max;

    /// <summary>A soldier tile: the bust in the rarity's colours, its name when new, else the experience gained.</summary>
    public void SetupSoldier(GameController? gc, LootSoldier soldier, float amount, bool readyToLevelUp, bool newSoldier, bool adPossible)
    {
        gameController = gc;
        HideAll();
        var c = soldier.soldierConfig;
        soldierRewardConfig = c;
        ShowBust(c, c.deathTS > 0);
        if (soldier.isFleeing) Show(fleeIcon);
        if (gc?.playfabController is { } clock && c.IsInfected(clock)) Show(infectedIcon);
        if (newSoldier)
        {
            SetAmount(c.name, ColorUtil.UINearlyWhite);
            Show(tagBg);
            tagLabel!.Value = ScriptLocalization.General.New.ToUpperInvariant();
        }
        else if (readyToLevelUp)
        {
            SetAmount(ScriptLocalization.General.Max, ColorUtil.Green);
        }
        else
        {
            SetAmount(XpText(amount) is var t && amount > 0 ? t : "+0%", ColorUtil.UINearlyWhite);
        }
        amountLabel!.MaxSize = (int)SoldierAmountSize;
        if (adPossible) Show(videoIcon);
    }

    /// <summary>A soldier who fell: the greyed bust and "Died".</summary>
    public void SetupDeathSoldier(GameController? gc, FriendlySoldierConfig soldierConfig)
    {
        gameController = gc;
        HideAll();
        soldierRewardConfig = soldierConfig;
        ShowBust(soldierConfig, true);
        SetAmount(ScriptLocalization.Soldiers.Died, ColorUtil.UINearlyWhite);
        amountLabel!.MaxSize = (int)SoldierAmountSize;
    }

    /// <summary>Premium time: the crown and "Premium" in green.</summary>
    public void SetupNoAds(GameController? gc)
    {
        gameController = gc;
        HideAll();
        Show(noAdsIcon);
        SetAmount(ScriptLocalization.Shop.Premium, ColorUtil.Green);
        amountLabel!.MaxSize = (int)BigAmountSize;
    }

    /// <summary>Live-event points with the event's icon.</summary>
    public void SetupLiveEventCollectPoints(GameController? gc, int amount, Sprite? iconSprite)
    {
        gameController = gc;
        HideAll();
        Show(liveEventIcon);
        liveEventIcon!.Sprite = iconSprite ?? RewardArt.Star;
        SetAmount("+" + NumUtil.Format(amount), ColorUtil.UINearlyWhite);
        amountLabel!.MaxSize = (int)BigAmountSize;
    }

    /// <summary>Restarts the pop-in: full size now, then after <paramref name="time"/> a short swell over a third of a second.</summary>
    public void ScheduleAppearAnimation(float time)
    {
        appearDelay = time;
        Transform.LocalScale = Vector3.One;
        StopRoutine(AppearRoutine);
        if (SceneObject.ActiveInHierarchy) StartRoutine(Appear(time), AppearRoutine);
    }

    private IEnumerator Appear(float delay)
    {
        for (float t = 0; t < delay; t += Engine.Time.DeltaTime) yield return null;
        for (float elapsed = 0; elapsed * 3 < 1; elapsed += Engine.Time.DeltaTime)
        {
            var s = 1 + 0.1f * MathF.Sin(MathF.PI * elapsed * 3);
            Transform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        Transform.LocalScale = Vector3.One;
    }

    private void OnPressed()
    {
        if (soldierRewardConfig != null) OnSoldierIconPressed();
        else OnRewardItemIconPressed();
    }

    /// <summary>A soldier tile's tap: the soldier's details without any action buttons.</summary>
    public void OnSoldierIconPressed()
    {
        if (soldierRewardConfig == null || gameController == null) return;
        gameController.sfxController?.PlayClick();
        var details = Core.Ui.Loading.ResourcesUtil.LoadGUI<Soldiers.Screens.SoldierDetailsVC>(gameController);
        if (details == null) return;
        gameController.navigationController?.PresentViewController(details, true, 0);
        details.Setup(soldierRewardConfig, Soldiers.Screens.SoldierDetailsContext.NoActionButtons, [], 0, Soldiers.Screens.SoldierDetailsTabType.Attributes);
    }

    /// <summary>A currency tile's tap: the currency's information dialog; nothing for a tile without a currency.</summary>
    public void OnRewardItemIconPressed()
    {
        if (currencyRewardId < 0 || gameController == null) return;
        gameController.sfxController?.PlayClick();
        var currency = gameController.walletController?.GetCurrency(currencyRewardId);
        ViewController.OpenCurrencyInfoPopup(gameController, RewardArt.ForCurrency(currencyRewardId), currency?.GetName() ?? "", currency?.GetDescription() ?? "");
    }

    private void ShowBust(FriendlySoldierConfig c, bool dead)
    {
        Show(soldierIcon);
        Show(borderHighlightImage);
        var tint = RarityColor(c.rarity);
        // The soldier's portrait when the roster has painted it, else a bust in the rarity's colour.
        var portrait = Engine.Resources.Contains(c.GetPhotoResPath()) ? Engine.Resources.Load<Sprite>(c.GetPhotoResPath()) : null;
        soldierIcon!.Sprite = portrait ?? RewardArt.Bust;
        soldierIcon.Color = portrait != null ? (dead ? new Color(0.45f, 0.45f, 0.47f) : Color.White) : dead ? new Color(0.55f, 0.55f, 0.58f) : tint;
        borderHighlightImage!.Color = dead ? ColorUtil.UIDarkGrey : tint;
    }

    /// <summary>The light colour of a soldier rarity.</summary>
    public static Color RarityColor(SoldierRarity rarity) => rarity switch
    {
        SoldierRarity.Tier1 => ColorUtil.ColorFromHex("#C9D3DB", 1),
        SoldierRarity.Tier2 => ColorUtil.ColorFromHex("#7CD36B", 1),
        SoldierRarity.Tier3 => ColorUtil.ColorFromHex("#5AB4F5", 1),
        SoldierRarity.Tier4 => ColorUtil.ColorFromHex("#C08AF0", 1),
        _ => ColorUtil.PremiumYellow,
    };

    private void SetAmount(string text, Color color)
    {
        amountLabel!.Value = text;
        amountLabel.Color = color;
    }

    private static void Show(Component? c) => c?.SceneObject.SetActive(true);

    private static Image Stretched(SceneObject parent, string name, float outset)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        rt.OffsetMin = new Vector2(outset, outset);
        rt.OffsetMax = new Vector2(-outset, -outset);
        var image = rt.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var text = rt.SceneObject.AddComponent<Text>();
        text.Font = UiKit.TitleFont;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }
}
