namespace Moravel.Engine.Maps.Location;

/// <summary>
/// The player's location for the map: takes fixes from the location service at a fixed interval, keeps the
/// current location and the last ten accepted locations with their times, the average speed and the motion
/// state, and raises origin-set, location-changed and motion-state events. The first good fix sets the
/// origin; a fix that jumps further than <see cref="GpsResetDistance"/> only asks for a map reload. The
/// location can also be set directly (travel, free movement), with the service on or off.
/// </summary>
public sealed class LocationManager : Component
{
    /// <summary>How many accepted locations are kept.</summary>
    public const int HistorySize = 10;

    private readonly List<TimedLocation> _history = new();
    private ILocationService? _service;
    private bool _useService;
    private double _sinceCheck = double.PositiveInfinity;
    private GeoCoordinate? _lastAcceptedFix;
    private double? _connectionLostAt;

    /// <summary>The location service; set before switching it on.</summary>
    public ILocationService? Service
    {
        get => _service;
        set
        {
            if (ReferenceEquals(_service, value)) return;
            if (_useService) _service?.Stop();
            _service = value;
            if (_useService) _service?.Start(DesiredAccuracy, UpdateDistance);
        }
    }

    /// <summary>The compass whose heading the map shows; null when there is none.</summary>
    public ICompass? Compass { get; set; }

    /// <summary>Heading in degrees clockwise from north (0 without a compass).</summary>
    public float Heading => Compass?.Heading ?? 0;

    /// <summary>Horizontal accuracy in metres that a fix must reach to be used.</summary>
    public float DesiredAccuracy { get; set; } = 10;

    /// <summary>Metres the service must see before it delivers a new fix.</summary>
    public float UpdateDistance { get; set; }

    /// <summary>Seconds (real time) between two looks at the service.</summary>
    public double CheckInterval { get; set; } = 1.0;

    /// <summary>A good fix further than this many metres from the last accepted one asks for a map reload.</summary>
    public double GpsResetDistance { get; set; } = 1000;

    /// <summary>While this returns true the service's fixes are ignored (the game's free movement).</summary>
    public Func<bool>? IgnoreServiceFixes { get; set; }

    /// <summary>Whether the location service is in use; switching it starts or stops the service.</summary>
    public bool UseLocationService
    {
        get => _useService;
        set
        {
            if (_useService == value) return;
            _useService = value;
            if (value) _service?.Start(DesiredAccuracy, UpdateDistance);
            else _service?.Stop();
            _sinceCheck = double.PositiveInfinity;
        }
    }

    /// <summary>The world origin's coordinate; null until set.</summary>
    public GeoCoordinate? Origin { get; private set; }

    /// <summary>The player's current location; null until the origin is set.</summary>
    public GeoCoordinate? CurrentLocation { get; private set; }

    /// <summary>The last accepted locations, oldest first, at most <see cref="HistorySize"/>.</summary>
    public IReadOnlyList<TimedLocation> LastLocations => _history;

    /// <summary>Average speed over the kept locations, metres per second.</summary>
    public float Speed { get; private set; }

    public MotionState MotionState { get; private set; } = MotionState.Idle;

    /// <summary>What the last periodic check found about the signal.</summary>
    public SignalState Signal { get; private set; } = SignalState.Disabled;

    /// <summary>Seconds since the service last reported a lost connection (null while connected).</summary>
    public double? SecondsWithoutConnection => _connectionLostAt is { } t ? Now() - t : null;

    /// <summary>Raised when a good fix jumped too far: the game should reload the map around the new place.</summary>
    public bool MapReloadRequested { get; private set; }

    /// <summary>Seconds on the manager's clock (the engine's real time; a test may replace it).</summary>
    public Func<double>? Clock { get; set; }

    public event Action<GeoCoordinate>? OriginSet;

    public event Action<GeoCoordinate>? LocationChanged;

    public event Action<MotionState>? MotionStateChanged;

    /// <summary>Raised by <see cref="CheckMotionState"/> after a moving location was recorded and the speed updated, before the motion-state event (the game credits walked distance here).</summary>
    public event Action<GeoCoordinate>? MovementRecorded;

    /// <summary>Raised by <see cref="CheckMotionState"/> after a new location was kept and the speed recomputed, moving or not.</summary>
    public event Action<GeoCoordinate>? SpeedUpdated;

    /// <summary>Sets the origin (and the current location) and raises <see cref="OriginSet"/>.</summary>
    public void SetOrigin(GeoCoordinate origin)
    {
        if (!origin.IsFinite) throw new ArgumentException("Origin is not a finite coordinate.", nameof(origin));
        origin = origin.Normalized();
        Origin = origin;
        CurrentLocation = origin;
        OriginSet?.Invoke(origin);
    }

