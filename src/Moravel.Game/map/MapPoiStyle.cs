/*
 * Decides how each kind of map point looks and builds the textures and materials that show it.
 * LookFor is the source for the rest: it maps a kind to icon, colours and label, reading the
 * colour fields anew on each call. BadgeFor paints that look into a texture, BadgeMaterialFor
 * wraps the texture in a material, and AuraMaterialFor tints a translucent material with the main
 * colour. These three keep their results by kind in dictionaries of the instance, so colours must
 * be set before the first request for a kind; a later change reaches LookFor but not what is
 * already kept.
 */
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>What the level label of a point's widget shows.</summary>
public enum PoiLabel
{
    /// <summary>
    /// As the zero value, this is also the label of a default PoiLook.
    /// </summary>
    None,
    FirstWave,
    TwoWaves,
    ThreeWaves,
    Infinity,
    /// <summary>
    /// Used for Raiders; the look carries only this choice, not the name itself, so the widget's
    /// text has to come from elsewhere.
    /// </summary>
    OwnerName,
}

/// <summary>The look of one kind of point: icon, main and light colours, label and label colour.</summary>
public readonly record struct PoiLook(PoiIcon Icon, Color Main, Color Light, PoiLabel Label, Color LabelColor);

/// <summary>
/// The colours and icon badges of the point-of-interest kinds, and the kind-to-look table of the widgets.
/// Badges are painted once per kind and kept.
/// </summary>
public sealed class MapPoiStyle
{
    /// <summary>
    /// The light colour is also the label colour of RandomEncounter and of the single-type kinds
    /// such as OnlyDogs, so changing it affects more than the plain horde look.
    /// </summary>
    public Color hordeColor = MapPalette.Hex(0xd9503f), hordeColorLight = MapPalette.Hex(0xffd2c4);
    public Color horde2Color = MapPalette.Hex(0xc2372f), horde2ColorLight = MapPalette.Hex(0xffc9bb);
    public Color horde3Color = MapPalette.Hex(0x9c1f2a), horde3ColorLight = MapPalette.Hex(0xffb7b0);
    public Color endlessColor = MapPalette.Hex(0x6b3fa0), endlessColorLight = MapPalette.Hex(0xe3d0ff);
    public Color raidersColor = MapPalette.Hex(0x39424e), raidersColorLight = MapPalette.Hex(0xffd166);
    public Color boxColor = MapPalette.Hex(0xe0902a), boxColorLight = MapPalette.Hex(0xfff0cc);
    /// <summary>
    /// The main colour also serves Ship, which pairs it with waterZombieTypesColorLight instead of
    /// the light colour here.
    /// </summary>
    public Color fishingColor = MapPalette.Hex(0x1f7fc4), fishingColorLight = MapPalette.Hex(0xd4efff);
    public Color radioTowerColor = MapPalette.Hex(0x2a9d8f), radioTowerColorLight = MapPalette.Hex(0xd2fff8);
    /// <summary>
    /// Trader uses this pair too, so Bunker and Trader differ by icon and not by colour.
    /// </summary>
    public Color bunkerColor = MapPalette.Hex(0x4f6d3a), bunkerColorLight = MapPalette.Hex(0xe4f5c8);
    public Color watchTowerColor = MapPalette.Hex(0x3d5a80), watchTowerColorLight = MapPalette.Hex(0xdbe9ff);
    /// <summary>
    /// Shared by RandomEncounter and the fast, tank, law, crippled, infected and dog kinds, which
    /// are told apart by icon; OnlyRegularTypes uses the horde pair instead.
    /// </summary>
    public Color specificZombieTypesColor = MapPalette.Hex(0xb8442f), specificZombieTypesColorLight = MapPalette.Hex(0xffe0b3);
    public Color trashColor = MapPalette.Hex(0x7a6a58), trashColorLight = MapPalette.Hex(0xf1e6d6);
    public Color bossZombieTypesColor = MapPalette.Hex(0x1b1b1f), bossZombieTypesColorLight = MapPalette.Hex(0xffc83d);
    /// <summary>
    /// Label colour of Boss. It starts equal to bossZombieTypesColorLight, which colours the badge,
    /// but the two are separate fields and must be changed together to stay alike.
    /// </summary>
    public Color bossColorLight = MapPalette.Hex(0xffc83d);
    public Color waterZombieTypesColorLight = MapPalette.Hex(0xbdf3ff);

    /// <summary>
    /// Label colour of the looks whose label is None, except Boss, which passes bossColorLight.
    /// </summary>
    private static readonly Color Green = new(0, 1, 0, 1);
    private readonly Dictionary<PoiType, Texture> _badges = new();
    private readonly Dictionary<PoiType, Material> _badgeMaterials = new();
    private readonly Dictionary<PoiType, Material> _auraMaterials = new();

