/*
 * Turns a motion and a clip phase into joint rotations and offsets for one rig, keeping no state
 * between calls. Pose cleans its inputs and picks the humanoid or quadruped branch by build.
 * Humanoid strikes, spits, hits and throws blend fixed key poses through Keys and Between, while
 * gaits, idles, casts, deaths and the quadruped motions are computed directly from sines and
 * Smooth ramps. Lengths scale with the style's Height, and style values such as Hunch, Sway, Limp
 * and ArmsReach bend the same formulas into different characters.
 */
using System.Numerics;
using Moravel.Engine.Animation;

namespace Moravel.Engine.Figures;

/// <summary>
/// Poses a figure for a motion at a phase of its clip (0 to 1). Angles are in degrees; "forward" swings turn a
/// hanging limb towards the figure's front (+z), "lean" tips an upright part forward. Strikes, spits and throws
/// reach their hardest moment at the clip's impact phase, so the blow is seen when the game's impact event fires.
/// </summary>
public static class FigurePoser
{
    /// <summary>The pose for <paramref name="motion"/> at <paramref name="phase"/>.</summary>
    /// <param name="impactPhase">The impact time over the clip length (0.5 when the clip has none).</param>
    /// <param name="variation">A per-figure number in [0, 1) that varies idles and falls.</param>
    public static FigurePose Pose(FigureRig rig, FigureMotion motion, float phase, float impactPhase = 0.5f, float variation = 0f)
    {
        var s = rig.Style;
        // Math.Clamp passes NaN through, so non-finite phases are caught first. They become 0,
        // even positive infinity, rather than the end of the clip.
        phase = float.IsFinite(phase) ? Math.Clamp(phase, 0f, 1f) : 0f;
        // Keeping the impact off both ends leaves a wind-up before it and a recovery after it, so
        // the key phases built from it below stay in rising order.
        impactPhase = float.IsFinite(impactPhase) ? Math.Clamp(impactPhase, 0.05f, 0.95f) : 0.5f;
        return s.Build == FigureBuild.Quadruped
            ? Quadruped(rig, motion, phase, impactPhase, variation)
            : Humanoid(rig, motion, phase, impactPhase, variation);
    }

    // ---- humanoid ----

    private static FigurePose Humanoid(FigureRig rig, FigureMotion motion, float p, float ip, float v)
    {
        var s = rig.Style;
        // Armed figures take the Ready arm pose in stands and gaits instead of swinging or
        // reaching arms. A two-handed rig counts as armed whatever its prop.
        var armed = rig.TwoHanded || s.Prop is FigureProp.Pistol or FigureProp.Revolver;
        switch (motion)
        {
            case FigureMotion.Walk:
                return Gait(rig, p, run: false, armed);
            case FigureMotion.Run:
                return Gait(rig, p, run: true, armed);
            case FigureMotion.Strike:
                // With an impact at 0.5 the keys fall at 0, 0.36, 0.5, 0.725 and 1. The short gap
                // before impact makes the blow fast, and the weakened blow at 0.725 draws out the
                // recovery. Both ends use the idle at phase 0 with the same variation, so they
                // match each other.
                return Keys(p, (0f, Stand(rig, 0f, armed, v)), (ip * 0.72f, StrikeWindup(rig)), (ip, StrikeBlow(rig)),
                    (MathF.Min(1f, ip + (1f - ip) * 0.45f), StrikeBlow(rig, 0.6f)), (1f, Stand(rig, 0f, armed, v)));
            case FigureMotion.Spit:
                return Keys(p, (0f, Stand(rig, 0f, armed, v)), (ip * 0.75f, SpitWindup(rig)), (ip, SpitBlow(rig)), (1f, Stand(rig, 0f, armed, v)));
            case FigureMotion.Cast:
                return Cast(rig, p);
            case FigureMotion.Hit:
                // The flinch peaks at a fixed 0.18 of the clip and ignores the impact phase, so
                // the recoil is quick and the recovery slow.
                return Keys(p, (0f, Stand(rig, 0f, armed, v)), (0.18f, Flinch(rig, armed, v)), (1f, Stand(rig, 0f, armed, v)));
            case FigureMotion.Death:
                return Death(rig, p, v);
            case FigureMotion.Prone:
                return Prone(rig, p);
            case FigureMotion.Aim:
                return Aim(rig, p, 0f);
            case FigureMotion.Shoot:
                // Recoil is full at phase 0 and decays to about 0.41 at 0.1 and 0.01 at 0.5, so a
                // shot settles back into the plain aiming pose.
                return Aim(rig, p, MathF.Exp(-p * 9f));
            case FigureMotion.Throw:
                // A throw starts and ends in the aiming pose rather than the idle. With an impact
                // at 0.5, the wind-up is reached at 0.4 and the release at 0.5.
                return Keys(p, (0f, Aim(rig, 0f, 0f)), (ip * 0.8f, ThrowWindup(rig)), (ip, ThrowRelease(rig)), (1f, Aim(rig, 0f, 0f)));
            default:
                return Stand(rig, p, armed, v);
        }
    }

