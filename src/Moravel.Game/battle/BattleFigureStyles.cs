/*
 * Supplies the two things a battle figure needs: a style that says how its body is drawn, and an
 * animation controller that says which clips it has and how one leads to the next. Styles are
 * built anew on each call by changing a base style with "with" expressions, so a kind states only
 * what differs from the base. Controllers are built on first use and then shared by the figures of
 * that zombie kind, or by the soldiers. BattleFigures asks for both when it creates a figure, and
 * BattleFigure then plays states and sets flags by the names registered here. Those names must
 * therefore stay the same on both sides.
 */
using Moravel.Engine;
using Moravel.Engine.Animation;
using Moravel.Engine.Figures;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// How each zombie kind and each soldier weapon looks and moves in battle: a figure style per kind (so a hulk, a priest,
/// a spitter or a dog reads at a glance) and an animation controller whose clips carry the kind's clip lengths and
/// impact times.
/// </summary>
public static class BattleFigureStyles
{
    private static Color C(uint rgb) => MapPalette.Hex(rgb);

    /// <summary>
    /// Skin tones shared by several kinds: the walker starts from Rot, the infected kinds take
    /// Sickly, and the sea kinds take Drowned. A change here recolours the whole group at once.
    /// </summary>
    private static readonly Color Rot = C(0x8fa27a), RotPale = C(0xa9b597), Sickly = C(0x9dbb5a), Drowned = C(0x7f9aa3);
    /// <summary>
    /// Zombie picks from this list by variant. CreateZombie draws that variant from Range(0, 6), so
    /// the range and the length of this list need to be kept in step. The shirt shows only on kinds
    /// that do not set Top themselves.
    /// </summary>
    private static readonly Color[] Shirts = [C(0x7a4b3a), C(0x4f6a8c), C(0x8c7a4f), C(0x5e7d5a), C(0x83506e), C(0x6b6b73)];

    /// <summary>A live event's zombie: dressed for its theme, with the glow that marks it as worth points.</summary>
    private static FigureStyle EventZombie(FigureStyle walker, string theme) => theme switch
    {
        "Halloween" => walker with { Top = C(0x2d1b3d), Bottom = C(0x1f1426), Headwear = FigureHeadwear.WideHat, HeadwearColor = C(0x1a1020),
            Skin = C(0xe58a2e), Glow = C(0xff9a2a), Accent = C(0xe67e22), Gear = FigureGear.Robe | FigureGear.Torn },
        "Thanksgiving" => walker with { Top = C(0x3b2a1e), Bottom = C(0x2a2018), Headwear = FigureHeadwear.WideHat, HeadwearColor = C(0x1c1c1c),
            Accent = C(0xd4ac0d), Glow = C(0xffc04a), Gear = FigureGear.Belt | FigureGear.Torn },
        "Christmas" => walker with { Top = C(0xb8282e), Bottom = C(0x8f1f24), Headwear = FigureHeadwear.Hood, HeadwearColor = C(0xc0392b),
            Accent = C(0x1c1c1c), Glow = C(0xfff2c0), Gear = FigureGear.Belt | FigureGear.Torn },
        "Winter" => walker with { Skin = C(0xa9c6d6), Top = C(0x3e6e8e), Bottom = C(0x2c4b61), Headwear = FigureHeadwear.Beret, HeadwearColor = C(0xecf6fc),
            Accent = C(0x5dade2), Glow = C(0x9fe3ff), Gear = FigureGear.Torn },
        "Valentine" => walker with { Top = C(0xc2185b), Bottom = C(0x5a1a33), Headwear = FigureHeadwear.Bandana, HeadwearColor = C(0xe8507a),
            Accent = C(0xffb3c8), Glow = C(0xff7aa8), Gear = FigureGear.Badge | FigureGear.Torn },
        "StPatricks" => walker with { Top = C(0x1e8449), Bottom = C(0x145a32), Headwear = FigureHeadwear.WideHat, HeadwearColor = C(0x196f3d),
            Accent = C(0xd4ac0d), Glow = C(0x7dff8a), Gear = FigureGear.Belt | FigureGear.Torn },
        _ => walker with { Top = C(0x7a2e8c), Gear = FigureGear.Crown | FigureGear.Torn, Accent = C(0xe3c255), Glow = C(0xe08cff) },
    };

