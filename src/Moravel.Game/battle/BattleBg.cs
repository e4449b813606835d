namespace Moravel.Game.Battle;

/// <summary>One background choice of the battle world: its day and night looks, its light and whether it is the ship's.</summary>
public sealed class BattleBg
{
    /// <summary>The look by day (a ground built in code, see <see cref="BattleGround"/>).</summary>
    public string dayTextureResPath = BattleGround.StreetDay;

    /// <summary>The look by night.</summary>
    public string nightTextureResPath = BattleGround.StreetNight;

    /// <summary>The main light's intensity by day (a third of it by night).</summary>
    public float lightIntensity = 1f;

    /// <summary>The main light's yaw in degrees.</summary>
    public float lightAngleY = -35f;

    /// <summary>The background of ship points.</summary>
    public bool isWaterTheme;

    /// <summary>Live-event themes during which this background is not used.</summary>
    public List<int> removalThemeTypes = [];

    /// <summary>The backgrounds the battle world ships with: two streets and the harbour; while a live event runs its own
    /// backgrounds stand in their place.</summary>
    public static List<BattleBg> Defaults() =>
    [
        new() { dayTextureResPath = BattleGround.StreetDay, nightTextureResPath = BattleGround.StreetNight, lightIntensity = 1.05f, lightAngleY = -35f, removalThemeTypes = AllThemes() },
        new() { dayTextureResPath = BattleGround.AvenueDay, nightTextureResPath = BattleGround.AvenueNight, lightIntensity = 1f, lightAngleY = 30f, removalThemeTypes = AllThemes() },
        new() { dayTextureResPath = BattleGround.HarbourDay, nightTextureResPath = BattleGround.HarbourNight, lightIntensity = 1.1f, lightAngleY = -20f, isWaterTheme = true, removalThemeTypes = AllThemes() },
    ];

    /// <summary>A live event's backgrounds: its street and avenue on land and its harbour on water, in its colours.</summary>
    public static List<BattleBg> ForEvent(string theme) =>
    [
        new() { dayTextureResPath = BattleGround.Themed(BattleGround.StreetDay, theme), nightTextureResPath = BattleGround.Themed(BattleGround.StreetNight, theme), lightIntensity = 1.05f, lightAngleY = -35f },
        new() { dayTextureResPath = BattleGround.Themed(BattleGround.AvenueDay, theme), nightTextureResPath = BattleGround.Themed(BattleGround.AvenueNight, theme), lightIntensity = 1f, lightAngleY = 30f },
        new() { dayTextureResPath = BattleGround.Themed(BattleGround.HarbourDay, theme), nightTextureResPath = BattleGround.Themed(BattleGround.HarbourNight, theme), lightIntensity = 1.1f, lightAngleY = -20f, isWaterTheme = true },
    ];

    private static List<int> AllThemes() => [0, 1, 2, 3, 4, 5];
}
