namespace Moravel.Game.Soldiers;

/// <summary>The uniform colours a raider squad's soldiers wear.</summary>
public enum RaiderUniform
{
    Olive,
    Grey,
    Brown,
    Black,
}

/// <summary>The body variants of a raider's figure: its kit.</summary>
public enum RaiderBody
{
    Infantry,
    Scout,
    Engineer,
    Medic,
    Unequipped,
    General,
}

/// <summary>The head variants of a raider's figure.</summary>
public enum RaiderHead
{
    Unequipped,
    Infantry,
    Scout,
    Sniper,
    Engineer,
    MedicA,
    MedicB,
    Beret,
    General,
    Glasses,
}

/// <summary>Which animation set a raider moves with.</summary>
public enum RaiderAnimationSet
{
    Infantry,
    Handgun,
}

/// <summary>
/// How a raider looks, made from another player's soldier record: the uniform's colour, its kit, its head by the
/// photo set, the weapon of the record and the animation set that fits it. The draws come from the battle's
/// engine generator in a fixed order (colour, body, head), so one soldier looks different from battle to battle.
/// </summary>
public sealed record RaiderAppearance(bool Male, RaiderUniform Uniform, bool DarkSkin, RaiderBody Body, RaiderHead Head,
    FriendlySoldierWeaponId Weapon, RaiderAnimationSet Animations)
{
    private static readonly HashSet<int> MaleDarkSets = [3, 17, 18, 19, 26, 35];
    private static readonly HashSet<int> FemaleDarkSets = [4, 5, 15, 16, 24, 25, 27, 28, 29, 30, 46];

    private static readonly RaiderBody[] MaleBodies = [RaiderBody.Scout, RaiderBody.Engineer, RaiderBody.Unequipped];
    private static readonly RaiderBody[] FemaleBodies = [RaiderBody.Infantry, RaiderBody.Scout, RaiderBody.Medic, RaiderBody.General];

    /// <summary>Chooses the look of <paramref name="config"/>.</summary>
    public static RaiderAppearance Choose(FriendlySoldierConfig config, IUnseededRandom random)
    {
        var uniform = (RaiderUniform)random.Range(0, 4);
        var bodies = config.male ? MaleBodies : FemaleBodies;
        var body = bodies[random.Range(0, bodies.Length)];
        var heads = HeadsFor(config.male, config.photoSetIdx);
        var head = heads[random.Range(0, heads.Length)];
        var dark = (config.male ? MaleDarkSets : FemaleDarkSets).Contains(config.photoSetIdx);
        return new RaiderAppearance(config.male, uniform, dark, body, head, WeaponFor(config.weaponId), AnimationsFor(config.weaponId));
    }

    /// <summary>The head variants a photo set may wear; the first matching row of the table wins.</summary>
    public static RaiderHead[] HeadsFor(bool male, int photoSet)
    {
        if (male)
        {
            if (photoSet is 0 or 1 or 4 or 40 or (>= 43 and <= 49)) return [RaiderHead.Beret, RaiderHead.Scout];
            if (photoSet is 1 or 12) return [RaiderHead.Sniper, RaiderHead.General];
            return [RaiderHead.Infantry, RaiderHead.General, RaiderHead.MedicB, RaiderHead.Engineer, RaiderHead.Sniper];
        }
        if (photoSet is 17 or 18) return [RaiderHead.Scout, RaiderHead.General];
        if (photoSet is >= 0 and <= 9 or 19 or 22 or 23 or 24) return [RaiderHead.Sniper];
        if (photoSet is 26 or 38 or 41 or 42) return [RaiderHead.Unequipped, RaiderHead.MedicB];
        if (photoSet is >= 10 and <= 14 or 27 or 28 or 29 or >= 43 and <= 49) return [RaiderHead.Engineer, RaiderHead.MedicA, RaiderHead.Beret, RaiderHead.Glasses];
        return [RaiderHead.Infantry];
    }

    /// <summary>The weapon the figure holds: its own, or the assault rifle for an unknown one.</summary>
    public static FriendlySoldierWeaponId WeaponFor(FriendlySoldierWeaponId weapon) =>
        weapon is FriendlySoldierWeaponId.Handgun or FriendlySoldierWeaponId.Shotgun or FriendlySoldierWeaponId.SniperRifle
            or FriendlySoldierWeaponId.SubMachineGun or FriendlySoldierWeaponId.Crossbow or FriendlySoldierWeaponId.Revolver
            ? weapon
            : FriendlySoldierWeaponId.AssaultRifle;

    public static RaiderAnimationSet AnimationsFor(FriendlySoldierWeaponId weapon) =>
        weapon is FriendlySoldierWeaponId.Handgun or FriendlySoldierWeaponId.Revolver ? RaiderAnimationSet.Handgun : RaiderAnimationSet.Infantry;

    /// <summary>A raider's scale in battle: the female figure is built two and a half times larger.</summary>
    public static float BattleScale(bool male) => male ? 0.625f : 0.25f;
}
