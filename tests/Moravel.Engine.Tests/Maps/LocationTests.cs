/*
 * Drives LocationManager through simulated time and checks its signal, origin, motion state and
 * events. Setup joins it to a desktop service that turns walk keys into fixes; a test then
 * switches on UseLocationService and calls host.Run to let seconds pass. One test leaves the
 * service out and feeds SetLocation with a clock of its own. The last tests cover the choice of
 * start location, the keyboard mapping and the default start's place within the shipped tiles.
 */
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;

namespace Moravel.Engine.Tests.Maps;

public class LocationTests
{
    private static readonly GeoCoordinate Start = StartLocation.Default;

    /// <summary>A manager on a headless host fed by a desktop service; frames of 0.1 s.</summary>
    private static (HeadlessHost Host, LocationManager Manager, DesktopLocationService Service, SettableWalkKeys Keys) Setup()
    {
        var host = new HeadlessHost(frameSeconds: 0.1);
        var keys = new SettableWalkKeys();
        // The service reads the host's engine time, so its fixes keep pace with host.Run.
        var service = new DesktopLocationService(Start, keys, () => host.Engine.Time.RealtimeSinceStartup);
        var manager = host.Scene.CreateObject("location").AddComponent<LocationManager>();
        manager.Service = service;
        // The same service acts as the compass, so the heading follows the walk keys: north is 0,
        // east 90.
        manager.Compass = service;
        return (host, manager, service, keys);
    }

    [Fact]
    public void First_good_fix_sets_the_origin_then_walking_moves_the_player()
    {
        var (host, manager, service, keys) = Setup();
        var origins = new List<GeoCoordinate>();
        var states = new List<MotionState>();
        // Handlers are attached before the service is switched on, so the lists hold the events
        // from the very first fix.
        manager.OriginSet += origins.Add;
        manager.MotionStateChanged += states.Add;
        manager.UseLocationService = true;
        // The status changes as soon as the property is set, before any frame has run.
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        host.Run(0.5);
        Assert.Equal(SignalState.Waiting, manager.Signal);
        // Brings the total to 2.1 s, by which time the service must have started and delivered a
        // fix.
        host.Run(1.6);
        Assert.Equal(LocationServiceStatus.Running, service.Status);
        Assert.Equal(new[] { Start }, origins);
        Assert.Equal(Start, manager.CurrentLocation);

        keys.Set(WalkKey.North, true);
        // At one fix a second, twelve seconds are enough to fill the history.
        host.Run(12);
        Assert.Equal(MotionState.Walking, manager.MotionState);
        Assert.Equal(1.4f, manager.Speed, 1);
        Assert.Equal(0f, manager.Heading, 3);
        Assert.Equal(LocationManager.HistorySize, manager.LastLocations.Count);
        var walked = WebMercator.DistanceMeters(Start, manager.CurrentLocation!.Value);
        // 12 s at 1.4 m/s is 16.8 m. The lower bound allows for the delay of the last fix.
        Assert.InRange(walked, 12 * 1.4 - 3, 12 * 1.4 + 0.5); // fixes come once a second, a little behind

        // The three keys change between frames, so the manager sees neither a stop nor a diagonal
        // walk.
        keys.Set(WalkKey.Run, true);
        keys.Set(WalkKey.North, false);
        keys.Set(WalkKey.East, true);
        host.Run(12);
        Assert.Equal(MotionState.Running, manager.MotionState);
        Assert.Equal(90f, manager.Heading, 3);

        keys.ReleaseAll();
        host.Run(3);
        Assert.Equal(MotionState.Idle, manager.MotionState);
        // The exact list also rules out flicker between states, and the single origin shows that
        // later fixes do not set it again.
        Assert.Equal(new[] { MotionState.Walking, MotionState.Running, MotionState.Idle }, states);
        Assert.Single(origins);
    }

