using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Backend;

/// <summary>The client of the second backend. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class AzureController : SavedStateController<AzureControllerSaveData>;