    /// <summary>
    /// The idle, also used as the first and last key of strikes, spits and hits. The variation is
    /// added to the phase, so figures given the same phase still breathe out of step.
    /// </summary>
    private static FigurePose Stand(FigureRig rig, float p, bool armed, float v)
    {
        var s = rig.Style;
        var t = (p + v) * MathF.Tau;
        var pose = FigurePose.Rest;
        // The head undoes 55% of the chest's lean so a hunched figure still looks ahead. A Hunch
        // of 0.5 leans the chest 23 degrees and turns the head back about 12.7.
        var lean = 4f + 38f * s.Hunch;
        var breath = MathF.Sin(t);
        pose.PelvisOffset = new Vector3(0, -0.01f * s.Height * s.Hunch + 0.003f * s.Height * breath, 0);
        // In a quaternion product the right factor acts first, so the roll is applied before the
        // lean. Swapping factors changes the pose wherever two axes are combined.
        pose[FigureBone.Chest] = Lean(lean + 1.5f * breath) * Roll(s.Sway * 4f * MathF.Sin(t * 0.5f));
        pose[FigureBone.Head] = Lean(-lean * 0.55f + 2f * MathF.Sin(t + 1f)) * Roll(s.HeadTilt * 16f + s.Sway * 5f * MathF.Sin(t * 0.5f + 2f));
        pose[FigureBone.ThighL] = Forward(3f) * Roll(-3f);
        pose[FigureBone.ThighR] = Forward(-2f) * Roll(3f);
        pose[FigureBone.ShinL] = Bend(4f + 10f * s.Hunch);
        pose[FigureBone.ShinR] = Bend(3f + 10f * s.Hunch);
        if (armed)
        {
            // Ready sets the arms and prop itself, so the reach and melee code below must not run
            // after it.
            Ready(rig, ref pose, breath);
            return pose;
        }
        var reach = s.ArmsReach;
        var sway = 6f * MathF.Sin(t * 0.7f);
        // ArmsReach 0 lets the arms hang, splayed 10 degrees outward; 1 raises them to about 70
        // degrees forward and narrows the splay to 6. The sway has opposite signs on the two arms,
        // so they drift against each other.
        pose[FigureBone.UpperArmL] = Forward(reach * 70f + sway * reach) * Roll(-6f - 4f * (1 - reach));
        pose[FigureBone.UpperArmR] = Forward(reach * 66f - sway * reach) * Roll(6f + 4f * (1 - reach));
        pose[FigureBone.ForearmL] = Forward(10f + 12f * reach);
        pose[FigureBone.ForearmR] = Forward(10f + 16f * reach);
        MeleeProp(rig, ref pose);
        return pose;
    }

    // A gun held low and ready across the body.
    private static void Ready(FigureRig rig, ref FigurePose pose, float breath)
    {
        // Only arm and prop rotations are written here; unlike MeleeProp, this leaves
        // PropFollowsHand alone. The breath moves just the two-handed right arm, by one degree at
        // most, and gaits pass 0 for it.
        if (rig.TwoHanded)
        {
            pose[FigureBone.UpperArmR] = Forward(26f + breath) * Roll(-6f);
            pose[FigureBone.ForearmR] = Forward(70f);
            pose[FigureBone.UpperArmL] = Forward(38f) * Roll(26f);
            pose[FigureBone.ForearmL] = Forward(62f);
            pose[FigureBone.Prop] = Yaw(-32f) * Lean(20f);
        }
        else
        {
            pose[FigureBone.UpperArmR] = Forward(20f) * Roll(-4f);
            pose[FigureBone.ForearmR] = Forward(55f);
            pose[FigureBone.UpperArmL] = Forward(6f) * Roll(-6f);
            pose[FigureBone.ForearmL] = Forward(14f);
            pose[FigureBone.Prop] = Lean(35f) * Yaw(-10f);
        }
    }

    private static void MeleeProp(FigureRig rig, ref FigurePose pose)
    {
        // && binds tighter than ||, so this leaves when there is no prop, or when a two-handed rig
        // holds anything but a staff. A one-handed gun does get past it, for example during a
        // strike.
        if (rig.Style.Prop == FigureProp.None || rig.TwoHanded && rig.Style.Prop != FigureProp.Staff) return;
        pose.PropFollowsHand = true;
        pose[FigureBone.Prop] = Lean(rig.Style.Prop == FigureProp.Staff ? 90f : 50f);
    }

