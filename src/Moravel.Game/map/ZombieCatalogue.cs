/*
 * Holds the fixed data behind ZombiesController's per-kind lookups, in two static classes without
 * changing state. ZombieCatalogue finds a kind's row by using its enum value as the array index,
 * and builds model paths from that row. ZombieClips builds clip names and supplies attack, damage
 * and death timings, which ZombiesController reads by clip index. The clip counts, partly kept in
 * ZombiesController, have to agree with the lengths of these timing arrays, because an index past
 * the end reads as 0 seconds instead of failing.
 */
using System.Globalization;

namespace Moravel.Game.Map;

/// <summary>The fixed table of zombie kinds: model folder, variants, animation, scales and combat factors.</summary>
internal static class ZombieCatalogue
{
    /// <summary>
    /// Model is a prefix to which the variant number is appended, so folder rows end in a slash
    /// while the dog row gives names such as Dogs/Prefabs/Dog3. With FixedPath set, Model is
    /// already the whole path.
    /// </summary>
    internal sealed record Entry(string Model, int Variants, string Animation, float MapScale, float BattleScale,
        float WidgetScale, float Move, float Anim, float Damage, float Health, bool FixedPath = false);

    private const string Default = "Zombies/AnimationControllers/Default/Default";
    private const string Broken = "Zombies/AnimationControllers/Broken/Broken";
    private const string Hulk = "Zombies/AnimationControllers/Hulk/Hulk";
    private const string Spitter = "Zombies/AnimationControllers/Spitter/Spitter";
    /// <summary>
    /// The shared WidgetScale of the rows that name it, the Explosive row among them; a change here
    /// resizes them together.
    /// </summary>
    private const float Sea = 0.393701f;

    /// <summary>The entry of kinds outside 0 to 27.</summary>
    private static readonly Entry Unknown = new("", 0, Default, 7.5f, 1, 1, 1, 1, 1, 1);

    /// <summary>
    /// Row order is the key: a row's position must equal its kind's numeric value in ZombieType.
    /// Inserting or moving a row shifts the later kinds onto the wrong data without any error.
    /// </summary>
    private static readonly Entry[] Table =
    [
        new("Zombies/Prefabs/Civilian/", 39, Default, 7.5f, 1, 1, 1.1f, 1, 1, 1),
        new("Zombies/Prefabs/Civilian/", 39, Broken, 7.5f, 1, 1, 0.7f, 1, 1, 1),
        new("Zombies/Prefabs/CivilianInfected/", 4, Default, 7.5f, 1, 1, 1.75f, 1.5f, 1.25f, 1.25f),
        new("Zombies/Prefabs/Civilian/", 39, "Zombies/AnimationControllers/Crawl/Crawl", 7.5f, 1, 1, 0.8f, 1, 1, 1),
        new("Zombies/Prefabs/Hulk/", 3, Hulk, 7.5f, 1, 1, 0.75f, 0.75f, 2, 1.5f),
        new("Zombies/Prefabs/HulkInfected/", 1, Hulk, 7.5f, 1, 1, 0.75f, 0.75f, 2, 1.5f),
        new("Zombies/Prefabs/Tank/", 3, Default, 7.5f, 1, 1, 0.75f, 0.75f, 1, 1.75f),
        new("Zombies/Prefabs/TankInfected/", 1, Default, 7.5f, 1, 1, 0.75f, 0.75f, 1.25f, 2),
        new("Zombies/Prefabs/Police/", 3, Default, 7.5f, 1, 1, 0.85f, 0.75f, 2, 2.25f),
        new("Zombies/Prefabs/Soldier/", 3, Default, 7.5f, 1, 1, 0.85f, 0.75f, 2, 2.25f),
        new("Zombies/Prefabs/Swat/", 2, Default, 7.5f, 1, 1, 0.85f, 0.75f, 2, 2.25f),
        new("Zombies/Prefabs/Priest/", 1, Default, 7.5f, 1, 1, 1, 1, 0.75f, 1.5f),
        new("Dogs/Prefabs/Dog", 10, "Dogs/AnimationControllers/Dog", 4, 0.66f, 1, 2, 1, 1.75f, 1.5f),
        new("Zombies/Prefabs/SeaRegular/", 1, Default, 7.5f, 1, Sea, 1.1f, 1, 1, 1),
        new("Zombies/Prefabs/SeaInfected/", 1, Default, 7.5f, 1, Sea, 1.75f, 1.5f, 1.25f, 1.25f),
        new("Zombies/Prefabs/SeaTank/", 1, Hulk, 7.5f, 1, Sea, 0.75f, 0.75f, 1, 1.75f),
        new("Zombies/Prefabs/SeaSoldier/", 1, Default, 7.5f, 1, Sea, 0.85f, 0.75f, 2, 2.25f),
        new("Zombies/Prefabs/SeaBroken/", 1, Broken, 7.5f, 1, Sea, 0.7f, 1, 1, 1),
        new("Zombies/Prefabs/SeaPriest/", 1, Default, 7.5f, 1, Sea, 1, 1, 0.75f, 1.5f),
        new("Zombies/Prefabs/SeaExplosive/", 1, Default, 7.5f, 1, Sea, 1, 1, 0.75f, 1.5f),
        new("Zombies/Prefabs/SeaRegular/", 1, Default, 7.5f, 1, Sea, 1.75f, 1.5f, 1.25f, 1.25f),
        new("Zombies/Prefabs/Explosive/", 1, Default, 7.5f, 1, Sea, 1, 1, 0.75f, 1.5f),
        new("Zombies/Prefabs/Boss/BossButcher", 1, "Zombies/AnimationControllers/Bosses/BossButcher", 22.5f, 2, 0.01f, 1, 1, 3, 10, true),
        new("Zombies/Prefabs/Boss/BossBoxer", 1, "Zombies/AnimationControllers/Bosses/BossBoxer", 22.5f, 2, 0.01f, 1, 1, 3, 10, true),
        new("Zombies/Prefabs/Boss/BossBiker", 1, "Zombies/AnimationControllers/Bosses/BossBiker", 22.5f, 2, 0.01f, 1, 1, 3, 10, true),
        new("Zombies/Prefabs/Boss/BossLumberjack", 1, "Zombies/AnimationControllers/Bosses/BossLumberjack", 22.5f, 2, 0.01f, 1, 1, 3, 10, true),
        new("Zombies/Prefabs/Spitter/", 1, Spitter, 7.5f, 1, 1, 1.3f, 1.3f, 2, 2),
        new("Zombies/Prefabs/SeaSpitter/", 1, Spitter, 7.5f, 1, Sea, 1.3f, 1.3f, 2, 2),
    ];

