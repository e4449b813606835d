using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>Push messaging. For now it holds the least the game's spine needs: it notes that it was initialised.</summary>
public sealed class PushNotificationsController : Component
{
    public bool initialized;

    public void Initialize() => initialized = true;
}
