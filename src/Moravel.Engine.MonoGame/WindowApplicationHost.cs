using Moravel.Engine.Platform;

namespace Moravel.Engine.MonoGame;

/// <summary>
/// The application host as the window sees it: the screen is the window's drawable size, moving to the
/// background minimises the window and quitting closes it; every other fact comes from the wrapped host.
/// </summary>
internal sealed class WindowApplicationHost(IApplicationHost inner, MonoGameHost window) : IApplicationHost
{
    public IApplicationHost Inner => inner;
    public string DataFolder => inner.DataFolder;
    public string Version => inner.Version;
    public string PlatformTag => inner.PlatformTag;
    public string DeviceModel => inner.DeviceModel;
    public string OperatingSystem => inner.OperatingSystem;
    public string DeviceId => inner.DeviceId;
    public string Language => inner.Language;
    public string Country => inner.Country;
    public int ScreenWidth => window.BackBufferWidth;
    public int ScreenHeight => window.BackBufferHeight;
    public bool OpenUrl(string url) => inner.OpenUrl(url);
    public void MoveToBackground() => window.Minimize();
    public bool LeavingQuits => inner.LeavingQuits;
    public void Quit() => window.Close();
}
