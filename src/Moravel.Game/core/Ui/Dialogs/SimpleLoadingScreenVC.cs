using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;

namespace Moravel.Game.Core.Ui.Dialogs;

/// <summary>
/// The blocking wait overlay shown while a server request, a purchase or a video runs. Not a screen of the
/// stack; one <see cref="Hide"/> ends any number of <see cref="Show"/> calls.
/// </summary>
public sealed class SimpleLoadingScreenVC : Component
{
    private Image? _pulse;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Builds the overlay under a canvas object: a dim, input-blocking backdrop with a pulsing mark; starts hidden.</summary>
    public static SimpleLoadingScreenVC Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "SimpleLoadingScreen");
        rt.Stretch();
        rt.SceneObject.AddComponent<Image>().Color = ColorUtil.Backdrop;
        var pulseRt = RectTransform.Create(rt.SceneObject, "Pulse");
        pulseRt.SizeDelta = new Vector2(120, 120);
        var pulse = pulseRt.SceneObject.AddComponent<Image>();
        pulse.Color = ColorUtil.Accent;
        pulse.CornerRadius = 60;
        var vc = rt.SceneObject.AddComponent<SimpleLoadingScreenVC>();
        vc._pulse = pulse;
        rt.SceneObject.SetActive(false);
        return vc;
    }

    protected override void OnFrame()
    {
        if (_pulse == null) return;
        var t = (float)Engine.Time.UnscaledTime;
        _pulse.Color = ColorUtil.SetAlpha(ColorUtil.Accent, 0.45f + 0.45f * (0.5f + 0.5f * MathF.Sin(t * 5f)));
    }
}
