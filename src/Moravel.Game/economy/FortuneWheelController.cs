using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>The fortune wheel's timers. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class FortuneWheelController : SavedStateController<FortuneWheelControllerSaveData>;
