/*
 * Exercises the map from tap to tile: which screen a tapped point opens, how far the player can
 * reach, and how points appear, hide and cool down. Most tests place points by hand through
 * MapFixture and call OnPOISelected or step frames. Two attach a TileManager with a generated
 * town, so that the points come from the tiles themselves. Visibility and cooldown are
 * re-evaluated over time, so frames must be stepped before their results are read.
 */
using System.Numerics;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Sources;
using Moravel.Game.Map;

namespace Moravel.Game.Tests.Map;

[Collection(SharedRandomCollection.Name)]
public class MapControllerTests
{
    [Theory]
    [InlineData(PoiType.Box, PoiScreen.BoxVC)]
    [InlineData(PoiType.Trader, PoiScreen.TraderVC)]
    [InlineData(PoiType.WatchTower, PoiScreen.WatchTowerVC)]
    [InlineData(PoiType.FishingLocation, PoiScreen.FishingVC)]
    [InlineData(PoiType.Trash, PoiScreen.TrashVC)]
    [InlineData(PoiType.Ship, PoiScreen.EnemyEncounterStartVC)]
    [InlineData(PoiType.OnlyDogs, PoiScreen.EnemyEncounterStartVC)]
    public void A_tap_within_range_opens_the_screen_of_the_kind(PoiType type, PoiScreen screen)
    {
        var f = new MapFixture();
        // The distance is √(60² + 79.9²), about 99.92, just inside the base range of 100.
        var poi = f.Point(type, new Vector3(60, 0, 79.9f));
        f.Map.OnPOISelected(poi);
        // Exactly one screen may open, and it carries the point's id; 4242 is what the fixture
        // assigns when no id is given.
        Assert.Equal((screen, 4242), Assert.Single(f.Game.OpenedScreens));
    }

    [Fact]
    public void Until_the_point_screens_exist_the_shared_dialog_names_the_kind()
    {
        var f = new MapFixture();
        // Puts a real screen host in place of the fixture's recording, so the tap produces an
        // actual dialog whose texts can be read.
        f.Game.Screens = MapScreenHost.Create(f.Host.Scene);
        f.Host.Step();
        f.Map.OnPOISelected(f.Point(PoiType.RadioTower, new Vector3(0, 0, 50)));
        f.Host.Run(0.3);
        var dialog = f.Game.Screens.NavigationController!.Find<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>();
        Assert.Equal("Radio tower", dialog?.headerText?.Value);

        f.Host.Step();
        f.Map.OnPOISelected(f.Point(PoiType.OnlyDogs, new Vector3(0, 0, 50), id: 777));
        f.Host.Run(0.3);
        var battle = f.Game.Screens.NavigationController!.Find<Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC>();
        Assert.Equal("Zombie dogs: fast and vicious", battle?.descriptionText?.Value);
    }

    [Fact]
    public void A_tap_at_or_beyond_the_range_shows_the_banner_and_opens_nothing()
    {
        var f = new MapFixture();
        var banner = f.Host.Scene.CreateObject("overlay").AddComponent<MapBanner>();
        f.Game.Banner = banner;
        // Range is exclusive: √(60² + 80²) equals the limit and already counts as too far.
        f.Map.OnPOISelected(f.Point(PoiType.Box, new Vector3(60, 0, 80))); // exactly 100 away
        Assert.Empty(f.Game.OpenedScreens);
        Assert.NotNull(banner.Text);
        // The banner clears itself, and 3.1 seconds is enough for its text to become null again.
        f.Host.Run(3.1);
        Assert.Null(banner.Text);
    }

    [Fact]
    public void The_range_adds_the_rounded_vehicle_bonus_and_the_towers_distance()
    {
        var f = new MapFixture();
        Assert.Equal(100, f.Map.GetEnemyInteractionRange());
        f.Game.VehicleVisionBonus = 8.5f; // rounds to even: 8
        f.Game.WatchTowerExtraDistance = 10;
        // The sum is 100 + 8 + 10. Rounding half up would give 119 instead, so the vehicle bonus
        // of 8.5 pins the rounding mode.
        Assert.Equal(118, f.Map.GetEnemyInteractionRange());
        f.Map.OnPOISelected(f.Point(PoiType.Box, new Vector3(0, 0, 117)));
        Assert.Single(f.Game.OpenedScreens);
    }

