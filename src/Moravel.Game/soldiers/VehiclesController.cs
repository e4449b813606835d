using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Soldiers;

/// <summary>The player's vehicles. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class VehiclesController : SavedStateController<VehiclesControllerSaveData>;