    /// <summary>
    /// One clip is a full two-step cycle driven by one sine. At phase 0.25 the left thigh is
    /// furthest forward and the right furthest back; at 0.75 they have swapped. Phases 0 and 1 give
    /// the same pose, so the clip loops.
    /// </summary>
    private static FigurePose Gait(FigureRig rig, float p, bool run, bool armed)
    {
        var s = rig.Style;
        var h = s.Height;
        var t = p * MathF.Tau;
        var sin = MathF.Sin(t);
        var cos = MathF.Cos(t);
        // A negative Limp counts as no limp here, since the quadruped branch reads the sign as a
        // separate signal. The clamp also keeps the stride and knee factors below positive.
        var limp = Math.Clamp(s.Limp, 0f, 1f);
        var swing = run ? 42f : 26f;
        var pose = FigurePose.Rest;
        var lean = (run ? 16f : 5f) + 38f * s.Hunch;
        // The squared cosine peaks twice per cycle, when the thighs pass each other. A walk moves
        // the pelvis between 1.2% of the height below rest, at full stride, and 0.6% above.
        var bob = (run ? 0.035f : 0.018f) * h * cos * cos - (run ? 0.03f : 0.012f) * h;
        // The limp dip applies only in the second half of the cycle, while the right leg is in
        // front, and is deepest at phase 0.75.
        pose.PelvisOffset = new Vector3(s.Sway * 0.02f * h * sin, bob - limp * 0.02f * h * MathF.Max(0f, -sin), 0);
        pose[FigureBone.Pelvis] = Yaw(sin * (run ? 8f : 6f)) * Roll(sin * (3f + 9f * s.Sway) + limp * 4f);
        // The chest turns and rolls against the pelvis, so the shoulders counter the hips as in a
        // natural stride.
        pose[FigureBone.Chest] = Lean(lean + (run ? 3f * cos * cos : 0f)) * Yaw(-sin * (run ? 12f : 8f)) * Roll(-sin * (2f + 6f * s.Sway));
        pose[FigureBone.Head] = Lean(-lean * 0.6f + (run ? 2f : 1f) * cos) * Roll(s.HeadTilt * 16f + s.Sway * 6f * sin);
        var knee = run ? 85f : 48f;
        var left = sin * swing;
        // Limping affects only the right leg: a full limp cuts its walking swing from 26 to 11.7
        // degrees, and the lines below also trail it, splay it and stiffen its knee.
        var right = -sin * swing * (1f - 0.55f * limp);
        pose[FigureBone.ThighL] = Forward(left) * Roll(-2f);
        pose[FigureBone.ThighR] = Forward(right - limp * 8f) * Roll(2f + limp * 6f);
        // The knee folds only while its thigh swings forward, which for the left leg is when the
        // cosine is positive. In a walk it reaches 54 degrees at phase 0, then falls to the
        // 6-degree base; the right knee peaks at 0.5.
        pose[FigureBone.ShinL] = Bend(6f + knee * MathF.Pow(MathF.Max(0f, cos), 1.4f));
        pose[FigureBone.ShinR] = Bend(6f + knee * (1f - 0.7f * limp) * MathF.Pow(MathF.Max(0f, -cos), 1.4f));
        if (armed)
        {
            Ready(rig, ref pose, 0f);
            // The extra tilt is multiplied onto the rotation Ready has just set, so it has to come
            // after that call.
            if (run) pose[FigureBone.Prop] = pose[FigureBone.Prop] * Lean(-10f);
            return pose;
        }
        var reach = s.ArmsReach;
        // Reaching arms give up their swing: at ArmsReach 1 only a 6-degree waver remains.
        var armSwing = (run ? 40f : 22f) * (1f - reach);
        // Dividing by swing recovers the leg's motion as -1 to 1, and the minus sign sends each
        // arm against the leg on its side. The right arm inherits the limp too, so a full limp
        // leaves 45% of its swing.
        pose[FigureBone.UpperArmL] = Forward(-left / swing * armSwing + reach * (72f + 6f * sin)) * Roll(-6f);
        pose[FigureBone.UpperArmR] = Forward(-right / swing * armSwing + reach * (68f - 6f * sin)) * Roll(6f);
        var elbow = run ? 75f : 18f;
        pose[FigureBone.ForearmL] = Forward(elbow + 8f * MathF.Max(0f, sin) + reach * 10f);
        pose[FigureBone.ForearmR] = Forward(elbow + 8f * MathF.Max(0f, -sin) + reach * 14f);
        MeleeProp(rig, ref pose);
        return pose;
    }

    /// <summary>
    /// Both arms go up past horizontal to 150 and 158 degrees while the chest leans back and the
    /// pelvis shifts behind. Hunch eats into the backward lean, and at 0.6 cancels it.
    /// </summary>
    private static FigurePose StrikeWindup(FigureRig rig)
    {
        var s = rig.Style;
        var pose = FigurePose.Rest;
        pose.PelvisOffset = new Vector3(0, -0.02f * s.Height, -0.02f * s.Height);
        pose[FigureBone.Chest] = Lean(-12f + 20f * s.Hunch) * Yaw(14f);
        pose[FigureBone.Head] = Lean(-8f);
        pose[FigureBone.UpperArmL] = Forward(150f) * Roll(-14f);
        pose[FigureBone.UpperArmR] = Forward(158f) * Roll(14f);
        pose[FigureBone.ForearmL] = Forward(40f);
        pose[FigureBone.ForearmR] = Forward(46f);
        pose[FigureBone.ThighL] = Forward(14f);
        pose[FigureBone.ThighR] = Forward(-12f);
        pose[FigureBone.ShinL] = Bend(18f);
        pose[FigureBone.ShinR] = Bend(20f);
        MeleeProp(rig, ref pose);
        return pose;
    }

