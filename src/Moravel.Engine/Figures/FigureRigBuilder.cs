/*
 * Turns a figure style into a finished rig: bone offsets, anchor points and coloured mesh pieces
 * for a two-legged or four-legged body. Build picks the body routine, adds the held prop and then
 * freezes the Body and Glow meshes, so geometry has to be appended before that point. Parts are
 * modelled in the space of the bone they hang from, collected in a reused MeshBuilder and handed
 * over with Append. Sizes are mostly fractions of the clamped height, so the same code serves tiny
 * and huge figures. The shape helpers at the end write vertices into the builder they are given
 * and hold no state.
 */
using System.Numerics;
using Moravel.Engine.Rendering;

namespace Moravel.Engine.Figures;

/// <summary>Builds the low-poly pieces of a <see cref="FigureRig"/> from a style.</summary>
internal static class FigureRigBuilder
{
    public static FigureRig Build(FigureStyle s)
    {
        var rig = new FigureRig(s);
        // A build value other than Quadruped is made as a humanoid, so a new value takes that
        // shape until it gets its own branch here.
        if (s.Build == FigureBuild.Quadruped) BuildQuadruped(rig, s);
        else BuildHumanoid(rig, s);
        BuildProp(rig, s);
        // Freezing comes last because the body and prop routines both append to Body, and either
        // may append to Glow. Anything added later must be built above this line.
        rig.Body.Freeze();
        rig.Glow.Freeze();
        return rig;
    }

    // ---- humanoid ----

