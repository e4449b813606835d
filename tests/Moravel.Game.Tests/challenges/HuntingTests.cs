/*
 * Covers the hunt from its saved record to the map marker, the treasure picture, the treasure
 * screen and the overlay button. Stage wires a ChallengesController into a hub with screens,
 * WithMap adds a map with a loaded tile, and Load feeds in a hunt as if it came from a save.
 * Picture tests swap the engine's picture backend for a fake before starting a hunt, then step the
 * host so the request and its outcome are handled. Hunts expire against the hub's clock, which
 * moves only when a test changes it.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Sources;
using Moravel.Engine.Rendering;
using Moravel.Game.Challenges;
using Moravel.Game.Challenges.Screens;
using Moravel.Game.Core;
using Moravel.Game.Core.Json;
using Moravel.Game.Map;
using Moravel.Game.Tests.Economy;
using Moravel.Game.Tests.Map;
using ChallengeType = Moravel.Game.Challenges.ChallengesController.ChallengeType;

namespace Moravel.Game.Tests.Challenges;

public sealed class HuntingTests
{
    private static readonly GeoCoordinate Place = WebMercator.TileCentre(new TileId(33000, 22000, 16));

    /// <summary>A picture renderer that writes a small file, or fails, and counts its pictures.</summary>
    private sealed class FakePictures(bool works) : IPictureRenderer
    {
        public int Drawn;
        public bool Available => true;

        public void RenderToPng(Camera camera, int size, string path, Action<PictureOutcome> done)
        {
            // Counted before the outcome is decided, so failed pictures count too and a repeated
            // attempt would show.
            Drawn++;
            if (!works)
            {
                // Reports the failure without touching the path, so no file is left behind. Both
                // outcomes are reported before this method returns.
                done(new PictureOutcome(false, "the disk is full"));
                return;
            }
            // The screen test loads this file, so the bytes must remain a readable picture.
            File.WriteAllBytes(path, Convert.FromBase64String(
                "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg=="));
            done(new PictureOutcome(true, null));
        }
    }

    /// <summary>
    /// The controller's links are set by hand here, each stage with its own hub and clock, which
    /// lets one test play a restart by building a second stage.
    /// </summary>
    private sealed class Stage
    {
        public readonly EconomyHub Hub = new EconomyHub().WithScreens();
        public readonly ChallengesController Hunts;
        public GameController.LoadMode Mode = GameController.LoadMode.Default;

        public Stage()
        {
            // A fresh folder per stage keeps a picture written by one test from being found by
            // another.
            Hub.Host.DataFolder = Directory.CreateTempSubdirectory("moravel-hunt-").FullName;
            var o = Hub.Host.Scene.CreateObject("Challenges");
            Hunts = o.AddComponent<ChallengesController>();
            Hunts.gameController = Hub.Game;
            Hunts.clock = Hub.Clock;
            // The lambda reads the Mode field on each call, so a test can change the mode after
            // the stage is built.
            Hunts.loadMode = () => Mode;
            Hub.Game.challengesController = Hunts;
            Hunts.targetHuntLocationPoi = HuntMarker.Create(null, Hub.Host.Scene);
            // HuntingScreens.Open is used by later tests and needs the screens registered with the
            // engine first.
            HuntingScreens.Register(Hub.Host.Engine.Resources);
        }

        /// <summary>
        /// Needed by tests that place the marker or pick a treasure location: the first needs the
        /// map's projection, the second a finished tile. It changes this stage and returns it for
        /// chaining.
        /// </summary>
        public Stage WithMap()
        {
            var mapNode = Hub.Host.Scene.CreateObject("mapNode");
            var map = mapNode.AddComponent<MapController>();
            map.game = new StandaloneMapGame(Hub.Clock);
            map.DrawTiles = false;
            var zombies = mapNode.AddComponent<ZombiesController>();
            zombies.Context = map.game;
            map.zombiesController = zombies;
            var manager = Hub.Host.Scene.CreateObject("tiles").AddComponent<TileManager>();
            manager.Source = new GeneratedTownSource();
            manager.Radius = 0;
            manager.SetCentre(Place);
            map.tileMap = manager;
            Hub.Game.mapController = map;
            Hub.Game.mapNode = mapNode;
            // Tiles become active over several steps, so the host is stepped with short sleeps
            // until one is there. The limit is 20 seconds of real time; after that the assertion
            // fails instead of the test hanging.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (map.activeTiles.Count == 0 && DateTime.UtcNow < until)
            {
                Hub.Host.Step(1);
                Thread.Sleep(2);
            }
            Assert.NotEmpty(map.activeTiles);
            return this;
        }

        /// <summary>
        /// The expiry is relative to the hub's clock in whole seconds, so expiresIn 0 means a hunt
        /// that ends right now. Going through LoadSaveGame rather than setting fields makes each
        /// test cover loading as well.
        /// </summary>
        public void Load(ChallengeType type, long expiresIn, bool completed = false, double lat = 37.77, double lon = -122.45) =>
            Hunts.LoadSaveGame(new ChallengesControllerSaveData
            {
                activeChallengeType = (int)type, activeChallengeRewardType = 1, activeChallengeRewardAmount = 2,
                activeChallengeExpireTS = (long)Hub.Clock.Now + expiresIn, activeChallengeCompleted = completed,
                activeChallengeCoordLat = lat, activeChallengeCoordLon = lon,
            });

        /// <summary>
        /// Reading this has effects: it initialises the controller and updates the marker on each
        /// read, so the answer is fresh after a change of clock or record.
        /// </summary>
        public bool MarkerShown
        {
            get
            {
                Hunts.Initialize();
                Hunts.UpdateMarker();
                return Hunts.targetHuntLocationPoi!.ActiveSelf;
            }
        }
    }

    [Fact]
    public void A_fresh_game_has_no_hunt_and_saves_none()
    {
        var s = new Stage();
        Assert.Equal(ChallengeType.None, s.Hunts.GetActiveChallengeType());
        Assert.False(s.MarkerShown);
        // A game without a hunt writes no fields at all, so an empty record and a fresh game are
        // the same thing.
        Assert.Equal("{}", GameJson.Serialize(s.Hunts.GetSaveData()));
        s.Hunts.LoadSaveGame(GameJson.Deserialize<ChallengesControllerSaveData>("{}")); // what the stand-in wrote
        Assert.Equal(ChallengeType.None, s.Hunts.GetActiveChallengeType());
    }

    [Theory]
    [InlineData(3600, false, GameController.LoadMode.Default, true)]
    [InlineData(3600, true, GameController.LoadMode.Default, false)]
    [InlineData(0, false, GameController.LoadMode.Default, false)]
    [InlineData(3600, false, GameController.LoadMode.WatchTower, false)]
    [InlineData(3600, false, GameController.LoadMode.GuildPortal, false)]
    public void A_saved_treasure_hunt_shows_its_marker_until_it_expires_or_is_found(long expiresIn, bool completed, GameController.LoadMode mode, bool shown)
    {
        var s = new Stage().WithMap();
        s.Mode = mode;
        s.Load(ChallengeType.FindTreasure, expiresIn, completed);
        Assert.Equal(shown, s.MarkerShown);
        // The load mode is left out on purpose of this condition: a watch tower or guild portal
        // hides the marker, yet the hunt stays active.
        Assert.Equal(expiresIn > 0 && !completed, s.Hunts.GetActiveChallengeType() == ChallengeType.FindTreasure);
        if (!shown) return;
        var expected = s.Hub.Game.mapController!.tileMap!.Projection!.ToWorld(new GeoCoordinate(37.77, -122.45));
        // The marker must stand exactly where the map's own projection puts the saved coordinates.
        Assert.Equal(expected, s.Hunts.targetHuntLocationPoi!.Transform.Position);
        s.Hub.Clock.Now += 3600; // the expiry, on the last server time received
        Assert.False(s.MarkerShown);
    }

    [Fact]
    public void A_place_off_the_map_keeps_the_marker_hidden_and_the_record_intact()
    {
        var s = new Stage().WithMap();
        // Latitude 123 and longitude 500 lie outside the valid ranges of 90 and 180 degrees. The
        // marker is hidden, but the values are neither clamped nor dropped, so saving again writes
        // the same place.
        s.Load(ChallengeType.FindTreasure, 3600, lat: 123, lon: 500);
        Assert.False(s.MarkerShown);
        Assert.Equal(ChallengeType.FindTreasure, s.Hunts.GetActiveChallengeType());
        Assert.Equal((123.0, 500.0), (s.Hunts.GetSaveData().activeChallengeCoordLat, s.Hunts.GetSaveData().activeChallengeCoordLon));
    }

    [Fact]
    public void A_treasure_found_completes_the_hunt_once()
    {
        var s = new Stage();
        s.Load(ChallengeType.FindTreasure, 3600);
        Assert.True(s.Hunts.OnTreasureFound());
        // The first call ends the hunt, so there is no active one left to complete and a second
        // find cannot count.
        Assert.False(s.Hunts.OnTreasureFound());
        Assert.Equal(ChallengeType.None, s.Hunts.GetActiveChallengeType());
        var saved = GameJson.Serialize(s.Hunts.GetSaveData());
        var again = new Stage();
        again.Hunts.LoadSaveGame(GameJson.Deserialize<ChallengesControllerSaveData>(saved));
        Assert.True(again.Hunts.activeChallengeCompleted);
        // Comparing the JSON text covers every saved field at once, including those of a hunt that
        // is already completed.
        Assert.Equal(saved, GameJson.Serialize(again.Hunts.GetSaveData()));
    }

    [Fact]
    public void The_developer_hook_loads_an_hour_long_treasure_hunt_and_a_headless_host_writes_no_picture()
    {
        var s = new Stage().WithMap();
        Assert.True(s.Hunts.StartTreasureHuntForTesting());
        Assert.Equal(ChallengeType.FindTreasure, s.Hunts.GetActiveChallengeType());
        Assert.Equal((long)s.Hub.Clock.Now + 3600, s.Hunts.activeChallengeExpireTS);
        // No picture backend was set for this stage. The steps leave room for a picture to be
        // made, and none may appear or remain pending; the hunt and its marker must work all the
        // same.
        s.Hub.Host.Step(4);
        Assert.False(s.Hunts.IsRenderingTreasureMap);
        Assert.False(File.Exists(s.Hunts.TreasureMapImagePath));
        Assert.False(s.Hunts.HasTreasureMapImage);
        Assert.True(s.MarkerShown);
    }

    [Fact]
    public void Without_a_finished_tile_no_place_is_picked()
    {
        var s = new Stage();
        s.Load(ChallengeType.FindTreasure, 3600, lat: 1, lon: 2);
        // This stage has no map, so no tile to choose from. The refusal must leave the loaded
        // place of 1, 2 as it was.
        Assert.False(s.Hunts.PickNewTreasureLocation());
        Assert.Equal(new GeoCoordinate(1, 2), s.Hunts.activeChallengeCoord);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_setting_names_the_place_only_once_its_picture_was_written(bool works)
    {
        var s = new Stage().WithMap();
        var pictures = new FakePictures(works);
        s.Hub.Host.Engine.Pictures.Backend = pictures;
        // The known old value makes a failure visible: if the picture cannot be written the
        // setting must still read "0,0", otherwise it would name a place that has no picture.
        s.Hub.Host.Engine.Settings.SetString(CoordSettingName, "0,0");
        Assert.True(s.Hunts.StartTreasureHuntForTesting());
        s.Hub.Host.Step(4);
        // One picture over four steps, also when it fails, so a failed attempt is not repeated on
        // each step.
        Assert.Equal(1, pictures.Drawn);
        Assert.Equal(works, s.Hunts.HasTreasureMapImage);
        Assert.Equal(works ? ChallengesController.CoordText(s.Hunts.activeChallengeCoord) : "0,0", s.Hub.Host.Engine.Settings.GetString(CoordSettingName));
    }

    private const string CoordSettingName = ChallengesController.TreasureMapCoordSetting;

    [Fact]
    public void The_treasure_screen_shows_the_picture_or_the_no_map_label_when_the_file_is_missing_or_broken()
    {
        var s = new Stage();
        s.Load(ChallengeType.FindTreasure, 3600);
        // Sets the place by hand as if its picture had been finished, which leaves the file itself
        // as the only thing that can be wrong.
        s.Hub.Host.Engine.Settings.SetString(CoordSettingName, ChallengesController.CoordText(s.Hunts.activeChallengeCoord));

        // Clears the open screens first, so each call looks at the file anew, and steps once so
        // the screen has run before its widgets are read.
        HuntingTreasureChallengeVC Open()
        {
            s.Hub.Game.navigationController!.PopAllViewController();
            var vc = (HuntingTreasureChallengeVC)HuntingScreens.Open(s.Hub.Game, ChallengeType.FindTreasure)!;
            s.Hub.Host.Step(1);
            return vc;
        }

        Assert.True(Open().noMapLabel!.SceneObject.ActiveSelf); // the setting names the place, the file is missing
        File.WriteAllText(s.Hunts.TreasureMapImagePath, "not a picture");
        Assert.True(Open().noMapLabel!.SceneObject.ActiveSelf);
        // Used here only to put a readable picture at the path; the camera, the size and the
        // outcome do not matter.
        new FakePictures(true).RenderToPng(new Camera(), 1, s.Hunts.TreasureMapImagePath, _ => { });
        var shown = Open();
        Assert.False(shown.noMapLabel!.SceneObject.ActiveSelf);
        Assert.True(shown.treasureImage!.SceneObject.ActiveSelf);
        Assert.Contains(Moravel.Game.Core.Localization.ScriptLocalization.General.Remaining, shown.descriptionLabel!.Value);
    }

    /// <summary>A picture renderer that finishes its picture only when told, as the window's does a few frames later.</summary>
    private sealed class LatePictures : IPictureRenderer
    {
        /// <summary>
        /// Holds only the latest request. Finish does nothing before the first request, and the
        /// file is not written until it is called.
        /// </summary>
        private Action? _finish;
        public bool Available => true;

        public void RenderToPng(Camera camera, int size, string path, Action<PictureOutcome> done) =>
            _finish = () => new FakePictures(true).RenderToPng(camera, size, path, done);

        public void Finish() => _finish?.Invoke();
    }

    [Fact]
    public void The_treasure_screen_says_the_map_is_being_drawn_until_it_is_then_shows_it()
    {
        var s = new Stage().WithMap();
        var pictures = new LatePictures();
        s.Hub.Host.Engine.Pictures.Backend = pictures;
        Assert.True(s.Hunts.StartTreasureHuntForTesting());
        s.Hub.Host.Step(2);
        // The request has reached the backend, which is holding it back, so the controller must
        // report that it is still drawing.
        Assert.True(s.Hunts.IsRenderingTreasureMap);
        var vc = (HuntingTreasureChallengeVC)HuntingScreens.Open(s.Hub.Game, ChallengeType.FindTreasure)!;
        s.Hub.Host.Step(1);
        Assert.True(vc.noMapLabel!.SceneObject.ActiveSelf);
        // The label is the same one used for a missing map, so its text is what tells the two
        // situations apart.
        Assert.Equal(Moravel.Game.Core.Localization.ScriptLocalization.Challenges.HuntTreasureDrawing, vc.noMapLabel.Value);
        Assert.False(vc.treasureImage!.SceneObject.ActiveSelf);

        pictures.Finish();
        // The screen opened earlier is not reopened: the same instance has to notice the finished
        // picture and swap the label for it within these steps.
        s.Hub.Host.Step(4);
        Assert.False(s.Hunts.IsRenderingTreasureMap);
        Assert.False(vc.noMapLabel.SceneObject.ActiveSelf);
        Assert.True(vc.treasureImage.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_overlay_shows_the_hunt_button_while_a_hunt_is_active_and_it_opens_the_screen_of_its_kind()
    {
        var s = new Stage();
        var hud = s.Hub.Game.hudVC!;
        hud.mapNode = s.Hub.Host.Scene.CreateObject("HudMap");
        // The overlay's map node is supplied by hand and given its RectTransform before
        // BuildWidgets creates the button.
        hud.mapNode.AddComponent<Moravel.Engine.UI.RectTransform>();
        hud.BuildWidgets();
        hud.RefreshHuntButton();
        Assert.False(hud.huntChallengeButton!.SceneObject.ActiveSelf);

        s.Load(ChallengeType.KillSpecificEnemy, 7200);
        hud.RefreshHuntButton();
        Assert.True(hud.huntChallengeButton.SceneObject.ActiveSelf);
        Assert.Same(HuntArt.Hunt, hud.huntChallengeIcon!.Sprite);
        // Goes through the handler by its name, as text, so renaming it breaks this path without a
        // compile error. An enemy hunt must open HuntingChallengeVC, not the treasure screen.
        new HudButtons(s.Hub.Game).Handle("OnHuntingChallengeButtonPressed");
        Assert.IsType<HuntingChallengeVC>(s.Hub.Game.navigationController!.GetTopMostViewController());

        // An hour is left on this hunt, so only its completion can hide the button.
        s.Load(ChallengeType.FindTreasure, 3600, completed: true);
        hud.RefreshHuntButton();
        Assert.False(hud.huntChallengeButton.SceneObject.ActiveSelf);
    }
}
