using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>A feature controller that reaches the other controllers through the hub.</summary>
public abstract class HubLinkedController : Component
{
    /// <summary>The hub, set by the game controller at creation.</summary>
    public GameController? gameController;
}
