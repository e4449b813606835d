using System.Numerics;
using Moravel.Engine.Animation;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Figures;

/// <summary>
/// A code-built articulated figure posed every frame from the <see cref="Animation.Animator"/> on its object: the
/// pieces of its <see cref="FigureRig"/> are moved by the pose into one mesh (plus one unlit mesh for what glows),
/// drawn together with every other figure of its layer by the engine's <see cref="FigureBatcher"/> (or, with
/// <see cref="Batched"/> off, by two child objects of its own, "Body" and "Glow"). The joints and attachments follow the
/// pose after every frame; the meshes only when something draws them, so a headless battle pays for the joints alone. Named attachment points ("head", "hand", "handL", "muzzle",
/// "mouth", "chest") are child objects that follow the pose, so bars, effects and bullets can start from them.
/// </summary>
public sealed class ProceduralFigure : Component
{
    /// <summary>The attachment names every figure has.</summary>
    public static readonly IReadOnlyList<string> AttachmentNames = ["head", "hand", "handL", "muzzle", "mouth", "chest"];

    private static readonly Material SharedBody = new("figure");
    private static readonly Material SharedGlow = new("figure glow") { Unlit = true };

    private Matrix4x4[] _bones = new Matrix4x4[FigurePose.BoneCount];
    private Dictionary<string, SceneObject> _attachments = new(StringComparer.Ordinal);
    private FigureStyle _style = FigureStyle.Default;
    private FigureRig? _rig;
    private Mesh? _bodyMesh;
    private Mesh? _glowMesh;
    private MeshRenderer? _bodyRenderer;
    private MeshRenderer? _glowRenderer;
    private Material? _ownMaterial;
    private bool _castShadows = true;
    private Color _flashColor;
    private float _flashLeft;
    private float _flashLength;
    private int _poseVersion;
    private int _skinnedVersion = -1;

    /// <summary>
    /// True (the default) to be drawn in the engine's shared batch of its layer; false for renderers of its own (needed
    /// only for a figure drawn with a material of its own). Set it, and the object's layer, before the object is active.
    /// </summary>
    public bool Batched { get; set; } = true;

    internal FigureBatcher.Batch? Batch;

    /// <summary>The figure-space placement of every joint in the current pose.</summary>
    internal Matrix4x4[] Bones => _bones;

    /// <summary>How far the colours are lit towards <see cref="FlashColor"/> now (0: not at all).</summary>
    internal float FlashAmount => _flashLength > 0f && _flashLeft > 0f ? 0.85f * _flashLeft / _flashLength : 0f;

    internal Color FlashColor => _flashColor;

