using Moravel.Engine;

namespace Moravel.Game.Core;

/// <summary>
/// The game's hub component. Its slots for the feature controllers, the overlay and the two world roots are
/// filled in as those controllers are built; for now it only marks the hub object in the first scene.
/// </summary>
public sealed class GameController : Component
{
}
