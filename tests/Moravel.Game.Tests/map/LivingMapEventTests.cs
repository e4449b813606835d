/*
 * Covers three parts of the living map: the look a live event gives to tiles and decorations, the
 * dolphins on open water, and the Hud's shop badge and portal return label. Rules such as
 * Candidates, Pick, Finished and PortalReturnLabel are called directly with small inputs. The rest
 * runs in a HeadlessHost, where a scene is built, frames are stepped and the resulting objects are
 * read back. The tests that step a Hud also depend on static GameController state, which is reset
 * around them.
 */
using System.Numerics;
using Moravel.Engine;
using Moravel.Engine.Hosting;
using Moravel.Engine.Maps;
using Moravel.Engine.Maps.Geometry;
using Moravel.Engine.Rendering;
using Moravel.Engine.UI;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Challenges;
using Moravel.Game.Core;
using Moravel.Game.Core.Localization;
using Moravel.Game.Map;
using Moravel.Game.Core.Ui;
using static Moravel.Game.Challenges.LiveEventsController;

namespace Moravel.Game.Tests.Map;

public sealed class LiveEventMapLookTests
{
    private static readonly List<string> Regular = ["tree", "rocks"];

    public static TheoryData<bool, bool, string[]?, string[]> CandidateCases => new()
    {
        { false, true, null, ["tree", "rocks"] },                          // no event
        { true, true, ["pumpkin"], ["tree", "rocks", "pumpkin"] },         // the event's own follow the regular ones
        { true, true, null, ["tree", "rocks"] },                           // a missing list adds nothing
        { true, false, ["pumpkin"], ["pumpkin"] },                         // the event's own alone
        { true, false, null, [] },
    };

    [Theory]
    [MemberData(nameof(CandidateCases))]
    public void Decorations_draw_from_the_regular_list_the_events_own_or_both(bool eventRuns, bool allowRegular, string[]? own, string[] expected)
    {
        var theme = eventRuns ? new LiveEventTheme { allowRegularAssets = allowRegular, mapDecorationPaths = own?.ToList() } : null;
        // Repeated calls expose a result built by appending to the shared list: the second pass
        // would then yield tree, rocks, pumpkin, pumpkin. The check after the loop confirms that
        // Regular still holds its two entries.
        for (var i = 0; i < 3; i++)
            Assert.Equal(expected, LiveEventMapLook.Candidates(Regular, theme, t => t.mapDecorationPaths));
        Assert.Equal(["tree", "rocks"], Regular);
    }

    [Fact]
    public void Tiles_take_the_themes_materials_only_when_it_does_not_allow_the_regular_ones()
    {
        var regular = new Material("regular");
        var snow = new Material("snow");
        Assert.Same(regular, LiveEventMapLook.Pick(null, regular, t => t.backgroundMaterial));
        // A new theme allows the regular materials by default, so its own snow material is passed
        // over until the flag is cleared.
        Assert.Same(regular, LiveEventMapLook.Pick(new LiveEventTheme { backgroundMaterial = snow }, regular, t => t.backgroundMaterial));
        Assert.Same(snow, LiveEventMapLook.Pick(new LiveEventTheme { allowRegularMapMaterials = false, backgroundMaterial = snow }, regular, t => t.backgroundMaterial));
        // With the flag cleared but no land-use material set, the pick falls back to the regular
        // one rather than returning null.
        Assert.Same(regular, LiveEventMapLook.Pick(new LiveEventTheme { allowRegularMapMaterials = false }, regular, t => t.landuseMaterial));
    }

