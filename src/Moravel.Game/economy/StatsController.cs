using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>The player statistics. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class StatsController : SavedStateController<StatsControllerSaveData>;