    /// <summary>
    /// The hold value scales how far the blow is driven: 1 at impact, 0.6 for the follow-through.
    /// At 0.6 the left upper arm drops from 80 to 52 degrees, while the elbows, arm splay and right
    /// knee stay fixed.
    /// </summary>
    private static FigurePose StrikeBlow(FigureRig rig, float hold = 1f)
    {
        var s = rig.Style;
        var pose = FigurePose.Rest;
        pose.PelvisOffset = new Vector3(0, -0.035f * s.Height * hold, 0.05f * s.Height * hold);
        pose[FigureBone.Chest] = Lean((30f + 20f * s.Hunch) * hold) * Yaw(-12f * hold);
        pose[FigureBone.Head] = Lean(-18f * hold);
        pose[FigureBone.UpperArmL] = Forward(70f * hold + 10f) * Roll(-8f);
        pose[FigureBone.UpperArmR] = Forward(64f * hold + 10f) * Roll(8f);
        pose[FigureBone.ForearmL] = Forward(8f);
        pose[FigureBone.ForearmR] = Forward(10f);
        pose[FigureBone.ThighL] = Forward(28f * hold);
        pose[FigureBone.ThighR] = Forward(-18f * hold);
        pose[FigureBone.ShinL] = Bend(30f * hold);
        pose[FigureBone.ShinR] = Bend(12f);
        MeleeProp(rig, ref pose);
        return pose;
    }

    /// <summary>
    /// Chest and head tip back here so that SpitBlow can snap the chest forward from -18 to 34
    /// degrees at impact. Neither pose sets the prop, which keeps its rest rotation.
    /// </summary>
    private static FigurePose SpitWindup(FigureRig rig)
    {
        var pose = FigurePose.Rest;
        pose[FigureBone.Chest] = Lean(-18f);
        pose[FigureBone.Head] = Lean(-25f);
        pose[FigureBone.UpperArmL] = Forward(-15f) * Roll(-25f);
        pose[FigureBone.UpperArmR] = Forward(-15f) * Roll(25f);
        pose[FigureBone.ForearmL] = Forward(40f);
        pose[FigureBone.ForearmR] = Forward(40f);
        pose[FigureBone.ThighL] = Forward(8f);
        pose[FigureBone.ShinL] = Bend(10f);
        pose[FigureBone.ShinR] = Bend(10f);
        return pose;
    }

    private static FigurePose SpitBlow(FigureRig rig)
    {
        var s = rig.Style;
        var pose = FigurePose.Rest;
        pose.PelvisOffset = new Vector3(0, -0.02f * s.Height, 0.03f * s.Height);
        pose[FigureBone.Chest] = Lean(34f);
        pose[FigureBone.Head] = Lean(-6f);
        pose[FigureBone.UpperArmL] = Forward(-30f) * Roll(-30f);
        pose[FigureBone.UpperArmR] = Forward(-30f) * Roll(30f);
        pose[FigureBone.ForearmL] = Forward(20f);
        pose[FigureBone.ForearmR] = Forward(20f);
        pose[FigureBone.ThighL] = Forward(20f);
        pose[FigureBone.ThighR] = Forward(-10f);
        pose[FigureBone.ShinL] = Bend(24f);
        pose[FigureBone.ShinR] = Bend(8f);
        return pose;
    }

    private static FigurePose Cast(FigureRig rig, float p)
    {
        var t = p * MathF.Tau;
        // The raise ramps in until 0.3, holds, and ramps out from 0.85 to 1, without regard to the
        // impact phase. The three arm wavers per clip are also zero at both ends, so the last pose
        // equals the first.
        var up = Smooth(0f, 0.3f, p) * (1f - Smooth(0.85f, 1f, p));
        var pose = FigurePose.Rest;
        pose.PelvisOffset = new Vector3(0, 0.01f * rig.Style.Height * up, 0);
        pose[FigureBone.Chest] = Lean(4f + 30f * rig.Style.Hunch * (1f - up) - 14f * up);
        pose[FigureBone.Head] = Lean(-22f * up);
        pose[FigureBone.UpperArmL] = Forward(20f + 140f * up) * Roll(-(10f + 35f * up + 5f * MathF.Sin(t * 3f)));
        pose[FigureBone.UpperArmR] = Forward(20f + 140f * up) * Roll(10f + 35f * up + 5f * MathF.Sin(t * 3f));
        pose[FigureBone.ForearmL] = Forward(20f * (1f - up) + 5f);
        pose[FigureBone.ForearmR] = Forward(20f * (1f - up) + 5f);
        pose[FigureBone.ShinL] = Bend(4f);
        pose[FigureBone.ShinR] = Bend(4f);
        MeleeProp(rig, ref pose);
        return pose;
    }

