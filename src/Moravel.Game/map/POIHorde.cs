/*
 * Dresses a battle point's model with zombie figures. Setup asks the pool for one figure per slot,
 * and each callback parents, turns, places, scales and names its figure before adding it to the
 * list. The slot's position comes from Formation, which hands a table chosen by the count to Pick.
 * The list fills only as callbacks run, so it can hold fewer figures than FigureCount gives.
 */
using System.Globalization;
using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>The zombie figures standing on a battle point's model, in a fixed formation.</summary>
public sealed class POIHorde : Component
{
    private readonly List<SceneObject> _figures = new();

    /// <summary>The figures placed so far.</summary>
    public IReadOnlyList<SceneObject> Figures => _figures;

    /// <summary>The number of figures a point shows: three per wave, one for a boss.</summary>
    public static int FigureCount(PoiType poiType) => poiType switch
    {
        PoiType.Boss => 1,
        PoiType.TwoWaves => 6,
        PoiType.ThreeWaves => 9,
        _ => 3,
    };

    /// <summary>Places the horde's figures, taken from the map controller's zombie-model pool.</summary>
    public void Setup(POI poi, MapController map)
    {
        var horde = poi.hordeConfig;
        if (horde == null || horde.zombieTypes.Count == 0) return;
        int n = FigureCount(poi.poiType);
        for (int i = 0; i < n; i++)
        {
            // Types repeat in order when there are fewer of them than figures: two types over
            // three figures give 0, 1, 0.
            var kind = horde.zombieTypes[i % horde.zombieTypes.Count];
            // A copy per pass, because the callback would otherwise share the loop variable and
            // could read a later value.
            int index = i;
            string path = map.zombiesController?.TemplateResPathForZombieType(kind, 0) ?? ZombieCatalogue.ModelPath(kind, 0, null);
            map.zombieModelsPool.GetObject(path, figure =>
            {
                if (figure == null) return;
                // The point may be gone by the time the callback runs, so the figure is destroyed
                // instead of being parented.
                if (IsDestroyed || SceneObject.IsDestroyed)
                {
                    figure.Destroy();
                    return;
                }
                figure.SetParent(SceneObject);
                figure.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, RandomUtil.Range(0, 360) * MathF.PI / 180f);
                // With three figures, slot 0 is (-1, -0.5) and lands at (-4, -2) times the type's
                // multiplier.
                var at = Formation(index, n) * 4 * ZombiesController.MapPositionMultiplierForZombieType(kind);
                figure.Transform.LocalPosition = at + new Vector3(0, 0.3f, 0);
                figure.Transform.LocalScale = new Vector3(ZombiesController.MapScaleForZombieType(kind));
                figure.Name = "Zombie_" + index.ToString(CultureInfo.InvariantCulture) + "_" + kind;
                _figures.Add(figure);
            });
        }
    }

    /// <summary>The place of figure <paramref name="index"/> of <paramref name="count"/>; the centre outside 1 to 9.</summary>
    public static Vector3 Formation(int index, int count)
    {
        // Keeps the index inside the tables below; with 8 figures the last table's ninth entry,
        // the centre, stays unused.
        if (count is < 1 or > 9 || index < 0 || index >= count) return Vector3.Zero;
        (float X, float Z) p = count switch
        {
            1 => (0, 0),
            2 => Pick(index, (-1, 0), (1, 0)),
            3 => Pick(index, (-1, -0.5f), (1, -0.5f), (0, 0.5f)),
            4 => Pick(index, (-1, -1), (1, -1), (-1, 1), (1, 1)),
            5 => Pick(index, (-1, -1), (1, -1), (-1, 1), (1, 1), (0, 0)),
            6 or 7 => Pick(index, (-1, -0.8f), (0, -1), (1, -0.8f), (-1, 0.8f), (0, 1), (1, 0.8f), (0, 0)),
            _ => Pick(index, (-1, -1), (0, -1), (1, -1), (-1, 1), (0, 1), (1, 1), (1, 0), (-1, 0), (0, 0)),
        };
        return new Vector3(p.X, 0, p.Z);
    }

    private static (float, float) Pick(int i, params (float, float)[] points) => points[i];
}
