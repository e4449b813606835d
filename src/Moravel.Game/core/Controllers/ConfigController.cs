using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The remote configuration. For now it holds the least the game's spine needs: the in-game dialog fields at
/// their defaults until a fetch exists.
/// </summary>
public sealed class ConfigController : Component
{
    public bool ingameDialogEnabled;
    public string ingameDialogTitle = "";
    public string ingameDialogMessage = "";
    public bool featureSoldierSquadsEnabled = true;
}
