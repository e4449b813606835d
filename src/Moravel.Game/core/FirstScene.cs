using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Core;

/// <summary>
/// Builds the game's first scene: the hub object with its <see cref="GameController"/>, the overlay root with
/// the loading screen, the map and battle world roots, the main camera and the sun.
/// </summary>
public static class FirstScene
{
    public const string GameControllerName = "GameController";
    public const string OverlayName = "Overlay";
    public const string MapNodeName = "mapNode";
    public const string BattleNodeName = "battleNode";
    public const string CameraName = "Main Camera";
    public const string LightName = "Directional Light";
    public const string SplashName = "Splash";

    /// <summary>Fills <paramref name="scene"/>; the engine runs it at start and again after every scene reload.</summary>
    public static void Build(Scene scene)
    {
        var settings = scene.Engine.Rendering;
        settings.ClearColor = new Color(0.06f, 0.09f, 0.13f);
        settings.AmbientColor = new Color(0.38f, 0.40f, 0.46f);
        settings.FogColor = new Color(0.55f, 0.62f, 0.70f);
        settings.FogDensity = 0.004f;
        settings.FogEnabled = true;

        scene.CreateObject(GameControllerName).AddComponent<GameController>();

        var camera = scene.CreateObject(CameraName);
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 40, -40);
        camera.Transform.LookAt(Vector3.Zero);
        var cam = camera.AddComponent<Camera>();
        cam.ClearColor = settings.ClearColor;
        cam.FieldOfView = 50f;

        var light = scene.CreateObject(LightName);
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        var sun = light.AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 1f;

        scene.CreateObject(MapNodeName);
        scene.CreateObject(BattleNodeName);

        var overlay = scene.CreateObject(OverlayName);
        Loading.StandInStartupHost.Build(scene, overlay);
    }
}
