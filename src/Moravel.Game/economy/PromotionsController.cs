using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>The promotions' expiry times and counters. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class PromotionsController : SavedStateController<PromotionsControllerSaveData>;
