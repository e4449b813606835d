/*
 * Each theory case names one screen: the test builds the furnished stage from SoldierStage, opens
 * that screen, renders 30 frames and writes the picture as a PNG. Navigation that needs an earlier
 * screen to be up first is queued on the stage's script for a later frame. Locals outside the
 * render callback carry the title, the card count and the info screen out of it, and a second
 * callback reads their screen rectangles before the window shrinks back. The assertions then work
 * on the finished frame: number of colours, bright pixels where the title should be, card count
 * and text that runs into its picture.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// Draws the soldier and outpost screens over a lived-in roster in a phone-sized window, writes each as a PNG beside
/// the shared screens' pictures and checks that each is a real picture with its title drawn.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class SoldierScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    /// <summary>
    /// The scripted steps run at frames 8, 10 and Frames - 2, so this must stay well above 10 for a
    /// screen opened by a step to be drawn in the final picture.
    /// </summary>
    private const int Frames = 30;

    [Theory]
    [InlineData("roster")]
    [InlineData("roster-filtered")]
    [InlineData("soldier-details-attributes")]
    [InlineData("soldier-details-skills")]
    [InlineData("soldier-details-stats")]
    [InlineData("soldier-paid-action")]
    [InlineData("squads")]
    [InlineData("roster-filters")]
    [InlineData("records")]
    [InlineData("info-soldiers")]
    [InlineData("outpost")]
    [InlineData("medbay")]
    [InlineData("storage-room")]
    [InlineData("barracks")]
    [InlineData("memorial")]
    [InlineData("recruitment")]
    [InlineData("info-items")]
    [InlineData("garage")]
    [InlineData("garage-shop")]
    [InlineData("vehicle-details")]
    public void Soldier_screens_draw_as_finished_pictures(string screen)
    {
        // These locals are filled in by the callbacks during the render and read by the assertions
        // after it. One left at its starting value means the case has nothing of that kind to
        // check.
        Text? title = null;
        var cards = 0;
        Moravel.Engine.RectF titleRect = default;
        InfoVC? info = null;
        var overlaps = new List<string>();
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var stage = new ScreenStage(scene);
            var (host, services) = SoldierStage.Build(scene, stage);
            var soldiers = services.Soldiers;
            switch (screen)
            {
                case "roster":
                case "roster-filtered":
                {
                    // Sort mode and filter are state of the soldiers controller, not of the
                    // screen, so they are put in place before the roster opens.
                    soldiers.activeOverviewSortMode = (int)SoldiersOverviewSortMode.Rarity;
                    if (screen == "roster-filtered") soldiers.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, (int)FriendlySoldierWeaponId.Handgun, true);
                    var vc = SoldierScreens.OpenRoster(host)!;
                    title = vc.titleLabel;
                    // The cells are counted at frame 28, two before the end, which gives the list
                    // time to fill. The filtered case counts too, but the count is asserted for
                    // "roster" alone.
                    stage.Script.At(Frames - 2, () => cards = vc.cells.Count);
                    break;
                }
                case "soldier-details-attributes":
                case "soldier-details-skills":
                case "soldier-details-stats":
                case "soldier-paid-action":
                {
                    var list = soldiers.soldiers.ToList();
                    // The details need a soldier who is both wounded and short of full xp, and
                    // First throws if the roster has none. The stage's soldier for i = 1 meets
                    // both, with health 36 and xp 9.
                    var pick = list.First(s => s.health < 100 && s.xp < 100);
                    // The tab comes from the end of the case name, so "soldier-paid-action"
                    // matches neither suffix and opens on Attributes, like
                    // "soldier-details-attributes".
                    var tab = screen.EndsWith("skills") ? SoldierDetailsTabType.Skills : screen.EndsWith("stats") ? SoldierDetailsTabType.Stats : SoldierDetailsTabType.Attributes;
                    var d = ResourcesUtil.LoadGUI<SoldierDetailsVC>(host)!;
                    d.Setup(pick, SoldierDetailsContext.General, list, list.IndexOf(pick), tab);
                    stage.Navigation.PresentViewController(d, true, 0);
                    title = d.titleLabel;
                    if (screen == "soldier-paid-action")
                        stage.Script.At(10, () =>
                        {
                            // The button is pressed at frame 10, once the details screen is up.
                            // The title to measure then becomes the header of the dialog on top
                            // instead of the soldier's own title.
                            d.OnRestoreHealthButtonPressed();
                            title = (stage.Navigation.GetTopMostViewController() as Moravel.Game.Core.Ui.Dialogs.GeneralDialogVC)?.headerText;
                        });
                    break;
                }
                case "squads":
                {
                    var vc = ResourcesUtil.LoadGUI<SelectSquadVC>(host)!;
                    vc.Setup(SelectSquadMode.SoldiersOverview);
                    stage.Navigation.PresentViewController(vc, true, 0);
                    title = vc.titleLabel;
                    break;
                }
                case "roster-filters":
                {
                    // Two filter categories are switched on before the roster opens, and the
                    // filter screen is opened over it at frame 8. No title is recorded here, so
                    // this case rests on the colour count.
                    soldiers.SetFilterActive(SoldiersOverviewFilterCategory.Favorites, 0, true);
                    soldiers.SetFilterActive(SoldiersOverviewFilterCategory.Weapons, 2, true);
                    var roster = SoldierScreens.OpenRoster(host)!;
                    stage.Script.At(8, () => roster.OnFilterButtonPressed());
                    break;
                }
                case "records":
                {
                    // The records are computed from the roster first, because the screen presented
                    // next is there to show them.
                    soldiers.UpdateRecords();
                    var vc = ResourcesUtil.LoadGUI<SoldierAllTimeRecordsVC>(host)!;
                    stage.Navigation.PresentViewController(vc, true, 0);
                    title = vc.titleLabel;
                    break;
                }
                case "outpost":
                {
                    var vc = SoldierScreens.OpenOutpost(host)!;
                    title = vc.titleLabel;
                    break;
                }
                case "medbay":
                case "storage-room":
                case "barracks":
                case "memorial":
                case "recruitment":
                {
                    var outpost = SoldierScreens.OpenOutpost(host)!;
                    // Five case labels lead here and four are named in the switch, so the default
                    // arm is reached by "recruitment". A new room label needs its own arm or it
                    // would open the recruitment centre.
                    var room = screen switch
                    {
                        "medbay" => OutpostBuildingType.MedBay,
                        "storage-room" => OutpostBuildingType.StorageRoom,
                        "barracks" => OutpostBuildingType.Barrack,
                        "memorial" => OutpostBuildingType.MemorialCenter,
                        _ => OutpostBuildingType.RecruitmentCenter,
                    };
                    stage.Script.At(8, () =>
                    {
                        // The cell is looked up inside the step because the outpost's cells are
                        // needed at press time. First throws if the room has no cell, and the cast
                        // throws if the screen on top is not a soldier screen, so failed
                        // navigation ends the test.
                        outpost.OnOutpostCellPressed(outpost.cells.First(c => c.type == room));
                        title = ((SoldierScreenVC)stage.Navigation.GetTopMostViewController()!).titleLabel;
                    });
                    break;
                }
                case "garage":
                case "garage-shop":
                case "vehicle-details":
                {
                    var outpost = SoldierScreens.OpenOutpost(host)!;
                    stage.Script.At(8, () =>
                    {
                        // The garage is entered through its outpost cell in all three cases, and
                        // two of them go one screen further from there. The title is read again at
                        // the end, so it belongs to whichever screen is then on top.
                        outpost.OnOutpostCellPressed(outpost.cells.First(c => c.type == OutpostBuildingType.Garage));
                        var garage = (GarageVC)stage.Navigation.GetTopMostViewController()!;
                        title = garage.titleLabel;
                        if (screen == "garage-shop") garage.OnBuyNewVehicleButtonPressed();
                        // The first car below full condition is chosen so that the details show
                        // wear. The stage supplies one by setting the family car to 72.
                        if (screen == "vehicle-details") garage.OnVehicleCellPressed(garage.garageCells.First(c => c.vehicleConfig!.condition < 100));
                        title = ((SoldierScreenVC)stage.Navigation.GetTopMostViewController()!).titleLabel;
                    });
                    break;
                }
                case "info-soldiers":
                case "info-items":
                {
                    var vc = ResourcesUtil.LoadGUI<InfoVC>(host)!;
                    vc.Setup(screen == "info-items" ? InfoVC.InfoType.ItemDetails : InfoVC.InfoType.SoldierDetails);
                    stage.Navigation.PresentViewController(vc, true, 0);
                    title = vc.titleLabel;
                    info = vc;
                    break;
                }
            }
        }, Frames), () =>
        {
            // Rectangles are read here because they are laid out for the phone-sized window, which
            // is also the size of the picture they are measured against.
            if (title != null) titleRect = title.RectTransform.ScreenRect;
            // A paragraph beside a picture starts clear of it.
            foreach (var cell in info?.infoCells ?? [])
            {
                // Cells of other types have no picture beside their text to compare. For an icon
                // cell the text may start exactly at the picture's right edge: picture to 120 and
                // text from 120 passes, text from 119 is reported.
                if (cell.cellType != InfoCellType.IconText) continue;
                float right = cell.iconTextIconImage!.RectTransform.ScreenRect.Right, left = cell.iconTextLabel!.RectTransform.ScreenRect.X;
                if (left < right) overlaps.Add($"{cell.iconTextLabel.Value}: text from {left:0}, picture to {right:0}");
            }
        });

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        // The picture is written before any assertion, so a failing case still leaves its PNG to
        // look at.
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 400, $"{screen}: {frame.DistinctColours()} colours, a picture rather than a flat fill");
        if (title != null)
        {
            var r = titleRect;
            // CountBright is given edges rather than a size, so width and height are added to the
            // corner: X 20 and width 200 give 20 to 220. The last argument is the brightness
            // threshold, separate from the 150 pixels required on the next line.
            var ink = frame.CountBright((int)r.X, (int)r.Y, (int)(r.X + r.Width), (int)(r.Y + r.Height), 150);
            Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels in its band)");
        }
        // Both bounds are inclusive. The stage makes 20 soldiers and moves three to the fallen,
        // which leaves 17 living ones for the roster.
        if (screen == "roster") Assert.InRange(cards, 9, 24);
        Assert.Empty(overlaps);
    }
}