    private static void BuildHumanoid(FigureRig rig, FigureStyle s)
    {
        // Out-of-range style values are pulled into range rather than rejected. A height of zero
        // or less still gives a figure 0.2 tall, and none of the sizes derived below drops to zero
        // or turns negative.
        var h = Math.Clamp(s.Height, 0.2f, 20f);
        var bulk = Math.Clamp(s.Bulk, 0.5f, 3f);
        // Limbs thicken with the square root of bulk while the chest widens with bulk itself. At
        // bulk 2 the chest is twice as wide but arms and legs are about 1.41 times as thick, so
        // heavy figures keep limbs in proportion.
        var limb = Math.Clamp(s.LimbThickness, 0.4f, 3f) * MathF.Sqrt(bulk);
        var legs = Math.Clamp(s.LegLength, 0.5f, 1.6f);
        var arms = Math.Clamp(s.ArmLength, 0.5f, 1.8f);
        var headSize = 0.175f * h * Math.Clamp(s.HeadScale, 0.5f, 2f);
        var thigh = 0.25f * h * legs;
        var shin = 0.235f * h * legs;
        // The extra 0.02 h is how far the shoe reaches below the end of the shin, so longer legs
        // raise the whole body instead of pushing the feet down.
        var hip = thigh + shin + 0.02f * h;
        var torso = 0.28f * h;
        var chestW = 0.26f * h * bulk;
        var chestD = 0.14f * h * MathF.Sqrt(bulk);
        var upperArm = 0.17f * h * arms;
        var forearm = 0.15f * h * arms;
        var armT = 0.075f * h * limb;
        var legT = 0.095f * h * limb;
        // The upper arm is 1.1 armT wide at its top, so half of it is 0.55 armT. Placing its
        // centre 0.45 armT outside the chest leaves an overlap of 0.1 armT, which hides the seam
        // at the shoulder.
        var shoulderX = chestW * 0.5f + armT * 0.45f;
        // One builder serves every bone in turn. This relies on Append taking the geometry and
        // leaving the builder empty, otherwise earlier parts would be added again under the next
        // bone.
        var b = new MeshBuilder();
        var torn = (s.Gear & FigureGear.Torn) != 0;
        var robe = (s.Gear & FigureGear.Robe) != 0;

        rig.HipHeight = hip;
        // The pelvis is placed from the ground. The other offsets are steps along the skeleton:
        // the chest from the pelvis, the head and upper arms from the chest, forearms from the
        // elbow end of the upper arm, and shins from the knee end of the thigh. Changing a limb
        // length therefore has to change both its mesh and the next bone's offset.
        rig.RestOffsets[(int)FigureBone.Pelvis] = new Vector3(0, hip, 0);
        rig.RestOffsets[(int)FigureBone.Chest] = new Vector3(0, 0.03f * h, 0);
        rig.RestOffsets[(int)FigureBone.Head] = new Vector3(0, torso + 0.015f * h, 0.01f * h);
        // The sleeve starts 0.35 armT above this joint, so the arm tops out 0.2 armT below the top
        // of the torso.
        rig.RestOffsets[(int)FigureBone.UpperArmL] = new Vector3(-shoulderX, torso - armT * 0.55f, 0);
        rig.RestOffsets[(int)FigureBone.UpperArmR] = new Vector3(shoulderX, torso - armT * 0.55f, 0);
        rig.RestOffsets[(int)FigureBone.ForearmL] = new Vector3(0, -upperArm, 0);
        rig.RestOffsets[(int)FigureBone.ForearmR] = new Vector3(0, -upperArm, 0);
        // The sideways offset follows full bulk. With bulk and limb at 1, half a thigh is 0.0532 h
        // wide against an offset of 0.06 h, leaving 0.0068 h of free space on each side of the
        // middle.
        rig.RestOffsets[(int)FigureBone.ThighL] = new Vector3(-0.06f * h * bulk, -0.01f * h, 0);
        rig.RestOffsets[(int)FigureBone.ThighR] = new Vector3(0.06f * h * bulk, -0.01f * h, 0);
        rig.RestOffsets[(int)FigureBone.ShinL] = new Vector3(0, -thigh, 0);
        rig.RestOffsets[(int)FigureBone.ShinR] = new Vector3(0, -thigh, 0);
        // The offset is filled in although no humanoid geometry is appended to the tail bone.
        rig.RestOffsets[(int)FigureBone.Tail] = new Vector3(0, 0.02f * h, -chestD * 0.5f);
        // Hand points are in forearm space, at the lower end of the forearm where the hand is
        // modelled. Both hands share one value because it has no sideways part to mirror.
        rig.HandPoint = new Vector3(0, -forearm, 0.01f * h);
        rig.HandPointL = rig.HandPoint;
        // This depends on head size alone and ignores headwear: a mitre rises to 1.7 head sizes,
        // well above this point at 1.15.
        rig.HeadTop = new Vector3(0, headSize * 1.15f, 0);
        rig.Mouth = new Vector3(0, headSize * 0.3f, headSize * 0.55f);
        rig.ChestPoint = new Vector3(0, torso * 0.6f, chestD * 0.5f);
        // Height is summed from the parts and is not a copy of the style's height. With h 1 and
        // the other scales at 1 it is 0.505 + 0.03 + 0.28 + 0.1925 = 1.0075; with leg length 1.6
        // the hip rises to 0.796 and the sum to 1.2985.
        rig.Height = hip + 0.03f * h + torso + headSize * 1.1f;

        // Pelvis: hips and the top of the trousers.
        Round(b, new Vector3(0, -0.06f * h, 0), new Vector2(0.22f * h * bulk, chestD * 0.9f),
            new Vector3(0, 0.05f * h, 0), new Vector2(chestW * 0.85f, chestD * 0.95f), s.Bottom, 0.35f, topCap: false);
        // A vest brings the belt with it, so either flag draws this band, and setting both draws
        // it once.
        if ((s.Gear & FigureGear.Belt) != 0 || (s.Gear & FigureGear.Vest) != 0)
            Block(b, new Vector3(0, 0.035f * h, 0), new Vector2(chestW * 0.9f, chestD * 1.02f),
                new Vector3(0, 0.065f * h, 0), new Vector2(chestW * 0.9f, chestD * 1.02f), s.Accent);
        // The skirt hangs from the pelvis and stops at 18 percent of hip height above the ground.
        // Since it belongs to the pelvis bone, it doesn't bend with the thighs or shins.
        if (robe)
            Block(b, new Vector3(0, -hip * 0.82f, 0), new Vector2(chestW * 1.25f, chestD * 1.5f),
                new Vector3(0, 0.06f * h, 0), new Vector2(chestW * 0.9f, chestD * 1.05f), s.Top);
        // The apron is a single flat face just in front of the hips, also fixed to the pelvis, so
        // it stays stiff while the legs move. Its normal is given outright instead of being left
        // to the corner order.
        if ((s.Gear & FigureGear.Apron) != 0)
            b.AddFace(new Vector3(-chestW * 0.38f, -thigh * 0.9f, chestD * 0.56f), new Vector3(chestW * 0.38f, -thigh * 0.9f, chestD * 0.56f),
                new Vector3(chestW * 0.4f, 0.06f * h, chestD * 0.55f), new Vector3(-chestW * 0.4f, 0.06f * h, chestD * 0.55f),
                Shade(s.Accent, 1.1f), Vector3.UnitZ);
        rig.Body.Append(b, FigureBone.Pelvis);

        // Chest: a torso widening to the shoulders, with its gear.
        var shirt = s.Top;
        // The lower torso needs no end caps. Its foot starts 0.02 h below the rim of the pelvis
        // piece, and its top meets the shoulder piece at the same height and size, so both
        // openings are hidden.
        Round(b, new Vector3(0, 0, 0), new Vector2(chestW * 0.84f, chestD * 0.92f),
            new Vector3(0, torso * 0.78f, 0), new Vector2(chestW, chestD), shirt, 0.35f, topCap: false, bottomCap: false);
        Round(b, new Vector3(0, torso * 0.78f, 0), new Vector2(chestW, chestD),
            new Vector3(0, torso, 0), new Vector2(chestW * 0.78f, chestD * 0.8f), Shade(shirt, 0.97f), 0.4f, bottomCap: false);
        // neck
        Tube(b, new Vector3(0, torso * 0.95f, 0.005f * h), new Vector2(0.07f * h, 0.07f * h),
            new Vector3(0, torso + 0.03f * h, 0.01f * h), new Vector2(0.065f * h, 0.065f * h), Shade(s.Skin, 0.92f));
        // The added 0.002 and 0.003 are fixed distances that don't grow with h. They lift the flat
        // patches off the shirt so that the surfaces don't fight for the same depth and flicker.
        if (torn)
        {
            // Ragged patches showing skin and a dark stain.
            b.AddFace(new Vector3(chestW * 0.05f, torso * 0.25f, chestD * 0.5f + 0.002f), new Vector3(chestW * 0.36f, torso * 0.18f, chestD * 0.5f + 0.002f),
                new Vector3(chestW * 0.3f, torso * 0.55f, chestD * 0.51f + 0.002f), new Vector3(chestW * 0.1f, torso * 0.48f, chestD * 0.51f + 0.002f),
                Shade(s.Skin, 0.85f), Vector3.UnitZ);
            b.AddFace(new Vector3(-chestW * 0.4f, torso * 0.05f, chestD * 0.47f + 0.003f), new Vector3(-chestW * 0.12f, torso * 0.1f, chestD * 0.47f + 0.003f),
                new Vector3(-chestW * 0.18f, torso * 0.34f, chestD * 0.5f + 0.003f), new Vector3(-chestW * 0.38f, torso * 0.3f, chestD * 0.5f + 0.003f),
                new Color(0.42f, 0.12f, 0.1f), Vector3.UnitZ);
        }
        if ((s.Gear & FigureGear.Vest) != 0)
        {
            // The vest is a shell around the torso: its depth factors of 1.12 and 1.14 exceed the
            // torso's largest depth of 1, so the shirt doesn't poke through front or back.
            Block(b, new Vector3(0, torso * 0.12f, 0), new Vector2(chestW * 0.92f, chestD * 1.12f),
                new Vector3(0, torso * 0.82f, 0), new Vector2(chestW * 1.05f, chestD * 1.14f), s.Accent);
            // Pockets are centred close to the vest's front surface, so about half of their 0.03 h
            // depth is sunk in and half stands out.
            Block(b, new Vector3(-chestW * 0.2f, torso * 0.3f, chestD * 0.56f), new Vector2(chestW * 0.18f, 0.03f * h),
                new Vector3(-chestW * 0.2f, torso * 0.48f, chestD * 0.56f), new Vector2(chestW * 0.18f, 0.03f * h), Shade(s.Accent, 0.8f));
            Block(b, new Vector3(chestW * 0.2f, torso * 0.3f, chestD * 0.56f), new Vector2(chestW * 0.18f, 0.03f * h),
                new Vector3(chestW * 0.2f, torso * 0.48f, chestD * 0.56f), new Vector2(chestW * 0.18f, 0.03f * h), Shade(s.Accent, 0.8f));
        }
        if ((s.Gear & FigureGear.Plates) != 0)
        {
            var plate = Shade(s.Accent, 0.9f);
            Block(b, new Vector3(0, torso * 0.2f, chestD * 0.5f), new Vector2(chestW * 0.8f, 0.05f * h),
                new Vector3(0, torso * 0.85f, chestD * 0.52f), new Vector2(chestW * 0.9f, 0.05f * h), plate);
            Block(b, new Vector3(0, torso * 0.2f, -chestD * 0.5f), new Vector2(chestW * 0.8f, 0.05f * h),
                new Vector3(0, torso * 0.85f, -chestD * 0.52f), new Vector2(chestW * 0.9f, 0.05f * h), plate);
        }
        if ((s.Gear & FigureGear.Shoulders) != 0)
        {
            var pad = Shade(s.Accent, 1.05f);
            // The side factor of -1 or 1 mirrors the x position while sizes stay positive. A
            // negative size would turn the box inside out.
            foreach (var side in new[] { -1f, 1f })
                Block(b, new Vector3(side * chestW * 0.5f, torso * 0.86f, 0), new Vector2(armT * 1.8f, chestD * 1.05f),
                    new Vector3(side * chestW * 0.48f, torso * 1.02f, 0), new Vector2(armT * 1.4f, chestD * 0.9f), pad);
        }
        if ((s.Gear & FigureGear.Bandolier) != 0)
        {
            var strap = Shade(s.Accent, 0.75f);
            b.AddFace(new Vector3(-chestW * 0.45f, torso * 0.9f, chestD * 0.52f), new Vector3(-chestW * 0.25f, torso * 0.95f, chestD * 0.52f),
                new Vector3(chestW * 0.45f, torso * 0.12f, chestD * 0.52f), new Vector3(chestW * 0.28f, torso * 0.06f, chestD * 0.52f), strap, Vector3.UnitZ);
        }
        if ((s.Gear & FigureGear.Badge) != 0)
            Block(b, new Vector3(-chestW * 0.24f, torso * 0.62f, chestD * 0.5f), new Vector2(0.035f * h, 0.012f * h),
                new Vector3(-chestW * 0.24f, torso * 0.7f, chestD * 0.5f), new Vector2(0.035f * h, 0.012f * h), new Color(0.95f, 0.8f, 0.3f));
        if ((s.Gear & FigureGear.Backpack) != 0)
        {
            // The pack's centre lies half its own depth behind the torso: 0.045 h for a depth of
            // 0.09 h at the bottom, 0.04 h for 0.08 h at the top. Its front side therefore stays
            // at -0.5 chestD, flush with the widest part of the back, while the pack tapers.
            Block(b, new Vector3(0, torso * 0.25f, -chestD * 0.5f - 0.045f * h), new Vector2(chestW * 0.7f, 0.09f * h),
                new Vector3(0, torso * 0.9f, -chestD * 0.5f - 0.04f * h), new Vector2(chestW * 0.62f, 0.08f * h), Shade(s.Accent, 0.9f));
            Block(b, new Vector3(0, torso * 0.88f, -chestD * 0.5f - 0.04f * h), new Vector2(chestW * 0.5f, 0.06f * h),
                new Vector3(0, torso * 0.98f, -chestD * 0.5f - 0.035f * h), new Vector2(chestW * 0.45f, 0.05f * h), Shade(s.Accent, 0.7f));
        }
        if ((s.Gear & FigureGear.BombVest) != 0)
        {
            var can = new Color(0.72f, 0.22f, 0.14f);
            // The index gives positions of -0.3, 0 and 0.3 chest widths. The lights further down
            // use the same spacing, so change both loops together.
            for (var i = -1; i <= 1; i++)
                b.Cylinder(new Vector3(i * chestW * 0.3f, torso * 0.18f, chestD * 0.58f), 0.045f * h, torso * 0.5f, 7, can, Shade(can, 0.7f));
            Block(b, new Vector3(0, torso * 0.38f, chestD * 0.5f), new Vector2(chestW * 1.02f, chestD * 0.3f),
                new Vector3(0, torso * 0.44f, chestD * 0.5f), new Vector2(chestW * 1.02f, chestD * 0.3f), new Color(0.2f, 0.2f, 0.22f));
        }
        if ((s.Gear & FigureGear.Kelp) != 0)
        {
            var kelp = new Color(0.27f, 0.45f, 0.3f);
            for (var i = 0; i < 4; i++)
            {
                // The four strands land at -0.35, -0.11, 0.13 and 0.37 chest widths. Those with an
                // odd index hang 0.05 h lower, and the shade rises from 0.9 to 1.2, so the row
                // doesn't look uniform.
                var x = (-0.35f + i * 0.24f) * chestW;
                b.AddFace(new Vector3(x - 0.015f * h, torso * 0.05f - 0.05f * h * (i % 2), chestD * 0.52f), new Vector3(x + 0.015f * h, torso * 0.05f - 0.05f * h * (i % 2), chestD * 0.52f),
                    new Vector3(x + 0.02f * h, torso * 0.8f, chestD * 0.52f), new Vector3(x - 0.01f * h, torso * 0.8f, chestD * 0.52f), Shade(kelp, 0.9f + 0.1f * i), Vector3.UnitZ);
            }
            var shell = new Color(0.85f, 0.82f, 0.72f);
            Block(b, new Vector3(chestW * 0.3f, torso * 0.7f, -chestD * 0.5f), new Vector2(0.05f * h, 0.03f * h),
                new Vector3(chestW * 0.3f, torso * 0.76f, -chestD * 0.52f), new Vector2(0.035f * h, 0.025f * h), shell);
            Block(b, new Vector3(-chestW * 0.2f, torso * 0.4f, -chestD * 0.5f), new Vector2(0.045f * h, 0.03f * h),
                new Vector3(-chestW * 0.2f, torso * 0.46f, -chestD * 0.52f), new Vector2(0.03f * h, 0.02f * h), shell);
        }
        if ((s.Gear & FigureGear.Spikes) != 0)
        {
            var bone = new Color(0.88f, 0.84f, 0.74f);
            // The bases sit at -0.25, 0 and 0.25 chest widths and the tips at -0.3, 0 and 0.3, so
            // the spikes fan out. The tips also lie 0.09 h further back, and keep a tiny width
            // instead of closing to a point.
            for (var i = 0; i < 3; i++)
                Block(b, new Vector3((i - 1) * chestW * 0.25f, torso * 0.7f, -chestD * 0.5f), new Vector2(0.05f * h, 0.05f * h),
                    new Vector3((i - 1) * chestW * 0.3f, torso * 0.85f, -chestD * 0.5f - 0.09f * h), new Vector2(0.005f * h, 0.005f * h), bone);
        }
        // The plain chest pieces must be handed to Body before any glowing part is built, because
        // an Append sends everything in the builder to one mesh.
        rig.Body.Append(b, FigureBone.Chest);
        if ((s.Gear & FigureGear.BombVest) != 0)
        {
            // Blinking lights of the charges glow.
            for (var i = -1; i <= 1; i++)
                Block(b, new Vector3(i * chestW * 0.3f, torso * 0.7f, chestD * 0.58f + 0.04f * h), new Vector2(0.025f * h, 0.025f * h),
                    new Vector3(i * chestW * 0.3f, torso * 0.73f, chestD * 0.58f + 0.04f * h), new Vector2(0.025f * h, 0.025f * h), s.Glow ?? new Color(1f, 0.35f, 0.1f));
            rig.Glow.Append(b, FigureBone.Chest);
        }
        if ((s.Gear & FigureGear.Sacs) != 0)
        {
            // A style without a glow colour still gets glowing sacs in this fallback colour. The
            // eyes behave differently: without a glow colour they go into the ordinary body mesh.
            var sac = s.Glow ?? new Color(0.6f, 0.95f, 0.25f);
            b.Cylinder(new Vector3(chestW * 0.22f, torso * 0.55f, -chestD * 0.45f), 0.06f * h, 0.1f * h, 6, sac);
            b.Cylinder(new Vector3(-chestW * 0.18f, torso * 0.3f, -chestD * 0.48f), 0.05f * h, 0.08f * h, 6, Shade(sac, 0.85f));
            b.Cylinder(new Vector3(chestW * 0.05f, torso * 0.15f, chestD * 0.45f), 0.04f * h, 0.07f * h, 6, sac);
            rig.Glow.Append(b, FigureBone.Chest);
        }

        // Head.
        BuildHead(rig, b, s, h, headSize);

        // Arms: upper arm (sleeve) and forearm with hand.
        foreach (var (upper, fore, side) in new[] { (FigureBone.UpperArmL, FigureBone.ForearmL, -1f), (FigureBone.UpperArmR, FigureBone.ForearmR, 1f) })
        {
            // A robe covers both arms and wins over torn clothing. Without one, torn clothing
            // bares the left upper arm, and the shin code below bares the right leg, so the damage
            // looks uneven.
            var sleeve = robe ? s.Top : (torn && side < 0 ? Shade(s.Skin, 0.95f) : Shade(s.Top, 0.96f));
            Tube(b, new Vector3(0, armT * 0.35f, 0), new Vector2(armT * 1.1f, armT * 1.1f),
                new Vector3(0, -upperArm, 0), new Vector2(armT * 0.85f, armT * 0.85f), sleeve);
            rig.Body.Append(b, upper);
            var skin = s.Skin;
            // The condition groups as robe or plates, then the choice of colour. Either one gives
            // long sleeves, otherwise the forearm is bare skin.
            var cuff = robe || (s.Gear & FigureGear.Plates) != 0 ? s.Top : skin;
            Tube(b, new Vector3(0, 0.01f * h, 0), new Vector2(armT * 0.85f, armT * 0.85f),
                new Vector3(0, -forearm * 0.74f, 0), new Vector2(armT * 0.72f, armT * 0.72f), cuff);
            // The hand is given from wrist to fingertips, so its "bottom" is the upper end.
            // Turning off bottomCap leaves the wrist open, where it is hidden against the forearm,
            // and the fingertips stay closed.
            Round(b, new Vector3(0, -forearm * 0.72f, 0.004f * h), new Vector2(armT * 0.95f, armT * 0.95f),
                new Vector3(0, -forearm * 1.02f, 0.008f * h), new Vector2(armT * 0.85f, armT * 0.9f), Shade(skin, 0.97f), 0.4f, bottomCap: false);
            rig.Body.Append(b, fore);
        }

        // Legs: thigh and shin with a shoe.
        foreach (var (th, sh, side) in new[] { (FigureBone.ThighL, FigureBone.ShinL, -1f), (FigureBone.ThighR, FigureBone.ShinR, 1f) })
        {
            var pants = robe ? Shade(s.Bottom, 0.8f) : s.Bottom;
            Tube(b, new Vector3(0, 0.03f * h, 0), new Vector2(legT * 1.12f, legT * 1.12f),
                new Vector3(0, -thigh, 0), new Vector2(legT * 0.9f, legT * 0.9f), pants);
            rig.Body.Append(b, th);
            // Unlike the sleeve, the torn right shin shows skin even when a robe is worn.
            var shinColor = torn && side > 0 ? Shade(s.Skin, 0.9f) : Shade(pants, 0.95f);
            Tube(b, new Vector3(0, 0, 0), new Vector2(legT * 0.9f, legT * 0.9f),
                new Vector3(0, -shin + 0.05f * h, 0), new Vector2(legT * 0.76f, legT * 0.76f), shinColor);
            // The shoe runs from ankle to sole. Its lower end is shifted to 0.04 h forward and is
            // 1.75 legT long against 0.95 wide, which makes the toes point along +z, the way the
            // figure faces.
            Round(b, new Vector3(0, -shin + 0.055f * h, 0.012f * h), new Vector2(legT * 0.88f, legT * 1.0f),
                new Vector3(0, -shin - 0.02f * h, 0.04f * h), new Vector2(legT * 0.95f, legT * 1.75f), s.Shoes, 0.35f);
            rig.Body.Append(b, sh);
        }
    }