    [Fact]
    public void Weak_or_no_signal_and_no_connection_take_no_location()
    {
        var (host, manager, service, keys) = Setup();
        manager.UseLocationService = true;
        host.Run(3);
        var before = manager.CurrentLocation;
        // The key stays down for the rest of the test, so any accepted fix would move
        // CurrentLocation.
        keys.Set(WalkKey.South, true);

        service.Signal = SimulatedSignal.Weak;
        host.Run(3);
        Assert.Equal(SignalState.WeakSignal, manager.Signal);
        Assert.Equal(before, manager.CurrentLocation);

        service.Signal = SimulatedSignal.None;
        host.Run(2);
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.Equal(SignalState.NoSignal, manager.Signal);
        Assert.Equal(before, manager.CurrentLocation);

        service.Signal = SimulatedSignal.Good;
        // The signal is restored together with the cut, so the state below can come from the
        // missing connection alone.
        service.HasConnectivity = false;
        host.Run(3);
        Assert.Equal(SignalState.NoConnection, manager.Signal);
        Assert.Equal(before, manager.CurrentLocation);
        // The count may start a little after the cut, and 3.01 leaves room for rounding of the
        // frame times.
        Assert.InRange(manager.SecondsWithoutConnection!.Value, 2, 3.01);

        service.HasConnectivity = true;
        // Recovery needs no new switching on, even though the service had reported Failed.
        host.Run(3);
        Assert.Equal(SignalState.Ok, manager.Signal);
        Assert.Null(manager.SecondsWithoutConnection);
        // The player has moved south because the key was held throughout.
        Assert.True(manager.CurrentLocation!.Value.Latitude < before!.Value.Latitude);

        manager.UseLocationService = false;
        host.Run(2);
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
        Assert.Equal(SignalState.Disabled, manager.Signal);
    }

    [Fact]
    public void A_user_who_refuses_location_gets_a_failed_service()
    {
        var (host, manager, service, _) = Setup();
        service.IsEnabledByUser = false;
        manager.UseLocationService = true;
        host.Run(3);
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.Null(manager.Origin);
    }

    [Fact]
    public void A_jump_beyond_the_reset_distance_only_asks_for_a_map_reload()
    {
        var (host, manager, service, _) = Setup();
        var changes = 0;
        // Attached before the first fix, so the zero below also shows that setting the origin
        // raises no LocationChanged.
        manager.LocationChanged += _ => changes++;
        manager.UseLocationService = true;
        host.Run(3);
        service.Teleport(new GeoCoordinate(Start.Latitude + 0.02, Start.Longitude)); // about 2.2 km north
        host.Run(2);
        // The request stays set until ClearMapReloadRequest is called; meanwhile the old location
        // is kept.
        Assert.True(manager.MapReloadRequested);
        Assert.Equal(Start, manager.CurrentLocation);
        Assert.Equal(0, changes);
        manager.ClearMapReloadRequest();
        Assert.False(manager.MapReloadRequested);
    }

    [Fact]
    public void Motion_state_follows_the_average_speed_of_the_kept_fixes()
    {
        var host = new HeadlessHost();
        var manager = host.Scene.CreateObject("location").AddComponent<LocationManager>();
        var now = 0.0;
        // The lambda reads the variable now, so the loops move the manager's clock by changing it.
        manager.Clock = () => now;
        var states = new List<MotionState>();
        manager.MotionStateChanged += states.Add;
        manager.SetOrigin(Start);
        var p = WebMercator.ToMeters(Start);

        // Mercator metres are stretched by 1 / cos(latitude), so ground metres are divided by the
        // cosine. At 60 degrees, 1 m on the ground would be 2 Mercator metres.
        GeoCoordinate North(double metres) => WebMercator.FromMeters(p with { Y = p.Y + metres / Math.Cos(Start.Latitude * Math.PI / 180) });

        // Fixes one second apart at 1.5 m/s, then at 4 m/s, then a repeat of the last.
        double walked = 0;
        for (var i = 0; i < 12; i++, now += 1) manager.SetLocation(North(walked += 1.5));
        Assert.Equal(MotionState.Walking, manager.MotionState);
        Assert.Equal(1.5f, manager.Speed, 2);
        Assert.Equal(10, manager.LastLocations.Count);
        // Twelve fast fixes push all the slow ones out of the ten that are kept.
        for (var i = 0; i < 12; i++, now += 1) manager.SetLocation(North(walked += 4));
        Assert.Equal(MotionState.Running, manager.MotionState);
        // A single repeated fix gives Idle at once, although the kept fixes still average a
        // running pace.
        manager.SetLocation(North(walked));
        Assert.Equal(MotionState.Idle, manager.MotionState);
        Assert.Equal(new[] { MotionState.Walking, MotionState.Running, MotionState.Idle }, states);

        // Two different fixes in the same instant do not make an infinite or undefined speed.
        manager.SetLocation(North(walked += 3));
        manager.SetLocation(North(walked += 3));
        Assert.True(float.IsFinite(manager.Speed));
    }