    /// <summary>The look of a zombie kind; <paramref name="variant"/> picks among the kind's shirts.</summary>
    /// <param name="eventTheme">For <see cref="ZombieType.LiveEvent"/>, the running event's theme name; it dresses the figure.</param>
    public static FigureStyle Zombie(ZombieType type, int variant, string eventTheme = "")
    {
        // The remainder is taken twice because % keeps the sign of its left side in C#. With six
        // shirts, variant 7 gives 1, while -1 gives -1, then 5 after adding six, and the second %
        // leaves 5. Any variant thus lands inside the array.
        var shirt = Shirts[(variant % Shirts.Length + Shirts.Length) % Shirts.Length];
        // The base that the humanoid kinds copy. Whatever a kind does not set, such as the hunch,
        // the reaching arms or the sway, comes from here, so a change to these numbers moves
        // nearly the whole horde.
        var walker = new FigureStyle
        {
            Height = 1.75f, Skin = Rot, Top = shirt, Bottom = C(0x3b4658), Shoes = C(0x2a2420), Hair = C(0x3a2e25),
            Hunch = 0.35f, ArmsReach = 0.85f, Sway = 0.4f, HeadTilt = 0.25f, Gear = FigureGear.Torn,
        };
        // A "with" replaces a value whole and does not add to it. Gear is the one to watch: the
        // Hulk leaves Gear alone and keeps the torn clothes, while the Tank sets Plates and
        // Shoulders and so loses Torn. To keep a base flag it must be listed again. The Dog starts
        // from a new style instead of the walker, so it takes neither the shirt nor the upright
        // posture. The theme matters only to LiveEvent, and a kind with no entry looks like the
        // plain walker.
        return type switch
        {
            ZombieType.Civilian => walker,
            ZombieType.CivilianBroken => walker with { Limp = 0.8f, Sway = 0.7f, HeadTilt = -0.6f, Skin = RotPale },
            ZombieType.CivilianInfected => walker with { Skin = Sickly, Glow = C(0x9cff3a), Gear = FigureGear.Torn | FigureGear.Sacs, Hunch = 0.5f },
            ZombieType.CivilianCrawler => walker with { Hunch = 1f, LegLength = 0.45f, ArmsReach = 1f, Limp = 0.3f },
            ZombieType.Hulk => walker with { Height = 2.05f, Bulk = 1.85f, LimbThickness = 1.5f, HeadScale = 0.85f, Headwear = FigureHeadwear.Bald, Top = C(0x5a4a3c) },
            ZombieType.HulkInfected => walker with { Height = 2.05f, Bulk = 1.85f, LimbThickness = 1.5f, HeadScale = 0.85f, Headwear = FigureHeadwear.Bald,
                Skin = Sickly, Glow = C(0x9cff3a), Gear = FigureGear.Torn | FigureGear.Sacs },
            ZombieType.Tank => walker with { Height = 1.95f, Bulk = 1.6f, Headwear = FigureHeadwear.Helmet, HeadwearColor = C(0x4d5357),
                Gear = FigureGear.Plates | FigureGear.Shoulders, Accent = C(0x6f767c), Top = C(0x3f454a) },
            ZombieType.TankInfected => walker with { Height = 1.95f, Bulk = 1.6f, Headwear = FigureHeadwear.Helmet, Skin = Sickly, Glow = C(0x9cff3a),
                Gear = FigureGear.Plates | FigureGear.Sacs, Accent = C(0x6f767c) },
            ZombieType.Police => walker with { Top = C(0x263a66), Bottom = C(0x1d2740), Headwear = FigureHeadwear.Cap, HeadwearColor = C(0x1d2740),
                Gear = FigureGear.Badge | FigureGear.Belt, Accent = C(0xe3c255) },
            ZombieType.Soldier => walker with { Top = C(0x59663f), Bottom = C(0x4a5535), Headwear = FigureHeadwear.Helmet, HeadwearColor = C(0x4e5a37),
                Gear = FigureGear.Vest | FigureGear.Backpack, Accent = C(0x3d4630) },
            ZombieType.Swat => walker with { Top = C(0x22262b), Bottom = C(0x1b1e22), Headwear = FigureHeadwear.GasMask, HeadwearColor = C(0x15171a),
                Gear = FigureGear.Vest | FigureGear.Shoulders, Accent = C(0x2f343a) },
            ZombieType.Priest => walker with { Top = C(0x1c1a20), Bottom = C(0x1c1a20), Headwear = FigureHeadwear.Mitre, HeadwearColor = C(0xe8dfc8),
                Gear = FigureGear.Robe, Prop = FigureProp.Staff, PropColor = C(0xc9a44a), Glow = C(0xffd66b), ArmsReach = 0.2f },
            ZombieType.Dog => new FigureStyle { Build = FigureBuild.Quadruped, Height = 0.85f, Skin = C(0x6b4a32), Top = C(0x5a3d29), Bottom = C(0x4a3221),
                Accent = C(0x8a1f1a), Glow = C(0xff5a3a), Gear = FigureGear.Tail | FigureGear.Torn },
            ZombieType.SeaRegular => walker with { Skin = Drowned, Top = C(0x3f5e66), Gear = FigureGear.Kelp | FigureGear.Torn },
            ZombieType.SeaInfected => walker with { Skin = Drowned, Top = C(0x3f5e66), Glow = C(0x5affd0), Gear = FigureGear.Kelp | FigureGear.Sacs },
            ZombieType.SeaTank => walker with { Skin = Drowned, Height = 2.0f, Bulk = 1.75f, LimbThickness = 1.4f, Headwear = FigureHeadwear.Bald,
                Gear = FigureGear.Kelp | FigureGear.Plates, Accent = C(0x5b7480) },
            ZombieType.SeaSoldier => walker with { Skin = Drowned, Top = C(0x3d4a3c), Headwear = FigureHeadwear.Helmet, HeadwearColor = C(0x45503f),
                Gear = FigureGear.Kelp | FigureGear.Vest },
            ZombieType.SeaBroken => walker with { Skin = Drowned, Limp = 0.8f, Sway = 0.7f, Gear = FigureGear.Kelp | FigureGear.Torn },
            ZombieType.SeaPriest => walker with { Skin = Drowned, Top = C(0x1f2c33), Headwear = FigureHeadwear.Hood, HeadwearColor = C(0x1f2c33),
                Gear = FigureGear.Robe | FigureGear.Kelp, Prop = FigureProp.Staff, PropColor = C(0x8fb7b9), Glow = C(0x7ff0ff) },
            ZombieType.SeaExplosive => walker with { Skin = Drowned, Gear = FigureGear.Kelp | FigureGear.BombVest, Accent = C(0xd8452b), Glow = C(0xff7a2a) },
            ZombieType.LiveEvent => EventZombie(walker, eventTheme),
            ZombieType.Explosive => walker with { Gear = FigureGear.BombVest | FigureGear.Torn, Accent = C(0xd8452b), Glow = C(0xff7a2a), Top = C(0x5b4638) },
            ZombieType.BossButcher => walker with { Height = 2.0f, Bulk = 1.7f, Top = C(0x8a8076), Gear = FigureGear.Apron, Accent = C(0xe6e0d4),
                Prop = FigureProp.Cleaver, PropColor = C(0xb8bcc2), Headwear = FigureHeadwear.Bald },
            ZombieType.BossBoxer => walker with { Height = 1.95f, Bulk = 1.6f, Top = C(0x9e2b2b), Headwear = FigureHeadwear.Bald, Gear = FigureGear.Belt,
                Accent = C(0xe3c255), ArmsReach = 0.5f },
            ZombieType.BossBiker => walker with { Height = 1.95f, Bulk = 1.5f, Top = C(0x1f1f22), Headwear = FigureHeadwear.Bandana, HeadwearColor = C(0xb33a2e),
                Gear = FigureGear.Vest | FigureGear.Spikes, Prop = FigureProp.Bat, PropColor = C(0x7a5a3a) },
            ZombieType.BossLumberjack => walker with { Height = 2.05f, Bulk = 1.65f, Top = C(0xa8332b), Headwear = FigureHeadwear.WideHat, HeadwearColor = C(0x4a3524),
                Prop = FigureProp.Axe, PropColor = C(0x9aa0a6), PropTrim = C(0x6b4a2c) },
            ZombieType.Spitter => walker with { Skin = C(0xb2b86a), Gear = FigureGear.Sacs | FigureGear.Torn, Glow = C(0xd8ff3a), Hunch = 0.55f, HeadScale = 1.15f },
            ZombieType.SeaSpitter => walker with { Skin = Drowned, Gear = FigureGear.Sacs | FigureGear.Kelp, Glow = C(0x9dffd0), Hunch = 0.55f, HeadScale = 1.15f },
            _ => walker,
        };
    }

