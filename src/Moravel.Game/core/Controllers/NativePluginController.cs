using System.Globalization;
using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>
/// The bridge to the game's own native plug-in: starts it with the host, tells it when the first device location has
/// arrived and when the app pauses and resumes, and takes the compass heading it sends as text into
/// <see cref="GameController.compassHeading"/>. Without a plug-in every call is skipped and the heading stays as it is.
/// </summary>
public sealed class NativePluginController : HubLinkedController
{
    /// <summary>Makes the plug-in for this run; null stands for a plug-in that could not be loaded.</summary>
    public static Func<NativePluginController, INativePlugin?> pluginFactory = bridge => new DesktopNativePlugin(bridge);

    /// <summary>The plug-in, when it could be made.</summary>
    public INativePlugin? pluginInstance;

    protected override void OnCreated() => Initialize();

    /// <summary>Makes the plug-in and starts it; a failure is logged and leaves the bridge inert.</summary>
    public void Initialize()
    {
        try
        {
            pluginInstance = pluginFactory(this);
        }
        catch (Exception e)
        {
            Log.Error("[NativePluginController] " + e.Message);
            pluginInstance = null;
        }
        if (pluginInstance == null)
        {
            Log.Error("[NativePluginController] Failed to load PluginInstance");
            return;
        }
        Log.Info("[NativePluginController] Initialized");
        pluginInstance.Initialize();
    }

    /// <summary>The first device location of this start has arrived.</summary>
    public void InitializeAfterFirstLocationReceived() => pluginInstance?.InitializeAfterFirstLocationReceived();

    protected override void OnAppPaused(bool pauseStatus)
    {
        if (pauseStatus) pluginInstance?.OnPause();
        else pluginInstance?.OnResume();
    }

    protected override void OnFrame() => pluginInstance?.Update();

    /// <summary>The plug-in's heading message: a number in the invariant format; anything else reads as 0.</summary>
    public void OnCompassUpdate(string angle)
    {
        var heading = float.TryParse(angle, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
        if (gameController != null) gameController.compassHeading = heading;
        lastHeading = heading;
    }

    /// <summary>The last heading received (also without a hub).</summary>
    public float lastHeading;

    /// <summary>The plug-in's test calls; nothing in the game uses them.</summary>
    public void RunTests()
    {
        if (pluginInstance == null) return;
        pluginInstance.Toast("Hi!");
        Log.Info("[NativePluginController] Add result: " + pluginInstance.Add(5, 6).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>What the game's native plug-in offers the bridge.</summary>
public interface INativePlugin
{
    /// <summary>Once, right after it was made.</summary>
    void Initialize();

    /// <summary>At a start in the default mode, once the device location service runs.</summary>
    void InitializeAfterFirstLocationReceived();

    void OnPause();

    void OnResume();

    /// <summary>Each frame on the main thread: the plug-in delivers what its sensors read since the last frame.</summary>
    void Update();

    void Toast(string text);

    int Add(int a, int b);
}

/// <summary>
/// The desktop's plug-in: its compass is the location service's (the walking keys turn it); it sends the heading to
/// the bridge as invariant text whenever it changes, as the phone's plug-in does from its sensors.
/// </summary>
public sealed class DesktopNativePlugin(NativePluginController bridge) : INativePlugin
{
    private bool _paused;
    private float? _sent;

    public bool Started { get; private set; }

    public bool LocationStarted { get; private set; }

    public void Initialize() => Started = true;

    public void InitializeAfterFirstLocationReceived() => LocationStarted = true;

    public void OnPause() => _paused = true;

    public void OnResume() => _paused = false;

    public void Update()
    {
        if (_paused || bridge.gameController?.locationManager?.Compass is not { } compass) return;
        var heading = compass.Heading;
        if (_sent == heading) return;
        _sent = heading;
        bridge.OnCompassUpdate(heading.ToString("R", CultureInfo.InvariantCulture));
    }

    public void Toast(string text) => Log.Info("[Plugin] " + text);

    public int Add(int a, int b) => a + b;
}
