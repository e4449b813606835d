using Moravel.Engine;

namespace Moravel.Game.Core.Ui.Screens;

/// <summary>Scales its user-interface element by the screen's scale multiplier once, at its start.</summary>
public sealed class GUIElementScaler : Component
{
    protected override void OnStarted()
    {
        var m = ViewController.GetUIScaleMultiplier(Engine.Ui.ScreenSize);
        Transform.LocalScale *= m;
    }
}

/// <summary>Marks a list row of a screen; carries nothing.</summary>
public class GenericCell : Component;
