using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Figures;

/// <summary>
/// The rest shape of one figure style: where each joint sits relative to its parent, and the low-poly pieces that
/// move with each joint (in the joint's own space). Built once per style and shared by every figure of it.
/// </summary>
public sealed class FigureRig
{
    internal static readonly int[] Parents =
    [
        -1, // Pelvis
        (int)FigureBone.Pelvis, // Chest
        (int)FigureBone.Chest, // Head
        (int)FigureBone.Chest, // UpperArmL
        (int)FigureBone.UpperArmL, // ForearmL
        (int)FigureBone.Chest, // UpperArmR
        (int)FigureBone.UpperArmR, // ForearmR
        (int)FigureBone.Pelvis, // ThighL
        (int)FigureBone.ThighL, // ShinL
        (int)FigureBone.Pelvis, // ThighR
        (int)FigureBone.ThighR, // ShinR
        (int)FigureBone.Pelvis, // Tail
        -2, // Prop: at the right hand, turned with the chest
    ];

    internal readonly Vector3[] RestOffsets = new Vector3[FigurePose.BoneCount];

    internal FigureRig(FigureStyle style) => Style = style;

    public FigureStyle Style { get; }

    /// <summary>Lit pieces: vertices in joint space and the joint of each vertex.</summary>
    internal PieceSet Body { get; } = new();

    /// <summary>Unlit, glowing pieces (eyes, lights, toxic sacs).</summary>
    internal PieceSet Glow { get; } = new();

    /// <summary>The hand point at the end of the right forearm, in forearm space.</summary>
    internal Vector3 HandPoint;

    /// <summary>The left hand point, in forearm space.</summary>
    internal Vector3 HandPointL;

    /// <summary>Top of the head, in head space.</summary>
    internal Vector3 HeadTop;

    /// <summary>The mouth, in head space.</summary>
    internal Vector3 Mouth;

    /// <summary>The muzzle of the held prop, in prop space.</summary>
    internal Vector3 Muzzle;

    /// <summary>Middle of the chest, in chest space.</summary>
    internal Vector3 ChestPoint;

    /// <summary>Height of the pelvis joint at rest.</summary>
    internal float HipHeight;

    /// <summary>Standing height (top of the head) at rest.</summary>
    public float Height { get; internal set; }

    /// <summary>True when the prop is held in both hands (long guns).</summary>
    internal bool TwoHanded;

    /// <summary>Geometry grouped by joint.</summary>
    internal sealed class PieceSet
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color> Colors = new();
        public readonly List<byte> Bones = new();
        public readonly List<int> Indices = new();
        public Vector3[] PositionArray = [];
        public Vector3[] NormalArray = [];
        public Color[] ColorArray = [];
        public byte[] BoneArray = [];
        public int[] IndexArray = [];

        public int VertexCount => PositionArray.Length;

        public void Append(MeshBuilder b, FigureBone bone)
        {
            var mesh = b.Build();
            var first = Positions.Count;
            Positions.AddRange(mesh.Positions);
            Normals.AddRange(mesh.Normals!);
            Colors.AddRange(mesh.Colors!);
            for (var i = 0; i < mesh.VertexCount; i++) Bones.Add((byte)bone);
            foreach (var i in mesh.Indices) Indices.Add(first + i);
            b.Clear();
        }

        public void Freeze()
        {
            PositionArray = Positions.ToArray();
            NormalArray = Normals.ToArray();
            ColorArray = Colors.ToArray();
            BoneArray = Bones.ToArray();
            IndexArray = Indices.ToArray();
        }
    }

    private static readonly Dictionary<FigureStyle, FigureRig> Cache = new();
    private static readonly object CacheGate = new();

    /// <summary>The rig of a style, built on first use and shared afterwards.</summary>
    public static FigureRig For(FigureStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        lock (CacheGate)
        {
            if (Cache.TryGetValue(style, out var rig)) return rig;
            rig = FigureRigBuilder.Build(style);
            if (Cache.Count > 512) Cache.Clear(); // styles are few; this only guards against a runaway caller
            Cache[style] = rig;
            return rig;
        }
    }
}
