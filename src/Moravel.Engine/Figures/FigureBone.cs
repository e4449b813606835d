using System.Numerics;

namespace Moravel.Engine.Figures;

/// <summary>The joints of a figure. A quadruped uses the same joints: the arms are its front legs, the thighs its hind legs.</summary>
public enum FigureBone
{
    Pelvis,
    Chest,
    Head,
    UpperArmL,
    ForearmL,
    UpperArmR,
    ForearmR,
    ThighL,
    ShinL,
    ThighR,
    ShinR,
    Tail,

    /// <summary>The held prop; placed at the right hand, turned relative to the chest.</summary>
    Prop,
}

/// <summary>
/// One pose of a figure: a local rotation per joint, the pelvis's offset from its rest place, and a turn of the
/// whole body about the point between its feet (falling over, lying prone).
/// </summary>
public struct FigurePose
{
    public const int BoneCount = (int)FigureBone.Prop + 1;

    private BoneRotations _rotations;

    /// <summary>Offset of the pelvis from where it stands at rest (figure units).</summary>
    public Vector3 PelvisOffset;

    /// <summary>Turn of the whole body about the ground point between the feet.</summary>
    public Quaternion Body;

    /// <summary>Lift of the whole body after <see cref="Body"/> (keeps a lying figure on the floor).</summary>
    public float BodyLift;

    /// <summary>True when the prop turns with the right forearm (clubs, blades, a falling figure's gun); false when it is aimed in figure space.</summary>
    public bool PropFollowsHand;

    public static FigurePose Rest
    {
        get
        {
            var p = new FigurePose { Body = Quaternion.Identity };
            for (var i = 0; i < BoneCount; i++) p._rotations[i] = Quaternion.Identity;
            return p;
        }
    }

    public Quaternion this[FigureBone bone]
    {
        readonly get => _rotations[(int)bone];
        set => _rotations[(int)bone] = value;
    }

    /// <summary>The pose between <paramref name="a"/> (t = 0) and <paramref name="b"/> (t = 1).</summary>
    public static FigurePose Blend(in FigurePose a, in FigurePose b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        var p = new FigurePose
        {
            PelvisOffset = Vector3.Lerp(a.PelvisOffset, b.PelvisOffset, t),
            Body = Quaternion.Slerp(a.Body, b.Body, t),
            BodyLift = a.BodyLift + (b.BodyLift - a.BodyLift) * t,
            PropFollowsHand = t < 0.5f ? a.PropFollowsHand : b.PropFollowsHand,
        };
        for (var i = 0; i < BoneCount; i++) p._rotations[i] = Quaternion.Slerp(a._rotations[i], b._rotations[i], t);
        return p;
    }

    [System.Runtime.CompilerServices.InlineArray(BoneCount)]
    private struct BoneRotations
    {
        private Quaternion _first;
    }
}
