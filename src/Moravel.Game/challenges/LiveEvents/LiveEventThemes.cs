using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Challenges;

/// <summary>The six themes built in code: each its icon and its own event zombie.</summary>
public static class LiveEventThemes
{
    /// <summary>The resource folder of a theme's event zombies.</summary>
    public static string ZombiePath(LiveEventThemeType type) => "Zombies/Prefabs/LiveEvent/" + type;

    /// <summary>A new list of the six themes in their order.</summary>
    public static List<LiveEventTheme> CreateAll() =>
        Enum.GetValues<LiveEventThemeType>().Select(t => Moravel.Game.Map.LiveEventMapLook.Dress(new LiveEventTheme
        {
            liveEventThemeType = t,
            mainEventIconDrawnOnFirstUse = () => LiveEventArt.IconFor(t),
            specialZombiePath = ZombiePath(t),
            battleStringDecorationPath = Battle.BattleStrings.PathFor(t.ToString()),
            additionalBattleBgConfigs = Battle.BattleBg.ForEvent(t.ToString()),
        })).ToList();
}