    /// <summary>
    /// Expects an empty builder, since whatever it holds would be appended to the head bone. The
    /// origin is the base of the head and size is the height of the skull, so the factors on size
    /// read as heights from chin to crown.
    /// </summary>
    private static void BuildHead(FigureRig rig, MeshBuilder b, FigureStyle s, float h, float size)
    {
        var w = size * 0.92f;
        var d = size * 0.95f;
        var skin = s.Skin;
        // The head is two pieces that meet at 0.35 of its height, the widest point. The jaw
        // narrows downwards and the skull narrows slightly upwards, and the faces where they touch
        // are left out.
        Round(b, new Vector3(0, 0, 0), new Vector2(w * 0.78f, d * 0.8f), new Vector3(0, size * 0.35f, 0.01f * h), new Vector2(w, d), Shade(skin, 0.97f), 0.4f, topCap: false);
        Round(b, new Vector3(0, size * 0.35f, 0.01f * h), new Vector2(w, d), new Vector3(0, size, 0), new Vector2(w * 0.92f, d * 0.9f), skin, 0.4f, bottomCap: false);
        foreach (var side in new[] { -1f, 1f }) // ears
            Block(b, new Vector3(side * w * 0.5f, size * 0.42f, 0), new Vector2(size * 0.08f, size * 0.16f),
                new Vector3(side * w * 0.5f, size * 0.62f, 0), new Vector2(size * 0.08f, size * 0.14f), Shade(skin, 0.9f));
        // nose
        Block(b, new Vector3(0, size * 0.38f, d * 0.5f), new Vector2(size * 0.14f, size * 0.1f), new Vector3(0, size * 0.55f, d * 0.5f), new Vector2(size * 0.1f, size * 0.06f), Shade(skin, 0.9f));
        // mouth
        Patch(b, new Vector3(0, size * 0.245f, d * 0.5f + 0.003f), new Vector2(size * 0.36f, size * 0.06f), Vector3.UnitZ,
            s.Glow != null ? new Color(0.35f, 0.08f, 0.08f) : Shade(skin, 0.6f));
        var top = s.HeadwearColor;
        // A headwear value without a case leaves the head bare. Hair takes its own colour from the
        // style, while the other cases start from the headwear colour.
        switch (s.Headwear)
        {
            case FigureHeadwear.Hair:
                Block(b, new Vector3(0, size * 0.72f, -0.01f * h), new Vector2(w * 1.06f, d * 1.04f), new Vector3(0, size * 1.08f, -0.005f * h), new Vector2(w * 0.96f, d * 0.94f), s.Hair);
                // The second block covers the back of the head from 0.3 to 0.8 of its height,
                // overlapping the upper block, which starts at 0.72, so no skin shows between
                // them.
                Block(b, new Vector3(0, size * 0.3f, -d * 0.45f), new Vector2(w * 1.04f, d * 0.2f), new Vector3(0, size * 0.8f, -d * 0.45f), new Vector2(w * 1.05f, d * 0.2f), s.Hair);
                break;
            case FigureHeadwear.Cap:
                Block(b, new Vector3(0, size * 0.8f, 0), new Vector2(w * 1.06f, d * 1.05f), new Vector3(0, size * 1.12f, 0), new Vector2(w * 0.98f, d * 0.96f), top);
                // The peak is a block whose upper side is centred a quarter of the head's depth
                // further forward than its lower side, so it juts out over the face.
                Block(b, new Vector3(0, size * 0.8f, d * 0.5f), new Vector2(w * 0.95f, d * 0.5f), new Vector3(0, size * 0.85f, d * 0.75f), new Vector2(w * 0.9f, d * 0.4f), Shade(top, 0.8f));
                Block(b, new Vector3(0, size * 0.86f, d * 0.53f), new Vector2(size * 0.18f, size * 0.02f), new Vector3(0, size * 1.0f, d * 0.5f), new Vector2(size * 0.14f, size * 0.02f), new Color(0.95f, 0.8f, 0.3f));
                break;
            case FigureHeadwear.Helmet:
                Block(b, new Vector3(0, size * 0.62f, 0), new Vector2(w * 1.22f, d * 1.22f), new Vector3(0, size * 1.0f, 0), new Vector2(w * 1.12f, d * 1.12f), top);
                Block(b, new Vector3(0, size * 1.0f, 0), new Vector2(w * 1.12f, d * 1.12f), new Vector3(0, size * 1.2f, 0), new Vector2(w * 0.7f, d * 0.7f), Shade(top, 1.08f));
                break;
            case FigureHeadwear.Beret:
                Block(b, new Vector3(0.02f * h, size * 0.9f, 0), new Vector2(w * 1.1f, d * 1.05f), new Vector3(0.04f * h, size * 1.1f, 0), new Vector2(w * 1.05f, d), top);
                break;
            case FigureHeadwear.Hood:
                Block(b, new Vector3(0, size * 0.05f, -0.02f * h), new Vector2(w * 1.25f, d * 1.2f), new Vector3(0, size * 1.1f, -0.02f * h), new Vector2(w * 1.1f, d * 1.05f), top);
                // The tip narrows to 0.3 of the head's width and its centre moves from 0.02 h to
                // 0.05 h behind the head, so the hood droops backwards.
                Block(b, new Vector3(0, size * 1.1f, -0.02f * h), new Vector2(w * 1.1f, d * 1.05f), new Vector3(0, size * 1.35f, -0.05f * h), new Vector2(w * 0.3f, d * 0.3f), Shade(top, 0.9f));
                break;
            case FigureHeadwear.Mitre:
                Block(b, new Vector3(0, size * 0.9f, 0), new Vector2(w * 0.95f, d * 0.8f), new Vector3(0, size * 1.7f, 0), new Vector2(w * 0.35f, d * 0.45f), top);
                Block(b, new Vector3(0, size * 1.0f, d * 0.38f), new Vector2(size * 0.06f, size * 0.02f), new Vector3(0, size * 1.45f, d * 0.3f), new Vector2(size * 0.06f, size * 0.02f), new Color(0.95f, 0.8f, 0.3f));
                break;
            case FigureHeadwear.Bandana:
                Block(b, new Vector3(0, size * 0.78f, 0), new Vector2(w * 1.05f, d * 1.04f), new Vector3(0, size * 1.05f, 0), new Vector2(w * 1.0f, d * 0.98f), top);
                break;
            case FigureHeadwear.GasMask:
                Block(b, new Vector3(0, size * 0.1f, d * 0.3f), new Vector2(w * 0.85f, d * 0.5f), new Vector3(0, size * 0.75f, d * 0.35f), new Vector2(w * 0.9f, d * 0.45f), Shade(top, 0.6f));
                b.Cylinder(new Vector3(0, size * 0.12f, d * 0.62f), size * 0.16f, size * 0.16f, 7, Shade(top, 0.45f));
                Block(b, new Vector3(0, size * 0.72f, 0), new Vector2(w * 1.08f, d * 1.06f), new Vector3(0, size * 1.08f, 0), new Vector2(w, d), Shade(top, 0.8f));
                break;
            case FigureHeadwear.WideHat:
                Block(b, new Vector3(0, size * 0.9f, 0), new Vector2(w * 1.9f, d * 1.9f), new Vector3(0, size * 0.98f, 0), new Vector2(w * 1.9f, d * 1.9f), top);
                Block(b, new Vector3(0, size * 0.98f, 0), new Vector2(w * 1.0f, d * 1.0f), new Vector3(0, size * 1.3f, 0), new Vector2(w * 0.85f, d * 0.85f), Shade(top, 1.1f));
                break;
        }
        // The crown is a gear flag and not a headwear case, so it can be combined with any
        // headwear. It starts at the top of the skull whatever else is worn.
        if ((s.Gear & FigureGear.Crown) != 0)
        {
            var gold = new Color(0.95f, 0.75f, 0.25f);
            Block(b, new Vector3(0, size * 1.0f, 0), new Vector2(w * 0.9f, d * 0.9f), new Vector3(0, size * 1.2f, 0), new Vector2(w * 0.95f, d * 0.95f), gold);
        }
        // The head has to be handed over before the eyes are built, because the eyes may belong to
        // the glow mesh.
        rig.Body.Append(b, FigureBone.Head);

        // Eyes: glowing for the undead, dark otherwise.
        var eyeY = size * 0.62f;
        var eyes = s.Glow ?? new Color(0.12f, 0.1f, 0.1f);
        // The glow colour decides both the colour and the mesh. Without one, this ends in a second
        // Append to Body for the same bone.
        var target = s.Glow != null ? rig.Glow : rig.Body;
        if (s.Headwear == FigureHeadwear.GasMask) eyeY = size * 0.6f;
        foreach (var side in new[] { -1f, 1f })
            Patch(b, new Vector3(side * w * 0.22f, eyeY, d * 0.5f + 0.004f), new Vector2(size * 0.17f, size * 0.12f), Vector3.UnitZ, eyes);
        target.Append(b, FigureBone.Head);
    }

