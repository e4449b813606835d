using System.Runtime.CompilerServices;
using Moravel.Engine.Physics;

namespace Moravel.Game.Core;

/// <summary>
/// The game's own physics layers: the tap targets of the map's points and the battle's enemies and floor. They are
/// added to the engine's layer table as soon as the game's code loads, so look-ups by name find them.
/// </summary>
public static class GameLayers
{
    /// <summary>The tap colliders of the map's points.</summary>
    public const int POI = 8;

    /// <summary>The enemies of a battle.</summary>
    public const int BattleEnemy = 13;

    /// <summary>The floor of a battle.</summary>
    public const int BattleFloor = 14;

    /// <summary>The map's fog of war (left out of the treasure map's picture).</summary>
    public const int MapFog = 15;

    /// <summary>Adds the game's layers to the engine's table (again is harmless).</summary>
    public static void Register()
    {
        Layers.Define(POI, nameof(POI));
        Layers.Define(BattleEnemy, nameof(BattleEnemy));
        Layers.Define(BattleFloor, nameof(BattleFloor));
        Layers.Define(MapFog, nameof(MapFog));
    }

#pragma warning disable CA2255 // The game's layers must be known before any of its code asks for them by name.
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255
}
