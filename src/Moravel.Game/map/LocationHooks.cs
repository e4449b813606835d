using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Engine.Rendering;
using Moravel.Game.Core.Localization;
using Moravel.Game.Economy;

namespace Moravel.Game.Map;

/// <summary>
/// Credits walked distance: with ten locations kept, each new one credits the whole metres of
/// min(speed clamped to 0..3 m/s × seconds since the last credit clamped to 0..1, 10). A credit below a metre
/// leaves the credit time, so the next fix sees a longer interval; a speed below 1 m/s restarts it.
/// </summary>
public sealed class WalkedDistanceCredit
{
    private double? _lastCredit;

    /// <summary>The metres to credit for a location just kept (0 for none).</summary>
    public int OnSpeedUpdated(int keptLocations, float speed, double now)
    {
        if (speed < 1)
        {
            _lastCredit = now;
            return 0;
        }
        if (keptLocations < LocationManager.HistorySize) return 0;
        float s = Math.Clamp(speed, 0f, 3f);
        float t = (float)Math.Clamp(now - (_lastCredit ?? double.NegativeInfinity), 0, 1);
        int metres = (int)MathF.Min(s * t, 10f);
        if (metres < 1) return 0;
        _lastCredit = now;
        return metres;
    }
}

/// <summary>
/// The game's own pieces in the location manager: the walked-distance credit, free movement (the avatar moves
/// along the camera's flat forward at 10 × (1 + the vehicle's speed bonus %) units a second while the Movement
/// currency is in use, and the device's fixes are ignored while it is in use or paused), the way back to the
/// travel target when free movement stops, and the words of the location banner.
/// </summary>
public sealed class LocationHooks : Component
{
    /// <summary>World units a second of free movement without a speed bonus.</summary>
    public const float BaseFreeMovementSpeed = 10f;

    /// <summary>Seconds the no-connection banner stays after the connection was lost.</summary>
    public const double NoConnectionBannerSeconds = 5;

    public LocationManager? locationManager;
    public TileManager? tileMap;
    public Camera? mapCamera;

    /// <summary>The map, through whose game free movement reads the Movement currency, the speed bonus and the credit sinks.</summary>
    public MapController? mapController;

    private IFreeMovementGame? game => mapController?.game;

    /// <summary>The map world's object (free movement only runs while it is shown).</summary>
    public SceneObject? mapNode;

    public WalkedDistanceCredit Credit { get; } = new();

    /// <summary>Metres credited since start (for the desktop's checks).</summary>
    public int CreditedMetres { get; private set; }

    private bool _wired;

    protected override void OnStarted() => Wire();

    private void Wire()
    {
        if (_wired || locationManager == null) return;
        _wired = true;
        locationManager.SpeedUpdated += OnSpeedUpdated;
        locationManager.IgnoreServiceFixes = () => (game?.MovementMode ?? Currency.UsingMode.NotUsing) != Currency.UsingMode.NotUsing;
    }

    protected override void OnDestroyed()
    {
        if (_wired && locationManager != null) locationManager.SpeedUpdated -= OnSpeedUpdated;
    }

    private void OnSpeedUpdated(GeoCoordinate _)
    {
        if (locationManager == null) return;
        int metres = Credit.OnSpeedUpdated(locationManager.LastLocations.Count, locationManager.Speed, Engine.Time.RealtimeSinceStartup);
        if (metres < 1) return;
        CreditedMetres += metres;
        game?.CreditWalkedDistance(metres);
    }

    protected override void OnFrame()
    {
        Wire();
        StepFreeMovement(Engine.Time.DeltaTime);
    }

    /// <summary>The free-movement speed in world units a second for a speed bonus in percent.</summary>
    public static float FreeMovementSpeed(float speedBonusPercent) => BaseFreeMovementSpeed * (1f + 0.01f * speedBonusPercent);

    /// <summary>One frame of free movement (nothing unless the map is shown and the Movement currency is in use).</summary>
    public void StepFreeMovement(float deltaSeconds)
    {
        if (game == null || locationManager?.CurrentLocation is not { } here || tileMap?.Projection is not { } projection) return;
        if (mapNode != null && !mapNode.ActiveInHierarchy) return;
        if (game.MovementMode != Currency.UsingMode.Using) return;
        var forward = mapCamera?.Transform.Forward ?? Vector3.UnitZ;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(flat);
        float speed = FreeMovementSpeed(game.VehicleSpeedBonus);
        var (x, z) = projection.ToWorldDouble(here);
        x += flat.X * speed * deltaSeconds;
        z += flat.Z * speed * deltaSeconds;
        locationManager.SetLocation(projection.FromWorld(x, z));
    }

    /// <summary>When free movement stops after a travel, the player is put back on the travel target at once.</summary>
    public void RestoreToRealLocation()
    {
        if (game == null || locationManager == null) return;
        if (game.LoadMode is not (MapLoadMode.WatchTower or MapLoadMode.GuildPortal)) return;
        locationManager.SetLocation(game.TravelLocation);
    }

    /// <summary>The location banner's text for the manager's signal, or null when it is hidden.</summary>
    public static string? BannerText(SignalState signal, double? secondsWithoutConnection) => signal switch
    {
        SignalState.NoConnection => secondsWithoutConnection is { } s && s < NoConnectionBannerSeconds ? ScriptLocalization.Hud.BannerFailedLoadMap : null,
        SignalState.NoSignal => ScriptLocalization.Hud.BannerGpsNoSignal,
        SignalState.Waiting => ScriptLocalization.Hud.BannerGpsWaiting,
        SignalState.WeakSignal => ScriptLocalization.Hud.BannerGpsWeakSignal,
        _ => null,
    };
}

/// <summary>What free movement and the walking credit need of the game.</summary>
public interface IFreeMovementGame
{
    /// <summary>The Movement currency's using mode.</summary>
    Currency.UsingMode MovementMode { get; }

    /// <summary>The active vehicle's speed bonus in percent, its wear counted.</summary>
    float VehicleSpeedBonus { get; }

    MapLoadMode LoadMode { get; }

    GeoCoordinate TravelLocation { get; }

    /// <summary>Hands walked metres to the monthly challenges, the daily missions and the statistics, in that order.</summary>
    void CreditWalkedDistance(int metres);
}