    // ---- quadruped ----

    private static void BuildQuadruped(FigureRig rig, FigureStyle s)
    {
        // Four-legged figures use the same limits as humanoids but read less of the style: arm
        // length, headwear and props have no effect, and Torn and Spikes are the gear flags that
        // change the mesh.
        var h = Math.Clamp(s.Height, 0.2f, 20f);
        var bulk = Math.Clamp(s.Bulk, 0.5f, 3f);
        var legs = Math.Clamp(s.LegLength, 0.5f, 1.6f);
        var limb = Math.Clamp(s.LimbThickness, 0.4f, 3f);
        var legLen = 0.22f * h * legs;
        var hip = legLen * 2f;
        // Length grows with the square root of bulk while width and height grow with bulk itself,
        // so a heavy animal gets stockier instead of just bigger. Leg thickness doesn't depend on
        // bulk here.
        var bodyLen = 0.42f * h * MathF.Sqrt(bulk);
        var bodyW = 0.16f * h * bulk;
        var bodyH = 0.17f * h * bulk;
        var legT = 0.065f * h * limb;
        var head = 0.15f * h * Math.Clamp(s.HeadScale, 0.5f, 2f);
        var b = new MeshBuilder();

        rig.HipHeight = hip;
        // The pelvis lies 0.45 body lengths behind the origin and the chest the same distance in
        // front of the pelvis, so the chest ends up over the origin.
        rig.RestOffsets[(int)FigureBone.Pelvis] = new Vector3(0, hip, -bodyLen * 0.45f);
        rig.RestOffsets[(int)FigureBone.Chest] = new Vector3(0, 0.02f * h, bodyLen * 0.45f);
        rig.RestOffsets[(int)FigureBone.Head] = new Vector3(0, bodyH * 0.6f, bodyLen * 0.5f);
        // The arm bones serve as front legs, and upper and lower leg parts use the same lengths
        // front and back. This lets both builds fill the same set of limb bones.
        rig.RestOffsets[(int)FigureBone.UpperArmL] = new Vector3(-bodyW * 0.38f, -bodyH * 0.2f, bodyLen * 0.35f);
        rig.RestOffsets[(int)FigureBone.UpperArmR] = new Vector3(bodyW * 0.38f, -bodyH * 0.2f, bodyLen * 0.35f);
        // The lower joint sits at 0.95 of the leg length, exactly where the upper leg block ends.
        // Keep the two factors equal, or the knee opens.
        rig.RestOffsets[(int)FigureBone.ForearmL] = new Vector3(0, -legLen * 0.95f, 0);
        rig.RestOffsets[(int)FigureBone.ForearmR] = new Vector3(0, -legLen * 0.95f, 0);
        rig.RestOffsets[(int)FigureBone.ThighL] = new Vector3(-bodyW * 0.38f, -bodyH * 0.15f, -bodyLen * 0.1f);
        rig.RestOffsets[(int)FigureBone.ThighR] = new Vector3(bodyW * 0.38f, -bodyH * 0.15f, -bodyLen * 0.1f);
        rig.RestOffsets[(int)FigureBone.ShinL] = new Vector3(0, -legLen * 0.95f, 0);
        rig.RestOffsets[(int)FigureBone.ShinR] = new Vector3(0, -legLen * 0.95f, 0);
        rig.RestOffsets[(int)FigureBone.Tail] = new Vector3(0, bodyH * 0.3f, -bodyLen * 0.2f);
        rig.HandPoint = new Vector3(0, -legLen, 0);
        rig.HandPointL = rig.HandPoint;
        rig.HeadTop = new Vector3(0, head * 1.2f, head * 0.2f);
        rig.Mouth = new Vector3(0, head * 0.2f, head * 1.1f);
        rig.ChestPoint = new Vector3(0, 0, 0);
        // With h 1 and the other scales at 1 this is 0.44 + 0.102 + 0.15 = 0.692, so a four-legged
        // figure stands clearly lower than its style height suggests.
        rig.Height = hip + bodyH * 0.6f + head;

        var fur = s.Top;
        var belly = s.Bottom;
        // Hind body (pelvis) and front body (chest).
        Block(b, new Vector3(0, -bodyH * 0.45f, -bodyLen * 0.2f), new Vector2(bodyW * 0.85f, bodyLen * 0.4f),
            new Vector3(0, bodyH * 0.4f, -bodyLen * 0.2f), new Vector2(bodyW * 0.9f, bodyLen * 0.45f), fur);
        // This block bridges the waist. Its lower edge reaches 0.12 + 0.15 = 0.27 body lengths
        // ahead of the pelvis, while the chest block starts at 0.45 - 0.20 = 0.25, so the two
        // overlap and leave no gap.
        Block(b, new Vector3(0, -bodyH * 0.4f, bodyLen * 0.12f), new Vector2(bodyW * 0.8f, bodyLen * 0.3f),
            new Vector3(0, bodyH * 0.42f, bodyLen * 0.12f), new Vector2(bodyW * 0.92f, bodyLen * 0.35f), Shade(fur, 0.95f));
        // The wound is one flat face on the +x flank, so it shows from that side. It lies slightly
        // outside the hind body, whose half width stays at or below 0.45 bodyW.
        if ((s.Gear & FigureGear.Torn) != 0)
            b.AddFace(new Vector3(bodyW * 0.46f, -bodyH * 0.1f, -bodyLen * 0.3f), new Vector3(bodyW * 0.46f, -bodyH * 0.1f, 0),
                new Vector3(bodyW * 0.47f, bodyH * 0.25f, 0), new Vector3(bodyW * 0.47f, bodyH * 0.25f, -bodyLen * 0.3f), new Color(0.55f, 0.16f, 0.14f), Vector3.UnitX);
        rig.Body.Append(b, FigureBone.Pelvis);
        Block(b, new Vector3(0, -bodyH * 0.5f, 0), new Vector2(bodyW, bodyLen * 0.4f),
            new Vector3(0, bodyH * 0.55f, 0), new Vector2(bodyW * 1.05f, bodyLen * 0.45f), fur);
        Block(b, new Vector3(0, -bodyH * 0.55f, -0.01f * h), new Vector2(bodyW * 0.8f, bodyLen * 0.3f),
            new Vector3(0, -bodyH * 0.4f, 0), new Vector2(bodyW * 0.9f, bodyLen * 0.4f), belly);
        // The three spikes stand along the spine at -0.15, -0.03 and 0.09 body lengths from the
        // chest, with tips 0.05 body lengths behind their bases so that they lean backwards.
        if ((s.Gear & FigureGear.Spikes) != 0)
            for (var i = 0; i < 3; i++)
                Block(b, new Vector3(0, bodyH * 0.5f, -bodyLen * 0.15f + i * bodyLen * 0.12f), new Vector2(0.04f * h, 0.04f * h),
                    new Vector3(0, bodyH * 0.8f, -bodyLen * 0.2f + i * bodyLen * 0.12f), new Vector2(0.004f * h, 0.004f * h), new Color(0.88f, 0.84f, 0.74f));
        rig.Body.Append(b, FigureBone.Chest);

        // Head: skull, snout and ears.
        Block(b, new Vector3(0, -head * 0.1f, -head * 0.1f), new Vector2(head * 0.9f, head * 0.8f), new Vector3(0, head * 0.75f, 0), new Vector2(head * 0.85f, head * 0.8f), fur);
        Block(b, new Vector3(0, 0, head * 0.3f), new Vector2(head * 0.5f, head * 0.4f), new Vector3(0, head * 0.38f, head * 1.05f), new Vector2(head * 0.42f, head * 0.3f), Shade(fur, 1.08f));
        Block(b, new Vector3(0, head * 0.28f, head * 1.02f), new Vector2(head * 0.2f, head * 0.1f), new Vector3(0, head * 0.42f, head * 1.08f), new Vector2(head * 0.18f, head * 0.08f), new Color(0.12f, 0.1f, 0.1f));
        // open jaw with teeth
        Block(b, new Vector3(0, -head * 0.1f, head * 0.35f), new Vector2(head * 0.42f, head * 0.35f), new Vector3(0, 0.02f * h, head * 0.95f), new Vector2(head * 0.36f, head * 0.2f), new Color(0.5f, 0.15f, 0.14f));
        foreach (var side in new[] { -1f, 1f })
            Block(b, new Vector3(side * head * 0.3f, head * 0.7f, -head * 0.05f), new Vector2(head * 0.22f, head * 0.15f),
                new Vector3(side * head * 0.36f, head * 1.15f, -head * 0.12f), new Vector2(head * 0.06f, head * 0.05f), Shade(fur, 0.8f));
        rig.Body.Append(b, FigureBone.Head);
        var eyes = s.Glow ?? new Color(0.12f, 0.1f, 0.1f);
        foreach (var side in new[] { -1f, 1f })
            Block(b, new Vector3(side * head * 0.24f, head * 0.46f, head * 0.3f), new Vector2(head * 0.14f, head * 0.05f),
                new Vector3(side * head * 0.24f, head * 0.58f, head * 0.31f), new Vector2(head * 0.14f, head * 0.05f), eyes);
        (s.Glow != null ? rig.Glow : rig.Body).Append(b, FigureBone.Head);

        // Legs.
        foreach (var (upper, lower) in new[] { (FigureBone.UpperArmL, FigureBone.ForearmL), (FigureBone.UpperArmR, FigureBone.ForearmR),
                     (FigureBone.ThighL, FigureBone.ShinL), (FigureBone.ThighR, FigureBone.ShinR) })
        {
            // Hind legs start thicker than front legs, at 1.5 by 1.8 legT against 1.2 by 1.3. They
            // taper to the same size at the joint, so the lower leg is identical for all four.
            var hind = upper is FigureBone.ThighL or FigureBone.ThighR;
            Block(b, new Vector3(0, 0.03f * h, 0), new Vector2(legT * (hind ? 1.5f : 1.2f), legT * (hind ? 1.8f : 1.3f)),
                new Vector3(0, -legLen * 0.95f, 0), new Vector2(legT * 0.8f, legT * 0.85f), Shade(fur, 0.92f));
            rig.Body.Append(b, upper);
            Block(b, new Vector3(0, 0, 0), new Vector2(legT * 0.8f, legT * 0.8f),
                new Vector3(0, -legLen * 0.9f, 0), new Vector2(legT * 0.65f, legT * 0.65f), Shade(fur, 0.85f));
            // The paw begins where the lower leg ends, at 0.9 of the leg length, and grows
            // forwards and longer towards the ground.
            Block(b, new Vector3(0, -legLen * 0.9f, 0.01f * h), new Vector2(legT * 0.8f, legT * 1.1f),
                new Vector3(0, -legLen * 1.02f, 0.02f * h), new Vector2(legT * 0.85f, legT * 1.4f), Shade(s.Shoes, 1f));
            rig.Body.Append(b, lower);
        }

        // Tail.
        Block(b, new Vector3(0, 0, 0), new Vector2(legT * 0.8f, legT * 0.8f), new Vector3(0, 0.06f * h, -0.22f * h), new Vector2(legT * 0.3f, legT * 0.3f), Shade(fur, 0.9f));
        rig.Body.Append(b, FigureBone.Tail);
    }

