namespace Moravel.Desktop;

/// <summary>Whether a window can be shown at all, asked before the game starts.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a window can open; else why not. On Linux and the BSDs a window needs an X11 or Wayland display, or
    /// a video driver named in SDL_VIDEODRIVER (such as "offscreen"); without either the window library would wait
    /// with no window and no message.
    /// </summary>
    public static string? Problem(Func<string, string?>? environment = null)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" })
            if (!string.IsNullOrWhiteSpace(environment(name))) return null;
        return "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set).";
    }
}
