using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Game.Map;

/// <summary>
/// The full-screen fade between the map and the battle: a halftone wipe whose dots close over the screen as the
/// cut-off value rises and open again as it falls; it takes every touch while it is shown.
/// </summary>
public sealed class FadeTransition : Component
{
    private static readonly Color Cover = new(0.03f, 0.04f, 0.06f);

    private ScreenWipe? _wipe;

    /// <summary>True while a fade runs.</summary>
    public bool transitioning;

    /// <summary>0 uncovered, 1 fully covered.</summary>
    public float cutoff;

    protected override void OnCreated() => _wipe = GetComponent<ScreenWipe>();

    /// <summary>Sets the cut-off and shows the cover while it is above 0 or touches are blocked.</summary>
    public void SetCutoff(float value, bool blockInput)
    {
        cutoff = Math.Clamp(value, 0f, 1f);
        if (_wipe != null) _wipe.Cutoff = cutoff;
        SceneObject.SetActive(blockInput || cutoff > 0f);
    }

    /// <summary>Builds the fade under the overlay's canvas object; it starts hidden.</summary>
    public static FadeTransition Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "FadeTransition");
        rt.Stretch();
        var wipe = rt.SceneObject.AddComponent<ScreenWipe>();
        wipe.Color = Cover;
        var fade = rt.SceneObject.AddComponent<FadeTransition>();
        fade._wipe = wipe;
        rt.SceneObject.SetActive(false);
        return fade;
    }
}
