/*
 * Holds the map's fixed colours and turns packed hex numbers into engine colours. Hex does the
 * conversion for the fields here and for the marker colours in MapPoiStyle. ForLanduse picks among
 * four of the fields by exact, case-sensitive class name, and a name it doesn't list gets
 * OtherLanduse.
 */
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Map;

/// <summary>The colours of the map's ground, streets, water and buildings.</summary>
public static class MapPalette
{
    public static readonly Color Ground = Hex(0xd9d2bf);
    public static readonly Color Park = Hex(0x9fcf7e);
    public static readonly Color Wood = Hex(0x86bd6b);
    public static readonly Color Residential = Hex(0xd2cab4);
    public static readonly Color OtherLanduse = Hex(0xcfc6ad);
    public static readonly Color Water = Hex(0x6fb8e6);
    public static readonly Color WaterEdge = Hex(0xa8d9f5);
    public static readonly Color RoadMajor = Hex(0xfdf6e3);
    public static readonly Color RoadMinor = Hex(0xf4efe4);
    public static readonly Color RoadPath = Hex(0xe8dcc0);
    public static readonly Color RoadEdge = Hex(0x9b9384);
    public static readonly Color BuildingRoof = Hex(0xeae4d8);

    /// <summary>Wall colours that neighbouring buildings pick from by their hash.</summary>
    public static readonly Color[] BuildingWalls =
    [
        Hex(0xc9b8a6), Hex(0xbfae9b), Hex(0xd4c5b3), Hex(0xb7a793), Hex(0xcbbfae), Hex(0xc2b4a7),
    ];

    /// <summary>
    /// Each channel is shifted down, masked to 0-255 and divided by 255, so 0xd9d2bf gives 217,
    /// 210, 191, or about 0.85, 0.82, 0.75. Bits above the low 24 are dropped, so opacity comes
    /// from alpha alone.
    /// </summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);

    /// <summary>The fill of a land-use area by its class.</summary>
    public static Color ForLanduse(string cls) => cls switch
    {
        "park" or "grass" or "garden" or "pitch" or "playground" or "meadow" or "cemetery" or "golf_course"
            or "recreation_ground" or "village_green" => Park,
        "wood" or "forest" or "scrub" or "nature_reserve" => Wood,
        "residential" => Residential,
        _ => OtherLanduse,
    };
}
