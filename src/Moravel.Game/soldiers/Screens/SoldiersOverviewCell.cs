/*
 * Draws one soldier as a card and keeps its changing parts in step with the soldier's record.
 * Create builds the widgets empty, Setup binds a soldier and a listener, and Initialize fills in
 * the parts that stay fixed: portrait, colours, stars and skill badges. From then on OnFrame runs
 * RefreshState, which reads health, morale, infection, experience and level from the record. Taps
 * go back to the listener, while the favourite button writes to the record itself and saves. The
 * initialized flag links these steps: Setup clears it, Initialize sets it, and OnFrame does
 * nothing without it.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>What a soldier card reports to the screen that shows it.</summary>
public interface SoldiersOverviewCellDelegate
{
    /// <summary>The card was tapped.</summary>
    void OnSoldierOverviewCellPressed(SoldiersOverviewCell cell);

    /// <summary>The card's favourite mark was toggled and the soldier no longer passes the roster filters.</summary>
    void OnSoldierFavoriteStatusChanged(SoldiersOverviewCell cell);
}

/// <summary>
/// The soldier card, the widget by which every screen shows a soldier: portrait on a ground in the rarity's colours,
/// name, level with its experience bar, rarity stars, weapon, skill badges, favourite mark and the health, morale and
/// infection gauges. <see cref="Create"/> builds one under a parent; <see cref="Setup"/> binds it to a soldier (the
/// live record, not a copy) and <see cref="Initialize"/> fills it once, so lists can fill only the cards in view.
/// </summary>
public sealed class SoldiersOverviewCell : Component
{
    public const float CardWidth = 232;
    public const float CardHeight = 312;

    public FriendlySoldierConfig? friendlySoldierConfig;
    /// <summary>
    /// May be null: taps and favourite changes are then reported to nobody, though the favourite
    /// button still toggles and saves.
    /// </summary>
    public SoldiersOverviewCellDelegate? listener;
    public SoldierScreenServices? services;
    /// <summary>
    /// True from Initialize until the next Setup. It keeps a second Initialize from filling the
    /// card again and holds back the frame refresh on an unfilled card.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// Hides the favourite button when the card is filled; the select button on the root keeps
    /// working.
    /// </summary>
    public bool hideControls;

    public Button? selectButton;
    public Button? favIconButton;
    public Image? favIcon;
    public Image? bgImage;
    public Image? bgEdgeImage;
    public Image? bottomGradientImage;
    public Image? bottomBarBg;
    public Image? photoImage;
    public Text? nameLabel;
    public Image? weaponImage;
    /// <summary>
    /// Each pair is a round backing and the icon that fills up on it. Switching the backing off
    /// hides the whole gauge, because the filler is its child.
    /// </summary>
    public Image? healthIcon, healthIconFiller, moraleIcon, moraleIconFiller, infectedIcon, infectedIconFiller;
    /// <summary>
    /// Runs parallel to starBgImages: index i in both lists is the same spot on the card, and
    /// Initialize shows one of the two.
    /// </summary>
    public readonly List<Image> starImages = new();
    public readonly List<Image> starBgImages = new();
    public Image? levelUpIndicator;
    public Image? deathIcon;
    public Text? levelLabel;
    public Image? levelLabelBgImage;
    public Image? levelUpBarBg;
    public Image? levelUpBar;
    public RectTransform? soldiersOverviewSkillContainer;
    /// <summary>
    /// The badges of the current fill, kept so that the next Initialize can destroy them before
    /// adding those of the newly bound soldier.
    /// </summary>
    public readonly List<Image> soldiersOverviewSkillIcons = new();

    /// <summary>
    /// Full width of the experience bar; RefreshState multiplies it by the fraction earned.
    /// </summary>
    private const float BarWidth = 70;
    private string? _photoPath;
    private Image? _levelFace;

    /// <summary>Builds a card under <paramref name="parent"/>, sized <see cref="CardWidth"/> × <see cref="CardHeight"/>.</summary>
    public static SoldiersOverviewCell Create(SceneObject parent, string name = "SoldierCard")
    {
        var rt = RectTransform.Create(parent, name);
        rt.SizeDelta = new Vector2(CardWidth, CardHeight);
        var cell = rt.SceneObject.AddComponent<SoldiersOverviewCell>();
        cell.Build(rt.SceneObject);
        return cell;
    }

    /// <summary>
    /// Binds the card to a soldier. With <paramref name="initialize"/> it is filled at once; otherwise its ground
    /// is hidden and its per-frame refresh off until a host calls <see cref="Initialize"/>.
    /// </summary>
    public void Setup(SoldierScreenServices services, FriendlySoldierConfig soldier, SoldiersOverviewCellDelegate? listener, bool hideControls, bool initialize)
    {
        this.services = services;
        friendlySoldierConfig = soldier;
        this.listener = listener;
        this.hideControls = hideControls;
        // Cleared so that a card already filled for one soldier can be filled again for another;
        // otherwise Initialize would return at its guard and leave the old portrait and colours.
        initialized = false;
        if (initialize)
        {
            Initialize();
        }
        else
        {
            SetContentVisible(false);
            Enabled = false;
        }
    }

    /// <summary>The one-time fill; nothing when already filled.</summary>
    public void Initialize()
    {
        // Returns quietly on an unbound card as well, so a host may call this on cards as they
        // come into view without checking them first.
        if (initialized || friendlySoldierConfig == null || services == null) return;
        initialized = true;
        // Undoes the switch-off of a deferred Setup; without it the card would show its content
        // but its gauges would stand still.
        Enabled = true;
        SetContentVisible(true);
        var s = friendlySoldierConfig;
        var path = s.GetPhotoResPath();
        // A soldier with a death time set gets the grey variant of the portrait. This is decided
        // once per fill, so a soldier who dies while the card is showing keeps the coloured
        // picture until the next Setup and Initialize.
        _photoPath = s.deathTS > 0 ? SoldierPortraits.GreyPathFor(path) : path;
        SoldierPictures.Show(photoImage!, _photoPath);
        // The icon from the soldier service comes first; the drawn one from SoldierIcons stands in
        // when the service returns null.
        weaponImage!.Sprite = services.Soldiers.GetWeaponIcon(s.weaponId) ?? SoldierIcons.Weapon(s.weaponId);
        nameLabel!.Value = s.name;

        var light = CombatNumbers.GetRarityLightTintColor(s.rarity, 1);
        var dark = CombatNumbers.GetRarityDarkTintColor(s.rarity, 1);
        var tint = CombatNumbers.GetRarityTintColor(s.rarity, 1);
        nameLabel.Color = light;
        // RefreshState sets this edge colour again on each pass, as it pulses while the soldier is
        // ready for promotion.
        bgEdgeImage!.Color = light;
        levelLabel!.Color = ColorUtil.UINearlyWhite;
        levelLabelBgImage!.Color = light;
        _levelFace!.Color = dark;
        weaponImage.Color = light;
        bgImage!.Color = dark;
        bottomGradientImage!.Color = ColorUtil.SetAlpha(dark, 0.85f);
        bottomBarBg!.Color = ColorUtil.ChangeSaturation(tint, 0.55f) with { A = 1 };
        levelUpBarBg!.Color = ColorUtil.SetAlpha(Color.Black, 0.45f);
        levelUpBar!.Color = light;

        favIcon!.Sprite = s.favorite ? SoldierIcons.Heart : SoldierIcons.HeartOutline;
        favIconButton!.SceneObject.SetActive(!hideControls);

        for (var i = 0; i < starImages.Count; i++)
        {
            // Rarity counts from 0, so the lowest still earns one star. Rarity 2 lights stars 0, 1
            // and 2 and leaves outlines at 3 and 4.
            var shown = i <= (int)s.rarity;
            starImages[i].SceneObject.SetActive(shown);
            starBgImages[i].SceneObject.SetActive(!shown);
            starImages[i].Color = light;
        }

        // Destroying the badge's backing takes its icon along. The list is cleared afterwards so
        // that it holds no destroyed images when the new badges are added.
        foreach (var badge in soldiersOverviewSkillIcons) badge.SceneObject.Destroy();
        soldiersOverviewSkillIcons.Clear();
        foreach (var skill in s.GetUnlockedSkills())
        {
            var badge = SkillBadge(soldiersOverviewSkillContainer!.SceneObject, skill, light);
            soldiersOverviewSkillIcons.Add(badge);
        }
        // Sets the gauges, bar and level in the same call, so the card doesn't appear with values
        // left from Build or from the previous soldier until the next frame.
        RefreshState();
    }

    /// <summary>Lets go of the portrait; hosts call it before destroying or reusing a card.</summary>
    public void Cleanup()
    {
        // The initialized flag is left as it is, so Initialize alone won't bring the portrait
        // back; a card that is to be reused needs a new Setup.
        ResourcesUtil.ReleaseSprite(photoImage);
        _photoPath = null;
    }

    /// <summary>
    /// Run by the select button, with this card as the argument, so that a listener serving many
    /// cards can tell which one was tapped.
    /// </summary>
    public void OnCellPressed(SoldiersOverviewCell cell)
    {
        listener?.OnSoldierOverviewCellPressed(cell);
    }

    /// <summary>
    /// Flips the favourite mark on the soldier's own record, swaps the icon and saves. The icon is
    /// set here because RefreshState doesn't touch it.
    /// </summary>
    public void OnFavButtonPressed()
    {
        var s = friendlySoldierConfig;
        if (s == null || services == null) return;
        services.Track("SoldierDetailsFav");
        services.Click();
        s.favorite = !s.favorite;
        favIcon!.Sprite = s.favorite ? SoldierIcons.Heart : SoldierIcons.HeartOutline;
        services.Save();
        // The listener hears of it when the change drops the soldier from the current filters, so
        // that it can deal with a card that no longer belongs in its list. Otherwise the new icon
        // is all that changes.
        if (listener != null && !services.Soldiers.IsSoldierEnabledForCurrentFilters(s)) listener.OnSoldierFavoriteStatusChanged(this);
    }

    protected override void OnFrame()
    {
        if (initialized) RefreshState();
    }

    /// <summary>The gauges and the ready-to-promote pulse, from the live record.</summary>
    private void RefreshState()
    {
        var s = friendlySoldierConfig;
        if (s == null || services == null) return;
        var t = (float)Engine.Time.Time;
        // Swings between 0 and 1 about every 1.26 seconds (2π / 5). The time comes from the engine
        // clock, not from a counter per card, so the cards pulse together.
        var pulse = Math.Clamp(0.5f + 0.5f * MathF.Sin(5 * t), 0f, 1f);

        // The health gauge is for the living and hurt: it is hidden at 100 and above, and at 0 or
        // below, where the death mark takes its place.
        var wounded = s.health > 0 && s.health < 100;
        healthIcon!.SceneObject.SetActive(wounded);
        if (wounded)
        {
            // Health 45 fills 0.45 of the icon. The floor of 0.01 keeps the fill from reaching
            // zero at very low values.
            healthIconFiller!.FillAmount = Math.Clamp(s.health / 100f, 0.01f, 1f);
            healthIconFiller.Color = Pulse(ColorUtil.ChangeSaturation(ColorUtil.HealthColor, 0.8f), ColorUtil.ChangeSaturation(ColorUtil.HealthColor, 1.2f), pulse);
        }
        // Follows health, whereas the grey portrait follows deathTS.
        deathIcon!.SceneObject.SetActive(s.health <= 0);
        var low = s.health > 0 && s.morale < 100;
        moraleIcon!.SceneObject.SetActive(low);
        if (low)
        {
            moraleIconFiller!.FillAmount = Math.Clamp(s.morale / 100f, 0.01f, 1f);
            moraleIconFiller.Color = Pulse(ColorUtil.ChangeSaturation(ColorUtil.MoraleColor, 0.9f), ColorUtil.ChangeSaturation(ColorUtil.MoraleColor, 1.1f), pulse);
        }
        // Infection ends at its start time plus its duration, measured against the server's clock
        // rather than the device's.
        var remaining = TimeUtilRemaining(s.infectedStartTime + s.GetInfectedDuration());
        var infected = s.health > 0 && remaining > 0;
        infectedIcon!.SceneObject.SetActive(infected);
        if (infected)
        {
            // The gauge fills up as the infection runs its course: with a duration of 600 and 450
            // remaining it stands at 1 - 0.75 = 0.25. The clamp holds it at 0 if the start lies
            // ahead of the clock.
            var fill = 1 - Math.Clamp(remaining / (float)s.GetInfectedDuration(), 0f, 1f);
            infectedIconFiller!.FillAmount = Math.Max(fill, 0.01f);
            infectedIconFiller.Color = Pulse(ColorUtil.ChangeSaturation(ColorUtil.InfectedColor, 0.9f), ColorUtil.ChangeSaturation(ColorUtil.InfectedColor, 1.1f), pulse);
        }

        var light = CombatNumbers.GetRarityLightTintColor(s.rarity, 1);
        // Promotion needs 100 experience and no death time, so a fallen soldier with enough
        // experience shows a full bar but no arrow or pulse.
        var ready = s.xp >= 100 && s.deathTS < 1;
        levelUpIndicator!.SceneObject.SetActive(ready);
        float barFraction;
        if (ready)
        {
            // Sways the arrow 4 units to either side of x = 58. This replaces the position given
            // in Build whenever the arrow is visible.
            levelUpIndicator.RectTransform.AnchoredPosition = new Vector2(58 + 10 * MathF.Sin(5 * t) * 0.4f, -18);
            bgEdgeImage!.Color = Pulse(light, ColorUtil.LightYellow, pulse);
            barFraction = 1;
        }
        else
        {
            // Puts the plain rarity colour back; after a promotion the edge would otherwise stay
            // at whatever shade the pulse had reached.
            bgEdgeImage!.Color = light;
            // Maps experience 0 to 100 onto the bar with a small stub at the bottom: 40 gives 20 /
            // 50 = 0.4, or 28 units of 70, while 0 is raised to 1 / 50 = 0.02, or 1.4 units.
            barFraction = Math.Clamp(s.xp * 0.5f, 1f, 50f) / 50f;
        }
        levelUpBar!.RectTransform.SizeDelta = new Vector2(BarWidth * barFraction, levelUpBar.RectTransform.SizeDelta.Y);
        levelLabel!.Value = s.level.GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Time left until endTs, or -1 once it has been reached, so callers need only test for a value
    /// above 0.
    /// </summary>
    private long TimeUtilRemaining(long endTs) =>
        endTs - services!.Clock.GetServerUnixTime() is var r && r > 0 ? r : -1;

    /// <summary>
    /// Blends linearly from a at p = 0 to b at p = 1. Alpha is fixed at 1, whatever the two colours
    /// carry.
    /// </summary>
    private static Color Pulse(Color a, Color b, float p) =>
        new(a.R + (b.R - a.R) * p, a.G + (b.G - a.G) * p, a.B + (b.B - a.B) * p, 1);

    /// <summary>
    /// Switches the drawn content and leaves the root active, so the select button and this
    /// component outlive the hiding.
    /// </summary>
    private void SetContentVisible(bool visible)
    {
        if (_content != null) _content.SetActive(visible);
    }

    private SceneObject? _content;

    /// <summary>
    /// Builds the whole widget tree once, from Create. Nothing here depends on a soldier; colours
    /// and pictures that do are left to Initialize.
    /// </summary>
    private void Build(SceneObject root)
    {
        // The card's whole face is its select button.
        var hit = root.AddComponent<Image>();
        // Invisible, yet it has to exist: it is the graphic through which the button receives its
        // taps.
        hit.Color = Color.Clear;
        selectButton = root.AddComponent<Button>();
        selectButton.TargetGraphic = hit;
        selectButton.OnClick.AddListener(() => OnCellPressed(this));

        var content = Stretch(root, "Content", 0, 0, 0, 0);
        _content = content.SceneObject;
        var c = content.SceneObject;
        bgEdgeImage = c.AddComponent<Image>();
        bgEdgeImage.CornerRadius = 24;
        bgEdgeImage.RaycastTarget = false;
        // Inset by 4 on all sides, so the edge image behind shows as a thin frame. The radius of
        // 20 is the edge's 24 less those 4, which keeps the corners parallel.
        bgImage = Img(Stretch(c, "Ground", 4, 4, 4, 4).SceneObject, null);
        bgImage.CornerRadius = 20;
        // A soft light behind the head.
        var glow = UiKit.Icon(c, "Glow", new Vector2(230, 230), new Vector2(0.5f, 1f), new Vector2(0, -120));
        glow.Sprite = UiSprites.Glow;
        glow.Color = new Color(1, 1, 1, 0.16f);

        photoImage = UiKit.Icon(c, "Photo", new Vector2(208, 260), new Vector2(0.5f, 1f), new Vector2(0, -142));
        // Clear at first, so that no blank white box shows before a portrait has been put in.
        photoImage.Color = Color.Clear;

        bottomGradientImage = Img(Anchored(c, "BottomShade", new Vector2(0, 0), new Vector2(1, 0), new Vector2(4, 4), new Vector2(-4, 104)).SceneObject, null);
        bottomGradientImage.CornerRadius = 20;
        bottomBarBg = Img(Anchored(c, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(4, 4), new Vector2(-4, 62)).SceneObject, null);
        bottomBarBg.CornerRadius = 20;
        var edge = Img(Anchored(c, "BottomBarTop", new Vector2(0, 0), new Vector2(1, 0), new Vector2(4, 40), new Vector2(-4, 62)).SceneObject, null);
        edge.SceneObject.SetActive(false);

        var nameRt = Anchored(c, "Name", new Vector2(0, 0), new Vector2(1, 0), new Vector2(12, 8), new Vector2(-12, 58));
        nameLabel = nameRt.SceneObject.AddComponent<Text>();
        nameLabel.Font = UiKit.TitleFont;
        nameLabel.FontSize = 30;
        nameLabel.AutoSize = true;
        nameLabel.MinSize = 18;
        nameLabel.MaxSize = 30;
        nameLabel.Alignment = TextAnchor.MiddleCenter;
        nameLabel.Wrap = false;
        // Names are the player's own text: never read as markup.
        nameLabel.RichText = false;

        // Five stars across the top of the name bar.
        for (var i = 0; i < 5; i++)
        {
            // Centres run -56, -28, 0, 28, 56, which puts the middle star on the card's axis.
            // Outline and star share the position because one replaces the other.
            var pos = new Vector2(-56 + i * 28, 74);
            var bg = UiKit.Icon(c, "StarBg" + i, new Vector2(26, 26), new Vector2(0.5f, 0), pos);
            bg.Sprite = SoldierIcons.StarOutline;
            bg.Color = new Color(0, 0, 0, 0.45f);
            starBgImages.Add(bg);
            var star = UiKit.Icon(c, "Star" + i, new Vector2(28, 28), new Vector2(0.5f, 0), pos);
            star.Sprite = SoldierIcons.Star;
            starImages.Add(star);
        }

        // Level badge with its experience bar, top left.
        levelLabelBgImage = UiKit.Icon(c, "LevelBadge", new Vector2(58, 58), new Vector2(0, 1), new Vector2(38, -38));
        levelLabelBgImage.CornerRadius = 29;
        _levelFace = UiKit.Icon(levelLabelBgImage.SceneObject, "Face", new Vector2(50, 50), new Vector2(0.5f, 0.5f), Vector2.Zero);
        _levelFace.CornerRadius = 25;
        levelLabel = Label(levelLabelBgImage.SceneObject, "Level", 30, TextAnchor.MiddleCenter);
        levelLabel.Font = UiKit.TitleFont;
        levelUpBarBg = UiKit.Icon(c, "XpBarBg", new Vector2(BarWidth, 10), new Vector2(0, 1), new Vector2(12 + BarWidth / 2, -76));
        levelUpBarBg.CornerRadius = 5;
        var barRt = RectTransform.Create(levelUpBarBg.SceneObject, "XpBar");
        // Pivot on the left edge, so that when RefreshState changes the width the bar grows to the
        // right and its start stays put.
        barRt.AnchorMin = barRt.AnchorMax = barRt.Pivot = new Vector2(0, 0.5f);
        barRt.SizeDelta = new Vector2(BarWidth, 10);
        levelUpBar = barRt.SceneObject.AddComponent<Image>();
        levelUpBar.CornerRadius = 5;
        levelUpBar.RaycastTarget = false;
        levelUpIndicator = UiKit.Icon(c, "ReadyToPromote", new Vector2(30, 30), new Vector2(0, 1), new Vector2(78, -18));
        levelUpIndicator.Sprite = SoldierIcons.Upgrade;
        levelUpIndicator.Color = ColorUtil.LightYellow;

        // Weapon, top right, with the favourite mark under it.
        var weaponBack = UiKit.Icon(c, "WeaponBadge", new Vector2(62, 46), new Vector2(1, 1), new Vector2(-40, -32));
        weaponBack.Color = new Color(0, 0, 0, 0.35f);
        weaponBack.CornerRadius = 16;
        weaponImage = UiKit.Icon(weaponBack.SceneObject, "Weapon", new Vector2(48, 48), new Vector2(0.5f, 0.5f), Vector2.Zero);

        var favRt = RectTransform.Create(c, "FavButton");
        favRt.AnchorMin = favRt.AnchorMax = new Vector2(1, 1);
        favRt.SizeDelta = new Vector2(56, 56);
        favRt.AnchoredPosition = new Vector2(-40, -88);
        var favHit = favRt.SceneObject.AddComponent<Image>();
        favHit.Color = Color.Clear;
        favIconButton = favRt.SceneObject.AddComponent<Button>();
        favIconButton.TargetGraphic = favHit;
        favIconButton.OnClick.AddListener(OnFavButtonPressed);
        favIcon = UiKit.Icon(favRt.SceneObject, "Fav", new Vector2(36, 36), new Vector2(0.5f, 0.5f), Vector2.Zero);
        favIcon.Color = ColorUtil.HealthColor;

        // The three gauges down the right side, each an icon with a fill over a dim copy.
        (healthIcon, healthIconFiller) = Gauge(c, "Health", SoldierIcons.Heart, -140);
        (moraleIcon, moraleIconFiller) = Gauge(c, "Morale", SoldierIcons.Morale, -184);
        (infectedIcon, infectedIconFiller) = Gauge(c, "Infection", SoldierIcons.Infection, -228);

        var skills = RectTransform.Create(c, "Skills");
        skills.AnchorMin = skills.AnchorMax = skills.Pivot = new Vector2(0, 0);
        skills.SizeDelta = new Vector2(40, 140);
        skills.AnchoredPosition = new Vector2(12, 100);
        var group = skills.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        // Leaves the badges at the 36 by 36 they set themselves. Three of them take 3 × 36 + 2 × 4
        // = 116 of the column's 140 units.
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildAlignment = TextAnchor.LowerLeft;
        soldiersOverviewSkillContainer = skills;

        deathIcon = UiKit.Icon(c, "Death", new Vector2(104, 104), new Vector2(0.5f, 0.5f), new Vector2(0, 30));
        deathIcon.Color = new Color(0.08f, 0.08f, 0.1f, 0.62f);
        deathIcon.CornerRadius = 52;
        var skull = UiKit.Icon(deathIcon.SceneObject, "Skull", new Vector2(76, 76), new Vector2(0.5f, 0.5f), new Vector2(0, 2));
        skull.Sprite = SoldierIcons.Skull;
        skull.Color = new Color(0.95f, 0.93f, 0.9f, 1f);
    }

    /// <summary>
    /// Returns the backing, by which the gauge is shown or hidden, and the vertically filled icon,
    /// which RefreshState sizes and colours. The faint copy between them marks the part still
    /// empty.
    /// </summary>
    private (Image Icon, Image Fill) Gauge(SceneObject parent, string name, Sprite sprite, float y)
    {
        var back = UiKit.Icon(parent, name, new Vector2(40, 40), new Vector2(1, 1), new Vector2(-32, y));
        back.Color = new Color(0, 0, 0, 0.4f);
        back.CornerRadius = 20;
        var dim = UiKit.Icon(back.SceneObject, "Empty", new Vector2(28, 28), new Vector2(0.5f, 0.5f), Vector2.Zero);
        dim.Sprite = sprite;
        dim.Color = new Color(1, 1, 1, 0.25f);
        var fill = UiKit.Icon(back.SceneObject, "Fill", new Vector2(28, 28), new Vector2(0.5f, 0.5f), Vector2.Zero);
        fill.Sprite = sprite;
        fill.FillMethod = FillMethod.Vertical;
        return (back, fill);
    }

    /// <summary>
    /// Active skills are drawn in orange, others in the passed colour, which is the rarity's light
    /// tint. The backing is returned so that destroying it removes the whole badge.
    /// </summary>
    private static Image SkillBadge(SceneObject parent, FriendlySoldierSkill skill, Color color)
    {
        var rt = RectTransform.Create(parent, "Skill");
        rt.SizeDelta = new Vector2(36, 36);
        var back = rt.SceneObject.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.45f);
        back.CornerRadius = 18;
        back.RaycastTarget = false;
        var icon = UiKit.Icon(rt.SceneObject, "Icon", new Vector2(26, 26), new Vector2(0.5f, 0.5f), Vector2.Zero);
        icon.Sprite = SoldierIcons.Skill(skill.type);
        icon.Color = skill.IsActiveSkill() ? ColorUtil.Orange : color;
        return back;
    }

    private static Text Label(SceneObject parent, string name, float size, TextAnchor anchor)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = UiKit.ButtonFont;
        t.FontSize = size;
        t.Alignment = anchor;
        t.Color = ColorUtil.UINearlyWhite;
        return t;
    }

    private static Image Img(SceneObject o, Sprite? sprite)
    {
        var i = o.AddComponent<Image>();
        i.Sprite = sprite;
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>
    /// Takes the four margins as positive numbers; right and top are negated because OffsetMax is
    /// measured from the parent's upper right corner.
    /// </summary>
    private static RectTransform Stretch(SceneObject parent, string name, float l, float b, float r, float t)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        rt.OffsetMin = new Vector2(l, b);
        rt.OffsetMax = new Vector2(-r, -t);
        return rt;
    }

    /// <summary>
    /// Offsets are measured from the anchors. The bottom bar, anchored along the lower edge with
    /// (4, 4) and (-4, 62), is 58 high and 8 narrower than the content.
    /// </summary>
    private static RectTransform Anchored(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 offMin, Vector2 offMax)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = offMin;
        rt.OffsetMax = offMax;
        return rt;
    }
}
