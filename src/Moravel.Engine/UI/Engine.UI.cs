using System.Numerics;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;

namespace Moravel.Engine;

// The user-interface system of the engine: canvases, layout, drawing and pointer routing.
public sealed partial class Engine
{
    private UiSystem? _ui;

    /// <summary>The user-interface system (made on first use).</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>Lays out and draws every active canvas over the worlds; the host calls it once a frame while drawing.</summary>
    public void DrawCanvases(ICanvasRenderer renderer, ITextMeasurer measurer, Vector2 screenSize) =>
        Ui.Draw(renderer, measurer, screenSize);
}
