namespace Moravel.Game.Core.Developer;

/// <summary>
/// Whether this build carries the developer tools (the cheat overlay, developer mode and the frame-time display).
/// Development builds do; a release build is made without them (the build property DeveloperTools), so no player can
/// reach them whatever they tap.
/// </summary>
public static class DeveloperTools
{
#if DEVELOPER_TOOLS
    public static readonly bool Enabled = true;
#else
    public static readonly bool Enabled = false;
#endif
}