    private static FigurePose Flinch(FigureRig rig, bool armed, float v)
    {
        // Starting from the same idle that Humanoid uses for the outer keys limits the change to
        // what is overwritten below. Armed figures keep their Ready arms and so hold on to the
        // gun.
        var pose = Stand(rig, 0f, armed, v);
        // The variation picks the side, so a given figure recoils the same way on each hit.
        var side = v < 0.5f ? 1f : -1f;
        pose.PelvisOffset += new Vector3(0, -0.015f * rig.Style.Height, -0.04f * rig.Style.Height);
        pose[FigureBone.Chest] = Lean(-16f + 20f * rig.Style.Hunch) * Roll(8f * side) * Yaw(10f * side);
        pose[FigureBone.Head] = Lean(-24f) * Roll(-12f * side);
        if (!armed)
        {
            pose[FigureBone.UpperArmL] = Forward(30f) * Roll(-30f);
            pose[FigureBone.UpperArmR] = Forward(24f) * Roll(34f);
        }
        pose[FigureBone.ShinL] = Bend(16f);
        pose[FigureBone.ShinR] = Bend(16f);
        return pose;
    }

    private static FigurePose Death(FigureRig rig, float p, float v)
    {
        var s = rig.Style;
        // Variations below 0.6 fall on their back and the rest on their face; dir flips the body
        // and chest to match.
        var backwards = v < 0.6f;
        var buckle = Smooth(0f, 0.3f, p);
        // The fall begins at 0.12, before the buckle completes at 0.3, so the knees give way first
        // and the topple overlaps. Squaring makes it gather speed: halfway through the window, at
        // 0.37, the body has tipped only about 22 of 88 degrees.
        var fall = EaseIn(Smooth(0.12f, 0.62f, p));
        // One half sine: the body rebounds up to 6 degrees from 88 and settles again by 0.8. From
        // there on the pose no longer changes.
        var bounce = MathF.Sin(Smooth(0.62f, 0.8f, p) * MathF.PI) * 6f;
        var pose = FigurePose.Rest;
        var dir = backwards ? -1f : 1f;
        pose.Body = Lean(dir * (88f * fall - bounce));
        // The lift grows with the fall, so a standing figure is not raised. It scales with the
        // square root of the clamped Bulk: 2.25 gives 1.5 times the base lift.
        pose.BodyLift = 0.07f * s.Height * MathF.Sqrt(Math.Clamp(s.Bulk, 0.5f, 3f)) * fall;
        // Terms of the form buckle * (1 - fall) rise as the knees give way and vanish once the
        // body is down, so the crouch does not linger in the lying pose.
        pose.PelvisOffset = new Vector3(0, -0.08f * s.Height * buckle * (1f - fall), 0);
        pose[FigureBone.Chest] = Lean(dir * 10f * buckle * (1f - fall) + 20f * s.Hunch * (1f - fall)) * Roll(6f * (v - 0.3f));
        pose[FigureBone.Head] = Lean(backwards ? -30f * buckle : 20f * buckle) * Roll(20f * fall * (v < 0.3f ? 1f : -1f));
        var spread = 60f * fall;
        pose[FigureBone.UpperArmL] = Forward(backwards ? 40f * buckle + 90f * fall : -20f * fall) * Roll(-10f - spread);
        pose[FigureBone.UpperArmR] = Forward(backwards ? 30f * buckle + 100f * fall : -10f * fall) * Roll(10f + spread * 0.8f);
        pose[FigureBone.ForearmL] = Forward(30f * (1f - fall) + 20f);
        pose[FigureBone.ForearmR] = Forward(20f + 30f * fall);
        pose[FigureBone.ThighL] = Forward(30f * buckle * (1f - fall) + 4f * fall) * Roll(-10f * fall);
        pose[FigureBone.ThighR] = Forward(10f * buckle * (1f - fall) - 6f * fall) * Roll(12f * fall);
        pose[FigureBone.ShinL] = Bend(50f * buckle * (1f - fall) + 12f * fall);
        pose[FigureBone.ShinR] = Bend(40f * buckle * (1f - fall) + 4f * fall);
        pose.PropFollowsHand = true;
        pose[FigureBone.Prop] = Lean(60f);
        return pose;
    }

