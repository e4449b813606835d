using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Rendering;

namespace Moravel.Game.Battle;

/// <summary>
/// Builds the battle world under its root: the scene component with its camera behind the squad, the main light and the
/// effects, and links it to the battle controller and the overlay.
/// </summary>
public static class BattleWorld
{
    public const string SceneName = "BattleScene";

    /// <summary>Where the battle camera stands (behind the squad's row, at shoulder height) and where it looks.</summary>
    public static readonly Vector3 CameraPosition = new(0, 2.35f, -1.9f);
    public static readonly Vector3 CameraTarget = new(0, 0.2f, 9.5f);

    public static BattleControllerScene Build(SceneObject battleRoot, BattleController controller, BattleEffects? effects = null)
    {
        var world = battleRoot.World;
        var o = world.CreateObject(SceneName, battleRoot);
        var scene = o.AddComponent<BattleControllerScene>();
        scene.battleController = controller;
        controller.battleControllerScene = scene;
        if (controller.battleBgConfigs.Count == 0) controller.battleBgConfigs = BattleBg.Defaults();

        var cameraObject = world.CreateObject("Battle Camera", o);
        cameraObject.Tag = CameraRegistry.MainCameraTag;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = BattleControllerScene.BaseFieldOfView;
        camera.NearClip = 0.1f;
        camera.FarClip = 120f;
        camera.Depth = 10;
        scene.battleCamera = camera;

        var lightObject = world.CreateObject("Battle Light", o);
        var light = lightObject.AddComponent<Light>();
        light.Shadows = LightShadows.Floor;
        scene.mainDirectionLight = light;

        scene.effects = effects ?? o.AddComponent<BattleEffects>();
        o.AddComponent<BattleWorldView>();
        return scene;
    }
}

/// <summary>While the battle world is shown, the other worlds' cameras and lights stand aside.</summary>
public sealed class BattleWorldView : Component
{
    private readonly List<Component> _switchedOff = [];

    protected override void OnActivated()
    {
        foreach (var c in SceneObject.World.FindAll<Camera>())
            if (!c.SceneObject.IsDescendantOf(SceneObject) && c.Enabled) Off(c);
        foreach (var l in SceneObject.World.FindAll<Light>())
            if (!l.SceneObject.IsDescendantOf(SceneObject) && l.Enabled) Off(l);
    }

    private void Off(Component c)
    {
        c.Enabled = false;
        _switchedOff.Add(c);
    }

    protected override void OnDeactivated()
    {
        foreach (var c in _switchedOff)
            if (!c.IsDestroyed) c.Enabled = true;
        _switchedOff.Clear();
    }
}
