namespace Moravel.Engine.Maps.Location;

/// <summary>How good the simulated signal is.</summary>
public enum SimulatedSignal
{
    Good,

    /// <summary>Fixes keep coming with a poor horizontal accuracy.</summary>
    Weak,

    /// <summary>The service fails and delivers no fixes until the signal returns.</summary>
    None,
}

/// <summary>
/// The location service and compass of the desktop: the player starts at a configured coordinate and walks
/// with the movement keys (about 1.4 m/s, running with the run key), the heading follows the direction of
/// movement, and a fix is delivered about once a second. Signal and connectivity can be degraded to try the
/// game's banners.
/// </summary>
public sealed class DesktopLocationService : ILocationService, ICompass
{
    private readonly IWalkKeys _keys;
    private readonly Func<double> _unixNow;
    private double _sinceFix;
    private double _initLeft;
    private bool _started;
    private float _updateDistance;
    private GeoCoordinate? _lastDelivered;

    public DesktopLocationService(GeoCoordinate start, IWalkKeys keys, Func<double>? unixNow = null)
    {
        if (!start.IsFinite) throw new ArgumentException("Start is not a finite coordinate.", nameof(start));
        Position = start.Normalized();
        _keys = keys;
        _unixNow = unixNow ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
    }

    /// <summary>The simulated true position (fixes report it once a second).</summary>
    public GeoCoordinate Position { get; private set; }

    public bool IsEnabledByUser { get; set; } = true;

    public bool HasConnectivity { get; set; } = true;

    public SimulatedSignal Signal { get; set; } = SimulatedSignal.Good;

    public LocationServiceStatus Status { get; private set; } = LocationServiceStatus.Stopped;

    public LocationFix? LastFix { get; private set; }

    public float Heading { get; private set; }

    public double WalkSpeed { get; set; } = 1.4;

    public double RunSpeed { get; set; } = 4.0;

    /// <summary>Seconds between fixes.</summary>
    public double FixInterval { get; set; } = 1.0;

    /// <summary>Seconds the service spends initializing after a start.</summary>
    public double StartupSeconds { get; set; } = 1.0;

    public float GoodAccuracy { get; set; } = 5f;

    public float WeakAccuracy { get; set; } = 150f;

    public void Start(float desiredAccuracy = 10, float updateDistance = 0)
    {
        _started = true;
        _updateDistance = Math.Max(0, updateDistance);
        if (!IsEnabledByUser)
        {
            Status = LocationServiceStatus.Failed;
            return;
        }
        if (Status is LocationServiceStatus.Stopped or LocationServiceStatus.Failed)
        {
            Status = LocationServiceStatus.Initializing;
            _initLeft = StartupSeconds;
        }
    }

    public void Stop()
    {
        _started = false;
        Status = LocationServiceStatus.Stopped;
    }

    /// <summary>Puts the player somewhere else at once (the next fix reports it).</summary>
    public void Teleport(GeoCoordinate to) => Position = to.Normalized();

    public void Update(double deltaSeconds)
    {
        if (!(deltaSeconds > 0)) return;
        Walk(deltaSeconds);
        if (!_started) return;
        if (!IsEnabledByUser)
        {
            Status = LocationServiceStatus.Failed;
            return;
        }
        if (Signal == SimulatedSignal.None)
        {
            Status = LocationServiceStatus.Failed;
            return;
        }
        if (Status == LocationServiceStatus.Failed)
        {
            Status = LocationServiceStatus.Initializing;
            _initLeft = StartupSeconds;
        }
        if (Status == LocationServiceStatus.Initializing)
        {
            _initLeft -= deltaSeconds;
            if (_initLeft > 0) return;
            Status = LocationServiceStatus.Running;
            Deliver();
            return;
        }
        _sinceFix += deltaSeconds;
        if (_sinceFix >= FixInterval) Deliver();
    }

    private void Deliver()
    {
        _sinceFix = 0;
        if (_updateDistance > 0 && _lastDelivered is { } last && WebMercator.DistanceMeters(last, Position) < _updateDistance) return;
        _lastDelivered = Position;
        var accuracy = Signal == SimulatedSignal.Weak ? WeakAccuracy : GoodAccuracy;
        LastFix = new LocationFix(Position.Latitude, Position.Longitude, 0, accuracy, accuracy * 1.5f, _unixNow());
    }

    private void Walk(double dt)
    {
        double east = 0, north = 0;
        if (_keys.IsDown(WalkKey.North)) north += 1;
        if (_keys.IsDown(WalkKey.South)) north -= 1;
        if (_keys.IsDown(WalkKey.East)) east += 1;
        if (_keys.IsDown(WalkKey.West)) east -= 1;
        var len = Math.Sqrt(east * east + north * north);
        if (len == 0) return;
        var metres = (_keys.IsDown(WalkKey.Run) ? RunSpeed : WalkSpeed) * dt;
        var heading = Math.Atan2(east, north) * 180 / Math.PI;
        Heading = (float)((heading + 360) % 360);
        var lat = Position.Latitude * Math.PI / 180;
        var dLat = north / len * metres / WebMercator.MeanEarthRadius * 180 / Math.PI;
        var dLon = east / len * metres / (WebMercator.MeanEarthRadius * Math.Max(1e-6, Math.Cos(lat))) * 180 / Math.PI;
        Position = new GeoCoordinate(Math.Clamp(Position.Latitude + dLat, -WebMercator.MaxLatitude, WebMercator.MaxLatitude), WebMercator.WrapLongitude(Position.Longitude + dLon));
    }
}
