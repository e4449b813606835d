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

    /// <summary>The backgrounds the battle world ships with: two streets and the harbour.</summary>
    public static List<BattleBg> Defaults() =>
    [
        new() { dayTextureResPath = BattleGround.StreetDay, nightTextureResPath = BattleGround.StreetNight, lightIntensity = 1.05f, lightAngleY = -35f },
        new() { dayTextureResPath = BattleGround.AvenueDay, nightTextureResPath = BattleGround.AvenueNight, lightIntensity = 1f, lightAngleY = 30f },
        new() { dayTextureResPath = BattleGround.HarbourDay, nightTextureResPath = BattleGround.HarbourNight, lightIntensity = 1.1f, lightAngleY = -20f, isWaterTheme = true },
    ];
}
