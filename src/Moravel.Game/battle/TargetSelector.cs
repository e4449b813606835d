using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Physics;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Core;
using Moravel.Game.Core.Ui;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens.Art;

namespace Moravel.Game.Battle;

/// <summary>
/// The placement marker of a targeted skill (grenade, mine, decoy, turret, barrier): it stands on the battle floor in
/// a fan ahead of the squad, follows the player's drag, and its Yes and No buttons, which float over it, answer the
/// battle controller. It closes by itself when its soldier is lost.
/// </summary>
public sealed class TargetSelector : Component
{
    /// <summary>Half the fan's opening, in degrees either side of straight ahead.</summary>
    public const float MaxAngle = 12.5f;

    public const float MinDistance = 3f;
    public const float MaxDistance = 15f;

    /// <summary>A turret against raiders stands close: the raiders' cover would stop its bullets farther out.</summary>
    public const float MaxTurretDistanceAtRaiders = 5f;

    /// <summary>The marker's height over the floor.</summary>
    public const float Lift = 0.1f;

    public BattleController? battleController;
    public FriendlyBattleSoldier? _friendlyBattleSoldier;
    public Canvas? billboardCanvas;
    public Image? iconImage;
    public FriendlySoldierSkill? friendlySoldierSkill;

    /// <summary>The last direction from the origin to the marker.</summary>
    public Vector3 forwardDir = BattleControllerScene.Forward;

    public Button? yesButton;
    public Button? noButton;

    private SceneObject? _fan;
    private SceneObject? _ring;
    private bool _closed;

    public static TargetSelector Create(SceneObject parent, Vector3 at)
    {
        var o = parent.World.CreateObject("TargetSelector", parent);
        o.Transform.Position = at;
        return o.AddComponent<TargetSelector>();
    }

    public void Setup(BattleController controller, FriendlyBattleSoldier placingSoldier, FriendlySoldierSkill placedSkill)
    {
        battleController = controller;
        _friendlyBattleSoldier = placingSoldier;
        friendlySoldierSkill = placedSkill;
        BuildLook(controller.battleControllerScene?.battleCamera, placedSkill.type);
        MoveTo(Transform.Position);
    }

    /// <summary>The farthest the marker goes for this skill at this point.</summary>
    public float MaxPlacementDistance =>
        friendlySoldierSkill?.type == FriendlySoldierSkillType.Turret && battleController?.PoiType == PoiType.Raiders
            ? MaxTurretDistanceAtRaiders
            : MaxDistance;

    /// <summary>
    /// Where the marker stands for a dragged point: turned into the fan of ±12.5° ahead of the squad and brought to
    /// between 3 units and <paramref name="maxDistance"/>; the direction is zero for the origin itself.
    /// </summary>
    public static (Vector3 Position, Vector3 Direction) Place(Vector3 p, float maxDistance)
    {
        float c = p.Length();
        var dir = c <= 0.00001f ? Vector3.Zero : p / c;
        if (dir != Vector3.Zero)
        {
            float a = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            if (a < -MaxAngle || a > MaxAngle)
            {
                float edge = MathF.Sign(a) * MaxAngle * MathF.PI / 180f;
                dir = Vector3.Normalize(new Vector3(MathF.Sin(edge), 0, MathF.Cos(edge)));
            }
        }
        float d = c > maxDistance ? maxDistance : c < MinDistance ? MinDistance : c;
        return (new Vector3(dir.X * d, Lift, dir.Z * d), dir);
    }

    public void MoveTo(Vector3 point)
    {
        var (position, dir) = Place(point, MaxPlacementDistance);
        Transform.Position = position;
        forwardDir = dir;
    }

    /// <summary>Whether there is battle floor under the marker (a place off the floor is never confirmed).</summary>
    public bool IsOverFloor()
    {
        var p = Transform.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        return Engine.Physics.Raycast(new Ray(p + Vector3.UnitY * 2f, -Vector3.UnitY), out _, 5f, 1 << GameLayers.BattleFloor);
    }

    /// <summary>Yes: the skill goes where the marker stands; a battle still waiting for its first tap starts.</summary>
    public void OnYesButtonPressed()
    {
        var bc = battleController;
        var soldier = _friendlyBattleSoldier;
        var skill = friendlySoldierSkill;
        if (_closed || bc == null || soldier == null || skill == null) return;
        if (!IsOverFloor())
        {
            Log.Warning("[TargetSelector] The marker is not over the battle floor; the placement was refused.");
            return;
        }
        _closed = true;
        bc.game?.Play(BattleSound.Click);
        bc.spawnedTargetSelector = null;
        var at = Transform.Position;
        bc.OnTargetSelectorClosed(true, soldier, skill, forwardDir, at);
        SceneObject.Destroy();
        var enemies = bc.battleControllerScene?.spawnedEnemies;
        bool allDead = enemies is { Count: > 0 } && enemies.All(e => e.IsDeath());
        if (!allDead && bc.state == BattleState.Intro) bc.state = BattleState.Fighting;
        bc.game?.Play(BattleSound.SkillPlacement);
        bc.game?.Save(true);
    }

    /// <summary>No: the marker goes and nothing is used.</summary>
    public void OnNoButtonPressed() => Cancel(true);

    private void Cancel(bool click)
    {
        var bc = battleController;
        if (_closed) return;
        _closed = true;
        if (click) bc?.game?.Play(BattleSound.Click);
        if (bc != null)
        {
            bc.spawnedTargetSelector = null;
            if (_friendlyBattleSoldier != null && friendlySoldierSkill != null)
                bc.OnTargetSelectorClosed(false, _friendlyBattleSoldier, friendlySoldierSkill, forwardDir, Transform.Position);
        }
        SceneObject.Destroy();
    }

