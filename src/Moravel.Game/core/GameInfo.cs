namespace Moravel.Game.Core;

/// <summary>Facts about this build of the game.</summary>
public static class GameInfo
{
    /// <summary>The game's display name.</summary>
    public const string Name = "Moravel";
}