    /// <summary>
    /// The body lies face down at 90 degrees, and the chest and head bend back 38 and 40 so the
    /// figure looks ahead. Only the chest's 1.5-degree breath moves, and it completes one cycle per
    /// clip.
    /// </summary>
    private static FigurePose Prone(FigureRig rig, float p)
    {
        var s = rig.Style;
        var t = p * MathF.Tau;
        var pose = FigurePose.Rest;
        pose.Body = Lean(90f);
        pose.BodyLift = 0.05f * s.Height;
        pose.PelvisOffset = new Vector3(0, 0, 0);
        pose[FigureBone.Chest] = Lean(-38f + 1.5f * MathF.Sin(t));
        pose[FigureBone.Head] = Lean(-40f);
        pose[FigureBone.UpperArmR] = Forward(140f) * Roll(18f);
        pose[FigureBone.ForearmR] = Forward(40f);
        pose[FigureBone.UpperArmL] = Forward(150f) * Roll(-24f);
        pose[FigureBone.ForearmL] = Forward(30f) * Yaw(20f);
        pose[FigureBone.ThighL] = Forward(-4f) * Roll(-12f);
        pose[FigureBone.ThighR] = Forward(-2f) * Roll(14f);
        pose[FigureBone.ShinL] = Bend(6f);
        pose[FigureBone.ShinR] = Bend(12f);
        pose[FigureBone.Prop] = Lean(-4f);
        return pose;
    }

    private static FigurePose Aim(FigureRig rig, float p, float recoil)
    {
        var s = rig.Style;
        var pose = FigurePose.Rest;
        // One-handed guns kick 40% harder. At full recoil the right upper arm goes from 84 to 98
        // degrees and the prop tips up 16.8; a two-handed gun goes only from -3 to -10.
        var kick = recoil * (rig.TwoHanded ? 1f : 1.4f);
        pose.PelvisOffset = new Vector3(0, -0.012f * s.Height, -0.012f * s.Height * kick);
        pose[FigureBone.ThighL] = Forward(16f) * Roll(-4f);
        pose[FigureBone.ThighR] = Forward(-10f) * Roll(4f);
        pose[FigureBone.ShinL] = Bend(16f);
        pose[FigureBone.ShinR] = Bend(8f);
        if (rig.TwoHanded)
        {
            pose[FigureBone.Chest] = Lean(6f - 5f * kick) * Yaw(-18f);
            // The head turns back most of the chest's 18-degree yaw, so the figure keeps facing
            // the target over the gun.
            pose[FigureBone.Head] = Lean(4f) * Yaw(14f) * Roll(6f);
            pose[FigureBone.UpperArmR] = Forward(42f + 6f * kick) * Roll(-22f);
            pose[FigureBone.ForearmR] = Forward(72f);
            pose[FigureBone.UpperArmL] = Forward(70f + 4f * kick) * Roll(38f);
            pose[FigureBone.ForearmL] = Forward(20f);
            pose[FigureBone.Prop] = Yaw(0f) * Lean(-3f - 7f * kick);
        }
        else
        {
            pose[FigureBone.Chest] = Lean(4f - 4f * kick);
            pose[FigureBone.Head] = Lean(2f);
            pose[FigureBone.UpperArmR] = Forward(84f + 10f * kick) * Roll(-14f);
            pose[FigureBone.ForearmR] = Forward(4f);
            pose[FigureBone.UpperArmL] = Forward(80f + 8f * kick) * Roll(30f);
            pose[FigureBone.ForearmL] = Forward(14f);
            pose[FigureBone.Prop] = Lean(-12f * kick);
        }
        return pose;
    }

    private static FigurePose ThrowWindup(FigureRig rig)
    {
        // Joints not overwritten keep the aiming stance, here the right leg and the head. The
        // chest winds 26 degrees one way and ThrowRelease takes it 20 the other, which gives the
        // throw its twist.
        var pose = Aim(rig, 0f, 0f);
        pose[FigureBone.Chest] = Lean(-14f) * Yaw(26f);
        pose[FigureBone.UpperArmR] = Forward(200f) * Roll(20f);
        pose[FigureBone.ForearmR] = Forward(60f);
        pose[FigureBone.UpperArmL] = Forward(80f) * Roll(-12f);
        pose[FigureBone.ThighL] = Forward(22f);
        pose[FigureBone.ShinL] = Bend(10f);
        pose[FigureBone.Prop] = Yaw(-60f) * Lean(40f);
        return pose;
    }

    private static FigurePose ThrowRelease(FigureRig rig)
    {
        // The prop gets the same rotation as in ThrowWindup, so it does not turn between those two
        // keys.
        var pose = Aim(rig, 0f, 0f);
        pose.PelvisOffset = new Vector3(0, -0.02f * rig.Style.Height, 0.03f * rig.Style.Height);
        pose[FigureBone.Chest] = Lean(20f) * Yaw(-20f);
        pose[FigureBone.UpperArmR] = Forward(110f) * Roll(6f);
        pose[FigureBone.ForearmR] = Forward(8f);
        pose[FigureBone.UpperArmL] = Forward(10f) * Roll(-30f);
        pose[FigureBone.ThighL] = Forward(30f);
        pose[FigureBone.ThighR] = Forward(-20f);
        pose[FigureBone.ShinL] = Bend(24f);
        pose[FigureBone.Prop] = Yaw(-60f) * Lean(40f);
        return pose;
    }

    // ---- quadruped ----

