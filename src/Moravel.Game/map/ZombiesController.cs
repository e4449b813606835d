/*
 * Makes the hordes for battle points and answers per-kind questions about zombies. The two public
 * horde methods fetch the required Context and pass it to MakeHorde or MakeEndless, which seed a
 * fresh generator from the point's id and the server hour; repeated calls within the hour
 * therefore draw the same numbers. Player level and live event state also shape a normal horde.
 * The kind lookups are thin reads of ZombieCatalogue and ZombieClips, and the random clip methods
 * combine a count, a name and timings into one ZombieAnimationInfo. Context must be set before a
 * horde is requested, while the static lookups work without it.
 */
using Moravel.Engine;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Map;

/// <summary>
/// The catalogue of zombie kinds (models, scales, animations, combat factors) and the generator of the hordes on
/// the map's battle points. A horde depends only on the point's id and the server hour, so every player sees the same.
/// </summary>
public sealed class ZombiesController : Component
{
    /// <summary>The clock, player level and live event the hordes are made with.</summary>
    public IHordeContext? Context { get; set; }

    // ---- Hordes -------------------------------------------------------------------------------------------

    /// <summary>The horde of a battle point for the current server hour.</summary>
    public POIHordeConfig GetRandomPOIHordeConfig(int poiId, PoiType poiType) =>
        MakeHorde(poiId, poiType, RequireContext());

    /// <summary>The ten distinct kinds of an endless point for the current server hour.</summary>
    public POIHordeConfig GetRandomPOIEndlessConfig(int poiId) => MakeEndless(poiId, RequireContext());

    /// <summary>
    /// Fails at once with a clear message when no Context is set, since hordes need its clock.
    /// TemplateResPathForZombieType does not come through here and accepts a missing Context.
    /// </summary>
    private IHordeContext RequireContext() =>
        Context ?? throw new InvalidOperationException("The zombies controller has no game context.");

    /// <summary>The seed of a point's horde: its id plus the server hour. A sum that wraps below zero is taken as
    /// its unsigned 32-bit value, since the generator refuses negative seeds.</summary>
    internal static long HordeSeed(int poiId, int hours) => RandomUtil.SeedOfSum(poiId, hours);

    /// <summary>
    /// Draws the size first and then the kinds slot by slot, all from one generator, so the order
    /// of the draws is part of the result: an added or moved call changes the hordes of every
    /// point. Because the level reduction comes after the size draw, a lower-level player with the
    /// same event state gets the opening slots of the longer horde.
    /// </summary>
    internal static POIHordeConfig MakeHorde(int poiId, PoiType poiType, IHordeContext ctx)
    {
        int hours = TimeUtil.GetServerHoursSinceEpoch(ctx.Clock);
        var random = new MTRandom(HordeSeed(poiId, hours));
        // The upper bound is exclusive, so a boss point gets exactly 1 and other points get
        // SizeLow to 10.
        int size = poiType == PoiType.Boss ? random.Next(1, 2) : random.Next(SizeLow(poiType), 11);
        // Low levels meet smaller hordes, in steps of ten levels. At level 12, 12 / 10 rounds up
        // to 2 and the reduction is 3, so a drawn 8 becomes 5. From level 41 on nothing is taken
        // off.
        int reduction = Math.Clamp(5 - (int)MathF.Ceiling(ctx.PlayerLevel / 10f), 0, 5);
        // Keeps at least one zombie: a random encounter that draws 3 at level 1 would otherwise
        // end at 3 - 4 = -1.
        size = Math.Max(1, size - reduction);

        // An active event without a zombie path adds no event zombies, as there would be no event
        // model folder to load them from.
        bool flag = ctx.IsEventActiveForPoiId(poiId, poiType) && !string.IsNullOrEmpty(ctx.LiveEventZombiePath);
        var kinds = new List<ZombieType>(size);
        var cycle = CycledKinds(poiType);
        for (int i = 0; i < size; i++)
        {
            // Adds 0 to 3 to the first boss's value, which requires the four bosses to be
            // consecutive in ZombieType. Boss and dog points ignore the live event.
            if (poiType == PoiType.Boss)
                kinds.Add(ZombieType.BossButcher + random.Next(0, 4));
            else if (poiType == PoiType.OnlyDogs)
                kinds.Add(ZombieType.Dog);
            else if (cycle != null)
            {
                // An event zombie takes an extra place at the front of the cycle. With the four
                // tank kinds m becomes 5: slot 0 is the event zombie, slots 1 to 4 are the tank
                // kinds in order, and slot 5 is the event zombie again. No random draw is used, so
                // only the size varies.
                int m = flag ? cycle.Length + 1 : cycle.Length;
                int g = i % m;
                kinds.Add(flag ? (g == 0 ? ZombieType.LiveEvent : cycle[g - 1]) : cycle[g]);
            }
            else if (i == 0 && flag && poiType != PoiType.Endless)
                kinds.Add(ZombieType.LiveEvent);
            else
                kinds.Add(LandPool[random.Next(0, LandPool.Length)]);
        }
        // The size lies between 1 and 10 here, so the cast lands on one of the named members Size1
        // to Size10.
        return new POIHordeConfig { hordeSize = (ZombieHordeSize)size, zombieTypes = kinds };
    }