    /// <summary>Moves the player directly (travel, free movement): raises <see cref="LocationChanged"/> and checks the motion state.</summary>
    public void SetLocation(GeoCoordinate location)
    {
        if (!location.IsFinite) throw new ArgumentException("Location is not a finite coordinate.", nameof(location));
        location = location.Normalized();
        if (Origin == null)
        {
            SetOrigin(location);
            return;
        }
        CurrentLocation = location;
        LocationChanged?.Invoke(location);
        CheckMotionState(location);
    }

    /// <summary>Acknowledges a map reload request.</summary>
    public void ClearMapReloadRequest() => MapReloadRequested = false;

    /// <summary>
    /// Records a location for the speed and motion state: a repeat of the last location means idle; otherwise it
    /// is kept (the oldest dropped past ten), the average speed is recomputed, and below 1 m/s the state is
    /// idle, below 3 m/s walking, else running. The motion-state event is raised only on a change.
    /// </summary>
    public void CheckMotionState(GeoCoordinate location)
    {
        MotionState state;
        if (_history.Count > 0 && _history[^1].Location.Latitude == location.Latitude && _history[^1].Location.Longitude == location.Longitude)
        {
            state = MotionState.Idle;
        }
        else
        {
            _history.Add(new TimedLocation(location, Now()));
            if (_history.Count > HistorySize) _history.RemoveAt(0);
            Speed = (float)AverageSpeed(_history);
            state = Speed < 1 ? MotionState.Idle : Speed < 3 ? MotionState.Walking : MotionState.Running;
            SpeedUpdated?.Invoke(location);
            if (state != MotionState.Idle) MovementRecorded?.Invoke(location);
        }
        if (state != MotionState)
        {
            MotionState = state;
            MotionStateChanged?.Invoke(state);
        }
    }

    /// <summary>Total distance over total time of consecutive locations; pairs without elapsed time are left out.</summary>
    public static double AverageSpeed(IReadOnlyList<TimedLocation> locations)
    {
        double metres = 0, seconds = 0;
        for (var i = 1; i < locations.Count; i++)
        {
            var dt = locations[i].Time - locations[i - 1].Time;
            if (!(dt > 0)) continue;
            metres += WebMercator.DistanceMeters(locations[i - 1].Location, locations[i].Location);
            seconds += dt;
        }
        return seconds > 0 ? metres / seconds : 0;
    }

    protected internal override void OnFrame()
    {
        var dt = Engine.Time.UnscaledDeltaTime;
        _service?.Update(dt);
        _sinceCheck += dt;
        if (_sinceCheck < CheckInterval) return;
        _sinceCheck = 0;
        CheckService();
    }

    protected internal override void OnDestroyed() => _service?.Stop();

    /// <summary>The periodic look at the service (also callable directly).</summary>
    public void CheckService()
    {
        if (IgnoreServiceFixes?.Invoke() == true) return;
        if (_service == null || !_useService)
        {
            Signal = SignalState.Disabled;
            return;
        }
        if (!_service.HasConnectivity)
        {
            _connectionLostAt ??= Now();
            Signal = SignalState.NoConnection;
            return;
        }
        _connectionLostAt = null;
        switch (_service.Status)
        {
            case LocationServiceStatus.Stopped or LocationServiceStatus.Failed:
                Signal = SignalState.NoSignal;
                return;
            case LocationServiceStatus.Initializing:
                Signal = SignalState.Waiting;
                return;
        }
        if (_service.LastFix is not { } fix || !fix.Coordinate.IsFinite)
        {
            Signal = SignalState.Waiting;
            return;
        }
        if (!(fix.HorizontalAccuracy <= DesiredAccuracy))
        {
            Signal = SignalState.WeakSignal;
            return;
        }
        Signal = SignalState.Ok;
        var location = fix.Coordinate.Normalized();
        if (Origin == null)
        {
            _lastAcceptedFix = location;
            SetOrigin(location);
            return;
        }
        if (_lastAcceptedFix is { } previous && WebMercator.DistanceMeters(previous, location) > GpsResetDistance)
        {
            MapReloadRequested = true;
            return;
        }
        _lastAcceptedFix = location;
        if (CurrentLocation != location)
        {
            CurrentLocation = location;
            LocationChanged?.Invoke(location);
        }
        CheckMotionState(location);
    }

    private double Now() => Clock?.Invoke() ?? Engine.Time.RealtimeSinceStartup;
}