    [Fact]
    public void Tiles_come_when_done_place_their_points_two_frames_later_and_go_with_the_package_tile()
    {
        var f = new MapFixture();
        var manager = f.Host.Scene.CreateObject("tiles").AddComponent<TileManager>();
        manager.Source = new GeneratedTownSource();
        // Radius 0 keeps just the centre tile, so the count of one is exact.
        manager.Radius = 0;
        var start = new TileId(33000, 22000, 16);
        manager.SetCentre(WebMercator.TileCentre(start));
        f.Map.tileMap = manager;
        Assert.True(StepUntil(f, () => f.Map.activeTiles.Count == 1));
        var tile = f.Map.activeTiles[0];
        // A tile becomes active before its points exist; they follow on later frames, so code
        // reacting to a new tile cannot rely on them yet.
        Assert.Empty(tile.spawnedPOIs);
        f.Host.Step(3);

        var places = tile.GetSelectedPoiLocations();
        // One point stands at each selected place, so the two counts must agree once
        // spawnedAllPois is set.
        Assert.Equal(places.Count, tile.spawnedPOIs.Count);
        Assert.True(tile.spawnedAllPois);
        var first = tile.spawnedPOIs[0];
        Assert.Equal(PoiType.TwoWaves, first.poiType);
        Assert.Equal(551000, first.poiId); // "55100" + "0"
        Assert.Equal("POI_551000_Type_TwoWaves", first.SceneObject.Name);
        Assert.NotNull(first.hordeConfig);

        // Portals are named by their index in the list, and one far from any loaded tile is still
        // created. Each call replaces the previous set, so the empty list below removes them all.
        f.Map.UpdateGuildPortals([WebMercator.TileCentre(start), new GeoCoordinate(0, 0)]);
        Assert.Equal(["GUILD_PORTAL_0", "GUILD_PORTAL_1"], f.Map.spawnedPortalObjects.Select(o => o.Name));
        Assert.Equal(1.5f, f.Map.spawnedPortalObjects[0].Transform.Position.Y);
        // The first portal sits at the tile's centre, so its X has to match the package tile's to
        // one decimal.
        Assert.Equal(tile.packageTile!.SceneObject.Transform.Position.X, f.Map.spawnedPortalObjects[0].Transform.Position.X, 1);
        f.Map.UpdateGuildPortals([]);
        Assert.Empty(f.Map.spawnedPortalObjects);

        // Moving five tiles away with radius 0 drops the old tile. The test keeps its own
        // reference to it in order to see that its points were cleared too.
        manager.SetCentre(WebMercator.TileCentre(start with { X = start.X + 5 }));
        Assert.True(StepUntil(f, () => f.Map.GetActiveTile(new Vector2(start.X, start.Y)) == null));
        Assert.Empty(tile.spawnedPOIs);
    }

    [Fact]
    public void Places_over_water_become_fishing_spots_or_ships_sharing_the_ids_of_the_first_land_points()
    {
        var f = new MapFixture();
        var manager = f.Host.Scene.CreateObject("tiles").AddComponent<TileManager>();
        manager.Source = new GeneratedTownSource();
        manager.Radius = 1;
        manager.SetCentre(WebMercator.TileCentre(new TileId(33000, 22000, 16)));
        f.Map.tileMap = manager;
        // Radius 1 gives a 3 by 3 block, and loading must have settled before the water places are
        // judged.
        Assert.True(StepUntil(f, () => manager.IsSettled && f.Map.activeTiles.Count == 9));
        f.Host.Step(3);

        var wet = f.Map.activeTiles.Where(t => t.spawnedPOIs.Any(p => p.SceneObject.Name.StartsWith("WATER_POI_"))).ToList();
        Assert.NotEmpty(wet);
        foreach (var tile in wet)
        {
            var c = tile.TileCoordinates;
            var water = tile.spawnedPOIs.Where(p => p.SceneObject.Name.StartsWith("WATER_POI_")).ToList();
            var land = tile.spawnedPOIs.Except(water).ToList();
            Assert.Equal(tile.GetSelectedPoiLocations().Count, land.Count + water.Count);
            for (int i = 0; i < water.Count; i++)
            {
                // Water points are numbered from 0 within their tile, just like the land points,
                // so a water point and a land point can have the same id. Anything keyed by point
                // id alone, such as a cooldown, cannot tell the two apart.
                Assert.True(PoiPlacement.TryGetPoiId(c.X, c.Y, i, out int id));
                Assert.Equal(id, water[i].poiId);
                Assert.Contains(water[i].poiType, new[] { PoiType.FishingLocation, PoiType.Ship });
                Assert.True(tile.IsPointAboveWater(water[i].Transform.Position));
            }
            // The split has to hold both ways: a place above water must not be left with a land
            // point.
            Assert.All(land, p => Assert.False(tile.IsPointAboveWater(p.Transform.Position)));
        }
    }