    /// <summary>
    /// The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295 and 28 is not
    /// below the 28 rows, so both give Unknown.
    /// </summary>
    public static Entry Get(ZombieType type) => (uint)type < (uint)Table.Length ? Table[(int)type] : Unknown;

    /// <summary>The model path of a variant; a live-event zombie lives in the event's own folder when it has one.</summary>
    public static string ModelPath(ZombieType type, int index, string? liveEventPath)
    {
        // The index is not checked against Variants. A kind without a row has an empty Model and
        // gets an empty path, not a bare number.
        var e = Get(type);
        if (e.Model.Length == 0) return "";
        if (e.FixedPath) return e.Model;
        string folder = type == ZombieType.LiveEvent && !string.IsNullOrEmpty(liveEventPath) ? liveEventPath + "/" : e.Model;
        return folder + index.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Clip names, counts, durations and impact times of the zombie animation families.</summary>
internal static class ZombieClips
{
    /// <summary>
    /// Indexes start at 0 but clip names at 01: "Attack" with index 2 gives "Attack03".
    /// </summary>
    public static string Name(string family, int index) => family + (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives 0 for a negative index or one past the end, so callers need no range check of their
    /// own.
    /// </summary>
    public static float At(float[] table, int index) => (uint)index < (uint)table.Length ? table[index] : 0f;

    /// <summary>
    /// A count may be smaller than the timing arrays: BossButcher has 2 attacks but falls to the
    /// default three durations, of which random picks reach the first two.
    /// </summary>
    public static int AttackCount(ZombieType t) => t switch
    {
        ZombieType.Dog or ZombieType.BossButcher or ZombieType.BossBoxer or ZombieType.Spitter or ZombieType.SeaSpitter => 2,
        ZombieType.BossBiker or ZombieType.BossLumberjack => 1,
        _ => 3,
    };

    /// <summary>
    /// Seconds by attack index, in step with AttackImpacts. Each call builds a new array, so a
    /// caller that changes it affects nobody else.
    /// </summary>
    public static float[] AttackDurations(ZombieType t) => t switch
    {
        ZombieType.CivilianCrawler => [1.17f, 1.5f, 1.34f],
        ZombieType.Dog => [1.8f, 0f],
        ZombieType.Spitter or ZombieType.SeaSpitter => [1.8f, 1.8f],
        _ => [1.5f, 1.34f, 1.83f],
    };

    /// <summary>
    /// Slot i belongs to the same clip as slot i of AttackDurations; reorder both together.
    /// </summary>
    public static float[] AttackImpacts(ZombieType t) => t switch
    {
        ZombieType.CivilianCrawler => [0.27f, 0.27f, 0.17f],
        ZombieType.Dog => [0.33f, 0.33f],
        ZombieType.Spitter or ZombieType.SeaSpitter => [0.37f, 0.23f],
        _ => [0.4f, 0.43f, 0.2f],
    };

    public static float[] DamageDurations(ZombieType t) => t switch
    {
        ZombieType.CivilianCrawler => [1f],
        ZombieType.Dog => [0.5f, 0.66f],
        _ => [0.83f, 0.83f],
    };

    /// <summary>
    /// The boss arm is a range over enum values, so it relies on the four bosses staying next to
    /// each other in ZombieType.
    /// </summary>
    public static float[] DieDurations(ZombieType t) => t switch
    {
        ZombieType.CivilianCrawler => [1.34f],
        ZombieType.Dog => [1.33f, 1.66f],
        >= ZombieType.BossButcher and <= ZombieType.BossLumberjack => [1.67f],
        _ => [1.67f, 1.8f, 2.34f, 1.34f],
    };
}