    /// <summary>
    /// Uses the same seed as MakeHorde but ignores player level. The event zombie joins the pool
    /// whenever the context has a path for it, without asking whether the event is active at this
    /// point.
    /// </summary>
    internal static POIHordeConfig MakeEndless(int poiId, IHordeContext ctx)
    {
        int hours = TimeUtil.GetServerHoursSinceEpoch(ctx.Clock);
        var random = new MTRandom(HordeSeed(poiId, hours));
        var pool = new List<ZombieType>();
        // Walks the enum by value, so a kind inserted between Civilian and Dog enters endless
        // hordes automatically. Pool order matters as well, because the draws are positions in
        // this list.
        for (var k = ZombieType.Civilian; k <= ZombieType.Dog; k++) pool.Add(k);
        if (!string.IsNullOrEmpty(ctx.LiveEventZombiePath)) pool.Add(ZombieType.LiveEvent);
        pool.Add(ZombieType.Explosive);
        pool.Add(ZombieType.Spitter);
        var kinds = new List<ZombieType>(10);
        for (int n = 0; n < 10; n++)
        {
            // Removing the drawn kind keeps the ten distinct. The pool must start with at least
            // ten kinds, or the draw would run out of entries.
            int j = random.Next(0, pool.Count);
            kinds.Add(pool[j]);
            pool.RemoveAt(j);
        }
        return new POIHordeConfig { hordeSize = ZombieHordeSize.Size10, zombieTypes = kinds };
    }

    /// <summary>
    /// The smallest size drawn before the level reduction. The default of 5 is not used for boss
    /// points, whose size MakeHorde draws separately.
    /// </summary>
    private static int SizeLow(PoiType t) => t switch
    {
        PoiType.RandomEncounter => 3,
        PoiType.OnlyFastTypes or PoiType.OnlyCrippledTypes or PoiType.OnlyRegularTypes => 8,
        PoiType.OnlyTankTypes or PoiType.OnlyLawTypes or PoiType.OnlyInfectedTypes or PoiType.OnlyDogs or PoiType.Ship => 6,
        _ => 5,
    };

    /// <summary>
    /// Kinds that fill the slots in turn, starting again at the front when the horde is longer than
    /// the list. Null sends MakeHorde to random draws from LandPool.
    /// </summary>
    private static ZombieType[]? CycledKinds(PoiType t) => t switch
    {
        PoiType.OnlyFastTypes => [ZombieType.CivilianInfected],
        PoiType.OnlyTankTypes => [ZombieType.Hulk, ZombieType.Tank, ZombieType.HulkInfected, ZombieType.TankInfected],
        PoiType.OnlyLawTypes => [ZombieType.Police, ZombieType.Swat, ZombieType.Soldier, ZombieType.Explosive],
        PoiType.OnlyCrippledTypes => [ZombieType.CivilianBroken, ZombieType.CivilianCrawler],
        PoiType.OnlyRegularTypes => [ZombieType.Civilian, ZombieType.Spitter],
        PoiType.OnlyInfectedTypes => [ZombieType.CivilianInfected, ZombieType.HulkInfected, ZombieType.TankInfected, ZombieType.Spitter],
        PoiType.Ship => [ZombieType.SeaRegular, ZombieType.SeaInfected, ZombieType.SeaBroken, ZombieType.SeaSoldier,
            ZombieType.SeaTank, ZombieType.SeaPriest, ZombieType.SeaExplosive, ZombieType.SeaSpitter],
        _ => null,
    };

    /// <summary>The fifteen land kinds, in ascending value, from which mixed hordes draw.</summary>
    internal static readonly ZombieType[] LandPool =
    [
        ZombieType.Civilian, ZombieType.CivilianBroken, ZombieType.CivilianInfected, ZombieType.CivilianCrawler,
        ZombieType.Hulk, ZombieType.HulkInfected, ZombieType.Tank, ZombieType.TankInfected, ZombieType.Police,
        ZombieType.Soldier, ZombieType.Swat, ZombieType.Priest, ZombieType.Dog, ZombieType.Explosive, ZombieType.Spitter,
    ];

