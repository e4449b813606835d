/*
 * Opens the screen of one point of interest per case, with the map, wallet and soldiers arranged
 * to bring out the state the case is named for, and checks the picture. The map controller and
 * clock are put in place first, then the balances, the point and the soldiers, and the screen is
 * opened last, so that it finds them all ready. The screen on top of the navigation stack supplies
 * the title whose rectangle is searched for light pixels.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Map.Screens;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The screens of the points of interest in the phone-sized window: a trader with a sold slot, the supply screens
/// (a box without a crowbar, a trash heap, a fishing spot, a radio tower without a free soldier) and the bunker open,
/// full and with its survivor. Each PNG is written beside the shared screens' and checked for its drawn title.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PoiScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    private const int Frames = 30;

    [Theory]
    [InlineData("poi-trader")]
    [InlineData("poi-box")]
    [InlineData("poi-trash")]
    [InlineData("poi-fishing")]
    [InlineData("poi-radio-tower")]
    [InlineData("poi-bunker")]
    [InlineData("poi-bunker-full")]
    [InlineData("poi-bunker-accept")]
    public void Point_screens_draw_as_finished_pictures(string screen)
    {
        PoiScreenVC? vc = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            var map = scene.CreateObject("Map").AddComponent<MapController>();
            map.game = new StandaloneMapGame(e.Clock);
            e.Game.mapController = map;
            e.Game.PoiScreens.Clock = e.Clock;
            e.Game.progressController!.level = new(12);
            var wallet = e.Game.walletController!;
            wallet.Add(CurrencyId.Coins, 1480, false);
            wallet.Add(CurrencyId.FishingGear, 2, false);
            wallet.Add(CurrencyId.KeyCard, 1, false);
            wallet.Add(CurrencyId.Battery, 3, false);
            // Subtracting the whole balance leaves no crowbars, whatever number the stage began
            // with.
            wallet.Subtract(CurrencyId.Crowbar, wallet.GetBalance(CurrencyId.Crowbar), AnalyticsCurrencyReason.other);
            var poi = scene.CreateObject("Point").AddComponent<POI>();
            poi.poiId = 1_237_104;
            // The three bunker cases share the last arm; they differ in the soldiers added and the
            // button pressed below.
            poi.poiType = screen switch
            {
                "poi-trader" => PoiType.Trader,
                "poi-box" => PoiType.Box,
                "poi-trash" => PoiType.Trash,
                "poi-fishing" => PoiType.FishingLocation,
                "poi-radio-tower" => PoiType.RadioTower,
                _ => PoiType.Bunker,
            };
            if (screen != "poi-radio-tower")
            {
                e.Soldier("Vale", SoldierRarity.Tier3);
                e.Soldier("Kira", SoldierRarity.Tier2);
            }
            // The count is read again on each pass, so the loop ends only because every e.Soldier
            // call takes up a slot. With six slots, the two soldiers above leave four to add.
            if (screen == "poi-bunker-full")
                while (e.Game.soldiersController!.GetSoldierCount() < e.Game.soldiersController.GetMaxSoldierSlots()) e.Soldier("Ruth", SoldierRarity.Tier1);
            // The cooldown is recorded before the screen opens, so that the trader's slot is
            // already sold when it is first shown.
            if (screen == "poi-trader") map.AddTraderCooldown(poi.poiId, 1, 1, false);
            PoiScreens.Open(e.Game, MapController.ScreenFor(poi.poiType), poi);
            // The cast gives null when another kind of screen is on top, and reading the title
            // below then throws.
            vc = e.Stage.Navigation.GetTopMostViewController() as PoiScreenVC;
            if (screen == "poi-bunker-accept")
            {
                ((BunkerVC)vc!).OnOpenButtonPressed();
                // Pressing the button changes the top screen, so it is fetched again; the old
                // reference would give the bunker screen's title instead.
                vc = e.Stage.Navigation.GetTopMostViewController() as PoiScreenVC;
            }
        }, Frames), () => titleRect = vc!.headerLabel!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 100, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
    }
}