    /// <summary>The look of a soldier by weapon: its gun, headwear and kit.</summary>
    public static FigureStyle Soldier(FriendlySoldierConfig config)
    {
        // Skin follows the portrait set in a cycle of three: set 3 gives the first tone, set 4 the
        // second and set 5 the third. A negative index that is not a multiple of three has a
        // negative remainder and falls to the third tone. Because the tone comes from the record
        // and not from chance, the same soldier looks the same each time it is created.
        var baseStyle = new FigureStyle
        {
            Height = 1.8f, Skin = config.photoSetIdx % 3 == 0 ? C(0xc68b64) : config.photoSetIdx % 3 == 1 ? C(0xe0b291) : C(0x8d5b3e),
            Top = C(0x556b3f), Bottom = C(0x3f4a33), Shoes = C(0x26211c), Hair = C(0x2f241b), HeadwearColor = C(0x4b5a37),
            Gear = FigureGear.Vest | FigureGear.Backpack, Accent = C(0x3a4530), PropColor = C(0x26282b), PropTrim = C(0x6b4a2c),
            Bulk = config.male ? 1.05f : 0.9f,
        };
        // Each weapon changes the base kit, and Gear is again replaced whole: the sniper does not
        // set it and keeps vest and backpack, while the handgun's soldier is left with a belt
        // alone. A weapon without an entry gets the assault rifle and helmet, so a new weapon id
        // still yields an armed figure.
        return config.weaponId switch
        {
            FriendlySoldierWeaponId.AssaultRifle => baseStyle with { Prop = FigureProp.AssaultRifle, Headwear = FigureHeadwear.Helmet },
            FriendlySoldierWeaponId.Handgun => baseStyle with { Prop = FigureProp.Pistol, Headwear = FigureHeadwear.Cap, Top = C(0x4d5f73), HeadwearColor = C(0x2f3b48), Gear = FigureGear.Belt },
            FriendlySoldierWeaponId.Shotgun => baseStyle with { Prop = FigureProp.Shotgun, Headwear = FigureHeadwear.Bandana, HeadwearColor = C(0x9e3a2e), Top = C(0x6b5a44), Gear = FigureGear.Bandolier | FigureGear.Vest },
            FriendlySoldierWeaponId.SniperRifle => baseStyle with { Prop = FigureProp.SniperRifle, Headwear = FigureHeadwear.Hood, HeadwearColor = C(0x57613f), Top = C(0x57613f) },
            FriendlySoldierWeaponId.SubMachineGun => baseStyle with { Prop = FigureProp.SubMachineGun, Headwear = FigureHeadwear.Beret, HeadwearColor = C(0x7a2231), Top = C(0x3c4350) },
            FriendlySoldierWeaponId.Crossbow => baseStyle with { Prop = FigureProp.Crossbow, Headwear = FigureHeadwear.Hair, Top = C(0x5b4a3a), PropColor = C(0x6b4a2c), PropTrim = C(0xb8bcc2) },
            FriendlySoldierWeaponId.Revolver => baseStyle with { Prop = FigureProp.Revolver, Headwear = FigureHeadwear.WideHat, HeadwearColor = C(0x6b4a2c), Top = C(0x7a5a3e), Gear = FigureGear.Belt | FigureGear.Vest },
            _ => baseStyle with { Prop = FigureProp.AssaultRifle, Headwear = FigureHeadwear.Helmet },
        };
    }

