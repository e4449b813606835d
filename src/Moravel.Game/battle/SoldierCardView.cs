/*
 * Builds one soldier's card as a tree of UI objects in the constructor, then recolours, fills,
 * shows and hides those objects as the battle goes on. The constructor ends with RefreshDisplay,
 * which applies what follows from the soldier's config, and Refresh, which copies the changing
 * state from the hud. Later calls to Refresh keep the card current, and its time argument drives
 * the warning's pulse. Presses travel the other way: the button listeners call the hud and alter
 * nothing on the card themselves. Between calls the view itself remembers just which timed skill's
 * icon it last loaded.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Ui.Widgets;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Battle;

/// <summary>
/// The widgets of one soldier's card in the battle overlay: the photo in its rarity frame with the level and weapon
/// badges, the health bar, the skill button or its cooling-down twin with the reactivation price, the warning and the
/// medkit button, the squad's running timed skill, and the infected, fled and dead marks. It shows what its
/// <see cref="FriendlyBattleSoldierHud"/> decides.
/// </summary>
public sealed class SoldierCardView
{
    /// <summary>
    /// The root's pivot is zero, so positions inside the card are measured from its lower-left
    /// corner. The health bar, heal button, warning and cooldown label are computed from these
    /// sizes, but SkillCentre is a fixed point and has to be moved by hand if Width changes.
    /// </summary>
    public const float Width = 240;
    public const float Height = 168;

    /// <summary>
    /// The photo covers x 15 to 105 and y 37 to 149, which leaves room for the health bar below it
    /// and the skill button to its right.
    /// </summary>
    private const float PhotoW = 90, PhotoH = 112, PhotoX = 15, PhotoY = 37;
    /// <summary>
    /// Both skill buttons use this centre, so the cooling-down twin replaces the ready one in
    /// place. At size 64 they cover x 146 to 210, clear of the photo's right edge at 105.
    /// </summary>
    private static readonly Vector2 SkillCentre = new(178, 90);
    private const float SkillSize = 64;

    public FriendlyBattleSoldierHud Hud { get; }
    public RectTransform Root { get; }

    private readonly Image _infoBg, _photo, _photoBorder, _photoOutline, _levelBg, _weaponBg, _weaponIcon;
    private readonly Text _level;
    private readonly Image _healthBack, _healthFill;
    private readonly Button _skill, _unavailable, _heal;
    private readonly Image _unavailableIcon;
    private readonly Text _unavailableLabel, _cost;
    private readonly RectTransform _warning;
    private readonly RectTransform _timed;
    private readonly Image _timedIcon, _timedFiller;
    private readonly RectTransform _infected, _fled, _dead;
    /// <summary>
    /// The skill whose icon the timed badge now holds. It spares Refresh an icon lookup on each
    /// call, and it must go back to None whenever the badge is hidden.
    /// </summary>
    private FriendlySoldierSkillType _timedShown = FriendlySoldierSkillType.None;

    public SoldierCardView(SceneObject row, FriendlyBattleSoldierHud hud, int index, Vector2 position)
    {
        // The hud must already have its BattleSoldier, which is read at once. A null soldierConfig
        // is tolerated: the card is still built, but gets no picture, level or rarity colours.
        Hud = hud;
        var soldier = hud.BattleSoldier;
        var config = soldier.soldierConfig;
        Root = RectTransform.Create(row, "Soldier" + index);
        // The anchor is the row's bottom centre and the pivot the card's own corner, so a position
        // of (-120, 0) centres a single 240-wide card.
        Root.AnchorMin = Root.AnchorMax = new Vector2(0.5f, 0);
        Root.Pivot = Vector2.Zero;
        Root.SizeDelta = new Vector2(Width, Height);
        Root.AnchoredPosition = position;
        var card = Root.SceneObject;

        _infoBg = Panel(card, "InfoBg", Vector2.Zero, new Vector2(Width, Height), 24);
        // Outline, border and photo are nested panels that reach 7, 4 and 0 units beyond the
        // photo, so a 3-unit rim of outline shows around the border. They rely on later siblings
        // being drawn over earlier ones, so keep this order of creation.
        _photoOutline = Panel(card, "PhotoBorderOutline", new Vector2(PhotoX - 7, PhotoY - 7), new Vector2(PhotoW + 14, PhotoH + 14), 16);
        _photoBorder = Panel(card, "PhotoBorder", new Vector2(PhotoX - 4, PhotoY - 4), new Vector2(PhotoW + 8, PhotoH + 8), 13);
        _photo = Panel(card, "Photo", new Vector2(PhotoX, PhotoY), new Vector2(PhotoW, PhotoH), 0);
        // White leaves the picture's own colours alone; the health tint comes from the filter,
        // whose strength Refresh sets.
        _photo.Color = Color.White;
        _photo.FilterColor = ColorUtil.HealthColor;

        // A radius of half the size makes the square a disc. This one covers x 4 to 48 and
        // overlaps the photo's lower-left corner; the weapon badge, from x 75 to 119, overlaps the
        // lower-right one.
        _levelBg = Panel(card, "LevelBg", new Vector2(4, 22), new Vector2(44, 44), 22);
        _level = Label(_levelBg.SceneObject, "Level", UiKit.ButtonFont, 26, TextAnchor.MiddleCenter);
        _weaponBg = Panel(card, "WeaponBg", new Vector2(PhotoX + PhotoW - 30, 22), new Vector2(44, 44), 22);
        _weaponIcon = Glyph(_weaponBg.SceneObject, "WeaponIcon", 32);

        _healthBack = Panel(card, "HealthBar", new Vector2(10, 8), new Vector2(Width - 20, 14), 7);
        _healthBack.Color = new Color(0, 0, 0, 0.45f);
        var fill = RectTransform.Create(_healthBack.SceneObject, "Fill");
        fill.Stretch();
        _healthFill = fill.SceneObject.AddComponent<Image>();
        _healthFill.Color = ColorUtil.HealthColor;
        _healthFill.CornerRadius = 7;
        _healthFill.RaycastTarget = false;

        // The icon is chosen once for both buttons, with None standing in when the hud has no
        // skill. Refresh does not choose it again, so a skill changed later would keep the old
        // picture.
        var skillIcon = SkillIcon(hud.Skill?.type ?? FriendlySoldierSkillType.None, soldier);
        (_skill, _, _) = RoundButton(card, "SkillButton", skillIcon, ColorUtil.Accent, SkillSize, SkillCentre);
        _skill.OnClick.AddListener(() => Hud.OnSkillItemPressed());
        (_unavailable, _, _unavailableIcon) = RoundButton(card, "SkillUnavailableButton", skillIcon, ColorUtil.ButtonDark, SkillSize, SkillCentre);
        _unavailableIcon.Color = Color.White.WithAlpha(0.35f);
        _unavailable.OnClick.AddListener(() => Hud.OnReactivateSkillPressed());
        // The price sits in a small pill over the button's foot: the drink and "1/balance".
        var costRt = RectTransform.Create(_unavailable.SceneObject, "ReactivateCost");
        // As a child of the cooling-down button, the price pill is shown and hidden with it. Its
        // background ignores raycasts so that a tap on the price still reaches the button.
        costRt.AnchorMin = costRt.AnchorMax = new Vector2(0.5f, 0);
        costRt.SizeDelta = new Vector2(78, 28);
        costRt.AnchoredPosition = new Vector2(0, -2);
        var costBg = costRt.SceneObject.AddComponent<Image>();
        costBg.Color = new Color(0.05f, 0.06f, 0.08f, 0.92f);
        costBg.CornerRadius = 14;
        costBg.RaycastTarget = false;
        var drink = UiKit.Icon(costRt.SceneObject, "EnergyDrink", new Vector2(22, 22), new Vector2(0, 0.5f), new Vector2(16, 0));
        // The drink borrows the Furry skill's icon, taken straight from SoldierIcons and not
        // through SkillIcon, so the battle's own icon set does not affect it.
        drink.Sprite = SoldierIcons.Skill(FriendlySoldierSkillType.Furry);
        drink.Color = ColorUtil.Orange;
        var costText = RectTransform.Create(costRt.SceneObject, "Label");
        costText.Stretch();
        // The left inset keeps the text off the drink icon, leaving 78 - 28 - 6 = 44 units for the
        // price.
        costText.OffsetMin = new Vector2(28, 0);
        costText.OffsetMax = new Vector2(-6, 0);
        _cost = costText.SceneObject.AddComponent<Text>();
        _cost.Font = UiKit.ButtonFont;
        _cost.FontSize = 22;
        _cost.Alignment = TextAnchor.MiddleCenter;
        _cost.Wrap = false;
        var labelRt = RectTransform.Create(card, "SkillUnavailableLabel");
        // This label is a child of the card, not of the button, so Refresh has to switch it
        // separately. Its width is 240 - 15 - 90 - 14 = 121, from x 115 to 236, and longer texts
        // shrink from 17 down to 12 instead of wrapping.
        labelRt.AnchorMin = labelRt.AnchorMax = labelRt.Pivot = Vector2.Zero;
        labelRt.SizeDelta = new Vector2(Width - PhotoX - PhotoW - 14, 20);
        labelRt.AnchoredPosition = new Vector2(PhotoX + PhotoW + 10, 24);
        _unavailableLabel = labelRt.SceneObject.AddComponent<Text>();
        _unavailableLabel.Font = UiKit.BodyFont;
        _unavailableLabel.FontSize = 17;
        _unavailableLabel.AutoSize = true;
        _unavailableLabel.MinSize = 12;
        _unavailableLabel.MaxSize = 17;
        _unavailableLabel.Alignment = TextAnchor.MiddleCenter;
        _unavailableLabel.Color = ColorUtil.UINearlyWhite;
        _unavailableLabel.Wrap = false;

        (_heal, _, _) = RoundButton(card, "HealButton", UiSprites.MedKit, ColorUtil.Green, 42, new Vector2(Width - 28, Height - 28));
        _heal.OnClick.AddListener(() => Hud.OnHealButtonPressed());
        _warning = RectTransform.Create(card, "HealthWarningIcon");
        // No position is given here because Refresh places the warning each time it is shown.
        _warning.AnchorMin = _warning.AnchorMax = Vector2.Zero;
        _warning.SizeDelta = new Vector2(36, 36);
        var warningFace = _warning.SceneObject.AddComponent<Image>();
        warningFace.Color = ColorUtil.Red;
        warningFace.CornerRadius = 18;
        warningFace.RaycastTarget = false;
        var mark = Label(_warning.SceneObject, "Mark", UiKit.TitleFont, 28, TextAnchor.MiddleCenter);
        mark.Value = "!";

        _timed = RectTransform.Create(card, "ActiveDurationSkillIconBg");
        _timed.AnchorMin = _timed.AnchorMax = Vector2.Zero;
        _timed.SizeDelta = new Vector2(46, 46);
        _timed.AnchoredPosition = new Vector2(PhotoX + 4, PhotoY + PhotoH - 4);
        var timedBg = _timed.SceneObject.AddComponent<Image>();
        timedBg.Color = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        timedBg.CornerRadius = 23;
        timedBg.RaycastTarget = false;
        // The same icon is laid down twice: a faint copy stays whole while the accent copy above
        // it is cut radially to the share Refresh sets.
        _timedIcon = Glyph(_timed.SceneObject, "Icon", 32);
        _timedIcon.Color = Color.White.WithAlpha(0.3f);
        _timedFiller = Glyph(_timed.SceneObject, "Filler", 32);
        _timedFiller.Color = ColorUtil.Accent;
        _timedFiller.Type = ImageDrawMode.Filled;
        _timedFiller.FillMethod = FillMethod.Radial360;

        _infected = Badge(card, "InfectedIcon", SoldierIcons.Infection, ColorUtil.InfectedColor, 40, new Vector2(PhotoX + PhotoW - 6, PhotoY + PhotoH - 6));
        var photoCentre = new Vector2(PhotoX + PhotoW / 2, PhotoY + PhotoH / 2);
        _fled = Badge(card, "FleeIcon", SoldierIcons.Attribute(FriendlySoldierAttributeType.Speed), ColorUtil.Orange, 60, photoCentre);
        _dead = Badge(card, "DeathIcon", SoldierIcons.Skull, ColorUtil.Red, 60, photoCentre);

        // The fallback picture's presence serves as the sign that the portraits are registered, so
        // cards built later skip that step. Registration has to come before Show looks up the
        // photo's path.
        if (config != null)
        {
            var resources = _photo.Engine.Resources;
            if (!resources.Contains(SoldierPictures.FallbackPath)) SoldierPortraits.Register(resources);
            SoldierPictures.Show(_photo, config.GetPhotoResPath());
        }
        // Running both here gives the card a complete state before its owner first refreshes it,
        // with marks that do not apply already hidden.
        RefreshDisplay();
        Refresh(0f);
    }

    /// <summary>The static look: the rarity's colours, the level and the weapon.</summary>
    public void RefreshDisplay()
    {
        // Refresh does not touch these values, so call this again after the config's level, rarity
        // or weapon changes.
        var config = Hud.BattleSoldier.soldierConfig;
        if (config == null) return;
        var light = CombatNumbers.GetRarityLightTintColor(config.rarity, 1);
        var dark = CombatNumbers.GetRarityDarkTintColor(config.rarity, 1);
        _photoBorder.Color = light;
        _photoOutline.Color = light.WithAlpha(0.4f);
        _infoBg.Color = dark.WithAlpha(0.8f);
        _levelBg.Color = dark;
        _level.Color = light;
        _level.Value = config.level.GetValue().ToString(System.Globalization.CultureInfo.InvariantCulture);
        _weaponBg.Color = dark;
        // The battle's own icon wins; the built-in one is used if the controller, its Soldiers or
        // the icon it returns is null.
        _weaponIcon.Sprite = Hud.BattleSoldier.battleController?.Soldiers?.GetWeaponIcon(config.weaponId) ?? SoldierIcons.Weapon(config.weaponId);
        _weaponIcon.Color = light;
    }

    /// <summary>Shows the card's state now (<paramref name="time"/>: seconds, for the warning's pulse).</summary>
    public void Refresh(float time)
    {
        var hud = Hud;
        var state = hud.State;
        bool ended = state != SoldierCardState.Normal;
        _photo.FilterStrength = hud.PhotoFilterStrength;
        float saturation = hud.PhotoSaturation;
        _photo.Saturation = saturation;
        _photoBorder.Saturation = _photoOutline.Saturation = _levelBg.Saturation = _weaponIcon.Saturation = saturation;
        _infoBg.Saturation = saturation;
        // A fled soldier loses the bar, while a dead one keeps it. The fill is a child of the back
        // and goes with it.
        _healthBack.SceneObject.SetActive(state != SoldierCardState.Fled);
        // The hud's value is a percentage, so 45 becomes a fill of 0.45.
        BattleUi.SetFill(_healthFill, hud.healthBarValue / 100f);
        _fled.SceneObject.SetActive(state == SoldierCardState.Fled);
        _dead.SceneObject.SetActive(state == SoldierCardState.Dead);
        _infected.SceneObject.SetActive(!ended && hud.IsInfected);

        bool warn = hud.ShowsHealthWarning;
        _warning.SceneObject.SetActive(warn);
        _heal.SceneObject.SetActive(hud.ShowsHealButton);
        if (warn)
        {
            // Scale and place matter just while the warning shows. With WarningX at 0 it sits at x
            // 212, the heal button's centre; at -20 it moves to 212 - 44 = 168.
            float scale = FriendlyBattleSoldierHud.WarningScale(time);
            _warning.LocalScale = new Vector3(scale, scale, 1);
            // Beside the medkit button, or in its place at the card's corner.
            _warning.AnchoredPosition = new Vector2(Width - 28 + 2.2f * hud.WarningX, Height - 28);
        }

        _skill.SceneObject.SetActive(hud.ShowsSkillButton);
        _skill.Interactable = hud.SkillButtonInteractable;
        bool cooling = hud.ShowsUnavailableButton;
        _unavailable.SceneObject.SetActive(cooling);
        _unavailableLabel.SceneObject.SetActive(cooling);
        // Texts are left stale while the button is hidden, which is harmless because they are
        // rewritten in the same call that shows it again.
        if (cooling)
        {
            _unavailable.Interactable = hud.UnavailableButtonInteractable;
            _unavailableLabel.Value = hud.UnavailableText;
            _cost.Value = hud.CostText;
            _cost.Color = hud.CostColor;
        }

        var timed = hud.TimedSkill;
        if (timed == FriendlySoldierSkillType.None)
        {
            _timed.SceneObject.SetActive(false);
            _timedShown = FriendlySoldierSkillType.None;
        }
        else
        {
            // Sprites are replaced when the skill changes; otherwise a call just updates the fill.
            if (_timedShown != timed)
            {
                var icon = SkillIcon(timed, hud.BattleSoldier);
                _timedIcon.Sprite = icon;
                _timedFiller.Sprite = icon;
                _timedShown = timed;
            }
            _timed.SceneObject.SetActive(true);
            _timedFiller.FillAmount = hud.TimedSkillFill;
        }
    }

    public void Destroy() => Root.SceneObject.Destroy();

    /// <summary>
    /// Falls back to the built-in icon when any link in the battle's chain is null, so it also
    /// works for a soldier without a controller.
    /// </summary>
    private static Sprite SkillIcon(FriendlySoldierSkillType type, FriendlyBattleSoldier soldier) =>
        soldier.battleController?.Soldiers?.GetSkillIcon(type) ?? SoldierIcons.Skill(type);

    /// <summary>
    /// Places a panel by its lower-left corner. Raycasts are off so that decoration cannot swallow
    /// taps meant for the buttons.
    /// </summary>
    private static Image Panel(SceneObject parent, string name, Vector2 at, Vector2 size, float radius)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        var image = rt.SceneObject.AddComponent<Image>();
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    private static Image Glyph(SceneObject parent, string name, float size)
    {
        var image = UiKit.Icon(parent, name, new Vector2(size, size), new Vector2(0.5f, 0.5f), Vector2.Zero);
        image.Color = Color.White;
        return image;
    }

    /// <summary>
    /// The text fills its parent, so the parent's size decides where the anchor puts it.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string font, float size, TextAnchor anchor)
    {
        var rt = RectTransform.Create(parent, name);
        rt.Stretch();
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = ColorUtil.UINearlyWhite;
        t.Alignment = anchor;
        t.Wrap = false;
        return t;
    }

    /// <summary>A round button centred at <paramref name="centre"/> with a white glyph.</summary>
    private static (Button Button, Image Face, Image Glyph) RoundButton(SceneObject parent, string name, Sprite icon, Color color, float size, Vector2 centre)
    {
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = centre;
        var lip = RectTransform.Create(rt.SceneObject, "Lip");
        lip.Stretch();
        // Moving both offsets down by 4 shifts the lip without resizing it, so a 4-unit edge shows
        // below the face, which is created after it.
        lip.OffsetMax = new Vector2(0, -4);
        lip.OffsetMin = new Vector2(0, -4);
        var lipImage = lip.SceneObject.AddComponent<Image>();
        lipImage.Color = ColorUtil.ButtonLip(color);
        lipImage.CornerRadius = size / 2;
        lipImage.RaycastTarget = false;
        var faceRt = RectTransform.Create(rt.SceneObject, "Face");
        faceRt.Stretch();
        var face = faceRt.SceneObject.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = size / 2;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedColor = UiKit.PressedTint;
        button.DisabledColor = UiKit.DisabledTint;
        var glyph = UiKit.Icon(faceRt.SceneObject, "Glyph", new Vector2(size * 0.6f, size * 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero);
        glyph.Sprite = icon;
        return (button, face, glyph);
    }

    /// <summary>A glyph on a dark disc, centred at <paramref name="centre"/>.</summary>
    private static RectTransform Badge(SceneObject parent, string name, Sprite icon, Color color, float size, Vector2 centre)
    {
        // The disc's size sets the rest: 60 gives a radius of 30 and a glyph of 39.6. The returned
        // root is what Refresh switches on and off.
        var rt = RectTransform.Create(parent, name);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = centre;
        var disc = rt.SceneObject.AddComponent<Image>();
        disc.Color = new Color(0.05f, 0.06f, 0.08f, 0.82f);
        disc.CornerRadius = size / 2;
        disc.RaycastTarget = false;
        var glyph = Glyph(rt.SceneObject, "Glyph", size * 0.66f);
        glyph.Sprite = icon;
        glyph.Color = color;
        return rt;
    }
}