    // ---- held props: modelled along +z with the grip at the origin ----

    private static void BuildProp(FigureRig rig, FigureStyle s)
    {
        // Without a prop, or on four legs, the routine leaves before touching the rig, so Muzzle
        // and TwoHanded keep the values they had.
        if (s.Prop == FigureProp.None || s.Build == FigureBuild.Quadruped) return;
        // The height limits must match those of the body routines, or prop and figure would scale
        // apart. A figure 0.9 tall gives a factor of 0.5, so the pistol's muzzle distance of 0.17
        // becomes 0.085. Bulk and arm length don't affect props.
        var h = Math.Clamp(s.Height, 0.2f, 20f) / 1.8f; // props are modelled for a 1.8 tall figure
        var m = s.PropColor;
        var t = s.PropTrim;
        var b = new MeshBuilder();
        // Adds a bar centred on x and y that runs from z0 to z1, scaled by h. For z from 0.4 to
        // 0.62 the box is centred at 0.51 and is 0.22 long. z1 must be larger than z0, since the
        // difference is used as the length.
        void Bar(float x, float y, float z0, float z1, float w, float hh, Color c) =>
            b.Box(new Vector3(x, y, (z0 + z1) * 0.5f) * h, new Vector3(w, hh, z1 - z0) * h, c);
        // The distance from the grip to the front end, before scaling. A prop without a case below
        // keeps 0.5 and adds no geometry.
        var muzzle = 0.5f;
        // Props missing from this list count as one-handed, including the bat and the axe. A new
        // long weapon has to be added here as well as in the switch.
        rig.TwoHanded = s.Prop is FigureProp.AssaultRifle or FigureProp.Shotgun or FigureProp.SniperRifle or FigureProp.SubMachineGun
            or FigureProp.Crossbow or FigureProp.MachineGun or FigureProp.RocketLauncher or FigureProp.Flamethrower or FigureProp.Staff;
        switch (s.Prop)
        {
            case FigureProp.AssaultRifle:
                Bar(0, 0.03f, -0.22f, 0.05f, 0.05f, 0.09f, t); // stock
                Bar(0, 0.04f, 0.05f, 0.4f, 0.055f, 0.075f, m); // body
                Bar(0, 0.05f, 0.4f, 0.62f, 0.025f, 0.025f, Shade(m, 0.8f)); // barrel
                Bar(0, -0.04f, 0.18f, 0.26f, 0.04f, 0.12f, Shade(m, 0.7f)); // magazine
                Bar(0, 0.1f, 0.12f, 0.3f, 0.03f, 0.03f, Shade(m, 1.2f)); // sight rail
                // The muzzle is set just past the barrel, which ends at 0.62. When a prop's length
                // changes, this number has to be changed by hand.
                muzzle = 0.63f;
                break;
            case FigureProp.SubMachineGun:
                Bar(0, 0.03f, -0.05f, 0.3f, 0.05f, 0.08f, m);
                Bar(0, 0.04f, 0.3f, 0.42f, 0.03f, 0.03f, Shade(m, 0.8f));
                Bar(0, -0.06f, 0.12f, 0.18f, 0.035f, 0.16f, Shade(m, 0.65f));
                Bar(0, -0.03f, -0.02f, 0.04f, 0.035f, 0.08f, t);
                muzzle = 0.43f;
                break;
            case FigureProp.Shotgun:
                Bar(0, 0.02f, -0.24f, 0.05f, 0.055f, 0.09f, t);
                Bar(0, 0.045f, 0.05f, 0.62f, 0.035f, 0.04f, m);
                Bar(0, 0.005f, 0.2f, 0.45f, 0.045f, 0.035f, t); // pump
                muzzle = 0.63f;
                break;
            case FigureProp.SniperRifle:
                Bar(0, 0.02f, -0.25f, 0.08f, 0.05f, 0.09f, t);
                Bar(0, 0.04f, 0.08f, 0.4f, 0.045f, 0.06f, m);
                Bar(0, 0.045f, 0.4f, 0.85f, 0.022f, 0.022f, Shade(m, 0.8f));
                Bar(0, 0.11f, 0.06f, 0.32f, 0.04f, 0.04f, Shade(m, 0.5f)); // scope
                Bar(0, 0.11f, 0.31f, 0.33f, 0.045f, 0.045f, new Color(0.4f, 0.7f, 0.9f));
                muzzle = 0.86f;
                break;
            case FigureProp.MachineGun:
                Bar(0, 0.03f, -0.2f, 0.05f, 0.06f, 0.1f, m);
                Bar(0, 0.05f, 0.05f, 0.5f, 0.075f, 0.09f, m);
                Bar(0, 0.06f, 0.5f, 0.78f, 0.035f, 0.035f, Shade(m, 0.8f));
                // The box is shifted 0.06 to the side. With a width of 0.08 it spans 0.02 to 0.10
                // and hangs next to the gun.
                Bar(0.06f, -0.02f, 0.1f, 0.26f, 0.08f, 0.1f, new Color(0.45f, 0.4f, 0.22f)); // ammo box
                muzzle = 0.8f;
                break;
            case FigureProp.RocketLauncher:
                // The tube is centred at 0.15 and 0.9 long, so it runs from -0.3 to 0.6, partly
                // behind the grip. The wider ring continues from there to 0.66, which is also the
                // muzzle.
                b.Box(new Vector3(0, 0.08f, 0.15f) * h, new Vector3(0.1f, 0.1f, 0.9f) * h, Shade(m, 1.1f));
                Bar(0, 0.08f, 0.6f, 0.66f, 0.12f, 0.12f, Shade(m, 0.7f));
                Bar(0, -0.02f, 0.05f, 0.12f, 0.04f, 0.1f, t);
                muzzle = 0.66f;
                break;
            case FigureProp.Flamethrower:
                Bar(0, 0.03f, -0.05f, 0.5f, 0.05f, 0.06f, m);
                Bar(0, 0.035f, 0.5f, 0.6f, 0.07f, 0.07f, Shade(m, 0.7f));
                Bar(0, -0.06f, 0.1f, 0.3f, 0.09f, 0.09f, new Color(0.8f, 0.25f, 0.15f));
                muzzle = 0.61f;
                break;
            case FigureProp.Crossbow:
                Bar(0, 0.02f, -0.18f, 0.35f, 0.05f, 0.06f, t);
                // The bow is a bar with its long side across x: 0.5 wide but 0.04 deep.
                Bar(0, 0.05f, 0.3f, 0.34f, 0.5f, 0.03f, m);
                Bar(0, 0.07f, 0.0f, 0.4f, 0.012f, 0.012f, new Color(0.8f, 0.8f, 0.82f));
                muzzle = 0.4f;
                break;
            case FigureProp.Pistol:
                Bar(0, 0.04f, -0.02f, 0.16f, 0.04f, 0.05f, m);
                Bar(0, -0.01f, -0.02f, 0.03f, 0.035f, 0.08f, t);
                muzzle = 0.17f;
                break;
            case FigureProp.Revolver:
                Bar(0, 0.045f, -0.01f, 0.22f, 0.03f, 0.035f, m);
                Bar(0, 0.03f, 0.0f, 0.06f, 0.05f, 0.05f, Shade(m, 1.2f));
                Bar(0, -0.02f, -0.04f, 0.01f, 0.035f, 0.09f, t);
                muzzle = 0.23f;
                break;
            case FigureProp.Cleaver:
                Bar(0, 0, -0.03f, 0.1f, 0.03f, 0.03f, t);
                Bar(0, 0.04f, 0.1f, 0.32f, 0.01f, 0.12f, new Color(0.75f, 0.75f, 0.78f));
                muzzle = 0.32f;
                break;
            case FigureProp.Bat:
                b.Box(new Vector3(0, 0, 0.3f) * h, new Vector3(0.045f, 0.045f, 0.6f) * h, t);
                // The thick end is centred at 0.52 and 0.2 long, so it overlaps the shaft and
                // reaches 0.62, just past the shaft's end at 0.6.
                b.Box(new Vector3(0, 0, 0.52f) * h, new Vector3(0.065f, 0.065f, 0.2f) * h, Shade(t, 1.1f));
                muzzle = 0.62f;
                break;
            case FigureProp.Axe:
                b.Box(new Vector3(0, 0, 0.3f) * h, new Vector3(0.035f, 0.035f, 0.7f) * h, t);
                b.Box(new Vector3(0, 0.07f, 0.58f) * h, new Vector3(0.015f, 0.16f, 0.12f) * h, new Color(0.72f, 0.72f, 0.75f));
                muzzle = 0.65f;
                break;
            case FigureProp.Staff:
                // The shaft is held near its middle: centred at 0.1 and 1.3 long, it reaches from
                // -0.55 to 0.75.
                b.Box(new Vector3(0, 0, 0.1f) * h, new Vector3(0.035f, 0.035f, 1.3f) * h, t);
                muzzle = 0.75f;
                break;
            case FigureProp.Grenade:
                b.Cylinder(new Vector3(0, -0.03f, 0.02f) * h, 0.035f * h, 0.08f * h, 6, new Color(0.3f, 0.38f, 0.24f));
                muzzle = 0.04f;
                break;
        }
        // Melee props set this point too, at or near their tip. Its height of 0.045 is shared by
        // all props and doesn't follow the barrel of a particular weapon.
        rig.Muzzle = new Vector3(0, 0.045f * h, muzzle * h);
        rig.Body.Append(b, FigureBone.Prop);
        if (s.Prop == FigureProp.Staff)
        {
            // The glowing head is centred on the end of the shaft at 0.75. It is built after the
            // shaft has gone to Body, so that the shaft doesn't glow.
            b.Box(new Vector3(0, 0, 0.75f) * h, new Vector3(0.09f, 0.09f, 0.09f) * h, s.Glow ?? new Color(1f, 0.85f, 0.4f));
            rig.Glow.Append(b, FigureBone.Prop);
        }
    }