    /// <summary>How the figure looks; assigning rebuilds its pieces.</summary>
    public FigureStyle Style
    {
        get => _style;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _style) && _rig != null) return;
            _style = value;
            if (SceneObject != null) Rebuild();
        }
    }

    /// <summary>The animator the pose is read from; the one on the same object when not set.</summary>
    public Animator? Animator { get; set; }

    /// <summary>A number in [0, 1) that varies idles and falls between figures of one style (random by default).</summary>
    public float Variation { get; set; } = EngineRandom.Shared.NextSingle();

    /// <summary>The rig built for the style.</summary>
    public FigureRig Rig => _rig ??= FigureRig.For(_style);

    /// <summary>The pose shown since the last frame.</summary>
    public FigurePose CurrentPose { get; private set; } = FigurePose.Rest;

    /// <summary>Whether the figure throws a shadow on the floor.</summary>
    public bool CastShadows
    {
        get => _castShadows;
        set
        {
            if (_castShadows == value) return;
            _castShadows = value;
            if (_bodyRenderer != null) _bodyRenderer.CastShadows = value;
            if (Batch != null)
            {
                Engine.Figures.Remove(this);
                Engine.Figures.Add(this);
            }
        }
    }

    /// <summary>The drawn body mesh (figure space) in the current pose.</summary>
    public Mesh? BodyMesh
    {
        get
        {
            SkinIfStale();
            return _bodyMesh;
        }
    }

    /// <summary>An attachment point by name ("head", "hand", "handL", "muzzle", "mouth", "chest"), or null.</summary>
    public Transform? GetAttachment(string name)
    {
        if (_rig == null && SceneObject != null) Rebuild();
        return _attachments.TryGetValue(name, out var o) ? o.Transform : null;
    }

    /// <summary>Lights the figure up in <paramref name="color"/>, fading out over <paramref name="seconds"/> (a hit flash).</summary>
    public void Flash(Color color, float seconds = 0.15f)
    {
        if (!(seconds > 0f)) return;
        _flashColor = color;
        _flashLeft = _flashLength = seconds;
        if (!Batched && _ownMaterial == null && _bodyRenderer != null)
        {
            _ownMaterial = SharedBody.Clone("figure (own)");
            _bodyRenderer.Material = _ownMaterial;
        }
    }

    /// <summary>Poses the figure now (the engine does it after every frame).</summary>
    public void ApplyPose()
    {
        if (_rig == null) Rebuild();
        var rig = _rig!;
        var anim = Animator;
        FigurePose pose;
        if (anim?.CurrentClip is { } clip)
        {
            var ip = clip.HasImpact ? clip.ImpactTime / clip.SafeLength : 0.5f;
            pose = FigurePoser.Pose(rig, anim.CurrentMotion, anim.Phase, ip, Variation);
            if (anim.BlendWeight < 1f)
            {
                var before = FigurePoser.Pose(rig, anim.PreviousMotion, anim.PreviousPhase, 0.5f, Variation);
                pose = FigurePose.Blend(before, pose, anim.BlendWeight);
            }
        }
        else
        {
            pose = FigurePoser.Pose(rig, FigureMotion.Idle, (float)(Engine.Time.Time * 0.3 % 1.0), 0.5f, Variation);
        }
        CurrentPose = pose;
        ComputeBones(rig, pose, _bones);
        _poseVersion++;
        PlaceAttachments(rig);
    }

    // The meshes follow the pose only when something draws them (or asks for them), once per pose.
    private void SkinIfStale()
    {
        if (_rig == null || _bodyMesh == null || _skinnedVersion == _poseVersion) return;
        _skinnedVersion = _poseVersion;
        Skin(_rig.Body, _bodyMesh, _bones);
        if (_glowMesh != null) Skin(_rig.Glow, _glowMesh, _bones);
    }

    protected internal override void OnCreated()
    {
        Animator ??= GetComponent<Animator>();
        Rebuild();
    }

    protected internal override void OnActivated()
    {
        if (Batched) Engine.Figures.Add(this);
    }

    protected internal override void OnDeactivated() => Engine.Figures.Remove(this);

    protected internal override void OnAfterFrame()
    {
        Animator ??= GetComponent<Animator>();
        ApplyPose();
        if (_flashLeft > 0f)
        {
            _flashLeft = MathF.Max(0f, _flashLeft - Engine.Time.DeltaTime);
            var k = _flashLength > 0f ? _flashLeft / _flashLength : 0f;
            _ownMaterial?.SetColor(Material.EmissionProperty, new Color(_flashColor.R * k, _flashColor.G * k, _flashColor.B * k));
        }
    }

    /// <summary>The figure-space placement of every joint for a pose.</summary>
    public static void ComputeBones(FigureRig rig, in FigurePose pose, Span<Matrix4x4> bones)
    {
        var body = Matrix4x4.CreateFromQuaternion(pose.Body) * Matrix4x4.CreateTranslation(0, pose.BodyLift, 0);
        for (var i = 0; i < FigurePose.BoneCount; i++)
        {
            var parent = FigureRig.Parents[i];
            var bone = (FigureBone)i;
            if (parent == -2) continue; // the prop, below
            var offset = rig.RestOffsets[i];
            if (i == (int)FigureBone.Pelvis) offset += pose.PelvisOffset;
            var local = Matrix4x4.CreateFromQuaternion(pose[bone]) * Matrix4x4.CreateTranslation(offset);
            bones[i] = parent < 0 ? local * body : local * bones[parent];
        }
        var hand = bones[(int)FigureBone.ForearmR];
        var handPoint = Vector3.Transform(rig.HandPoint, hand);
        Matrix4x4 turn;
        if (pose.PropFollowsHand)
        {
            turn = hand;
            turn.Translation = Vector3.Zero;
        }
        else
        {
            turn = Matrix4x4.Identity;
        }
        bones[(int)FigureBone.Prop] = Matrix4x4.CreateFromQuaternion(pose[FigureBone.Prop]) * turn * Matrix4x4.CreateTranslation(handPoint);
    }

    private void Rebuild()
    {
        _rig = FigureRig.For(_style);
        _skinnedVersion = -1;
        _bodyMesh = MakeMesh(_rig.Body, "figure");
        _glowMesh = _rig.Glow.VertexCount > 0 ? MakeMesh(_rig.Glow, "figure glow") : null;
        if (Batched)
        {
            // Drawn by the batch: pieces a copied template may carry stay off.
            foreach (var c in SceneObject.Children)
                if (c.Name is "Body" or "Glow" && c.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
            Batch?.Restyled();
        }
        else
        {
            _bodyRenderer ??= Renderer("Body");
            _bodyRenderer.Enabled = true;
            _bodyRenderer.Mesh = _bodyMesh;
            _bodyRenderer.PrepareMesh = SkinIfStale;
            _bodyRenderer.Material = _ownMaterial ?? SharedBody;
            _bodyRenderer.CastShadows = _castShadows;
            if (_glowMesh != null)
            {
                _glowRenderer ??= Renderer("Glow");
                _glowRenderer.Mesh = _glowMesh;
                _glowRenderer.PrepareMesh = SkinIfStale;
                _glowRenderer.Material = SharedGlow;
                _glowRenderer.CastShadows = false; // small pieces on the body: its shadow already covers them
                _glowRenderer.SceneObject.SetActive(true);
            }
            else
            {
                _glowRenderer?.SceneObject.SetActive(false);
            }
        }
        foreach (var name in AttachmentNames)
            if (!_attachments.ContainsKey(name)) _attachments[name] = Child(name);
        ApplyPose();
    }

    internal override void ResetCopiedState()
    {
        _bones = new Matrix4x4[FigurePose.BoneCount];
        _attachments = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        _rig = null;
        _bodyMesh = _glowMesh = null;
        _bodyRenderer = _glowRenderer = null;
        _ownMaterial = null;
        Batch = null;
        Animator = null;
        _skinnedVersion = -1;
    }

    // A direct child by name (a copy of a template already has them), else a new one.
    private SceneObject Child(string name)
    {
        foreach (var c in SceneObject.Children)
            if (c.Name == name && !c.IsDestroyed) return c;
        var o = SceneObject.World.CreateObject(name, SceneObject);
        o.Layer = SceneObject.Layer;
        return o;
    }

    private MeshRenderer Renderer(string name)
    {
        var o = Child(name);
        return o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
    }

    private static Mesh MakeMesh(FigureRig.PieceSet set, string name) => new(name)
    {
        Positions = (Vector3[])set.PositionArray.Clone(),
        Normals = (Vector3[])set.NormalArray.Clone(),
        Colors = set.ColorArray,
        Indices = set.IndexArray,
    };

    private static void Skin(FigureRig.PieceSet set, Mesh mesh, Matrix4x4[] bones)
    {
        var src = set.PositionArray;
        var srcN = set.NormalArray;
        var ids = set.BoneArray;
        var dst = mesh.Positions;
        var dstN = mesh.Normals!;
        for (var i = 0; i < src.Length; i++)
        {
            ref readonly var m = ref bones[ids[i]];
            dst[i] = Vector3.Transform(src[i], m);
            dstN[i] = Vector3.TransformNormal(srcN[i], m);
        }
        mesh.RecalculateBounds();
    }

    private void PlaceAttachments(FigureRig rig)
    {
        Place("head", rig.HeadTop, FigureBone.Head);
        Place("mouth", rig.Mouth, FigureBone.Head);
        Place("chest", rig.ChestPoint, FigureBone.Chest);
        Place("hand", rig.HandPoint, FigureBone.ForearmR);
        Place("handL", rig.HandPointL, FigureBone.ForearmL);
        Place("muzzle", rig.Style.Prop == FigureProp.None ? rig.HandPoint : rig.Muzzle,
            rig.Style.Prop == FigureProp.None ? FigureBone.ForearmR : FigureBone.Prop);
    }

    private void Place(string name, Vector3 local, FigureBone bone)
    {
        if (!_attachments.TryGetValue(name, out var o)) return;
        ref readonly var m = ref _bones[(int)bone];
        var p = Vector3.Transform(local, m);
        var t = o.Transform;
        if (t.LocalPosition != p) t.LocalPosition = p;
        var r = Quaternion.CreateFromRotationMatrix(m);
        if (t.LocalRotation != r) t.LocalRotation = r;
    }
}
