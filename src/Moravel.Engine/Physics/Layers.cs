namespace Moravel.Engine.Physics;

/// <summary>
/// The named physics layers. A scene object's <see cref="SceneObject.Layer"/> holds an index from here;
/// queries take a mask with one bit per layer (see <see cref="GetMask"/>).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int POI = 8;
    public const int WaterEdge = 9;
    public const int Roads = 10;
    public const int RoadEdge = 11;
    public const int Buildings = 12;
    public const int BattleEnemy = 13;
    public const int BattleFloor = 14;

    /// <summary>Mask of every layer.</summary>
    public const int Everything = ~0;

    /// <summary>What a query without a mask tests: everything but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["Ignore Raycast"] = IgnoreRaycast,
        ["Water"] = Water,
        ["UI"] = UI,
        ["POI"] = POI,
        ["WaterEdge"] = WaterEdge,
        ["Roads"] = Roads,
        ["RoadEdge"] = RoadEdge,
        ["Buildings"] = Buildings,
        ["BattleEnemy"] = BattleEnemy,
        ["BattleFloor"] = BattleFloor,
    };

    private static readonly string[] Names = BuildNames();

    /// <summary>Index of a layer by name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Name of a layer, or an empty string when the index has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>Mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i < 0) Log.Warning($"Unknown physics layer \"{n}\".");
            else mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool InMask(int layer, int mask) => (uint)layer < 32 && (mask & (1 << layer)) != 0;

    private static string[] BuildNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        foreach (var (n, i) in ByName) names[i] = n;
        return names;
    }
}
