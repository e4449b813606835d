namespace Moravel.Engine.Physics;

/// <summary>
/// The table of named physics layers. A scene object's <see cref="SceneObject.Layer"/> holds an index from here;
/// queries take a mask with one bit per layer (see <see cref="GetMask"/>). The engine defines its own layers (the
/// built-in ones and the map's ground layers); a game adds its layers with <see cref="Define"/> before it uses them.
/// </summary>
public static class Layers
{
    /// <summary>Number of layers a mask can hold.</summary>
    public const int Count = 32;

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int WaterEdge = 9;
    public const int Roads = 10;
    public const int RoadEdge = 11;
    public const int Buildings = 12;

    /// <summary>Mask of every layer.</summary>
    public const int Everything = ~0;

    /// <summary>What a query without a mask tests: everything but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly object Gate = new();
    private static volatile string[] _names = BuiltIn();

    /// <summary>
    /// Names layer <paramref name="index"/>. Defining the same name at the same index again does nothing; an index
    /// or name already taken otherwise, or an index outside 0..31, throws <see cref="ArgumentException"/>.
    /// </summary>
    public static void Define(int index, string name)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"A layer index is 0 to {Count - 1}.");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        lock (Gate)
        {
            var names = _names;
            if (names[index] == name) return;
            if (names[index].Length > 0)
                throw new ArgumentException($"Layer {index} is already \"{names[index]}\", it cannot also be \"{name}\".", nameof(index));
            var taken = Array.IndexOf(names, name);
            if (taken >= 0) throw new ArgumentException($"Layer \"{name}\" is already layer {taken}.", nameof(name));
            var copy = (string[])names.Clone();
            copy[index] = name;
            _names = copy;
        }
    }

    /// <summary>Index of a layer by name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(_names, name);

    /// <summary>Name of a layer, or an empty string when the index has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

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
    public static bool InMask(int layer, int mask) => (uint)layer < Count && (mask & (1 << layer)) != 0;

    private static string[] BuiltIn()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[WaterEdge] = "WaterEdge";
        names[Roads] = "Roads";
        names[RoadEdge] = "RoadEdge";
        names[Buildings] = "Buildings";
        return names;
    }
}