    [Fact]
    public void Tiles_built_during_a_snow_event_take_its_ground_land_use_and_water_edge_materials()
    {
        var host = new HeadlessHost();
        host.SetScreenSize(540, 960);
        var parts = MapScene.Build(host.Scene, null, WebMercator.TileCentre(new TileId(33000, 22000, 16)), new FixedServerClock(493000L * 3600));
        var theme = LiveEventThemes.CreateAll().Single(t => t.liveEventThemeType == LiveEventThemeType.Winter);
        // Set before the first step, so that the tiles are already built with the theme in place.
        parts.Game.EventTheme = theme;
        // Waits for the 3 by 3 block of tiles with their points placed. The sleep gives background
        // work real time between frames. The loop also ends quietly after 3000 rounds; a mesh that
        // is still missing then makes First throw in MaterialOf.
        for (var i = 0; i < 3000 && !(parts.Map.activeTiles.Count == 9 && parts.Map.activeTiles.All(t => t.spawnedAllPois)); i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        var renderers = host.Scene.FindAll<MeshRenderer>().ToList();
        // Finds a mesh by its object's name, so renaming those objects in the tile code breaks
        // this test. Only the first match is examined, not the same mesh on all nine tiles.
        Material MaterialOf(string name) => renderers.First(r => r.SceneObject.Name == name).Material!;
        Assert.Same(theme.backgroundMaterial, MaterialOf("ground mesh"));
        Assert.Same(theme.landuseMaterial, MaterialOf("landuse mesh"));
        Assert.Same(theme.waterOutlineMaterial, MaterialOf("LINE mesh"));
        // Water itself must not pick up the snowy land-use material; only its outline is themed.
        Assert.NotSame(theme.landuseMaterial, MaterialOf("water mesh"));
    }

    [Fact]
    public void The_winter_themes_cover_the_map_in_snow_and_their_decorations_are_built()
    {
        var themes = LiveEventThemes.CreateAll();
        var christmas = themes.Single(t => t.liveEventThemeType == LiveEventThemeType.Christmas);
        Assert.False(christmas.allowRegularMapMaterials);
        Assert.NotNull(christmas.backgroundMaterial);
        Assert.Contains(DecorationModels.Snowman, christmas.mapDecorationPaths!);
        Assert.True(themes.Single(t => t.liveEventThemeType == LiveEventThemeType.Valentine).allowRegularMapMaterials);

        var host = new HeadlessHost();
        // The decoration paths resolve to templates only through this registration, so it comes
        // before any LoadTemplate call.
        DecorationModels.Register(host.Engine.Resources);
        // Either list may be null on a theme, and themes may share a path, hence the empty
        // fallbacks and Distinct.
        foreach (var path in themes.SelectMany(t => (t.mapDecorationPaths ?? []).Concat(t.mapSmallDecorationPaths ?? [])).Distinct())
        {
            var model = host.Engine.Resources.Instantiate(host.Engine.Resources.LoadTemplate(path)!);
            // The vertex count tells a real model from an empty or trivial mesh; the path is the
            // failure message, so it names the decoration at fault.
            Assert.True(model.GetComponent<MeshRenderer>()!.Mesh!.VertexCount > 20, path);
        }
    }
}

public sealed class DolphinTests
{
    [Fact]
    public void A_dolphin_leaps_a_half_turn_in_two_seconds_then_dives_and_leaps_again_within_six()
    {
        // Fifty frames a second makes Run(1.0) fifty steps, and the frame count of the later loop
        // is based on the same rate.
        var host = new HeadlessHost(frameSeconds: 1.0 / 50);
        var water = host.Scene.CreateObject("Water");
        var spawner = DolphinSpawner.Create(water, new Vector3(10, 0, 20), 40, 30, null);
        host.Step();
        Assert.True(spawner.dolphin!.ActiveSelf);
        var start = spawner.dolphin.Transform.LocalPosition;
        // The leap starts anywhere in the 40 by 30 area, measured from its centre: half of each
        // side gives 20 along X and 15 along Z. The position is local, so the centre (10, 0, 20)
        // does not enter into it.
        Assert.InRange(start.X, -20, 20);
        Assert.InRange(start.Z, -15, 15);
        host.Run(1.0);
        // Halfway through the two-second half turn the angle passes zero, whichever way the
        // dolphin faces. The five degrees of slack absorb frame rounding.
        Assert.InRange(spawner.angle, -5, 5);
        Assert.True(spawner.dolphin.ActiveSelf);
        host.Run(1.1);
        Assert.False(spawner.dolphin.ActiveSelf);
        // Finished needs the direction as well as the angle, since the end of the arc depends on
        // which way the leap turns.
        Assert.True(DolphinSpawner.Finished(spawner.angle, spawner.dir));
        var leaps = 0;
        // Allows 300 frames, which is six seconds, for the next leap. The loop stops at the first
        // active frame, so the count proves that a leap began, not how many would follow.
        for (var i = 0; i < 6 * 50 && leaps == 0; i++)
        {
            host.Step();
            if (spawner.dolphin.ActiveSelf) leaps++;
        }
        Assert.Equal(1, leaps);
    }

    [Fact]
    public void No_dolphin_leaps_where_the_place_is_not_water()
    {
        var host = new HeadlessHost();
        // The last argument is the test for water at a place. It refuses every spot here, so the
        // dolphin object exists but has to stay inactive on all 600 frames.
        var spawner = DolphinSpawner.Create(host.Scene.CreateObject("Bank"), Vector3.Zero, 40, 40, _ => false);
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            Assert.False(spawner.dolphin!.ActiveSelf);
        }
    }

    [Fact]
    public void Only_wide_open_water_gets_dolphins_centred_inside_it()
    {
        var b = new TileGeometryBuilder(new TileId(33000, 22000, 16));
        // The lake is a 200 by 200 square from (-200, -150) to (0, 50). Its centre is therefore
        // (-100, -50), and the expected range of 100 is half its side. The 30 by 30 pond is too
        // small to yield an area.
        b.AddArea(MapLayer.Water, [[new(-200, -150), new(0, -150), new(0, 50), new(-200, 50)]], "lake");
        b.AddArea(MapLayer.Water, [[new(100, 100), new(130, 100), new(130, 130), new(100, 130)]], "pond");
        var areas = MapTile.DolphinAreas(b.Build());
        var (centre, range) = Assert.Single(areas);
        Assert.Equal(new Vector2(-100, -50), centre);
        Assert.Equal(100, range);
    }
}

