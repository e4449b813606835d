using Moravel.Engine.Rendering;

namespace Moravel.Engine;

public sealed partial class Engine
{
    private RenderSettings? _renderSettings;
    private ImmediateGui? _immediateGui;
    private RendererRegistry? _renderers;
    private PictureRenderer? _pictures;
    private ScreenCapture? _screenCapture;

    /// <summary>Camera views rendered into picture files (the window host's; headless: not available).</summary>
    public PictureRenderer Pictures => _pictures ??= new PictureRenderer();

    /// <summary>The drawn screen read back for tools (the window host's; headless: not available).</summary>
    public ScreenCapture ScreenCapture => _screenCapture ??= new ScreenCapture();

    /// <summary>Fog, ambient light, clear colour and screen size for drawing.</summary>
    public RenderSettings Rendering => _renderSettings ??= new RenderSettings();

    /// <summary>The renderers that draw this frame.</summary>
    public RendererRegistry Renderers => _renderers ??= new RendererRegistry();

    /// <summary>Immediate-mode drawing for <see cref="Component.OnImmediateGui"/> handlers.</summary>
    public ImmediateGui ImmediateGui => _immediateGui ??= new ImmediateGui(this);
}
