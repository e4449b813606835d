namespace Moravel.Engine.Figures;

/// <summary>The body plan of a figure.</summary>
public enum FigureBuild
{
    /// <summary>Two legs, two arms, upright.</summary>
    Humanoid,

    /// <summary>Four legs, a long body and a head in front (dogs and other beasts).</summary>
    Quadruped,
}

/// <summary>What a figure wears on its head.</summary>
public enum FigureHeadwear
{
    None,
    Hair,
    Cap,
    Helmet,
    Beret,
    Hood,
    Mitre,
    Bandana,
    GasMask,
    WideHat,
    Bald,
}

/// <summary>Extra pieces on a figure's body; any combination.</summary>
[Flags]
public enum FigureGear
{
    None = 0,
    Vest = 1 << 0,
    Backpack = 1 << 1,
    Robe = 1 << 2,
    Apron = 1 << 3,
    BombVest = 1 << 4,
    Sacs = 1 << 5,
    Kelp = 1 << 6,
    Plates = 1 << 7,
    Belt = 1 << 8,
    Bandolier = 1 << 9,
    Torn = 1 << 10,
    Shoulders = 1 << 11,
    Badge = 1 << 12,
    Tail = 1 << 13,
    Spikes = 1 << 14,
    Crown = 1 << 15,
}

/// <summary>What a figure holds in its right hand.</summary>
public enum FigureProp
{
    None,
    AssaultRifle,
    Shotgun,
    SniperRifle,
    Pistol,
    Revolver,
    SubMachineGun,
    Crossbow,
    MachineGun,
    RocketLauncher,
    Flamethrower,
    Cleaver,
    Bat,
    Axe,
    Staff,
    Grenade,
}

/// <summary>
/// Everything that makes one figure look like itself: its build, proportions, colours, headwear, gear and held
/// prop, and the way it moves. The game makes one per kind of figure it shows; the engine knows none of them.
/// </summary>
public sealed record FigureStyle
{
    public FigureBuild Build { get; init; } = FigureBuild.Humanoid;

    /// <summary>Standing height in world units at unit scale (head top; a quadruped's back height is about half of it).</summary>
    public float Height { get; init; } = 1.8f;

    /// <summary>Width of the body against an ordinary build (1); brutes are 1.5 and more.</summary>
    public float Bulk { get; init; } = 1f;

    /// <summary>Thickness of arms and legs against an ordinary build (1).</summary>
    public float LimbThickness { get; init; } = 1f;

    public float HeadScale { get; init; } = 1f;

    public float ArmLength { get; init; } = 1f;

    public float LegLength { get; init; } = 1f;

    /// <summary>How far the upper body bends forward, 0 (upright) to 1 (deeply hunched).</summary>
    public float Hunch { get; init; }

    /// <summary>How far the arms reach forward while walking, 0 (swinging) to 1 (held straight out).</summary>
    public float ArmsReach { get; init; }

    /// <summary>A dragging, uneven gait, 0 to 1.</summary>
    public float Limp { get; init; }

    /// <summary>Sideways sway of the walk, 0 (marching) to 1 (staggering).</summary>
    public float Sway { get; init; }

    /// <summary>Head tilted to one side, -1 to 1.</summary>
    public float HeadTilt { get; init; }

    public Color Skin { get; init; } = new(0.86f, 0.69f, 0.55f);
    public Color Top { get; init; } = new(0.35f, 0.45f, 0.58f);
    public Color Bottom { get; init; } = new(0.27f, 0.29f, 0.33f);
    public Color Shoes { get; init; } = new(0.2f, 0.17f, 0.15f);
    public Color Hair { get; init; } = new(0.3f, 0.22f, 0.16f);

    /// <summary>Belts, straps, trims and vests.</summary>
    public Color Accent { get; init; } = new(0.42f, 0.36f, 0.26f);

    /// <summary>Colour of the headwear (helmets, caps, hoods).</summary>
    public Color HeadwearColor { get; init; } = new(0.33f, 0.38f, 0.28f);

    /// <summary>Glowing eyes and glowing gear (toxic sacs, bomb lights), drawn unlit; null for plain dark eyes.</summary>
    public Color? Glow { get; init; }

    public FigureHeadwear Headwear { get; init; } = FigureHeadwear.Hair;

    public FigureGear Gear { get; init; }

    public FigureProp Prop { get; init; }

    /// <summary>Main colour of the held prop (metal or wood).</summary>
    public Color PropColor { get; init; } = new(0.22f, 0.23f, 0.25f);

    /// <summary>Second colour of the held prop (stock, grip, blade).</summary>
    public Color PropTrim { get; init; } = new(0.45f, 0.32f, 0.2f);

    /// <summary>A plain townsperson.</summary>
    public static FigureStyle Default { get; } = new();
}