    /// <summary>The look of a kind's widget.</summary>
    public PoiLook LookFor(PoiType type) => type switch
    {
        PoiType.RandomEncounter => new(PoiIcon.OnlyRandom, specificZombieTypesColor, specificZombieTypesColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.TwoWaves => new(PoiIcon.Horde2, horde2Color, horde2ColorLight, PoiLabel.TwoWaves, horde2ColorLight),
        PoiType.ThreeWaves => new(PoiIcon.Horde3, horde3Color, horde3ColorLight, PoiLabel.ThreeWaves, horde3ColorLight),
        PoiType.Trader => new(PoiIcon.Trader, bunkerColor, bunkerColorLight, PoiLabel.None, Green),
        PoiType.Endless => new(PoiIcon.Endless, endlessColor, endlessColorLight, PoiLabel.Infinity, endlessColorLight),
        PoiType.Raiders => new(PoiIcon.Raiders, raidersColor, raidersColorLight, PoiLabel.OwnerName, raidersColorLight),
        PoiType.Box => new(PoiIcon.Box, boxColor, boxColorLight, PoiLabel.None, Green),
        PoiType.RadioTower => new(PoiIcon.RadioTower, radioTowerColor, radioTowerColorLight, PoiLabel.None, Green),
        PoiType.Bunker => new(PoiIcon.Bunker, bunkerColor, bunkerColorLight, PoiLabel.None, Green),
        PoiType.WatchTower => new(PoiIcon.WatchTower, watchTowerColor, watchTowerColorLight, PoiLabel.None, Green),
        PoiType.Boss => new(PoiIcon.Boss, bossZombieTypesColor, bossZombieTypesColorLight, PoiLabel.None, bossColorLight),
        PoiType.FishingLocation => new(PoiIcon.Fishing, fishingColor, fishingColorLight, PoiLabel.None, Green),
        PoiType.OnlyFastTypes => new(PoiIcon.OnlyFast, specificZombieTypesColor, specificZombieTypesColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.OnlyTankTypes => new(PoiIcon.OnlyTank, specificZombieTypesColor, specificZombieTypesColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.OnlyLawTypes => new(PoiIcon.OnlyLaw, specificZombieTypesColor, specificZombieTypesColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.OnlyCrippledTypes => new(PoiIcon.OnlyCrippled, specificZombieTypesColor, specificZombieTypesColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.OnlyInfectedTypes => new(PoiIcon.OnlyInfected, specificZombieTypesColor, specificZombieTypesColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.OnlyDogs => new(PoiIcon.OnlyDogs, specificZombieTypesColor, specificZombieTypesColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.OnlyRegularTypes => new(PoiIcon.Horde, hordeColor, hordeColorLight, PoiLabel.FirstWave, hordeColorLight),
        PoiType.Trash => new(PoiIcon.Trash, trashColor, trashColorLight, PoiLabel.None, Green),
        PoiType.Ship => new(PoiIcon.OnlyWater, fishingColor, waterZombieTypesColorLight, PoiLabel.FirstWave, waterZombieTypesColorLight),
        _ => new(PoiIcon.Horde, hordeColor, hordeColorLight, PoiLabel.None, Green),
    };

    /// <summary>The badge material of a kind, shared by all its widgets.</summary>
    public Material BadgeMaterialFor(PoiType type)
    {
        // The first request for a kind also paints its badge through BadgeFor. Later requests
        // return the same instance, so a change made to it by one widget shows on all widgets of
        // that kind.
        if (!_badgeMaterials.TryGetValue(type, out var m))
            _badgeMaterials[type] = m = new Material("badge " + type) { Blend = BlendMode.Transparent, Unlit = true, RenderQueueOffset = 10, MainTexture = BadgeFor(type) };
        return m;
    }

    /// <summary>The ground aura of a kind, in its main colour, shared by all its widgets.</summary>
    public Material AuraMaterialFor(PoiType type)
    {
        if (!_auraMaterials.TryGetValue(type, out var m))
        {
            // Hex leaves the main colour opaque, so the alpha is replaced on a copy: Boss,
            // 0x1b1b1f, becomes about (0.11, 0.11, 0.12, 0.6). Transparent blending is needed for
            // that alpha to let the ground show through.
            _auraMaterials[type] = m = new Material("aura " + type) { Blend = BlendMode.Transparent, Unlit = true, Color = LookFor(type).Main with { A = 0.6f } };
            // Reading the value back from the material gives the named property the same tint,
            // including the 0.6 alpha.
            m.SetColor("_Color", m.Color);
        }
        return m;
    }

    /// <summary>The painted badge of a kind (main-colour disc, light ring and glyph).</summary>
    public Texture BadgeFor(PoiType type)
    {
        if (!_badges.TryGetValue(type, out var t))
        {
            var look = LookFor(type);
            // Only the icon and two colours go into the picture; the label and its colour are left
            // to the widget. The key is the kind and not the look, so two kinds that fall to the
            // default look each get their own texture.
            _badges[type] = t = PoiIconPainter.Paint(look.Icon, look.Main, look.Light);
        }
        return t;
    }
}
