namespace Moravel.Engine.Maps.Location;

/// <summary>State of the device's location service.</summary>
public enum LocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}

/// <summary>How the player is moving, judged from the average speed of the last fixes.</summary>
public enum MotionState
{
    Idle = 0,
    Walking = 1,
    Running = 2,
}

/// <summary>What the location banner should say, as judged by the periodic location check.</summary>
public enum SignalState
{
    /// <summary>The location service is switched off.</summary>
    Disabled,

    /// <summary>The device reports no internet connection.</summary>
    NoConnection,

    /// <summary>The service is stopped or failed.</summary>
    NoSignal,

    /// <summary>The service is starting or has no fix yet.</summary>
    Waiting,

    /// <summary>Fixes arrive but are less accurate than asked for; they are not used.</summary>
    WeakSignal,

    /// <summary>Fixes are good and used.</summary>
    Ok,
}

/// <summary>One fix of the location service: position in degrees, accuracies in metres, time in Unix seconds.</summary>
public readonly record struct LocationFix(
    double Latitude,
    double Longitude,
    double Altitude,
    float HorizontalAccuracy,
    float VerticalAccuracy,
    double Timestamp)
{
    public GeoCoordinate Coordinate => new(Latitude, Longitude);
}

/// <summary>A location the location manager accepted, with the manager's clock time (seconds) of its arrival.</summary>
public readonly record struct TimedLocation(GeoCoordinate Location, double Time);

/// <summary>The device's location service as the game uses it.</summary>
public interface ILocationService
{
    /// <summary>Whether the user allows location for the app.</summary>
    bool IsEnabledByUser { get; }

    LocationServiceStatus Status { get; }

    /// <summary>The last fix, or null before the first.</summary>
    LocationFix? LastFix { get; }

    /// <summary>Whether the device has an internet connection (tiles cannot be fetched without one).</summary>
    bool HasConnectivity { get; }

    /// <summary>Starts the service; fixes worse than <paramref name="desiredAccuracy"/> metres count as weak, and a fix is only delivered after <paramref name="updateDistance"/> metres of movement.</summary>
    void Start(float desiredAccuracy = 10, float updateDistance = 0);

    void Stop();

    /// <summary>Advances a simulated service by the frame time (a real device's service ignores it).</summary>
    void Update(double deltaSeconds);
}

/// <summary>The device's compass.</summary>
public interface ICompass
{
    /// <summary>Heading in degrees clockwise from north, 0 to 360.</summary>
    float Heading { get; }
}

/// <summary>Movement keys of the desktop's simulated walking.</summary>
public enum WalkKey
{
    North,
    South,
    West,
    East,

    /// <summary>Held: run instead of walk.</summary>
    Run,
}

/// <summary>
/// Reads whether a movement key is held. The window's key input implements it (arrow keys or WASD for the
/// directions, Shift for running); tests use a settable one.
/// </summary>
public interface IWalkKeys
{
    bool IsDown(WalkKey key);
}

/// <summary>Movement keys set by code (tests, scripted walks, on-screen buttons).</summary>
public sealed class SettableWalkKeys : IWalkKeys
{
    private readonly HashSet<WalkKey> _down = new();

    public bool IsDown(WalkKey key) => _down.Contains(key);

    public void Set(WalkKey key, bool down)
    {
        if (down) _down.Add(key);
        else _down.Remove(key);
    }

    public void ReleaseAll() => _down.Clear();
}