    /// <summary>A marker whose soldier is gone, dead or fleeing closes as with No, silently.</summary>
    protected override void OnFrame()
    {
        var s = _friendlyBattleSoldier;
        if (s == null || s.IsDestroyed || s.IsDeath() || s.isFleeing)
        {
            Cancel(false);
            return;
        }
        if (_ring != null)
        {
            float pulse = 1f + 0.08f * MathF.Sin(5f * (float)Engine.Time.Time);
            _ring.Transform.LocalScale = new Vector3(pulse, 1, pulse);
        }
        if (billboardCanvas != null) billboardCanvas.ScaleFactor = Math.Max(Engine.Ui.ScreenSize.Y, 1) / 1920f;
    }

    protected override void OnDestroyed()
    {
        _fan?.Destroy();
        _fan = null;
    }

    private static readonly Color MarkerColor = MapPalette.Hex(0xffb43b);

    private void BuildLook(Camera? camera, FriendlySoldierSkillType type)
    {
        // The fan of allowed places, drawn faintly on the road while the marker is out.
        var parent = SceneObject.Parent ?? SceneObject;
        _fan = SceneObject.World.CreateObject("PlacementFan", parent);
        _fan.Transform.Position = new Vector3(0, 0.03f, 0);
        var fanRenderer = _fan.AddComponent<MeshRenderer>();
        fanRenderer.Mesh = FanMesh(MaxPlacementDistance);
        fanRenderer.Material = FanMaterial;
        fanRenderer.CastShadows = false;

        _ring = SceneObject.World.CreateObject("Ring", SceneObject);
        var ring = _ring.AddComponent<MeshRenderer>();
        ring.Mesh = RingMesh;
        ring.Material = BattleFigures.GlowMaterial;
        ring.CastShadows = false;

        var canvasObject = SceneObject.World.CreateObject("Buttons", SceneObject);
        canvasObject.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldAnchored;
        canvas.WorldCamera = camera;
        canvas.SortOrder = -1;
        billboardCanvas = canvas;
        canvasObject.AddComponent<Billboard>();
        var rt = canvas.RectTransform;
        rt.SizeDelta = new Vector2(300, 120);
        rt.Pivot = new Vector2(0.5f, 0);

        var icon = RectTransform.Create(canvasObject, "Icon");
        icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 0.5f);
        icon.SizeDelta = new Vector2(96, 96);
        var disc = icon.SceneObject.AddComponent<Image>();
        disc.Color = MarkerColor;
        disc.CornerRadius = 48;
        disc.RaycastTarget = false;
        iconImage = Moravel.Game.Core.Ui.Widgets.UiKit.Icon(icon.SceneObject, "Glyph", new Vector2(60, 60), new Vector2(0.5f, 0.5f), Vector2.Zero);
        iconImage.Sprite = battleController?.Soldiers?.GetSkillIcon(type) ?? SoldierIcons.Skill(type);

        noButton = Moravel.Game.Core.Ui.Widgets.UiKit.IconButton(canvasObject, "No", UiSprites.Close, ColorUtil.Red, 88, new Vector2(-212, -16));
        noButton.OnClick.AddListener(OnNoButtonPressed);
        yesButton = Moravel.Game.Core.Ui.Widgets.UiKit.IconButton(canvasObject, "Yes", UiSprites.Check, ColorUtil.Green, 88, new Vector2(0, -16));
        yesButton.OnClick.AddListener(OnYesButtonPressed);
    }

    private static readonly Material FanMaterial = new("placement fan") { Unlit = true, Blend = BlendMode.Transparent };

    private static readonly Dictionary<float, Mesh> s_fans = [];

    private static Mesh RingMesh { get; } = BattleFigures.Ring(new MeshBuilder(), 0.38f, 0.5f, 32, MarkerColor)
        .Quad(Vector3.Zero, new Vector2(0.1f, 0.1f), MarkerColor).Build("placement ring");

    /// <summary>The fan between 3 units and <paramref name="reach"/>, ±12.5° ahead, brighter at its rims.</summary>
    private static Mesh FanMesh(float reach)
    {
        lock (s_fans)
        {
            if (s_fans.TryGetValue(reach, out var mesh)) return mesh;
            var b = new MeshBuilder();
            var fill = new Color(1f, 0.78f, 0.35f, 0.16f);
            var rim = new Color(1f, 0.78f, 0.35f, 0.55f);
            const int n = 12;
            Vector3 At(float deg, float r)
            {
                float a = deg * MathF.PI / 180f;
                return new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            }
            for (int i = 0; i < n; i++)
            {
                float a0 = -MaxAngle + 2 * MaxAngle * i / n, a1 = -MaxAngle + 2 * MaxAngle * (i + 1) / n;
                b.AddFace(At(a0, MinDistance), At(a1, MinDistance), At(a1, reach), At(a0, reach), fill, Vector3.UnitY);
                b.AddFace(At(a0, reach - 0.12f), At(a1, reach - 0.12f), At(a1, reach), At(a0, reach), rim, Vector3.UnitY);
                b.AddFace(At(a0, MinDistance), At(a1, MinDistance), At(a1, MinDistance + 0.08f), At(a0, MinDistance + 0.08f), rim, Vector3.UnitY);
            }
            foreach (var edge in new[] { -MaxAngle, MaxAngle })
            {
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, At(edge, 1))) * 0.05f;
                b.AddFace(At(edge, MinDistance) - side, At(edge, MinDistance) + side, At(edge, reach) + side, At(edge, reach) - side, rim, Vector3.UnitY);
            }
            mesh = b.Build("placement fan " + reach);
            s_fans[reach] = mesh;
            return mesh;
        }
    }
}
