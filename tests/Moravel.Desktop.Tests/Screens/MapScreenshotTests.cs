/*
 * Draws the map world in a phone-sized window: the avatar under several skies, the overlay with
 * its badges and banners, the way back from a travel, a fade, event decorations, a leaping dolphin
 * and the vehicle models. InPhoneWindow resizes the shared window around a render and restores it
 * afterwards. The map tests build the scene, run frames until its tiles have spawned their points,
 * refresh the avatar and run some more frames before the capture. The dolphin and vehicle tests
 * set up their own camera and light instead of a map. Pictures go through Save, and the assertions
 * read pixels and captured scene objects.
 */
using System.Numerics;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using IGraphicsDeviceManager = Microsoft.Xna.Framework.IGraphicsDeviceManager;
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.MonoGame;
using Moravel.Engine.Rendering;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The map world in a phone-sized window on the generated town: the avatar on its vehicle among the points, the
/// fog's gap and the sky by day, at night and in the rain, and every vehicle model side by side.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class MapScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    /// <summary>
    /// The centre of one fixed tile at zoom 16. The map tests start here, so they load the same
    /// surroundings and their pictures can be compared.
    /// </summary>
    private static readonly GeoCoordinate Start = WebMercator.TileCentre(new TileId(33000, 22000, 16));

    /// <summary>
    /// The rows vary vehicle, daylight and rain; the rain row is a day row, so the daytime sky
    /// check applies to it as well.
    /// </summary>
    [Theory]
    [InlineData("map-day", VehicleType.FamilyCar, true, false)]
    [InlineData("map-night", VehicleType.FamilyCar, false, false)]
    [InlineData("map-rain", VehicleType.Jeep, true, true)]
    [InlineData("map-helicopter", VehicleType.Helicopter, true, false)]
    public void The_map_draws_the_avatar_on_its_vehicle_under_the_weather_sky(string name, VehicleType vehicle, bool day, bool rain)
    {
        MapScene.Parts? parts = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            // The clock stands still at 493000 whole hours, given in seconds, so nothing that
            // depends on server time changes while frames run.
            parts = MapScene.Build(scene, null, Start, new FixedServerClock(493000L * 3600));
            parts.Game.SetVehicle(new VehicleConfig(vehicle) { uniqueVehicleId = 2 });
            parts.Game.Daylight = day;
            // Night is tested first and would win over rain; by day, rain picks the cloudy sky and
            // dry weather the half-cloudy one.
            parts.Map.sky!.SetSkyTexture(!day ? SkyTextures.Night : rain ? SkyTextures.Cloudy : SkyTextures.SemiCloudy);
            // The points appear over several frames, so the picture has to wait for nine active
            // tiles that have finished spawning. The avatar's model is updated after that, and
            // thirty frames let the scene settle.
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save(name, frame);

        Assert.NotNull(parts!.Avatar.spawnedVehicle);
        Assert.True(frame.DistinctColours() > 300, $"{name}: {frame.DistinctColours()} colours");
        // The fog's gap: the avatar's surroundings are brighter than the fogged far corners at night, and
        // lighter than the clear ground by day.
        var near = Brightness(frame, 200, 470, 340, 560);
        // The far sample is an 80 by 80 square near the top left, the near one lies around the
        // avatar. At night the near mean must lead by more than 10, so a small difference in shade
        // is not enough.
        var far = Brightness(frame, 0, 80, 80, 160);
        if (!day) Assert.True(near > far + 10, $"{name}: the gap ({near}) is lighter than the night fog ({far})");
        // The sky shows above the horizon.
        var (r, g, b) = frame[270, 4];
        if (day) Assert.True(b > r, $"{name}: a sky at the top ({r},{g},{b})");
    }

    /// <summary>
    /// The night row also taps a point that is out of range, which is what should put a text in the
    /// banner.
    /// </summary>
    [Theory]
    [InlineData("overlay-day", true, VehicleType.SportCar, false)]
    [InlineData("overlay-night", false, VehicleType.Tank, true)]
    public void The_overlay_shows_the_balances_level_vehicle_and_buttons_over_the_map(string name, bool day, VehicleType vehicle, bool farTap)
    {
        Hud? hud = null;
        MapScene.Parts? parts = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            parts = MapScene.Build(scene, null, Start, new FixedServerClock(493000L * 3600));
            parts.Game.SetVehicle(new VehicleConfig(vehicle) { uniqueVehicleId = 2 });
            parts.Game.Daylight = day;
            parts.Map.sky!.SetSkyTexture(day ? SkyTextures.SemiCloudy : SkyTextures.Night);
            // These numbers come back in the assertions below, so the two places have to be
            // changed together.
            hud = OverlayStage.Build(scene, vehicle, coins: 12450, diamonds: 85, level: 7, progress: 62);
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            // The tap waits until the tiles are loaded, because TapFarPoint attaches its point to
            // the first active tile.
            if (farTap) TapFarPoint(scene, parts);
            for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save(name, frame);
        // The expected coin text comes from the same formatter, so the check does not depend on
        // how large numbers are written.
        Assert.Equal(Moravel.Game.Core.Formatting.NumUtil.Format(12450), hud!.coinsLabel!.Value);
        Assert.Equal("85", hud.diamondsLabel!.Value);
        Assert.Equal("7", hud.levelLabel!.Value);
        // A progress of 62 is a percentage for the circle, which fills to 0.62, compared to three
        // decimals.
        Assert.Equal(0.62f, hud.experienceCircle!.FillAmount, 3);
        Assert.NotNull(hud.vehicleIcon!.Sprite);
        Assert.True(frame.DistinctColours() > 300);
        // The bottom bar's titles are drawn in light ink.
        Assert.True(frame.CountBright(0, frame.Height - 60, frame.Width, frame.Height - 20, 200) > 150, "the bottom titles are drawn");
        if (farTap) Assert.NotNull(parts!.Game.Banner?.Text);
    }

    [Fact]
    public void The_hunt_and_the_settlement_badges_show_on_the_overlay()
    {
        // One instant serves the overlay, the hunt and the building claims below, so their ages
        // and remaining times are exact.
        const long now = 493000L * 3600;
        Hud? hud = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var parts = MapScene.Build(scene, null, Start, new FixedServerClock(now));
            // The callback adds the hunt, building and wheel controllers to the overlay's game
            // controller; the badges asserted below depend on what it puts there.
            hud = OverlayStage.Build(scene, VehicleType.FamilyCar, coins: 3200, diamonds: 64, level: 6, progress: 45, now, gc =>
            {
                var controllers = scene.CreateObject("Settlement");
                var hunts = controllers.AddComponent<Moravel.Game.Challenges.ChallengesController>();
                hunts.gameController = gc;
                hunts.clock = new FixedServerClock(now);
                // The hunt is active and has 2 hours 15 minutes left, 8100 seconds, so its button
                // should show.
                hunts.LoadSaveGame(new Moravel.Game.Challenges.ChallengesControllerSaveData { activeChallengeType = 2, activeChallengeExpireTS = now + 2 * 3600 + 15 * 60 });
                gc.challengesController = hunts;
                gc.buildController = controllers.AddComponent<BuildController>();
                gc.buildController.settlementPopulation = 40;
                // The claim times decide the badges: HealingWell was claimed 60 seconds ago and
                // should show none, while LumberField at 90000 seconds, 25 hours, and SpawnPit at
                // 30000 seconds, 8 hours 20 minutes, should show theirs.
                gc.buildController.activeBuildings =
                [
                    new Building { buildingId = (int)BuildingId.TownHall, level = 2 },
                    new Building { buildingId = (int)BuildingId.SpinWheel, level = 1 },
                    new Building { buildingId = (int)BuildingId.HealingWell, level = 1, lastClaim = now - 60 },
                    new Building { buildingId = (int)BuildingId.LumberField, level = 1, lastClaim = now - 90000 },
                    new Building { buildingId = (int)BuildingId.SpawnPit, level = 1, lastClaim = now - 30000 },
                ];
                gc.fortuneWheelController = controllers.AddComponent<Moravel.Game.Economy.FortuneWheelController>();
                // The wheel reads the same fixed time as the buildings, and its badge is expected
                // to be on.
                gc.fortuneWheelController.clock = new FixedServerClock(now);
            });
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save("overlay-badges", frame);
        Assert.True(hud!.huntChallengeButton!.SceneObject.ActiveSelf);
        // The icon must be the same sprite instance that the overlay holds for this kind of hunt,
        // not a similar one.
        Assert.Same(hud.huntChallengeMapSprite, hud.huntChallengeIcon!.Sprite);
        Assert.True(hud.settlementNotImageUpgrade!.ActiveSelf);
        Assert.True(hud.settlementNotImageWheel!.ActiveSelf);
        Assert.False(hud.settlementNotImageHealth!.ActiveSelf);
        Assert.True(hud.settlementNotImageResources!.ActiveSelf);
        Assert.True(hud.settlementNotImageSpawnPit!.ActiveSelf);
        Assert.True(frame.DistinctColours() > 300);
    }

    /// <summary>
    /// The two rows are the two ways of being away from home: through a guild portal and at a watch
    /// tower. The name selects between them.
    /// </summary>
    [Theory]
    [InlineData("overlay-portal")]
    [InlineData("overlay-tower")]
    public void The_way_back_from_a_travel_shows_over_the_map_with_free_movement_running(string name)
    {
        const long now = 493000L * 3600;
        var portal = name == "overlay-portal";
        Hud? hud = null;
        MapScene.Parts? parts = null;
        // The travel state lives in static fields of GameController and outlives a scene, so it is
        // cleared before the test and again in the finally block, even when an assertion fails.
        // Otherwise a later test could build its map as if still travelling.
        HomeAgain();
        try
        {
            // The static fields are set before the scene is built, and the portal or the building
            // is filled to match the mode while the other stays null. The portal has 900 seconds,
            // 15 minutes, left.
            Moravel.Game.Core.GameController.loadMode = portal ? Moravel.Game.Core.GameController.LoadMode.GuildPortal : Moravel.Game.Core.GameController.LoadMode.WatchTower;
            Moravel.Game.Core.GameController.loadGuildPortal = portal ? new Moravel.Game.Backend.Functions.GuildPortal { name = "Harbour gate", ownerName = "Ann", expireTs = now + 900 } : null;
            Moravel.Game.Core.GameController.loadBuilding = portal ? null : new Building { name = "Old mill", level = 3 };
            var frame = InPhoneWindow(() => gpu.Render(scene =>
            {
                parts = MapScene.Build(scene, null, Start, new FixedServerClock(now));
                hud = OverlayStage.Build(scene, VehicleType.Jeep, coins: 8200, diamonds: 40, level: 9, progress: 30, now, gc =>
                {
                    // The wallet gets 2 portal items and 600 of free movement. Movement is in use
                    // in the portal row and paused in the tower row, yet the glow is expected in
                    // both.
                    gc.walletController!.Add(Moravel.Game.Economy.CurrencyId.GuildPortal, 2, false);
                    gc.walletController.Add(Moravel.Game.Economy.CurrencyId.Movement, 600, false);
                    gc.walletController.GetCurrency(Moravel.Game.Economy.CurrencyId.Movement)!.SetUsage(portal ? Moravel.Game.Economy.Currency.UsingMode.Using : Moravel.Game.Economy.Currency.UsingMode.Paused);
                });
                // The local holds the overlay as a non-null value for the lambda below, since hud
                // itself is nullable and captured.
                var overlayHud = hud;
                // The margin is a function, so the banner can ask for the place under the overlay
                // again whenever the screen size changes the scale.
                if (parts.Game.Banner is { } banner) banner.TopMargin = () => overlayHud.BannerTop(MapOverlay.UiScale(scene.Engine.ImmediateGui.ScreenSize));
                RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
                parts.Avatar.UpdatePlayerModel();
                // The banner stands under the way back and the portal button.
                if (portal) TapFarPoint(scene, parts);
                for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
            }, 4));
            Save(name, frame);
            Assert.True(hud!.towerReturnNode!.ActiveSelf);
            // The flare button belongs to the portal alone, so its state has to equal the portal
            // flag.
            Assert.Equal(portal, hud.extendFlareButton!.ActiveSelf);
            // The portal's label goes on after the name with an opening bracket; the check stops
            // there and leaves the rest of the text free. The tower's label starts with the
            // building's name.
            Assert.StartsWith(portal ? "Harbour gate (" : "Old mill", hud.towerReturnNodeLabel!.Value);
            if (portal) Assert.Equal(Moravel.Game.Core.Ui.ColorUtil.Orange, hud.towerReturnNodeLabel.Color);
            Assert.True(hud.freeMovementGlowBg!.SceneObject.ActiveSelf);
            Assert.True(frame.DistinctColours() > 300);
        }
        finally
        {
            // Runs whether the render and the assertions pass or throw.
            HomeAgain();
        }
    }

    [Fact]
    public void A_weak_signal_shows_the_location_banner_under_the_top_bar()
    {
        MapScene.Parts? parts = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            parts = MapScene.Build(scene, null, Start, new FixedServerClock(493000L * 3600));
            var hud = OverlayStage.Build(scene, VehicleType.FamilyCar, coins: 1450, diamonds: 20, level: 3, progress: 10, 493000L * 3600, null);
            var banner = parts.Game.Banner!;
            banner.TopMargin = () => hud.BannerTop(MapOverlay.UiScale(scene.Engine.ImmediateGui.ScreenSize));
            // The standing text is also a function. No point is tapped in this test, so the text
            // found in the banner has to come from here.
            banner.Standing = () => Moravel.Game.Core.Localization.ScriptLocalization.Hud.BannerGpsWeakSignal;
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            for (var i = 0; i < 30; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save("overlay-gps-weak", frame);
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Hud.BannerGpsWeakSignal, parts!.Game.Banner!.Text);
        Assert.True(frame.DistinctColours() > 300);
    }

    /// <summary>
    /// Stops the fade halfway and checks two opposite corners, which shows both that it covers the
    /// map and that it sweeps across the screen.
    /// </summary>
    [Fact]
    public void A_half_covered_fade_lies_over_the_map_as_a_pattern_of_dots()
    {
        Hud? hud = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var parts = MapScene.Build(scene, null, Start, new FixedServerClock(493000L * 3600));
            hud = OverlayStage.Build(scene, VehicleType.FamilyCar, coins: 500, diamonds: 12, level: 2, progress: 80);
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            // The cutoff is set after the map is ready, so the open part of the fade has a
            // finished map behind it. Ten frames are enough to bring the pattern onto the screen.
            hud.fadeTransition!.SetCutoff(0.5f, true);
            for (var i = 0; i < 10; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save("fade-half", frame);
        // The first corner of the sweep is covered, the last still shows the map.
        Assert.True(Brightness(frame, 0, 0, 120, 120) < 30, "the top left is covered");
        // The sample is a square of 100 by 100 pixels that ends 120 above the lower edge, clear of
        // the bottom bar's titles. Its mean must stay above 60, against less than 30 in the
        // covered corner.
        Assert.True(Brightness(frame, frame.Width - 100, frame.Height - 220, frame.Width, frame.Height - 120) > 60, "the bottom right still shows");
    }

    [Theory]
    [InlineData("map-event-snow", Moravel.Game.Challenges.LiveEventsController.LiveEventThemeType.Christmas)]
    [InlineData("map-event-halloween", Moravel.Game.Challenges.LiveEventsController.LiveEventThemeType.Halloween)]
    public void A_live_event_dresses_the_map_in_its_materials_and_decorations(string name, Moravel.Game.Challenges.LiveEventsController.LiveEventThemeType theme)
    {
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var parts = MapScene.Build(scene, null, Start, new FixedServerClock(493000L * 3600));
            // Single throws unless exactly one theme has the type. The theme is set before the
            // frames that wait for the tiles, so what spawns during them can use it.
            parts.Game.EventTheme = Moravel.Game.Challenges.LiveEventThemes.CreateAll().Single(x => x.liveEventThemeType == theme);
            RunUntil(() => parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois));
            parts.Avatar.UpdatePlayerModel();
            for (var i = 0; i < 60; i++) gpu.Host.RunOneFrame();
        }, 4));
        Save(name, frame);
        Assert.True(frame.DistinctColours() > 300);
    }

    /// <summary>
    /// Needs no map: a flat bay, a camera and a light are enough, which keeps the leap in view and
    /// the picture independent of the tiles.
    /// </summary>
    [Fact]
    public void A_dolphin_leaps_out_of_the_water()
    {
        DolphinSpawner? dolphin = null;
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            scene.Engine.Rendering.AmbientColor = new Moravel.Engine.Color(0.45f, 0.47f, 0.52f);
            var cam = scene.CreateObject("Main Camera");
            // The tag marks this camera as the scene's main one, since no map scene is there to
            // bring its own.
            cam.Tag = CameraRegistry.MainCameraTag;
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 45;
            camera.FarClip = 2000;
            camera.ClearColor = MapPalette.Hex(0xcfe3ea);
            cam.Transform.Position = new Vector3(0, 30, -48);
            cam.Transform.LookAt(new Vector3(0, 5, 0));
            var light = scene.CreateObject("Sun");
            light.Transform.EulerAngles = new Vector3(55, -35, 0);
            light.AddComponent<Light>().Intensity = 0.7f;
            var bay = scene.CreateObject("Bay");
            // The water is a square of 400 by 400 units at a height of 0.12, centred where the
            // dolphin is created.
            var water = new MeshBuilder().FlatPolygon([new(-200, -200), new(200, -200), new(200, 200), new(-200, 200)], 0.12f, MapPalette.Water).Build("water");
            var renderer = bay.AddComponent<MeshRenderer>();
            renderer.Mesh = water;
            renderer.Material = new Material("water");
            dolphin = DolphinSpawner.Create(bay, Vector3.Zero, 0, 0, null);
            // The rotation is reset after creation so that the leap is seen from the same side on
            // each run.
            dolphin.SceneObject.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            // Caught on the rise, a little before the top of its leap.
            RunUntil(() => dolphin.dolphin!.ActiveSelf && MathF.Abs(dolphin.angle) < 30);
        }, 6));
        Save("dolphin", frame);
        // The wait above gives up quietly after its time limit, so this is where a dolphin that
        // never leapt is noticed.
        Assert.True(dolphin!.dolphin!.ActiveSelf);
        Assert.True(frame.DistinctColours() > 100);
    }

    [Fact]
    public void All_eleven_vehicles_stand_side_by_side()
    {
        var frame = InPhoneWindow(() => gpu.Render(scene =>
        {
            var rendering = scene.Engine.Rendering;
            rendering.AmbientColor = new Moravel.Engine.Color(0.45f, 0.47f, 0.52f);
            var cam = scene.CreateObject("Main Camera");
            cam.Tag = CameraRegistry.MainCameraTag;
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 45;
            camera.FarClip = 2000;
            camera.ClearColor = MapPalette.Hex(0xd9d2bf);
            cam.Transform.Position = new Vector3(0, 190, -175);
            cam.Transform.LookAt(new Vector3(0, 0, 8));
            var light = scene.CreateObject("Sun");
            light.Transform.EulerAngles = new Vector3(55, -35, 0);
            light.AddComponent<Light>().Intensity = 0.7f;
            // The templates must be registered before the loop, which loads them by path and
            // relies on finding one for each type.
            VehicleModels.Register(scene.Engine.Resources);
            // Covers the enum values 0 to 10, the eleven vehicles. A new type needs a higher limit
            // and perhaps another row in the camera's view.
            for (var t = 0; t <= 10; t++)
            {
                var o = scene.Engine.Resources.Instantiate(scene.Engine.Resources.LoadTemplate(VehicleModels.PathFor((VehicleType)t))!);
                var v = o.GetComponent<MoveAvatarVehicle>()!;
                // Setup comes before mapOffset is read for the position.
                v.Setup(new VehicleConfig((VehicleType)t));
                // Three columns, filled row by row from the back: vehicle 0 has column 0 and row 0
                // and stands at x -52, z 78, while vehicle 10 has column 1 and row 3 and stands at
                // x 0, z -54. Three tenths of the model's own map offset are added.
                int col = t % 3, row = t / 3;
                o.Transform.Position = new Vector3((col - 1) * 52, 0, 78 - row * 44) + v.mapOffset * 0.3f;
                o.Transform.EulerAngles = new Vector3(0, 35, 0);
            }
        }, 6));
        Save("vehicles", frame);
        Assert.True(frame.DistinctColours() > 300);
    }

    // A tap on a point far beyond the range.
    private static void TapFarPoint(Scene scene, MapScene.Parts parts)
    {
        var o = scene.CreateObject("FarPoint");
        // The offset of 160 and 240 puts the point about 288 units from the avatar.
        o.Transform.Position = parts.Avatar.Transform.Position + new Vector3(160, 0, 240);
        var far = o.AddComponent<POI>();
        // Takes the first active tile, so at least one has to be loaded; an empty list would throw
        // here.
        far.mapTile = parts.Map.activeTiles[0];
        // The selection is handed to the map directly, without pointer input, so the test does not
        // depend on where the point appears on the screen.
        parts.Map.OnPOISelected(far);
    }

    /// <summary>
    /// Puts the static travel fields back to their state at home. A field added for another kind of
    /// travel has to be reset here too, or it leaks into the tests that follow.
    /// </summary>
    private static void HomeAgain()
    {
        Moravel.Game.Core.GameController.loadMode = Moravel.Game.Core.GameController.LoadMode.Default;
        Moravel.Game.Core.GameController.loadGuildPortal = null;
        Moravel.Game.Core.GameController.loadBuilding = null;
    }

    /// <summary>
    /// Creates the folder when needed, writes the frame as a PNG under the given name and logs the
    /// path in the test's output.
    /// </summary>
    private void Save(string name, Frame frame)
    {
        var path = Path.Combine(ScreenshotTests.OutputFolder, name + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");
    }

    /// <summary>
    /// Gives the mean brightness of a rectangle from 0 to 255; x1 and y1 are exclusive. A pixel
    /// counts as the whole-number mean of its channels, so (10, 20, 31) gives 61 / 3 = 20.
    /// </summary>
    private static int Brightness(Frame f, int x0, int y0, int x1, int y1)
    {
        long sum = 0, n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var (r, g, b) = f[x, y];
            sum += (r + g + b) / 3;
            n++;
        }
        // Math.Max avoids a division by zero, so an empty rectangle gives 0.
        return (int)(sum / Math.Max(1, n));
    }

    /// <summary>
    /// Runs frames until the condition holds or 30 seconds of real time have passed. It does not
    /// throw on a timeout, so the caller's assertions have to notice an unfinished scene. The
    /// condition is tested before the first frame, and a scene that is ready runs none.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until)
        {
            gpu.Host.RunOneFrame();
            // The short sleep gives other threads time between frames and keeps the loop from
            // running flat out.
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The window belongs to the fixture that the GPU tests share, so its usual size is restored in
    /// the finally block even when the render throws. The render's result is returned after that.
    /// </summary>
    private T InPhoneWindow<T>(Func<T> render)
    {
        Resize(ScreenshotTests.Width, ScreenshotTests.Height);
        try
        {
            return render();
        }
        finally
        {
            Resize(GpuFixture.Width, GpuFixture.Height);
        }
    }

    /// <summary>
    /// Forwards to the shared helper with this class's fixture, so that InPhoneWindow can use it
    /// for both directions.
    /// </summary>
    private void Resize(int width, int height) => PhoneWindow.Resize(gpu, width, height);
}
