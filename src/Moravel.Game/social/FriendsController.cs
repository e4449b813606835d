using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Social;

/// <summary>Friends and their gifts. For now it holds the least the game's spine needs: its save record.</summary>
public sealed class FriendsController : SavedStateController<FriendsControllerSaveData>;
