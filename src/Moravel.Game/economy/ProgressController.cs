using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>The player level, experience and premium time. For now it holds the least the game's spine needs: its save record and the level.</summary>
public sealed class ProgressController : SavedStateController<ProgressControllerSaveData>
{
    /// <summary>The player level; 1 without a record.</summary>
    public int Level => State is { level: > 0 } s ? s.level : 1;
}
