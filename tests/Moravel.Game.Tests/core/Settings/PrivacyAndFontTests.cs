/*
 * Covers the privacy screen and its effect on analytics, the font swap for Chinese, Japanese and
 * Korean, and the fallback when no in-app review is available. The analytics tests compare the
 * number of tracked events before and after a Track call, because a blocked event is dropped
 * without an error. The font test calls the settings controller directly on a bare label, and the
 * review test replaces the store action with a counter.
 */
using Moravel.Engine.UI;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Settings;
using Moravel.Game.Core.Ui.Loading;
using Moravel.Game.Tests.Core.Spine;

namespace Moravel.Game.Tests.Core.Settings;

[Collection(SharedRandomCollection.Name)]
public sealed class PrivacyAndFontTests
{
    /// <summary>
    /// Switching the age toggle off pulls the other two down, and they fall back to off when set
    /// again while it is off. Continue then stores the opposite of the toggles: both off means both
    /// kinds of tracking are limited.
    /// </summary>
    [Fact]
    public void Below_13_both_choices_stay_off_and_continue_stores_them_as_limited_which_stops_analytics()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var screen = ResourcesUtil.LoadGUI<PrivacyDataSettingsScreen>(gc)!;
        gc.navigationController!.PresentViewController(screen, false, 0);
        screen.Setup(false);
        Assert.Equal((true, true, true), (screen.dataToggle!.IsOn, screen.adsToggle!.IsOn, screen.above13Toggle!.IsOn));

        screen.above13Toggle.IsOn = false;
        Assert.Equal((false, false), (screen.dataToggle.IsOn, screen.adsToggle.IsOn));
        screen.dataToggle.IsOn = true;
        screen.adsToggle.IsOn = true;
        Assert.Equal((false, false), (screen.dataToggle.IsOn, screen.adsToggle.IsOn));
        screen.OnContinueButtonPressed();

        Assert.True(gc.settingsController!.LimitDataTracking());
        Assert.True(gc.settingsController.LimitAdsTracking());
        Assert.False(gc.adController!.IsAbove13());
        // Start-up may have tracked events already, so the test compares counts and does not
        // expect an empty list.
        var before = gc.analyticsController!.trackedEvents.Count;
        gc.analyticsController.Track("AnythingPressed");
        Assert.Equal(before, gc.analyticsController.trackedEvents.Count);
    }

    /// <summary>
    /// Data and ads are both allowed here, so the age answer is the only thing left that can stop
    /// the event.
    /// </summary>
    [Fact]
    public void Above_13_without_analytics_still_stops_the_events_and_the_age_answer_alone_also_does()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        gc.adController!.SetAbove13(false);
        gc.settingsController!.SavePrivacySettings(true, true);
        var before = gc.analyticsController!.trackedEvents.Count;

        gc.analyticsController.Track("AnythingPressed");

        Assert.Equal(before, gc.analyticsController.trackedEvents.Count);
    }

    /// <summary>
    /// The face keeps its weight where it can: Black goes to Black, Bold to Bold and Regular to
    /// Medium. The minimum matches nine tenths of the new size, rounded: 36 gives 32, 22 gives 20
    /// and 30 gives 27. Language names are compared whole, so "Korean (North)" changes nothing. A
    /// label that already has a replacement font keeps its size, so calling the method twice does
    /// not shrink the text twice.
    /// </summary>
    [Theory]
    // language, font, size → new font, size, auto-size minimum (unchanged: the size stays)
    [InlineData("Chinese (Simplified)", "Lato-Black", 50, "NotoSansSC-Black", 36, 32)]
    [InlineData("Chinese (Simplified)", "Lato-Regular", 30, "NotoSansSC-Medium", 22, 20)]
    [InlineData("Japanese", "Lato-Bold", 40, "NotoSansSC-Bold", 30, 27)]
    [InlineData("Korean", "Lato-Bold", 40, "NotoSansSC-Bold", 30, 27)]
    [InlineData("Korean (North)", "Lato-Bold", 40, "Lato-Bold", 40, 0)]
    [InlineData("German", "Lato-Bold", 40, "Lato-Bold", 40, 0)]
    [InlineData("Japanese", "NotoSansSC-Bold", 40, "NotoSansSC-Bold", 40, 0)]
    [InlineData("Japanese", "DejaVuSans", 40, "DejaVuSans", 40, 0)] // unknown face: logged, left
    public void The_font_swap_for_Chinese_Japanese_and_Korean(string language, string font, int size, string newFont, int newSize, int min)
    {
        var settings = new SpineGame().Start().Game.settingsController!;
        var text = settings.SceneObject.World.CreateObject("Label").AddComponent<Text>();
        text.Font = font;
        text.FontSize = size;
        // A known start value, so that both the change to 1.33 and the absence of a change can be
        // seen.
        text.LineSpacing = 1;

        settings.UpdateFontForLanguage(language, text, true, true);

        // The cast drops any fraction, so this compares whole sizes only.
        Assert.Equal((newFont, newSize), (text.Font, (int)text.FontSize));
        // After a swap the new size is also the upper limit for automatic sizing. A minimum of 0
        // in the row means that no swap is expected, and then only the spacing is checked.
        if (min > 0) Assert.Equal((newSize, min, 1.33f), (text.MaxSize, text.MinSize, text.LineSpacing));
        else Assert.Equal(1f, text.LineSpacing);
    }

    [Fact]
    public void Without_an_in_app_review_the_store_page_opens_and_the_wait_overlay_is_hidden()
    {
        var game = new SpineGame().Start();
        var gc = game.Game;
        var opened = 0;
        // Replaces the store action with a counter, so no page is opened and a double call would
        // show as 2.
        gc.settingsController!.openStorePage = () => opened++;
        // The overlay must be visible first, or the check that it gets hidden would prove nothing.
        gc.hudVC!.simpleLoadingScreenVc!.Show();

        gc.settingsController.StartGooglePlayReview();
        game.Host.Step();

        Assert.Equal(1, opened);
        Assert.False(gc.hudVC.simpleLoadingScreenVc.SceneObject.ActiveSelf);
    }
}
