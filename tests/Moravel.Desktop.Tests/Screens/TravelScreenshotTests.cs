/*
 * Renders the watch tower and quick-travel screens over an EconomyStage, saves each as a PNG and
 * checks colours, title and number of flares. The render callback adds a build controller with two
 * towers, then either presents the watch tower and returns or goes on to set up a guild and open
 * quick travel. The screen is kept in a local outside the callback, so that its header can be
 * measured while the window is still phone-sized and its flare cells counted afterwards.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.Maps;
using Moravel.Engine.MonoGame;
using Moravel.Game.Backend;
using Moravel.Game.Backend.Functions;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Social;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The watch tower screen at levels 3 and 10 and the quick-travel screen with towers and burning flares (red, orange,
/// one the player may rename) and without a guild, in the phone-sized window.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class TravelScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 30;

    [Theory]
    [InlineData("watch-tower-3")]
    [InlineData("watch-tower-10")]
    [InlineData("quick-travel")]
    [InlineData("quick-travel-no-guild")]
    public void Travel_screens_draw_as_finished_pictures(string screen)
    {
        // Both branches of the build callback assign this, and the measuring callback relies on
        // it: a screen that did not open would throw there.
        PoiScreenVC? vc = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            e.Game.PoiScreens.Clock = e.Clock;
            var builds = scene.CreateObject("Builds").AddComponent<BuildController>();
            builds.gameController = e.Game;
            // The build controller and the game controller are linked in both directions before
            // any screen opens.
            e.Game.buildController = builds;
            var wallet = e.Game.walletController!;
            wallet.Add(CurrencyId.BuildingMaterials, 12, false);
            wallet.Add(CurrencyId.Diamonds, 180, false);
            // The tower at index 0 is the one shown by the watch tower cases. Level 10 comes with
            // a name and level 3 with an empty one, so the two pictures also cover both kinds of
            // name. The quick-travel cases get the level 3 tower.
            builds.activeBuildings.Add(new Building { level = screen == "watch-tower-10" ? 10 : 3, lat = 52.5205, lon = 13.4049, uniqueId = 0, name = screen == "watch-tower-10" ? "Old mill" : "" });
            builds.activeBuildings.Add(new Building { level = 1, lat = 52.51, lon = 13.39, uniqueId = 1 });
            if (screen.StartsWith("watch-tower"))
            {
                var tower = builds.activeBuildings[0];
                vc = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<WatchTowerVC>(e.Game);
                ((WatchTowerVC)vc!).Setup(tower);
                PoiScreens.Register(scene.Engine.Resources);
                e.Stage.Navigation.PresentViewController(vc, true, 0);
                // The watch tower cases stop here and never get a guild controller.
                return;
            }
            var guild = scene.CreateObject("Guild").AddComponent<GuildController>();
            // Both quick-travel cases have a guild controller. What sets "quick-travel-no-guild"
            // apart is that it gets no active guild id, player id or flares.
            e.Game.guildController = guild;
            if (screen == "quick-travel")
            {
                guild.activeGuildId = "g-1";
                e.Game.playfabController = scene.CreateObject("PlayFab").AddComponent<PlayFabController>();
                // The id equals the ownerId of the second flare below, which makes that flare the
                // player's own, while the other two belong to others.
                e.Game.playfabController.uid = "me";
                e.Game.azureController!.latestReceivedPortals =
                [
                    new GuildPortal { ownerId = "ana", ownerName = "Ana", name = "Harbour", lat = 52.49, lon = 13.42, expireTs = EconomyStage.Now + 540, uuid = "a" },
                    new GuildPortal { ownerId = "me", ownerName = "Me", lat = 52.53, lon = 13.38, expireTs = EconomyStage.Now + 1100, uuid = "b" },
                    new GuildPortal { ownerId = "x", ownerName = "", lat = 52.5, lon = 13.41, expireTs = EconomyStage.Now + 3400, uuid = "c" },
                ];
            }
            vc = PoiScreens.OpenQuickTravel(e.Game);
            if (screen == "quick-travel")
            {
                // The screen emptied the cache and asked again; the reply brings the same flares back.
                var azure = e.Game.azureController!;
                // The uuids and the expiry offsets of 540, 1100 and 3400 repeat the first list and
                // must be kept in step with it. This assignment has to follow the opening of the
                // screen, or the flares would be gone from the picture.
                azure.latestReceivedPortals =
                [
                    new GuildPortal { ownerId = "ana", ownerName = "Ana", name = "Harbour", lat = 52.49, lon = 13.42, expireTs = EconomyStage.Now + 540, uuid = "a" },
                    new GuildPortal { ownerId = "me", ownerName = "Me", lat = 52.53, lon = 13.38, expireTs = EconomyStage.Now + 1100, uuid = "b" },
                    new GuildPortal { ownerId = "x", ownerName = "", lat = 52.5, lon = 13.41, expireTs = EconomyStage.Now + 3400, uuid = "c" },
                ];
            }
        }, Frames), () => titleRect = vc!.headerLabel!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        // Written ahead of the assertions, so the picture is there to inspect when one of them
        // fails.
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        // The rectangle is turned from corner and size into four edges, and pixels over the
        // brightness threshold of 150 are counted inside it.
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 100, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
        // The type test skips the watch tower cases. With a guild the three flares must each have
        // a cell, and without one there must be none.
        if (vc is PortalsVC portals) Assert.Equal(screen == "quick-travel" ? 3 : 0, portals.spawnedGuildFlareCells.Count);
    }
}
