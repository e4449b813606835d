using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Widgets;

namespace Moravel.Game.Core.Ui.Dialogs;

/// <summary>
/// The blocking wait overlay shown while a server request, a purchase or a video runs. Not a screen of the
/// stack; one <see cref="Hide"/> ends any number of <see cref="Show"/> calls.
/// </summary>
public sealed class SimpleLoadingScreenVC : Component
{
    /// <summary>Dots of the spinner, round a circle.</summary>
    public const int DotCount = 10;

    /// <summary>Turns of the spinner per second.</summary>
    public const float TurnsPerSecond = 1.1f;

    private readonly List<Image> _dots = new();

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Whether the overlay is up.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The spinner's dots, clockwise from the top.</summary>
    public IReadOnlyList<Image> Dots => _dots;

    /// <summary>Builds the overlay under a canvas object: a dim, input-blocking backdrop with a spinner on a small card; starts hidden.</summary>
    public static SimpleLoadingScreenVC Create(SceneObject parent)
    {
        var rt = RectTransform.Create(parent, "SimpleLoadingScreen");
        rt.Stretch();
        rt.SceneObject.AddComponent<Image>().Color = ColorUtil.Backdrop;
        var vc = rt.SceneObject.AddComponent<SimpleLoadingScreenVC>();

        var card = UiKit.Panel(rt.SceneObject, new Vector2(260, 260), headerHeight: 0, name: "Card");
        const float radius = 78, dot = 30;
        for (var i = 0; i < DotCount; i++)
        {
            // Clockwise from the top.
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / DotCount;
            var dotRt = RectTransform.Create(card.SceneObject, "Dot" + i);
            dotRt.SizeDelta = new Vector2(dot, dot);
            dotRt.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            var image = dotRt.SceneObject.AddComponent<Image>();
            image.CornerRadius = dot / 2;
            image.RaycastTarget = false;
            vc._dots.Add(image);
        }
        vc.Paint(0);
        rt.SceneObject.SetActive(false);
        return vc;
    }

    protected override void OnFrame() => Paint((float)Engine.Time.UnscaledTime);

    // A bright head runs clockwise round the circle, trailing dots that fade and shrink behind it.
    private void Paint(float seconds)
    {
        var head = seconds * TurnsPerSecond * DotCount;
        for (var i = 0; i < _dots.Count; i++)
        {
            var behind = ((head - i) % DotCount + DotCount) % DotCount / DotCount;
            var strength = 1f - behind;
            _dots[i].Color = ColorUtil.SetAlpha(ColorUtil.Accent, 0.18f + 0.82f * strength * strength);
            var s = 0.55f + 0.45f * strength;
            _dots[i].Transform.LocalScale = new Vector3(s, s, 1);
        }
    }
}