    private static FigurePose Quadruped(FigureRig rig, FigureMotion motion, float p, float ip, float v)
    {
        // The upper arm and forearm bones serve as front legs, the thighs and shins as hind legs.
        // Casting, aiming, shooting, throwing and prone have no case of their own and fall through
        // to the idle.
        var s = rig.Style;
        var h = s.Height;
        var t = p * MathF.Tau;
        var pose = FigurePose.Rest;
        switch (motion)
        {
            case FigureMotion.Walk:
            case FigureMotion.Run:
            {
                // A negative Limp makes the figure gallop even when asked to walk.
                var run = motion == FigureMotion.Run || s.Limp < 0f;
                var swing = run ? 38f : 24f;
                var sin = MathF.Sin(t);
                var cos = MathF.Cos(t);
                if (run)
                {
                    // Gallop: the front pair and the hind pair reach together, half a cycle apart.
                    pose[FigureBone.UpperArmL] = Forward(sin * swing);
                    // The right leg of each pair runs 0.4 radians ahead, about 6% of the cycle, so
                    // the two feet do not land as one.
                    pose[FigureBone.UpperArmR] = Forward(MathF.Sin(t + 0.4f) * swing);
                    pose[FigureBone.ThighL] = Forward(-sin * swing);
                    pose[FigureBone.ThighR] = Forward(-MathF.Sin(t + 0.4f) * swing);
                    pose[FigureBone.Pelvis] = Lean(sin * 7f);
                    pose[FigureBone.Chest] = Lean(-sin * 5f);
                }
                else
                {
                    // Walk: diagonal pairs move together.
                    pose[FigureBone.UpperArmL] = Forward(sin * swing);
                    pose[FigureBone.ThighR] = Forward(sin * swing);
                    pose[FigureBone.UpperArmR] = Forward(-sin * swing);
                    pose[FigureBone.ThighL] = Forward(-sin * swing);
                    pose[FigureBone.Pelvis] = Roll(sin * 3f);
                }
                pose[FigureBone.ForearmL] = Forward(-(12f + 30f * MathF.Max(0f, cos)));
                pose[FigureBone.ForearmR] = Forward(-(12f + 30f * MathF.Max(0f, -cos)));
                // Both factors turn about the same axis, so their angles add: the shin moves from
                // -10 to +10 degrees as the negative cosine goes from 0 to 1.
                pose[FigureBone.ShinL] = Bend(-10f) * Forward(-20f * MathF.Max(0f, -cos));
                pose[FigureBone.ShinR] = Bend(-10f) * Forward(-20f * MathF.Max(0f, cos));
                pose.PelvisOffset = new Vector3(0, (run ? 0.03f : 0.012f) * h * cos * cos, 0);
                pose[FigureBone.Head] = Lean(10f + 6f * MathF.Sin(t * 2f));
                pose[FigureBone.Tail] = Yaw(MathF.Sin(t * 2f) * 22f) * Lean(-20f);
                return pose;
            }
            case FigureMotion.Strike:
            case FigureMotion.Spit:
            {
                // With an impact at 0.5 the crouch is full at 0.375, then trades places with the
                // lunge, which is full at 0.5 and gone at 1. During the trade the two weights sum
                // to 1, so the pelvis moves smoothly from 4% of the height back to 12% forward.
                var crouch = Smooth(0f, ip * 0.75f, p) * (1f - Smooth(ip * 0.75f, ip, p));
                var lunge = Smooth(ip * 0.75f, ip, p) * (1f - Smooth(ip, 1f, p));
                pose.PelvisOffset = new Vector3(0, -0.05f * h * crouch, 0.12f * h * lunge - 0.04f * h * crouch);
                pose[FigureBone.Chest] = Lean(-10f * crouch + 14f * lunge);
                pose[FigureBone.Head] = Lean(-25f * crouch + 30f * lunge);
                pose[FigureBone.UpperArmL] = Forward(-20f * crouch + 45f * lunge);
                pose[FigureBone.UpperArmR] = Forward(-16f * crouch + 40f * lunge);
                pose[FigureBone.ThighL] = Forward(20f * crouch - 25f * lunge);
                pose[FigureBone.ThighR] = Forward(22f * crouch - 28f * lunge);
                pose[FigureBone.ShinL] = Bend(-20f * crouch);
                pose[FigureBone.ShinR] = Bend(-20f * crouch);
                pose[FigureBone.Tail] = Lean(-40f * crouch) * Yaw(10f * lunge);
                return pose;
            }
            case FigureMotion.Hit:
            {
                // A single weight, 0 at both ends and 1 at 0.18, scales every offset, so the hit
                // starts and finishes in the rest pose.
                var f = Smooth(0f, 0.18f, p) * (1f - Smooth(0.18f, 1f, p));
                pose.PelvisOffset = new Vector3(0, -0.02f * h * f, -0.05f * h * f);
                pose[FigureBone.Chest] = Roll(12f * f) * Lean(-10f * f);
                pose[FigureBone.Head] = Lean(-30f * f);
                pose[FigureBone.Tail] = Lean(20f * f);
                return pose;
            }
            case FigureMotion.Death:
            {
                var fall = EaseIn(Smooth(0.05f, 0.55f, p));
                // The variation chooses which flank it falls on, and the head rolls to the same
                // side.
                var side = v < 0.5f ? 1f : -1f;
                pose.Body = Roll(side * 86f * fall);
                pose.BodyLift = 0.08f * h * Math.Clamp(s.Bulk, 0.5f, 3f) * fall;
                pose[FigureBone.Head] = Lean(-20f * fall) * Roll(side * 10f * fall);
                pose[FigureBone.UpperArmL] = Forward(30f * fall);
                pose[FigureBone.UpperArmR] = Forward(40f * fall);
                pose[FigureBone.ThighL] = Forward(-30f * fall);
                pose[FigureBone.ThighR] = Forward(-20f * fall);
                pose[FigureBone.Tail] = Lean(20f * fall);
                return pose;
            }
            default:
            {
                // The variation shifts the idle so that animals given the same phase do not move
                // in unison. The tail wags three times per breath.
                var tt = (p + v) * MathF.Tau;
                pose.PelvisOffset = new Vector3(0, 0.004f * h * MathF.Sin(tt), 0);
                pose[FigureBone.Head] = Lean(6f + 4f * MathF.Sin(tt)) * Yaw(18f * MathF.Sin(tt * 0.5f));
                pose[FigureBone.Tail] = Yaw(MathF.Sin(tt * 3f) * 14f) * Lean(-15f);
                pose[FigureBone.ShinL] = Bend(-6f);
                pose[FigureBone.ShinR] = Bend(-6f);
                return pose;
            }
        }
    }

