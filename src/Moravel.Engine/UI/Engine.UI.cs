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

    /// <summary>
    /// Draws the user interface over the worlds in its one layer order: the world-anchored canvases, the immediate-mode
    /// handlers of <see cref="ImmediateGuiLayer.WorldWidgets"/> and then of <see cref="ImmediateGuiLayer.WorldNotices"/>, then
    /// the screen canvases by their order. The host
    /// calls it once a frame while drawing and runs the <see cref="ImmediateGuiLayer.AboveCanvases"/> handlers after it.
    /// </summary>
    public void DrawCanvases(ICanvasRenderer renderer, ITextMeasurer measurer, Vector2 screenSize)
    {
        Ui.Draw(renderer, measurer, screenSize, CanvasRenderMode.WorldAnchored);
        ImmediateGui.Run(renderer, ImmediateGuiLayer.WorldWidgets);
        ImmediateGui.Run(renderer, ImmediateGuiLayer.WorldNotices);
        Ui.Draw(renderer, measurer, screenSize, CanvasRenderMode.ScreenOverlay);
    }
}
