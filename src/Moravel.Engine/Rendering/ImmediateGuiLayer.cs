namespace Moravel.Engine;

/// <summary>
/// Where an immediate-mode handler draws in the frame's one layer order: the worlds, the world-anchored widgets,
/// then <see cref="WorldWidgets"/> handlers, <see cref="WorldNotices"/> handlers, the screen canvases by their order, then
/// <see cref="AboveCanvases"/> handlers.
/// </summary>
public enum ImmediateGuiLayer
{
    /// <summary>With the widgets that belong to the world (labels over places, the world's own credit line): under every screen canvas.</summary>
    WorldWidgets,

    /// <summary>Messages about the world (a banner across its top): over every world widget, under every screen canvas.</summary>
    WorldNotices,

    /// <summary>Over every canvas (tools, the start-up splash).</summary>
    AboveCanvases,
}
