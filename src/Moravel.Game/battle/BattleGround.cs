using System.Numerics;
using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Engine.Rendering;
using Moravel.Engine.Physics;
using Moravel.Game.Map;

namespace Moravel.Game.Battle;

/// <summary>The battle grounds built in code: a street, an avenue and the harbour, each by day and by night.</summary>
public static class BattleGround
{
    public const string StreetDay = "Battle/Ground/StreetDay";
    public const string StreetNight = "Battle/Ground/StreetNight";
    public const string AvenueDay = "Battle/Ground/AvenueDay";
    public const string AvenueNight = "Battle/Ground/AvenueNight";
    public const string HarbourDay = "Battle/Ground/HarbourDay";
    public const string HarbourNight = "Battle/Ground/HarbourNight";

    private static readonly Material Shared = new("battle ground");

    /// <summary>Builds the ground named by <paramref name="look"/> under <paramref name="parent"/>, with the floor the taps hit.</summary>
    public static SceneObject Build(SceneObject parent, string look, bool day)
    {
        var root = parent.World.CreateObject("BattleGround", parent);
        var b = new MeshBuilder();
        b.Quad(new Vector3(0, 0, 20), new Vector2(8, 60), day ? MapPalette.Hex(0x6b6e72) : MapPalette.Hex(0x2b2f38));
        var o = parent.World.CreateObject("Street", root);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("battle street");
        r.Material = Shared;
        var floor = parent.World.CreateObject("Floor", root);
        floor.Layer = GameLayers.BattleFloor;
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 0.02f, 80);
        box.Center = new Vector3(0, -0.01f, 20);
        return root;
    }

    /// <summary>Sky colour and ambient light of the battle by day or night.</summary>
    public static void ApplyAtmosphere(RenderSettings settings, Camera? camera, bool day, bool water)
    {
        var sky = day ? (water ? MapPalette.Hex(0x9cc9e6) : MapPalette.Hex(0xa9c6dc)) : MapPalette.Hex(0x0e1526);
        settings.ClearColor = sky;
        settings.AmbientColor = day ? new Color(0.46f, 0.47f, 0.5f) : new Color(0.16f, 0.19f, 0.28f);
        if (camera != null) camera.ClearColor = sky;
    }
}