/// <summary>
/// The portal test writes static GameController fields, so this class must not run beside others of
/// the collection that touch the same state.
/// </summary>
[Collection(Moravel.Game.Tests.Core.Loading.StartupCollection.Name)]
public sealed class PortalReturnTests
{
    /// <summary>
    /// The pause has to be exceeded, not just reached: 2200 - 1000 is exactly 1200 and hides the
    /// badge, one second more shows it. After that, either a loaded video or premium is enough.
    /// </summary>
    [Theory]
    [InlineData(1000, 2200, true, false, false)]   // 1200 s after a video from the shop: not yet
    [InlineData(1000, 2201, true, false, true)]
    [InlineData(1000, 2201, false, false, false)]  // no video ready
    [InlineData(1000, 2201, false, true, true)]    // premium offers its gift instead
    [InlineData(1000, 1500, false, true, false)]   // premium does not shorten the pause
    public void The_shops_video_badge_waits_1200_seconds_after_a_video_from_the_shop(long last, long now, bool loaded, bool premium, bool shown) =>
        Assert.Equal(shown, Hud.ShowsShopVideo(last, now, loaded, premium));

    /// <summary>
    /// An empty name counts as missing and gives way to the owner, and an empty owner gives way to
    /// the translated unknown player. Markup in a name passes through unchanged, because this
    /// method only composes the text.
    /// </summary>
    [Theory]
    [InlineData("Gate <b>7</b>", "Ann", "Gate <b>7</b>")]
    [InlineData("", "Ann", "Ann")]
    [InlineData(null, "", null)]
    public void The_way_back_names_the_portal_its_owner_or_an_unknown_player_with_the_time_left(string? name, string? owner, string? shown)
    {
        var label = Hud.PortalReturnLabel(new GuildPortal { name = name, ownerName = owner }, 3720);
        Assert.Equal((shown ?? ScriptLocalization.General.UnknownPlayer) + " (" + Moravel.Game.Core.Formatting.NumUtil.GetTimeRemainingString(3720) + ")", label);
    }

    [Fact]
    public void An_expired_portal_takes_the_player_home_once_and_the_label_counts_down_in_plain_text()
    {
        // Load mode and portal are static and outlive a test, so they are cleared before it and
        // again in the finally block, even when an assertion fails.
        GameController.ResetProcessState();
        try
        {
            var host = new HeadlessHost();
            var hubObject = host.Scene.CreateObject("Hub");
            hubObject.SetActive(false);
            var gc = hubObject.AddComponent<GameController>();
            gc.playfabController = host.Scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
            // The last server timestamp serves as the clock here. The portal expires at 10500,
            // which leaves 500 seconds at the start.
            gc.playfabController.lastReceivedServerTimestamp = 10_000;
            GameController.loadMode = GameController.LoadMode.GuildPortal;
            GameController.loadGuildPortal = new GuildPortal { name = "<color=red>North</color>", expireTs = 10_500 };
            var overlay = host.Scene.CreateObject("Overlay");
            overlay.AddComponent<RectTransform>().Stretch();
            overlay.AddComponent<Canvas>();
            var hud = overlay.AddComponent<Hud>();
            hud.gameController = gc;
            hud.mapNode = RectTransform.Create(overlay, "MapNode").SceneObject;
            var returns = 0;
            // Replaces the real trip home with a counter, so the test can see how often the Hud
            // asks for it.
            hud.expiredPortalReturn = () => returns++;
            hud.BuildWidgets();
            host.Step(3);
            Assert.StartsWith("<color=red>North</color> (", hud.towerReturnNodeLabel!.Value);
            // With rich text off, the tags in the portal's name are displayed as characters and
            // cannot recolour the label.
            Assert.False(hud.towerReturnNodeLabel.RichText);
            Assert.Equal(ColorUtil.Red, hud.towerReturnNodeLabel.Color);

            // At the very second of expiry the portal still holds; only a later timestamp sends
            // the player home.
            gc.playfabController.lastReceivedServerTimestamp = 10_500;
            host.Step(3);
            Assert.Equal(0, returns);
            gc.playfabController.lastReceivedServerTimestamp = 10_501;
            // Thirty frames past expiry must still give a single return, which shows that the
            // request is not repeated every frame.
            host.Step(30);
            Assert.Equal(1, returns);
        }
        finally
        {
            GameController.ResetProcessState();
        }
    }
}