    /// <summary>The number of zombies in a wave: 2 × size × (round + 1)^0.6, rounded half to even.</summary>
    public static int GetZombiesForRound(ZombieHordeSize hordeSize, int roundIdx)
    {
        // The round index starts at 0, where the power is 1: Size5 gives 10 zombies. At index 3,
        // Size3 gives 6 × 4^0.6, about 13.78, so 14.
        float n = 2f * (int)hordeSize * MathF.Pow(roundIdx + 1, 0.6f);
        return (int)MathF.Round(n, MidpointRounding.ToEven);
    }

    // ---- Kind tables --------------------------------------------------------------------------------------

    /// <summary>The model path of a variant: the kind's folder followed by the variant number (bosses have one path).</summary>
    public string TemplateResPathForZombieType(ZombieType type, int index) =>
        ZombieCatalogue.ModelPath(type, index, Context?.LiveEventZombiePath);

    /// <summary>
    /// Zero for a kind without a row. For the live event kind this is still the table's count, even
    /// when its models come from the event's folder.
    /// </summary>
    public static int TemplateCountForZombieType(ZombieType type) => ZombieCatalogue.Get(type).Variants;

    /// <summary>A dog's material, one of ten drawn anew on each call; null for every other kind.</summary>
    public static string? MaterialResPathForZombieType(ZombieType type) =>
        type == ZombieType.Dog ? "Dogs/Materials/DogMaterial" + RandomUtil.Range(0, 10) : null;

    /// <summary>
    /// For a kind without a row, the lookups from here to the damage factor give neutral values:
    /// map scale 7.5, the default animation and factors of 1.
    /// </summary>
    public static float MapScaleForZombieType(ZombieType type) => ZombieCatalogue.Get(type).MapScale;
    public static float BattleScaleForZombieType(ZombieType type) => ZombieCatalogue.Get(type).BattleScale;
    public static float GetBattleScaleHudForZombieType(ZombieType type) => ZombieCatalogue.Get(type).WidgetScale;
    public static float MapPositionMultiplierForZombieType(ZombieType type) => 1f;
    public static string BattleAnimationControllerResPathForZombieType(ZombieType type) => ZombieCatalogue.Get(type).Animation;
    /// <summary>
    /// The map controller sits beside the battle one under the same name plus a suffix, for example
    /// Zombies/AnimationControllers/Hulk/Hulk_map.
    /// </summary>
    public static string MapAnimationControllerResPathForZombieType(ZombieType type) => ZombieCatalogue.Get(type).Animation + "_map";
    public static float GetMoveSpeedMultiplier(ZombieType type) => ZombieCatalogue.Get(type).Move;
    /// <summary>
    /// Kept apart from the movement factor because the two can differ: a dog moves at 2 but
    /// animates at 1.
    /// </summary>
    public static float GetMoveSpeedAnimationMultiplier(ZombieType type) => ZombieCatalogue.Get(type).Anim;
    public static float GetAttackDamageMultiplier(ZombieType type) => ZombieCatalogue.Get(type).Damage;

    /// <summary>The health factor of the kind, doubled on a boss point.</summary>
    public static float GetHealthMultiplier(ZombieType type, PoiType poiType) =>
        ZombieCatalogue.Get(type).Health * (poiType == PoiType.Boss ? 2f : 1f);

    public static AttackType GetAttackTypeZombieType(ZombieType type) =>
        type is ZombieType.Spitter or ZombieType.SeaSpitter ? AttackType.Spit : AttackType.Hit;

    public static bool IsInfectedZombieType(ZombieType type) => type is ZombieType.CivilianInfected
        or ZombieType.HulkInfected or ZombieType.TankInfected or ZombieType.SeaInfected;

    /// <summary>
    /// Compares enum values, so a kind placed between these two in ZombieType counts as a water
    /// kind.
    /// </summary>
    public static bool IsWaterZombieType(ZombieType type) => type is >= ZombieType.SeaRegular and <= ZombieType.SeaExplosive;

    // ---- Clips --------------------------------------------------------------------------------------------

    public static int GetWalkAnimationCountForZombieType(ZombieType type) => 1;
    public static string GetWalkAnimationNameForZombieType(ZombieType type, int index) => ZombieClips.Name("Walk", index);
    public static int GetRunAnimationCountForZombieType(ZombieType type) => 1;
    public static string GetRunAnimationNameForZombieType(ZombieType type, int index) => ZombieClips.Name("Run", index);