    [Fact]
    public void A_point_in_view_shows_its_widget_and_near_enough_its_model_with_the_horde()
    {
        var f = new MapFixture();
        // The camera must face the point, because visibility depends on the view as well as on
        // distance.
        f.Camera.Transform.LookAt(new Vector3(0, 0, 60));
        var horde = f.Point(PoiType.ThreeWaves, new Vector3(0, 0, 60));
        f.Host.Step(10);
        Assert.NotNull(horde.root);
        Assert.True(horde.isSpawned);

        // A tap on the badge finds the point on the parent of the collider hit on the "POI" layer.
        var ray = new Moravel.Engine.Physics.Ray(new Vector3(0, POIRoot.IconHeight, 0), Vector3.UnitZ);
        // The ray starts at icon height and runs along Z towards the point; the mask limits it to
        // the layer of the badges.
        Assert.True(f.Host.Engine.Physics.Raycast(ray, out var hit, 500, 1 << Moravel.Game.Core.GameLayers.POI));
        Assert.Same(horde, hit.SceneObject.Parent?.GetComponent<POI>());
        var figures = horde.model!.GetComponent<POIHorde>()!.Figures;
        Assert.Equal(9, figures.Count);
        // The formation is spread out by 4 and raised by 0.3: the first of nine figures stands in
        // a corner, the last in the middle.
        Assert.Equal(new Vector3(-4, 0.3f, -4), figures[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0.3f, 0), figures[8].Transform.LocalPosition);

        // A used point hides at once and stays hidden until its cooldown has passed.
        f.Map.AddPoiCooldown(horde.poiId, 900, false);
        f.Host.Step(10);
        Assert.True(horde.isWaitingForCooldown);
        Assert.Null(horde.root);
        Assert.Null(horde.model);
        f.Clock.Now += 900; // ends at this very second: still waiting
        // The point rechecks its cooldown only now and then, so the test runs 3.2 seconds to be
        // sure that a check has taken place.
        f.Host.Run(3.2);
        Assert.True(horde.isWaitingForCooldown);
        f.Clock.Now += 1;
        f.Host.Run(3.2);
        Assert.False(horde.isWaitingForCooldown);
        // The end of the wait also removes the stored cooldown, not just the point's waiting flag.
        Assert.Null(f.Map.GetPoiCooldown(horde.poiId));
        Assert.NotNull(horde.root);
    }

    /// <summary>
    /// The position depends on the group size as well as the index. The last of 5 or 7 takes the
    /// centre, and so do a count of 10 and an index equal to the count, such as 3 of 3, instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -1f, 0f)]
    [InlineData(2, 3, 0f, 0.5f)]
    [InlineData(1, 6, 0f, -1f)]
    [InlineData(6, 7, 0f, 0f)]
    [InlineData(7, 8, -1f, 0f)]
    [InlineData(4, 5, 0f, 0f)]
    [InlineData(0, 10, 0f, 0f)]
    [InlineData(3, 3, 0f, 0f)]
    public void Horde_formation(int index, int count, float x, float z) =>
        Assert.Equal(new Vector3(x, 0, z), POIHorde.Formation(index, count));

    [Theory]
    [InlineData(PoiType.Trader, 700f, true)]
    [InlineData(PoiType.RandomEncounter, 700f, false)]
    [InlineData(PoiType.RandomEncounter, 90f, true)]
    public void Far_points_show_only_for_the_kinds_seen_from_afar(PoiType type, float distance, bool visible)
    {
        var f = new MapFixture();
        f.Camera.Transform.LookAt(new Vector3(0, 0, distance));
        var poi = f.Point(type, new Vector3(0, 0, distance));
        f.Host.Step(20);
        Assert.Equal(visible, poi.isVisible);
        if (!visible) Assert.Equal(0.25f, poi.nextRefreshDelayMS);
    }

    [Fact]
    public void In_portrait_a_point_30_degrees_off_the_view_fails_the_camera_test()
    {
        var f = new MapFixture();
        f.Camera.Transform.LookAt(new Vector3(0, 0, 1));
        // Thirty degrees off the view axis at distance 50, which is an offset of (25, 0, 43.3)
        // from the camera.
        var at = new Vector3(MathF.Sin(MathF.PI / 6), 0, MathF.Cos(MathF.PI / 6)) * 50 + f.Camera.Transform.Position;
        var poi = f.Point(PoiType.Trader, at);
        f.Host.Step(20);
        Assert.True(poi.isVisible);
        // Only the screen shape changes: portrait narrows the view sideways, so the same point
        // drops out and its widget is removed.
        f.Host.SetScreenSize(720, 1280);
        f.Host.Step(30);
        Assert.False(poi.isVisible);
        Assert.Null(poi.root);
    }

    /// <summary>Steps frames until the condition holds, giving the tile workers real time.</summary>
    private static bool StepUntil(MapFixture f, Func<bool> condition)
    {
        // The limit is wall-clock time, not frames, since the workers run beside the stepping. On
        // timeout the result is false, so callers assert it and fail instead of hanging.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            f.Host.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }
}
