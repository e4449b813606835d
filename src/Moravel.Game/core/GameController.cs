using Moravel.Engine;

namespace Moravel.Game.Core;

/// <summary>
/// The game's hub component. Its slots for the feature controllers, the overlay and the two world roots are
/// filled in as those controllers are built (a partial class, so each part can add its own); for now it only
/// marks the hub object in the first scene.
/// </summary>
public sealed partial class GameController : Component
{
}