    public static int GetAttackAnimationCountForZombieType(ZombieType type) => ZombieClips.AttackCount(type);
    public static string GetAttackAnimationNameForZombieType(ZombieType type, int index) => ZombieClips.Name("Attack", index);
    public static float GetAttackAnimationDurationForZombieType(ZombieType type, int index) => ZombieClips.At(ZombieClips.AttackDurations(type), index);
    public static float GetAttackAnimationImpactForZombieType(ZombieType type, int index) => ZombieClips.At(ZombieClips.AttackImpacts(type), index);

    /// <summary>
    /// Does not follow GetAttackTypeZombieType: kinds that attack by hitting also report two spit
    /// clips, apart from crawlers and dogs.
    /// </summary>
    public static int GetSpitAnimationCountForZombieType(ZombieType type) =>
        type is ZombieType.CivilianCrawler or ZombieType.Dog ? 0 : 2;
    public static string GetSpitAnimationNameForZombieType(ZombieType type, int index) => ZombieClips.Name("Spit", index);

    /// <summary>
    /// Must match the array lengths in ZombieClips.DamageDurations; a larger count would let a
    /// picked clip have a duration of 0.
    /// </summary>
    public static int GetDamageAnimationCountForZombieType(ZombieType type) => type == ZombieType.CivilianCrawler ? 1 : 2;
    public static string GetDamageAnimationNameForZombieType(ZombieType type, int index) => ZombieClips.Name("Damage", index);
    public static float GetDamageAnimationDurationForZombieType(ZombieType type, int index) => ZombieClips.At(ZombieClips.DamageDurations(type), index);

    /// <summary>
    /// Mirrors the arms of ZombieClips.DieDurations (1, 2, 1 and 4 entries), so a new special case
    /// belongs in both.
    /// </summary>
    public static int GetDieAnimationCountForZombieType(ZombieType type) => type switch
    {
        ZombieType.CivilianCrawler => 1,
        ZombieType.Dog => 2,
        >= ZombieType.BossButcher and <= ZombieType.BossLumberjack => 1,
        _ => 4,
    };
    public static string GetDieAnimationNameForZombieType(ZombieType type, int index) => ZombieClips.Name("Die", index);
    public static float GetDieAnimationDurationForZombieType(ZombieType type, int index) => ZombieClips.At(ZombieClips.DieDurations(type), index);

    /// <summary>
    /// One index selects the name, duration and impact time, which keeps the three describing the
    /// same clip.
    /// </summary>
    public static ZombieAnimationInfo GetRandomAttackAnimationInfoForZombieType(ZombieType type)
    {
        int i = Pick(GetAttackAnimationCountForZombieType(type));
        return new ZombieAnimationInfo
        {
            name = GetAttackAnimationNameForZombieType(type, i), index = i,
            duration = GetAttackAnimationDurationForZombieType(type, i), impactTime = GetAttackAnimationImpactForZombieType(type, i),
        };
    }

    /// <summary>
    /// Duration and impact time stay 0, as there is no timing table for spits. Where the count is
    /// 0, Pick still gives index 0 and the name is Spit01.
    /// </summary>
    public static ZombieAnimationInfo GetRandomSpitAnimationInfoForZombieType(ZombieType type)
    {
        int i = Pick(GetSpitAnimationCountForZombieType(type));
        return new ZombieAnimationInfo { name = GetSpitAnimationNameForZombieType(type, i), index = i };
    }

    /// <summary>
    /// Impact time stays at 0 here and for death clips; only attacks have one.
    /// </summary>
    public static ZombieAnimationInfo GetRandomDamageAnimationInfoForZombieType(ZombieType type)
    {
        int i = Pick(GetDamageAnimationCountForZombieType(type));
        return new ZombieAnimationInfo { name = GetDamageAnimationNameForZombieType(type, i), index = i, duration = GetDamageAnimationDurationForZombieType(type, i) };
    }

    public static ZombieAnimationInfo GetRandomDieAnimationInfoForZombieType(ZombieType type)
    {
        int i = Pick(GetDieAnimationCountForZombieType(type));
        return new ZombieAnimationInfo { name = GetDieAnimationNameForZombieType(type, i), index = i, duration = GetDieAnimationDurationForZombieType(type, i) };
    }

    /// <summary>
    /// Gives 0 to count - 1, and 0 for an empty family. It draws from RandomUtil rather than a
    /// horde's seeded generator, so picking clips cannot disturb a horde.
    /// </summary>
    private static int Pick(int count) => count <= 0 ? 0 : RandomUtil.Range(0, count);
}