    // ---- helpers ----

    // Key poses at rising phases, eased between; written out for three to five keys so posing allocates nothing.
    private static FigurePose Keys(float p, in (float At, FigurePose Pose) k0, in (float At, FigurePose Pose) k1, in (float At, FigurePose Pose) k2)
    {
        // Keys must be passed in rising phase order. A phase exactly on a key goes to the earlier
        // pair, whose end check returns that key unblended.
        if (p <= k1.At) return Between(p, k0, k1);
        return Between(p, k1, k2);
    }

    private static FigurePose Keys(float p, in (float At, FigurePose Pose) k0, in (float At, FigurePose Pose) k1, in (float At, FigurePose Pose) k2,
        in (float At, FigurePose Pose) k3)
    {
        if (p <= k1.At) return Between(p, k0, k1);
        if (p <= k2.At) return Between(p, k1, k2);
        return Between(p, k2, k3);
    }

    private static FigurePose Keys(float p, in (float At, FigurePose Pose) k0, in (float At, FigurePose Pose) k1, in (float At, FigurePose Pose) k2,
        in (float At, FigurePose Pose) k3, in (float At, FigurePose Pose) k4)
    {
        // The first pair whose end has not been passed is the right one, since earlier pairs have
        // already been ruled out.
        if (p <= k1.At) return Between(p, k0, k1);
        if (p <= k2.At) return Between(p, k1, k2);
        if (p <= k3.At) return Between(p, k2, k3);
        return Between(p, k3, k4);
    }

    private static FigurePose Between(float p, in (float At, FigurePose Pose) a, in (float At, FigurePose Pose) b)
    {
        // Phases outside the pair return the nearer key as it is, so poses hold rather than
        // overshoot.
        if (p <= a.At) return a.Pose;
        if (p >= b.At) return b.Pose;
        var span = b.At - a.At;
        // The guard avoids dividing by a vanishing span and counts the later key as reached.
        var f = span > 1e-5f ? (p - a.At) / span : 1f;
        // Easing each pair slows the motion to a stop at every key. Between strike keys at 0.36
        // and 0.5, a phase of 0.395 is 25% of the way but blends only about 16%.
        return FigurePose.Blend(a.Pose, b.Pose, Smooth(0f, 1f, f));
    }

    /// <summary>Tips an upright part forward (negative: back).</summary>
    internal static Quaternion Lean(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathEx.Deg2Rad);

    /// <summary>Swings a hanging limb forward (negative: back).</summary>
    internal static Quaternion Forward(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathEx.Deg2Rad);

    /// <summary>Bends a lower leg back at the knee.</summary>
    internal static Quaternion Bend(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathEx.Deg2Rad);

    /// <summary>Turns about the up axis (positive: towards +x).</summary>
    internal static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad);

    /// <summary>Tilts about the forward axis (positive: a hanging limb moves out towards +x).</summary>
    internal static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathEx.Deg2Rad);

    private static float Smooth(float a, float b, float x)
    {
        // An empty or reversed range becomes a step at b, which also avoids dividing by zero.
        if (b <= a) return x >= b ? 1f : 0f;
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        // The cubic has zero slope at both ends, so ramps that meet, such as crouch and lunge,
        // join without a jerk.
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Expects 0 to 1 and keeps both ends fixed; in between it lags, with 0.5 giving 0.25.
    /// </summary>
    private static float EaseIn(float t) => t * t;
}
