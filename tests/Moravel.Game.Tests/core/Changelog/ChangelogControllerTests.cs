/*
 * Covers when the change log opens by itself and how the player's switch for it is stored.
 * ChangelogController decides from the app version, the log text, the last version seen and the
 * off switch; the tests set these through overrides and LoadSaveGame, then ask
 * HasUnseenAutoChangelogForCurrentAppVersion. The last test goes through ChangelogVC instead, from
 * the toggle to the collected save data.
 */
using Moravel.Game.Core.Changelog;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Save;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Changelog;

[Collection(SharedRandomCollection.Name)]
public sealed class ChangelogControllerTests
{
    [Theory]
    // app version, change log text, last seen, automatic opening off → unseen
    [InlineData("1.4.2", "Version 1.4.2: new map", "1.4.1", false, true)]
    [InlineData("1.4.2", "Version 1.4.2: new map", "1.4.2", false, false)]
    [InlineData("1.4.2", "Version 1.4.1: fixes", "1.4.1", false, false)]
    [InlineData("1.4.2", "Version 1.4.2: new map", "", true, false)]
    // A plain substring test: 1.4 is mentioned by 1.4.2.
    [InlineData("1.4", "Version 1.4.2: new map", "1.3", false, true)]
    public void The_change_log_opens_once_per_version_it_mentions(string version, string text, string lastSeen, bool disabled, bool unseen)
    {
        var changelog = new SpineGame().Start().Game.changelogController!;
        changelog.appVersionOverride = version;
        changelog.changelogAsset = text;
        changelog.LoadSaveGame(new ChangelogControllerSaveData { lastSeenChangelog = lastSeen, disableAutoChangeLog = disabled });

        Assert.Equal(unseen, changelog.HasUnseenAutoChangelogForCurrentAppVersion());
        Assert.Equal(lastSeen, changelog.lastSeenChangelog); // asking marks nothing seen
        changelog.MarkCurrentAppVersionAsSeen();
        // After marking, the answer must be no in each row, including those where it was yes
        // before.
        Assert.False(changelog.HasUnseenAutoChangelogForCurrentAppVersion());
    }

    /// <summary>
    /// This fails whenever the application version changes without being mentioned in the shipped
    /// text. Loading null stands for a player without a record, who keeps automatic opening and
    /// therefore gets to see the log.
    /// </summary>
    [Fact]
    public void The_shipped_change_log_mentions_this_version_and_a_missing_record_keeps_the_defaults()
    {
        var game = new SpineGame().Start();
        var changelog = game.Game.changelogController!;
        changelog.LoadSaveGame(null);

        Assert.Contains(game.Engine.Application.Version, ChangelogText.Load());
        Assert.Equal(("", false), (changelog.lastSeenChangelog, changelog.disableAutoChangeLog));
        Assert.True(changelog.HasUnseenAutoChangelogForCurrentAppVersion());
    }

    [Fact]
    public void The_switch_stops_the_automatic_opening_and_is_saved()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var vc = Moravel.Game.Core.Ui.Loading.ResourcesUtil.LoadGUI<ChangelogVC>(gc)!;
        gc.navigationController!.PresentViewController(vc, false, 0);
        // One frame passes before the toggle is read, which gives the presented view time to set
        // itself up.
        game.Host.Step();
        Assert.True(vc.toggleButton!.IsOn);
        Assert.False(vc.CanBeClosedByBackground());

        // The toggle means "open automatically" and the stored flag means the opposite, so
        // switching it off must store true. No save call is needed: the change reaches the
        // controller at once, and CollectSaveData picks it up from there.
        vc.toggleButton.IsOn = false;

        Assert.True(gc.changelogController!.disableAutoChangeLog);
        Assert.True(gc.CollectSaveData().changelogController!.disableAutoChangeLog);
        Assert.Contains("ChangelogTogglePressed", gc.analyticsController!.trackedEvents);
    }
}
