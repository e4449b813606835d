using Moravel.Game.Core.Save;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The tutorial's dialog states. For now it holds the least the game's spine needs: the save record and whether a
/// tutorial dialog is visible, which the back key hides.
/// </summary>
public sealed class TutorialController : SavedStateController<TutorialControllerSaveData>
{
    /// <summary>A tutorial dialog is on screen.</summary>
    public bool dialogVisible;

    public bool IsVisible() => dialogVisible;

    public void HideDialog() => dialogVisible = false;
}
