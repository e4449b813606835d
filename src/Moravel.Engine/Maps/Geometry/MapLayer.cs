namespace Moravel.Engine.Maps.Geometry;

/// <summary>The named ground layers of a tile that rays and overlap tests probe.</summary>
public enum MapLayer
{
    Ground = 0,
    Landuse = 1,
    Water = 2,
    WaterEdge = 3,
    Roads = 4,
    RoadEdge = 5,
    Buildings = 6,
}

/// <summary>A set of <see cref="MapLayer"/>s.</summary>
[Flags]
public enum MapLayerMask
{
    None = 0,
    Ground = 1 << MapLayer.Ground,
    Landuse = 1 << MapLayer.Landuse,
    Water = 1 << MapLayer.Water,
    WaterEdge = 1 << MapLayer.WaterEdge,
    Roads = 1 << MapLayer.Roads,
    RoadEdge = 1 << MapLayer.RoadEdge,
    Buildings = 1 << MapLayer.Buildings,

    /// <summary>The five layers the map's down-rays probe.</summary>
    Probed = Water | WaterEdge | Roads | RoadEdge | Buildings,
    All = Ground | Landuse | Probed,
}

/// <summary>Names and ordering of the map layers.</summary>
public static class MapLayers
{
    /// <summary>Layers from the highest surface down: the order in which a ray from above meets them.</summary>
    public static readonly MapLayer[] TopDown =
    {
        MapLayer.Buildings, MapLayer.Roads, MapLayer.RoadEdge, MapLayer.WaterEdge, MapLayer.Water, MapLayer.Landuse, MapLayer.Ground,
    };

    /// <summary>The layer's physics-layer name ("Water", "WaterEdge", "Roads", "RoadEdge", "Buildings", "Landuse", "Ground").</summary>
    public static string Name(MapLayer layer) => layer.ToString();

    /// <summary>The layer of a physics-layer name; false for names that are not map layers.</summary>
    public static bool TryParse(string name, out MapLayer layer) =>
        Enum.TryParse(name, ignoreCase: false, out layer) && Enum.IsDefined(layer);

    public static MapLayerMask Mask(this MapLayer layer) => (MapLayerMask)(1 << (int)layer);
}
