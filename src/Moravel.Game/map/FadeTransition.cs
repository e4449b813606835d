using Moravel.Engine;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Game.Map;

/// <summary>
/// The full-screen fade between the map and the battle: a screen-covering image whose opacity follows the cut-off
/// value and which takes every touch while it is shown.
/// </summary>
public sealed class FadeTransition : Component
{
    private static readonly Color Cover = new(0.03f, 0.04f, 0.06f);

    private Image? _image;

    /// <summary>True while a fade runs.</summary>
    public bool transitioning;

    /// <summary>0 uncovered, 1 fully covered.</summary>
    public float cutoff;

    protected override void OnCreated() => _image = GetComponent<Image>();

    /// <summary>Sets the cut-off and shows the cover while it is above 0 or touches are blocked.</summary>
    public void SetCutoff(float value, bool blockInput)
    {
        cutoff = Math.Clamp(value, 0f, 1f);
        if (_image != null) _image.Color = Cover.WithAlpha(cutoff);
        SceneObject.SetActive(blockInput || cutoff > 0f);
    }

    /// <summary>Builds the fade under the overlay's canvas object; it starts hidden.</summary>
    public static FadeTransition Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "FadeTransition");
        rt.Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = Cover.WithAlpha(0);
        var fade = rt.SceneObject.AddComponent<FadeTransition>();
        fade._image = image;
        rt.SceneObject.SetActive(false);
        return fade;
    }
}