    [Fact]
    public void Ignored_fixes_and_direct_travel()
    {
        var (host, manager, service, keys) = Setup();
        manager.UseLocationService = true;
        host.Run(3);
        var free = true;
        // The callback is asked again as fixes arrive, so changing free later takes effect without
        // assigning it anew.
        manager.IgnoreServiceFixes = () => free;
        keys.Set(WalkKey.West, true);
        host.Run(3);
        Assert.Equal(Start, manager.CurrentLocation);

        var tower = new GeoCoordinate(Start.Latitude + 0.0001, Start.Longitude);
        // A direct SetLocation is accepted even while the service's fixes are ignored.
        manager.SetLocation(tower);
        Assert.Equal(tower, manager.CurrentLocation);
        free = false;
        host.Run(2);
        Assert.True(manager.CurrentLocation!.Value.Longitude < Start.Longitude);
    }

    [Theory]
    [InlineData(52.37, 4.89, null, 52.37, 4.89, false)]
    [InlineData(52.37, 4.89, "1,2", 52.37, 4.89, false)]
    [InlineData(double.NaN, double.NaN, "1.5,2.5", 1.5, 2.5, false)]
    [InlineData(double.NaN, double.NaN, "north", double.NaN, double.NaN, true)]
    [InlineData(double.NaN, double.NaN, null, double.NaN, double.NaN, false)]
    public void Start_location_is_the_given_place_then_the_setting_then_the_default(double givenLat, double givenLon, string? setting,
        double lat, double lon, bool problem)
    {
        // NaN in the test data means that no place is given.
        GeoCoordinate? given = double.IsNaN(givenLat) ? null : new GeoCoordinate(givenLat, givenLon);
        var c = StartLocation.Resolve(given, setting, out var why);
        // An unreadable setting such as "north" falls back to the default and reports a problem; a
        // missing setting falls back silently.
        Assert.Equal(problem, why != null);
        Assert.Equal(double.IsNaN(lat) ? StartLocation.Default : new GeoCoordinate(lat, lon), c);
    }

    [Fact]
    public void Arrow_keys_and_wasd_walk_and_shift_runs()
    {
        var held = new HashSet<string> { "W", "Shift" };
        // The delegate is bound to the set itself, so later changes to held are seen by the same
        // keys object.
        var keys = new KeyboardWalkKeys(held.Contains);
        Assert.True(keys.IsDown(WalkKey.North));
        Assert.True(keys.IsDown(WalkKey.Run));
        Assert.False(keys.IsDown(WalkKey.East));
        held.Clear();
        held.Add("Right");
        Assert.True(keys.IsDown(WalkKey.East));
        Assert.False(keys.IsDown(WalkKey.North));
    }

    [Fact]
    public void The_default_start_lies_inside_the_shipped_tiles()
    {
        Assert.Contains(WebMercator.TileOf(StartLocation.Default, 15), MapAssets.SanFranciscoTiles);
    }
}
