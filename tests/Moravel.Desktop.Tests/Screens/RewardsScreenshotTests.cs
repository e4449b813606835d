/*
 * Checks the rewards screen after four kinds of battle, and the currency strip shown over the map.
 * For rewards, a fixed battle outcome is given to a presented RewardsVC, whose title, buttons and
 * tiles are checked after the render. For the strip, balances are set, the strip is created and
 * one balance changes a few frames later, so its labels must follow the change. Both tests save
 * their picture before they assert anything.
 */
using Moravel.Desktop.Tests.Gpu;
using Moravel.Engine.MonoGame;
using Moravel.Engine.UI;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Core.Util;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Screens;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;
using Xunit.Abstractions;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>
/// The rewards screen after battles, drawn in the phone-sized window: a won battle with goals, an item, a level-up and
/// the guild's confirmed rows,
/// a lost one with a fallen and a fled soldier, and a won one offering the double reward. Each PNG is written beside
/// the shared screens' and checked for a drawn title and its tiles.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class RewardsScreenshotTests(GpuFixture gpu, ITestOutputHelper output)
{
    /// <summary>Frames before the capture: 1.5 s on the 60-per-second clock, past the tiles' pop-in.</summary>
    private const int Frames = 90;

    [Theory]
    [InlineData("rewards-victory")]
    [InlineData("rewards-defeat")]
    [InlineData("rewards-double-offer")]
    [InlineData("rewards-endless")]
    public void The_rewards_screen_draws_the_loot_of_a_battle(string screen)
    {
        RewardsVC? vc = null;
        Moravel.Engine.RectF titleRect = default;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            // The second goal is met in all but the defeat case and the third in none, so a won
            // battle shows both met and missed goals. The defeat case passes on only the first.
            var goals = new List<LootGoal>
            {
                new("Kill 25 zombies", true),
                new("No soldier flees", screen != "rewards-defeat"),
                new("Win within 30 seconds", false),
            };
            // The advert flag is set before SetupEnemyReward, and the double reward button is
            // expected in exactly these two cases.
            e.Game.adController!.rewardedVideoLoaded = screen is "rewards-double-offer" or "rewards-endless";
            // Only the matching arm runs, so only that battle's soldiers are created. Each arm
            // seeds its random generator with a constant, which keeps the loot the same from run
            // to run and lets the tile counts below be exact.
            BattleOutcome outcome = screen switch
            {
                "rewards-victory" => new(PoiType.ThreeWaves,
                    [e.Soldier("Vale", SoldierRarity.Tier3), e.Soldier("Kira", SoldierRarity.Tier2), e.Soldier("Oskar", SoldierRarity.Tier5)],
                    goals, true, 38, new MTRandom(1234 + 1888888)),
                "rewards-defeat" => new(PoiType.ThreeWaves,
                    [e.Soldier("Vale", SoldierRarity.Tier3, dead: true), e.Soldier("Kira", SoldierRarity.Tier2, fled: true), e.Soldier("Ruth", SoldierRarity.Tier1)],
                    goals.Take(1).ToList(), false, 11, new MTRandom(1888889)),
                "rewards-endless" => new(PoiType.Endless,
                    [e.Soldier("Vale", SoldierRarity.Tier4), e.Soldier("Kira", SoldierRarity.Tier3), e.Soldier("Oskar", SoldierRarity.Tier2)],
                    [], true, 57, new MTRandom(1888957)),
                _ => new(PoiType.TwoWaves, [e.Soldier("Vale", SoldierRarity.Tier4), e.Soldier("Kira", SoldierRarity.Tier2)],
                    goals, true, 24, new MTRandom(1888921)),
            };
            vc = ResourcesUtil.LoadGUI<RewardsVC>(e.Game)!;
            e.Stage.Navigation.PresentViewController(vc, true, 0);
            vc.SetupEnemyReward(outcome);
            // The guild's answer is delivered by a direct call, after the battle's own rewards are
            // set up: 38 of 200 for one challenge and 1 of 10 for the other.
            if (screen == "rewards-victory")
                vc.OnGuildPlayerChallengeUpdatesReceived(new Moravel.Game.Backend.Functions.GuildChallenges
                {
                    challenges = [new() { type = 13, goal = 200, amount = 38 }, new() { type = 33, goal = 10, amount = 1 }],
                });
        }, Frames), () => titleRect = vc!.headerLabel!.RectTransform.ScreenRect);

        var path = Path.Combine(ScreenshotTests.OutputFolder, screen + ".png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        Assert.True(frame.DistinctColours() > 200, $"{screen}: {frame.DistinctColours()} colours");
        var ink = frame.CountBright((int)titleRect.X, (int)titleRect.Y, (int)(titleRect.X + titleRect.Width), (int)(titleRect.Y + titleRect.Height), 150);
        Assert.True(ink > 150, $"{screen}: the title's glyphs are drawn ({ink} light pixels)");
        Assert.Equal(screen is "rewards-double-offer" or "rewards-endless", vc!.doubleRewardButton!.SceneObject.ActiveSelf);
        // The endless case shows both this button and the double reward button; the other cases
        // hide this one.
        Assert.Equal(screen == "rewards-endless", vc.endlessLeaderboardsButton!.SceneObject.ActiveSelf);
        // Defeat gives three tiles, victory and the double offer six each. The endless case's
        // tiles are not counted.
        if (screen != "rewards-endless") Assert.Equal(screen == "rewards-defeat" ? 3 : 6, vc.tiles.Count);
    }

    /// <summary>
    /// Checks that the strip shows the level and follows a balance that changes after it was
    /// created. No title rectangle is needed, so the callback run before the window shrinks is
    /// empty.
    /// </summary>
    [Fact]
    public void The_map_shows_the_level_and_the_balances_that_change()
    {
        MapCurrencyStrip? strip = null;
        var frame = PhoneWindow.Run(gpu, ScreenshotTests.Width, ScreenshotTests.Height, () => gpu.Render(scene =>
        {
            var e = new EconomyStage(scene);
            var wallet = e.Game.walletController!;
            wallet.Add(CurrencyId.Coins, 984, false);
            wallet.Add(CurrencyId.Diamonds, 37, false);
            wallet.Add(CurrencyId.Movement, 454, false);
            e.Game.progressController!.level = new(7);
            e.Game.progressController.levelProgress = 40;
            // The strip is attached to the parent of the dialog layer, which puts it beside the
            // dialogs and not inside them.
            strip = MapCurrencyStrip.Create(e.Stage.Host.DialogsRoot!.Parent!, e.Game);
            // The coins are spent on the script's fifth frame, when the strip already exists, and
            // the 12-frame render leaves time for the label to change.
            scene.CreateObject("Later").AddComponent<FrameScript>().At(5, () => wallet.Subtract(CurrencyId.Coins, 34, AnalyticsCurrencyReason.other));
        }, 12), () => { });

        var path = Path.Combine(ScreenshotTests.OutputFolder, "currency-strip.png");
        Directory.CreateDirectory(ScreenshotTests.OutputFolder);
        PngWriter.Write(path, frame.Width, frame.Height, frame.Rgba);
        output.WriteLine($"Screenshot: {path}");

        // The order is coins, diamonds, movement. The coins come to 1200 from a start of 250 (250
        // + 984 - 34), the diamonds to 57 from 20 (20 + 37) and the movement to 754 from 300 (300
        // + 454), shown as a remaining time. A change to the stage's starting balances changes
        // these texts.
        Assert.Equal([Moravel.Game.Core.Formatting.NumUtil.Format(1200), "57", Moravel.Game.Core.Formatting.NumUtil.FormatRemainingTime(754, true)], strip!.chips.Select(c => c.Label.Value));
        Assert.Equal("7", strip.levelLabel!.Value);
        // The search covers the full width but only the top 70 rows.
        Assert.True(frame.CountBright(0, 0, frame.Width, 70, 200) > 200, "the strip's labels are drawn at the top");
    }
}
