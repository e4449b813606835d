using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Map;

/// <summary>The player's buildings on the map. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class BuildController : SavedStateController<BuildControllerSaveData>;