    // ---- shapes ----

    /// <summary>A box tapering from a bottom rectangle (x by z) to a top one, each centred on its point.</summary>
    internal static void Block(MeshBuilder b, Vector3 bottom, Vector2 bottomSize, Vector3 top, Vector2 topSize, Color color)
    {
        var bx = bottomSize.X * 0.5f;
        var bz = bottomSize.Y * 0.5f;
        var tx = topSize.X * 0.5f;
        var tz = topSize.Y * 0.5f;
        var p0 = bottom + new Vector3(-bx, 0, -bz);
        var p1 = bottom + new Vector3(bx, 0, -bz);
        var p2 = bottom + new Vector3(bx, 0, bz);
        var p3 = bottom + new Vector3(-bx, 0, bz);
        var q0 = top + new Vector3(-tx, 0, -tz);
        var q1 = top + new Vector3(tx, 0, -tz);
        var q2 = top + new Vector3(tx, 0, tz);
        var q3 = top + new Vector3(-tx, 0, tz);
        // The face order below assumes that p is the lower rectangle. If a caller passes the
        // higher one first, the corners are swapped in pairs; without that the sides would face
        // inwards.
        var down = bottom.Y <= top.Y;
        if (!down)
        {
            (p0, q0) = (q0, p0);
            (p1, q1) = (q1, p1);
            (p2, q2) = (q2, p2);
            (p3, q3) = (q3, p3);
        }
        // The light is partly baked into the colours: the front keeps the full colour, sides and
        // back are darker, the top is brighter and the bottom darkest. This keeps the edges
        // readable under even light.
        var side = Shade(color, 0.93f);
        b.AddFace(p3, p2, q2, q3, color);   // front (+z)
        b.AddFace(p1, p0, q0, q1, Shade(color, 0.88f)); // back
        b.AddFace(p2, p1, q1, q2, side);    // +x
        b.AddFace(p0, p3, q3, q0, side);    // -x
        b.AddFace(q3, q2, q1, q0, Shade(color, 1.06f)); // top
        b.AddFace(p0, p1, p2, p3, Shade(color, 0.8f));  // bottom
    }

