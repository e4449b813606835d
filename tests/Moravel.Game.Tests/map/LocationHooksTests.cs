/*
 * Checks the rules that turn location updates into game effects: metres credited for walking, free
 * movement steered by the camera, and the wording of the signal banner. Credits feeds
 * WalkedDistanceCredit synthetic fixes, while MapAt builds a whole map and steps it until the
 * avatar has a target. The free-movement test then compares projected positions before and after a
 * run of frames.
 */
using System.Numerics;
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Location;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Map;

public class LocationHooksTests
{
    /// <summary>Feeds fixes at a steady speed and interval, returning the metres credited per fix.</summary>
    private static int[] Credits(float speed, double interval, int fixes)
    {
        var credit = new WalkedDistanceCredit();
        var result = new int[fixes];
        for (var i = 0; i < fixes; i++)
            result[i] = credit.OnSpeedUpdated(Math.Min(i + 1, LocationManager.HistorySize), speed, 100 + i * interval);
        return result;
    }

    [Fact]
    public void Steady_walking_at_one_and_a_half_metres_a_second_credits_a_metre_a_fix_from_the_tenth()
    {
        // Each fix is worth 1.5 × 1 = 1.5 m and is rounded down to 1; the lost half metre is not
        // carried over.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1], Credits(1.5f, 1.0, 12));
    }

    [Fact]
    public void Fixes_a_third_of_a_second_apart_credit_nothing_until_the_interval_has_grown()
    {
        // The first credit takes the full second (2 m); then 2 m/s × 0.3 s = 0.6 m credits nothing and the next
        // fix sees 0.6 s and credits 1 m (2 × 0.6 = 1.2).
        var c = Credits(2f, 0.3, 13);
        Assert.Equal([2, 0, 1, 0], c[9..]);
    }

    /// <summary>
    /// Speed 5 for one second would be 5 m and is cut to 3. At 2.9 the four-second gap counts as
    /// one second only, giving 2.9 and so 2, not 11. At 0.9 the result rounds down to 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.0, 3)]
    [InlineData(2.9f, 4.0, 2)]
    [InlineData(0.9f, 1.0, 0)]
    public void A_credit_is_at_most_three_metres_and_slow_walking_credits_nothing(float speed, double interval, int expected)
    {
        Assert.Equal(expected, Credits(speed, interval, 11)[10]);
    }

    private static (HeadlessHost Host, MapScene.Parts Parts) MapAt(GeoCoordinate start)
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        var parts = MapScene.Build(host.Scene, null, start, new FixedServerClock(493000L * 3600));
        parts.Map.DrawTiles = false;
        // Gives up after 400 frames without failing, so callers should check that a location
        // exists.
        for (var i = 0; i < 400 && parts.Avatar.TargetPosition == null; i++) host.Step();
        return (host, parts);
    }

    [Fact]
    public void Free_movement_with_a_speed_bonus_of_20_moves_12_units_a_second_and_ignores_the_device()
    {
        var start = WebMercator.TileCentre(new TileId(33000, 22000, 16));
        var (host, parts) = MapAt(start);
        Assert.NotNull(parts.Location.CurrentLocation);
        // A family car at condition 100 has speed 10 %: set 20 with the attribute.
        parts.Game.SetVehicle(new VehicleConfig(VehicleType.FamilyCar) { uniqueVehicleId = 1, speedMultiplier = 20 });
        Assert.Equal(12f, LocationHooks.FreeMovementSpeed(parts.Game.VehicleSpeedBonus));
        var projection = parts.Tiles.Projection!;
        var before = projection.ToWorldDouble(parts.Location.CurrentLocation!.Value);
        parts.Game.FreeMovement = Currency.UsingMode.Using;
        // The device walks away meanwhile; its fixes are ignored.
        parts.Service.Teleport(new GeoCoordinate(start.Latitude + 0.01, start.Longitude));
        // Sixty frames make about one second. The device has jumped 0.01 degrees of latitude, over
        // a kilometre, so following it could not pass for the expected 12 units.
        host.Step(60);
        var after = projection.ToWorldDouble(parts.Location.CurrentLocation!.Value);
        var camera = parts.Camera.Transform.Forward;
        var moved = new Vector2((float)(after.X - before.X), (float)(after.Z - before.Z));
        Assert.Equal(12f, moved.Length(), 0);
        // Movement follows the camera's forward direction flattened onto the ground; a dot product
        // above 0.99 allows about 8 degrees of deviation.
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(new Vector2(camera.X, camera.Z))) > 0.99f);

        // Pausing must hold the position where free movement left it, without a jump to the
        // distant device during these frames.
        parts.Game.FreeMovement = Currency.UsingMode.Paused;
        host.Step(60);
        var paused = projection.ToWorldDouble(parts.Location.CurrentLocation!.Value);
        Assert.Equal(after.X, paused.X, 3);
        Assert.Equal(after.Z, paused.Z, 3);
    }

    /// <summary>
    /// A null term means no banner. A lost connection is announced at an offline value of 2 but no
    /// longer at 6.
    /// </summary>
    [Theory]
    [InlineData(SignalState.NoSignal, null, "Hud/BannerGpsNoSignal")]
    [InlineData(SignalState.Waiting, null, "Hud/BannerGpsWaiting")]
    [InlineData(SignalState.WeakSignal, null, "Hud/BannerGpsWeakSignal")]
    [InlineData(SignalState.NoConnection, 2.0, "Hud/BannerFailedLoadMap")]
    [InlineData(SignalState.NoConnection, 6.0, null)]
    [InlineData(SignalState.Ok, null, null)]
    public void The_location_banner_words_the_signal(SignalState signal, double? offline, string? term)
    {
        var text = LocationHooks.BannerText(signal, offline);
        Assert.Equal(term == null ? null : Moravel.Game.Core.Localization.LocalizationManager.GetTranslation(term), text);
    }
}
