using Moravel.Engine.Figures;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private FigureBatcher? _figures;

    /// <summary>Draws the procedural figures of the running scene in batches.</summary>
    public FigureBatcher Figures => _figures ??= new FigureBatcher(this);
}