    /// <summary>A tapering block with its four upright edges cut off (eight sides): reads as rounded under flat light.</summary>
    internal static void Round(MeshBuilder b, Vector3 bottom, Vector2 bottomSize, Vector3 top, Vector2 topSize, Color color, float chamfer = 0.35f,
        bool topCap = true, bool bottomCap = true)
    {
        Span<Vector3> lo = stackalloc Vector3[8];
        Span<Vector3> hi = stackalloc Vector3[8];
        // Both rings list their corners in the same order, so index i in one lies above index i in
        // the other, and the sides can be built by pairing them.
        Octagon(lo, bottom, bottomSize * 0.5f, chamfer);
        Octagon(hi, top, topSize * 0.5f, chamfer);
        if (bottom.Y > top.Y)
        {
            // Keep "lo" the lower ring so normals come out right.
            for (var i = 0; i < 8; i++) (lo[i], hi[i]) = (hi[i], lo[i]);
        }
        var mid = (bottom + top) * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var j = (i + 1) % 8;
            // With this corner order the cross product points inwards. For i = 0 on an untapered
            // block of height H, the edge (-k, 0, k) and the upright (0, H, 0) give (-kH, 0, -kH),
            // towards the axis, so the test below turns it round.
            var n = Vector3.Cross(lo[j] - lo[i], hi[i] - lo[i]);
            // A face with almost no area has no usable normal. This happens with a chamfer of 0,
            // where the cut corners collapse to a line.
            if (n.LengthSquared() < 1e-16f) continue;
            n = Vector3.Normalize(n);
            // The direction from the middle of the shape to the middle of the face, with height
            // left out, tells which way is outside even if the block leans or tapers.
            var outward = new Vector3((lo[i].X + lo[j].X + hi[i].X + hi[j].X) * 0.25f - mid.X, 0, (lo[i].Z + lo[j].Z + hi[i].Z + hi[j].Z) * 0.25f - mid.Z);
            if (Vector3.Dot(n, outward) < 0) n = -n;
            b.AddFace(lo[i], lo[j], hi[j], hi[i], color, n);
        }
        // The rings may have been swapped above, but the cap flags still refer to the caller's
        // ends. If the caller's bottom is the higher end, bottomCap controls the upper cap and
        // topCap the lower one.
        var flipped = bottom.Y > top.Y;
        if (flipped ? bottomCap : topCap) Cap(b, hi, Shade(color, 1.06f), Vector3.UnitY);
        if (flipped ? topCap : bottomCap) Cap(b, lo, Shade(color, 0.8f), -Vector3.UnitY);
    }

    /// <summary>
    /// An eight-sided tapering tube with smooth sides and no ends (arms and legs: their ends sit inside the joints).
    /// Shared ring vertices with averaged normals: a third of the vertices of a flat-shaded block, and it reads round.
    /// </summary>
    internal static void Tube(MeshBuilder b, Vector3 bottom, Vector2 bottomSize, Vector3 top, Vector2 topSize, Color color)
    {
        Span<Vector3> lo = stackalloc Vector3[8];
        Span<Vector3> hi = stackalloc Vector3[8];
        Octagon(lo, bottom, bottomSize * 0.5f, 0.42f);
        Octagon(hi, top, topSize * 0.5f, 0.42f);
        // The builder may already hold vertices, so triangle indices have to start from the
        // current count.
        var first = b.VertexCount;
        for (var i = 0; i < 8; i++)
        {
            // The rings are horizontal, so these directions point straight out from the axis. The
            // slope of a tapering side is ignored. A ring shrunk to a point has no direction and
            // falls back to +x.
            var nl = lo[i] - bottom;
            var nh = hi[i] - top;
            nl = nl.LengthSquared() > 1e-12f ? Vector3.Normalize(nl) : Vector3.UnitX;
            nh = nh.LengthSquared() > 1e-12f ? Vector3.Normalize(nh) : Vector3.UnitX;
            b.AddVertex(lo[i], nl, color);
            b.AddVertex(hi[i], nh, Shade(color, 1.03f));
        }
        for (var i = 0; i < 8; i++)
        {
            var j = (i + 1) % 8;
            // Lower and upper vertices alternate, so corner i is at first + 2i and first + 2i + 1.
            // The last side wraps round: with first = 10 and i = 7 it joins 24 and 25 to 10 and
            // 11.
            int l0 = first + i * 2, h0 = l0 + 1, l1 = first + j * 2, h1 = l1 + 1;
            b.AddTriangle(l0, l1, h1);
            b.AddTriangle(l0, h1, h0);
        }
    }

    /// <summary>A flat four-cornered patch facing <paramref name="normal"/> (eyes, mouths, stains): four vertices.</summary>
    internal static void Patch(MeshBuilder b, Vector3 center, Vector2 size, Vector3 normal, Color color)
    {
        // The normal may have any length except zero, which can't be normalized.
        var n = Vector3.Normalize(normal);
        // For a patch facing +z this gives +x as side and +y as up, so size.X is its width and
        // size.Y its height. A normal pointing straight up or down makes the cross product vanish,
        // and +x is used instead.
        var side = Vector3.Cross(Vector3.UnitY, n);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(n, side);
        var x = side * (size.X * 0.5f);
        var y = up * (size.Y * 0.5f);
        b.AddFace(center - x - y, center + x - y, center + x + y, center - x + y, color, n);
    }

    /// <summary>
    /// Writes eight corners into ring, which must have room for them. All lie at the height of c,
    /// so a shape whose ends are shifted sideways leans but keeps level ends.
    /// </summary>
    private static void Octagon(Span<Vector3> ring, Vector3 c, Vector2 half, float chamfer)
    {
        // The cut is a share of the shorter half side, so it fits narrow rectangles too. For
        // halves of 0.2 and 0.1 with chamfer 0.35, k is 0.035 and the first corners are (0.2,
        // 0.065) and (0.165, 0.1). The limit of 0.95 keeps a short piece of each straight side.
        var k = Math.Clamp(chamfer, 0f, 0.95f) * MathF.Min(half.X, half.Y);
        var x = half.X;
        var z = half.Y;
        ring[0] = c + new Vector3(x, 0, z - k);
        ring[1] = c + new Vector3(x - k, 0, z);
        ring[2] = c + new Vector3(-x + k, 0, z);
        ring[3] = c + new Vector3(-x, 0, z - k);
        ring[4] = c + new Vector3(-x, 0, -z + k);
        ring[5] = c + new Vector3(-x + k, 0, -z);
        ring[6] = c + new Vector3(x - k, 0, -z);
        ring[7] = c + new Vector3(x, 0, -z + k);
    }

    private static void Cap(MeshBuilder b, ReadOnlySpan<Vector3> ring, Color color, Vector3 normal)
    {
        // The cap gets its own copies of the ring corners, because they need the flat cap normal
        // and colour and not those of the sides. Six triangles fan out from the first corner,
        // which works because the ring is convex and its vertices are added one after another.
        var first = b.AddVertex(ring[0], normal, color);
        for (var i = 1; i < 8; i++) b.AddVertex(ring[i], normal, color);
        for (var i = 1; i < 7; i++) b.AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>
    /// Factors above 1 brighten, but each channel stops at 1: 0.95 times 1.1 gives 1, not 1.045, so
    /// very bright colours shift a little in hue. There is no lower limit, so f should not be
    /// negative. Alpha is kept.
    /// </summary>
    internal static Color Shade(Color c, float f) =>
        new(MathF.Min(1f, c.R * f), MathF.Min(1f, c.G * f), MathF.Min(1f, c.B * f), c.A);
}