    /// <summary>
    /// Finished controllers by the number of their kind. A controller is shared by the zombies of
    /// that kind, so it must hold only what is common to them; flags and the current state go
    /// through each figure's own Animator. Reads and writes happen under a lock on this dictionary.
    /// </summary>
    private static readonly Dictionary<int, AnimatorController> ZombieControllers = [];
    /// <summary>
    /// Null until the first call of SoldierController, then the one controller that the soldiers
    /// share.
    /// </summary>
    private static AnimatorController? s_soldier;

    /// <summary>The shared animation controller of a zombie kind: idle, walk, its attacks with their impact times, spits, cast, flinches and deaths.</summary>
    public static AnimatorController ZombieController(ZombieType type)
    {
        // The lock is held for the whole build, so two callers asking for the same kind at once
        // get one controller, and the second waits until it is complete.
        lock (ZombieControllers)
        {
            if (ZombieControllers.TryGetValue((int)type, out var c)) return c;
            c = new AnimatorController("zombie " + type);
            // BattleFigure starts with this state name, and the after-end rules below return to
            // it. Renaming it means changing all of those places together.
            c.AddState(new AnimationClipInfo("Idle01", 2.2f, Loop: true, Motion: FigureMotion.Idle));
            c.AddState(new AnimationClipInfo("Walk", 1.1f, Loop: true, Motion: FigureMotion.Walk));
            // The number of attacks, their names and their times come from ZombiesController, so
            // the clips follow the same tables as the battle's rules.
            for (int i = 0; i < ZombiesController.GetAttackAnimationCountForZombieType(type); i++)
            {
                var name = ZombiesController.GetAttackAnimationNameForZombieType(type, i);
                // No attack clip is shorter than half a second: a listed duration of 0 becomes
                // 0.5, while 1.3 stays 1.3. Only the length is raised; the impact time is passed
                // on as it is.
                float length = Math.Max(ZombiesController.GetAttackAnimationDurationForZombieType(type, i), 0.5f);
                c.AddState(new AnimationClipInfo(name, length, ZombiesController.GetAttackAnimationImpactForZombieType(type, i), Motion: FigureMotion.Strike));
                // An attack does not loop, so without this rule nothing set here would bring the
                // zombie back to standing once the blow is done.
                c.AfterEnd(name, "Idle01");
            }
            // Both spit states are registered for every kind, whether or not it spits, with fixed
            // times: 1.2 seconds long with the impact at 1 second.
            for (int i = 0; i < 2; i++)
            {
                var name = ZombiesController.GetSpitAnimationNameForZombieType(type, i);
                c.AddState(new AnimationClipInfo(name, 1.2f, 1f, Motion: FigureMotion.Spit));
                c.AfterEnd(name, "Idle01");
            }
            c.AddState(new AnimationClipInfo("Cast", 0.9f, 0.45f, Motion: FigureMotion.Cast));
            // A cast leads back to Walk, unlike the attacks. If the Walk flag is off by then, the
            // flag rule at the end sends the figure on from Walk to Idle01, so a standing caster
            // also comes to rest.
            c.AfterEnd("Cast", "Walk");
            for (int i = 0; i < ZombiesController.GetDamageAnimationCountForZombieType(type); i++)
            {
                var name = ZombiesController.GetDamageAnimationNameForZombieType(type, i);
                // Flinches carry no impact time, as nothing is struck, and last at least 0.3
                // seconds so that a listed duration of zero still gives a clip with some length.
                c.AddState(new AnimationClipInfo(name, Math.Max(ZombiesController.GetDamageAnimationDurationForZombieType(type, i), 0.3f), Motion: FigureMotion.Hit));
                c.AfterEnd(name, "Idle01");
            }
            for (int i = 0; i < ZombiesController.GetDieAnimationCountForZombieType(type); i++)
            {
                var name = ZombiesController.GetDieAnimationNameForZombieType(type, i);
                // Deaths last at least 0.8 seconds. Unlike attacks and flinches they get no
                // after-end rule, since a return to Idle01 would stand the body up again.
                c.AddState(new AnimationClipInfo(name, Math.Max(ZombiesController.GetDieAnimationDurationForZombieType(type, i), 0.8f), Motion: FigureMotion.Death));
            }
            c.DefaultState = "Idle01";
            // These two rules tie movement to the flag named Walk, which BattleFigure.SetBool
            // passes to the animator. The first names no state to start from, while the second
            // applies only from Walk, so clearing the flag does not by itself cut an attack or a
            // death short.
            c.WhenBool(null, "Walk", "Walk", true);
            c.WhenBool("Walk", "Idle01", "Walk", false);
            // Stored only once every state and rule is in place. If a step above throws, nothing
            // is kept, and the next call builds the controller afresh.
            ZombieControllers[(int)type] = c;
            return c;
        }
    }

