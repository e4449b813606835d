/*
 * Drives the map avatar, its vehicle, its aura and the fog gap around it in a headless host, where
 * frames pass when a test steps them. Where the avatar is needed, a test builds a MapFixture,
 * changes the avatar or game, steps, and reads the state back; the number tables call static
 * functions without a scene. FowScript.avatarFowUnit is static, so a unit made in one test is
 * visible to another, and the class sits in a collection that does not run in parallel.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Map;

[Collection(FogCollection.Name)]
public class AvatarAndFogTests
{
    /// <summary>
    /// The limits apply to the squared distance: 0.5 gives 0.25 and stays Idle, 2 and 3 give 4 and
    /// 9 and Walk, 4 gives 16 and Run.
    /// </summary>
    [Theory]
    [InlineData(2f, MoveAvatar.AvatarAnimationState.Walk)]
    [InlineData(4f, MoveAvatar.AvatarAnimationState.Run)]
    [InlineData(0.4f, MoveAvatar.AvatarAnimationState.Idle)]
    [InlineData(0.5f, MoveAvatar.AvatarAnimationState.Idle)]
    [InlineData(3f, MoveAvatar.AvatarAnimationState.Walk)]
    public void A_move_reports_its_state_by_its_squared_length_and_ends_with_one_idle(float length, MoveAvatar.AvatarAnimationState expected)
    {
        var f = new MapFixture();
        var events = new List<MoveAvatar.AvatarAnimationState>();
        f.Host.Step();
        // Placing the avatar first takes it off the origin, from where a move would jump to its
        // target instead of gliding. The listener comes afterwards, so the list starts with the
        // move itself.
        f.Avatar.PlaceAt(new Vector3(10, 0, 10));
        f.Avatar.OnAnimationStateChanged += events.Add;
        f.Avatar.MoveTo(new Vector3(10 + length, 0, 10));
        f.Host.Step(3);
        Assert.Equal(expected, f.Avatar.animationState);
        f.Host.Step(60);
        Assert.Equal(MoveAvatar.AvatarAnimationState.Idle, events[^1]);
        Assert.Equal(1, events.Count(e => e == MoveAvatar.AvatarAnimationState.Idle));
        // A walk or run raises its own state and then Idle, two events; a move too short to leave
        // Idle raises that one event.
        Assert.Equal(expected == MoveAvatar.AvatarAnimationState.Idle ? 1 : 2, events.Count);
    }

    [Fact]
    public void The_first_move_from_the_origin_appears_on_the_target_and_a_glide_takes_half_a_second()
    {
        var f = new MapFixture();
        f.Host.Step();
        f.Avatar.MoveTo(new Vector3(40, 0, 0));
        f.Host.Step();
        Assert.Equal(new Vector3(40, 0, 0), f.Avatar.Transform.Position);

        f.Avatar.MoveTo(new Vector3(40, 0, 30));
        // Halfway through the half second the avatar is about halfway there.
        f.Host.Step(15);
        Assert.InRange(f.Avatar.Transform.Position.Z, 12f, 18f);
        f.Host.Step(30);
        Assert.False(f.Avatar.IsGliding);
        Assert.InRange(f.Avatar.Transform.Position.Z, 28f, 30f);
    }

    [Fact]
    public void Fixes_closer_than_the_glide_make_one_glide_retargeted_from_where_the_avatar_stands()
    {
        var f = new MapFixture();
        f.Host.Step();
        // X is 1 so that the avatar does not stand at the origin, where the next move would be a
        // jump.
        f.Avatar.PlaceAt(Vector3.Zero with { X = 1 });
        f.Avatar.MoveTo(new Vector3(1, 0, 20));
        f.Host.Step(6);
        var midway = f.Avatar.Transform.Position;
        f.Avatar.MoveTo(new Vector3(1, 0, 40));
        f.Host.Step();
        // It carries on from where it stood, never back to the first glide's start.
        Assert.InRange(f.Avatar.Transform.Position.Z, midway.Z, 40f);
        f.Host.Step(40);
        Assert.InRange(f.Avatar.Transform.Position.Z, 38f, 40f);
    }

    [Fact]
    public void Each_player_model_update_makes_a_fresh_vehicle_model_and_no_vehicle_removes_it()
    {
        var f = new MapFixture();
        f.Game.SetVehicle(new VehicleConfig(VehicleType.Helicopter) { uniqueVehicleId = 4 });
        f.Host.Step();
        var first = f.Avatar.spawnedVehicle;
        Assert.NotNull(first);
        Assert.Equal("SpawnedVehicle", first.SceneObject.Name);
        Assert.Equal(VehicleType.Helicopter, first.vehicleConfig!.vehicleType);
        Assert.Equal(new Vector3(first.mapScale), first.Transform.LocalScale);
        Assert.Equal(new Vector3(first.shadowScale), f.Avatar.blobShadow!.Transform.LocalScale);

        // The vehicle has not changed, yet the model is built again, so a kept reference to
        // spawnedVehicle goes stale with this call.
        f.Avatar.UpdatePlayerModel();
        Assert.NotSame(first, f.Avatar.spawnedVehicle);
        f.Game.SetVehicle(null);
        f.Avatar.UpdatePlayerModel();
        f.Host.Step();
        Assert.Null(f.Avatar.spawnedVehicle);
        Assert.Null(f.Avatar.avatarFigure!.FindChild("SpawnedVehicle"));
    }

    [Fact]
    public void The_helicopter_hovers_on_the_engine_clock_whatever_the_frame_length()
    {
        // Runs one simulated second in frames of the given length, 30 steps or 120. A hover that
        // moved by a fixed amount per frame would end at two different heights.
        static float HeightAfterOneSecond(double frameSeconds)
        {
            var host = new HeadlessHost(frameSeconds: frameSeconds);
            var o = host.Scene.CreateObject("Heli");
            VehicleModels.Build(o, VehicleType.Helicopter);
            var v = o.GetComponent<MoveAvatarVehicle>()!;
            v.Setup(new VehicleConfig(VehicleType.Helicopter));
            host.Step((int)Math.Round(1.0 / frameSeconds));
            return o.Transform.LocalPosition.Y;
        }
        Assert.Equal(HeightAfterOneSecond(1 / 30.0), HeightAfterOneSecond(1 / 120.0), 2);
    }

    /// <summary>
    /// With t as the fraction of the six seconds, the rows fit a scale of 22 t² and an alpha of 1 -
    /// t². At 4.5 seconds t is 0.75 and t² 0.5625, so the scale is 12.375 and the alpha 0.4375; at
    /// 6 the cycle starts over.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f, 1f)]
    [InlineData(3.0, 5.5f, 0.75f)]
    [InlineData(6.0, 0f, 1f)]
    [InlineData(4.5, 12.375f, 0.4375f)]
    public void The_aura_grows_to_22_and_fades_every_six_seconds(double time, float scale, float alpha)
    {
        var (s, a) = AvatarAura.At(time, 0);
        Assert.Equal(scale, s, 3);
        Assert.Equal(alpha, a, 3);
    }

    /// <summary>
    /// Ranges up to 75 give the smallest gap, 75 and 140. Above that the edge grows by 4.5 and the
    /// radius by 0.9 per unit of range: 110 is 35 over, so 75 + 157.5 = 232.5 and 140 + 31.5 =
    /// 171.5.
    /// </summary>
    [Theory]
    [InlineData(100, 187.5f, 162.5f)]
    [InlineData(74, 75f, 140f)]
    [InlineData(10, 75f, 140f)]
    [InlineData(75, 75f, 140f)]
    [InlineData(110, 232.5f, 171.5f)]
    public void The_gap_follows_the_interaction_range(int range, float edge, float radius)
    {
        Assert.Equal((edge, radius), FowUnit.ForRange(range));
    }

    [Fact]
    public void The_veil_is_clear_inside_the_gap_full_beyond_it_and_recoloured_only_on_a_change()
    {
        var f = new MapFixture();
        var veil = f.Host.Scene.CreateObject("Fog", f.Avatar.SceneObject).AddComponent<FowScript>();
        bool day = true;
        veil.isDay = () => day;
        f.Avatar.fowUnit!.mapController = f.Map;
        f.Host.Step(3);
        Assert.Same(f.Avatar.fowUnit, FowScript.avatarFowUnit);
        Assert.Equal(162.5f, veil.currentGapSize);
        int recolours = veil.Recolours;
        f.Host.Step(5);
        Assert.Equal(recolours, veil.Recolours);

        // About 106 units clear, 152 at the full 0.45.
        float inner = 60 * 187.5f, r2 = 162.5f * 162.5f;
        // The numbers fit (d² - inner) / r2 capped at 0.45: a distance of 100 gives (10000 -
        // 11250) / 26406, below zero and so clear, and 153 gives 0.46, cut to 0.45.
        Assert.True(FowScript.GapAlpha(100 * 100, inner, r2) < 0);
        Assert.Equal(0.45f, FowScript.GapAlpha(153 * 153, inner, r2));

        day = false;
        f.Host.Step();
        Assert.Equal(recolours + 1, veil.Recolours);
        Assert.Equal(veil.fogColorNight, veil.currentPlaneColor);
        var staticTint = veil.fogPlaneStatic!.GetComponent<MeshRenderer>()!.Material!.Tint;
        Assert.Equal(1f, staticTint.A);

        // A unit switched off leaves the last colours in place.
        f.Avatar.fowUnit.Enabled = false;
        // Switching the unit off clears the shared reference at once, before a frame runs; with no
        // unit the veil skips the recolour that the change to day would bring.
        Assert.Null(FowScript.avatarFowUnit);
        day = true;
        f.Host.Step();
        Assert.Equal(recolours + 1, veil.Recolours);
    }

    [Fact]
    public void An_old_unit_going_away_leaves_the_newer_unit_sizing_the_gap()
    {
        var host = new HeadlessHost();
        var old = host.Scene.CreateObject("Old").AddComponent<FowUnit>();
        var marker = host.Scene.CreateObject("TravelMarker").AddComponent<FowUnit>();
        Assert.Same(marker, FowScript.avatarFowUnit);
        // The newer unit holds the shared reference by now, so the old one may clear it on leaving
        // only if it still points to itself.
        old.SceneObject.Destroy();
        host.Step();
        Assert.Same(marker, FowScript.avatarFowUnit);
        marker.Enabled = false;
        Assert.Null(FowScript.avatarFowUnit);
    }

    [Theory]
    [InlineData(MapLoadMode.Default, true)]
    [InlineData(MapLoadMode.WatchTower, false)]
    [InlineData(MapLoadMode.GuildPortal, false)]
    public void The_avatar_opens_the_fog_only_at_home(MapLoadMode mode, bool enabled)
    {
        var f = new MapFixture();
        f.Map.game = new TravelGame(f.Game, mode);
        f.Host.Step();
        f.Avatar.UpdatePlayerModel();
        Assert.Equal(enabled, f.Avatar.fowUnit!.Enabled);
    }

    /// <summary>
    /// Takes over the inner game's clock and nothing else, and replaces the load mode.
    /// </summary>
    private sealed class TravelGame(StandaloneMapGame inner, MapLoadMode mode) : StandaloneMapGame(inner.Clock)
    {
        public override MapLoadMode LoadMode => mode;
    }
}

/// <summary>Tests that set the fog's shared unit run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FogCollection
{
    /// <summary>
    /// Test classes name this constant in their Collection attribute; xUnit matches them to the
    /// definition by that string.
    /// </summary>
    public const string Name = "Fog";
}
