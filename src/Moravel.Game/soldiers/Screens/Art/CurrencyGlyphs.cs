using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Economy;

namespace Moravel.Game.Soldiers.Screens.Art;

/// <summary>
/// Items without a picture of their own show as a white glyph on a disc of their colour, so that a grid of items
/// never shows the same crate twice.
/// </summary>
public static class CurrencyGlyphs
{
    /// <summary>The glyph and disc colour of an item, or null when it has a picture of its own.</summary>
    public static (Sprite Glyph, Color Disc)? For(CurrencyId id) => id switch
    {
        CurrencyId.MoraleKit => (SoldierIcons.Morale, ColorUtil.MoraleColor),
        CurrencyId.InfectionInjection => (SoldierIcons.Infection, ColorUtil.ChangeSaturation(ColorUtil.InfectedColor, 0.8f)),
        CurrencyId.EnergyDrink => (SoldierIcons.Skill(FriendlySoldierSkillType.Furry), ColorUtil.Orange),
        CurrencyId.AttributeBoost => (SoldierIcons.Skill(FriendlySoldierSkillType.ExtraXp), ColorUtil.ColorFromHex("#B463D8", 1)),
        CurrencyId.CarParts => (SoldierIcons.Skill(FriendlySoldierSkillType.Mechanic), ColorUtil.ColorFromHex("#7C8A99", 1)),
        CurrencyId.BuildingMaterials => (SoldierIcons.Planks, ColorUtil.ColorFromHex("#A86F3C", 1)),
        CurrencyId.Crowbar => (SoldierIcons.Skill(FriendlySoldierSkillType.Mechanic), ColorUtil.ColorFromHex("#C0392B", 1)),
        CurrencyId.KeyCard => (SoldierIcons.Lock, ColorUtil.ColorFromHex("#2E86C1", 1)),
        CurrencyId.FishingGear => (SoldierIcons.Attribute(FriendlySoldierAttributeType.LootFinding), ColorUtil.ColorFromHex("#16A085", 1)),
        CurrencyId.GuildPortal => (SoldierIcons.Skill(FriendlySoldierSkillType.Drone), ColorUtil.ColorFromHex("#8E44AD", 1)),
        CurrencyId.Movement => (SoldierIcons.Attribute(FriendlySoldierAttributeType.Speed), ColorUtil.UIBrightBlue),
        CurrencyId.SkillPoints => (SoldierIcons.Star, ColorUtil.ColorFromHex("#D4AC0D", 1)),
        _ => null,
    };

    /// <summary>
    /// Shows an item in <paramref name="image"/>: its own picture when <paramref name="picture"/> is not the shared
    /// crate, else its glyph (in <paramref name="glyph"/>, a child of the image) on a disc of its colour.
    /// </summary>
    public static void Show(Image image, Image glyph, CurrencyId id, Sprite picture)
    {
        var badge = ReferenceEquals(picture, UiSprites.Crate) ? For(id) : null;
        glyph.SceneObject.SetActive(badge != null);
        if (badge is not { } b)
        {
            image.Sprite = picture;
            image.Color = Color.White;
            image.CornerRadius = 0;
            return;
        }
        image.Sprite = null;
        image.Color = b.Disc;
        image.CornerRadius = image.RectTransform.SizeDelta.X / 2;
        glyph.Sprite = b.Glyph;
        glyph.Color = Color.White;
    }
}