    /// <summary>The soldiers' controller: stand, aim, shoot, flinch, throw, run and fall.</summary>
    public static AnimatorController SoldierController()
    {
        // Soldiers differ by style and not by movement, so one controller serves every weapon.
        if (s_soldier != null) return s_soldier;
        var c = new AnimatorController("soldier");
        c.AddState(new AnimationClipInfo("Idle", 2.4f, Loop: true, Motion: FigureMotion.Idle));
        c.AddState(new AnimationClipInfo("Aim", 1.6f, Loop: true, Motion: FigureMotion.Aim));
        // The shot's impact falls 0.02 seconds in, nearly at once, and the whole clip takes 0.16
        // seconds, so just over six shots a second can play to their end.
        c.AddState(new AnimationClipInfo("Shoot", 0.16f, 0.02f, Motion: FigureMotion.Shoot));
        c.AddState(new AnimationClipInfo("Hit", 0.3f, Motion: FigureMotion.Hit));
        c.AddState(new AnimationClipInfo("Throw", 0.7f, 0.35f, Motion: FigureMotion.Throw));
        // No rule below leads out of Run or Death. A soldier leaves them only when another state
        // is played directly, as BattleFigure.Play and SetTrigger do.
        c.AddState(new AnimationClipInfo("Run", 0.6f, Loop: true, Motion: FigureMotion.Run));
        c.AddState(new AnimationClipInfo("Death", 1.2f, Motion: FigureMotion.Death));
        c.DefaultState = "Idle";
        // Shots, flinches and throws end in Aim and not in Idle, so a soldier under fire keeps the
        // weapon up between them. If the Aim flag is off, the last rule below then lowers it.
        c.AfterEnd("Shoot", "Aim");
        c.AfterEnd("Hit", "Aim");
        c.AfterEnd("Throw", "Aim");
        // The pair works only between Idle and Aim. Changing the flag during a shot does not
        // interrupt it; the flag takes effect once the clip has returned to Aim.
        c.WhenBool("Idle", "Aim", "Aim", true);
        c.WhenBool("Aim", "Idle", "Aim", false);
        // The field is set after the last rule, so what it holds is a complete controller.
        return s_soldier = c;
    }
}
