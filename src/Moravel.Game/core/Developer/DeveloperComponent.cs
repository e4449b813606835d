using Moravel.Engine;

namespace Moravel.Game.Core.Developer;

/// <summary>
/// A developer's scene tool (the frame-time line, the memory test, the screenshot generator): put on an object where
/// the developer tools are not open to the player, it takes itself off at once and does nothing.
/// </summary>
public abstract class DeveloperComponent : Component
{
    /// <summary>Whether the tool may run; false once it took itself off.</summary>
    protected bool Allowed { get; private set; }

    protected override void OnCreated()
    {
        var game = Engine.Scene.FindFirst<GameController>(includeInactive: true);
        Allowed = DeveloperTools.IsAvailable(game);
        if (Allowed) return;
        Log.Warning(GetType().Name + " is a developer tool, not available in this build.");
        DestroySelf();
    }
}
