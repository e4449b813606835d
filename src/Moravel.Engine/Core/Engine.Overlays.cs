using System.Numerics;
using Moravel.Engine.Overlays;
using Moravel.Engine.Rendering;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private WorldOverlaySystem? _worldOverlays;

    /// <summary>World-space bars and floating texts.</summary>
    public WorldOverlaySystem WorldOverlays => _worldOverlays ??= new WorldOverlaySystem(this);

    /// <summary>Draws the world-space widgets; the host calls it after drawing the world and before the canvases.</summary>
    public void DrawWorldOverlays(ICanvasRenderer renderer, ITextMeasurer measurer, Vector2 screenSize)
    {
        if (_worldOverlays != null) _worldOverlays.Draw(renderer, measurer, screenSize);
    }
}
