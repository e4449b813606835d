using Moravel.Engine.Rendering;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private RenderSettings? _renderSettings;
    private ImmediateGui? _immediateGui;

    /// <summary>Fog, ambient light, clear colour and screen size for drawing.</summary>
    public RenderSettings Rendering => _renderSettings ??= new RenderSettings();

    /// <summary>Immediate-mode drawing for <see cref="Component.OnImmediateGui"/> handlers.</summary>
    public ImmediateGui ImmediateGui => _immediateGui ??= new ImmediateGui(this);
}
