/*
 * Drives the ad controller through its consent flow, its rewarded videos and the stored age
 * answer, on a simulated game. Consent tests use a fresh controller, so that setup can be watched
 * as it happens; the others use the one the hub provides. The timed video tests start a routine,
 * advance the host frame by frame and read the result its callback delivers. Screens are opened
 * and found through the navigation controller, so they must be registered before a test begins.
 */
using Moravel.Game.Core.Config;
using Moravel.Game.Economy;
using Moravel.Game.Economy.Ads;
using Moravel.Game.Economy.Screens;

namespace Moravel.Game.Tests.Economy;

[Collection(SharedRandomCollection.Name)]
public class AdsTests
{
    /// <summary>
    /// Registers the economy screens with the engine's resources, from which the consent form and
    /// the test advert are opened.
    /// </summary>
    private static EconomyHub Hub()
    {
        var hub = new EconomyHub().WithScreens();
        EconomyScreens.Register(hub.Host.Engine.Resources);
        return hub;
    }

    /// <summary>A fresh ad controller that has not run its consent flow or set up its network.</summary>
    private static AdController Fresh(EconomyHub hub)
    {
        var ad = hub.Host.Scene.CreateObject("Ads").AddComponent<AdController>();
        ad.gameController = hub.Game;
        // Takes the place of the hub's own controller, so code that goes through hub.Game meets
        // the fresh one.
        hub.Game.adController = ad;
        return ad;
    }

    // Consent service mode, the form's answer (null: no form shown), whether the ads may use consent.
    [Theory]
    [InlineData(ConsentMode.NotRequired, null, true)]
    [InlineData(ConsentMode.AskForm, true, true)]
    [InlineData(ConsentMode.AskForm, false, false)]
    [InlineData(ConsentMode.Error, null, false)] // an error is no consent
    [InlineData(ConsentMode.Undetermined, null, false)] // nor is an undetermined status
    public void Consent_counts_only_when_given_or_not_required_and_the_flow_always_ends(ConsentMode mode, bool? answer, bool consent)
    {
        var hub = Hub();
        var ad = Fresh(hub);
        ad.consent.mode = mode;

        ad.ShowConsentForm();
        var form = hub.Game.navigationController!.Find<ConsentFormVC>();
        // A null answer stands for a flow that shows no form; a false answer still expects the
        // form, which is then declined.
        Assert.Equal(answer.HasValue, form != null);
        // While the form is open, setup must wait for the answer. Without a form the flow has
        // already ended, so there is nothing to check at this point.
        Assert.False(ad.isSetup && answer.HasValue);
        if (answer is { } a)
        {
            if (a) form!.OnAcceptPressed();
            else form!.OnDeclinePressed();
        }

        Assert.Equal(consent, ad.hasAdConsent);
        Assert.True(ad.isSetup);
        // The network's controller must receive the same consent that the ad controller settled
        // on, not a default.
        Assert.Equal(consent, ad.ironSourceController!.consentGiven);
        Assert.Equal(0, hub.Game.navigationController.GetStackCount());
    }

    [Fact]
    public void A_second_consent_flow_after_a_restart_recomputes_consent_but_sets_nothing_up_again()
    {
        var hub = Hub();
        var ad = Fresh(hub);
        ad.consent.mode = ConsentMode.NotRequired;
        ad.ShowConsentForm();
        // Changes the service's reply between the two flows, so a recomputed consent differs from
        // the one used at setup.
        ad.consent.mode = ConsentMode.Error;

        ad.ShowConsentForm();

        Assert.False(ad.hasAdConsent);
        // Still true from the first flow: setup ran once and did not pass the new answer on.
        Assert.True(ad.ironSourceController!.consentGiven);
    }

    // Seconds between the close and the reward event (negative: the reward first), whether the video pays.
    [Theory]
    [InlineData(-3, true)]
    [InlineData(0, true)]
    [InlineData(1.5, true)]
    [InlineData(2.5, false)]
    public void A_reward_that_comes_within_2_s_of_the_close_pays_and_a_later_one_does_not(float offset, bool pays)
    {
        var hub = Hub();
        var ad = hub.Game.adController!;
        ad.network.rewardOffsetSeconds = offset;
        bool? result = null;
        // 60 steps of 0.1 s simulate 6 seconds, enough to pass the 2 s limit and the late reward
        // at 2.5 s.
        hub.Host.FrameSeconds = 0.1;

        ad.StartRoutine(ad.WaitForRewardedVideo(r => result = r));
        hub.Host.Step(60);

        // The result stays null if the routine never calls back, so a hanging wait fails in both
        // the paying and the non-paying cases.
        Assert.Equal(pays, result);
    }

    [Theory]
    [InlineData(TestAdEnding.Watched, true)]
    [InlineData(TestAdEnding.ClosedEarly, false)]
    [InlineData(TestAdEnding.Failed, false)]
    public void The_test_advert_ends_as_the_player_chooses(TestAdEnding ending, bool pays)
    {
        var hub = Hub();
        var ad = hub.Game.adController!;
        // With no automatic answer the test advert stays open for a choice instead of resolving
        // itself.
        ad.network.autoAnswer = null;
        bool? result = null;
        ad.StartRoutine(ad.WaitForRewardedVideo(r => result = r));
        // Gives the routine frames in which to open the advert before the screen is looked up.
        hub.Host.Step(2);
        var screen = Assert.IsType<TestAdVC>(hub.Game.navigationController!.GetTopMostViewController());

        switch (ending)
        {
            case TestAdEnding.Watched: screen.OnWatchPressed(); break;
            case TestAdEnding.ClosedEarly: screen.OnCloseEarlyPressed(); break;
            default: screen.OnFailPressed(); break;
        }
        hub.Host.Step(150);

        Assert.Equal(pays, result);
        // The screen must also be gone, whichever way the advert ended.
        Assert.Null(hub.Game.navigationController.Find<TestAdVC>());
    }

    [Fact]
    public void The_test_advert_counts_down_and_closes_itself_rewarded()
    {
        var hub = Hub();
        var ad = hub.Game.adController!;
        ad.network.autoAnswer = null;
        bool? result = null;
        ad.StartRoutine(ad.WaitForRewardedVideo(r => result = r));
        hub.Host.FrameSeconds = 0.25;
        // Four frames of 0.25 s make one second, when the countdown must still be running. The 40
        // frames below add ten more, by which time it must have closed with the reward.
        hub.Host.Step(4);
        Assert.NotNull(hub.Game.navigationController!.Find<TestAdVC>());

        hub.Host.Step(40);

        Assert.True(result);
        Assert.Null(hub.Game.navigationController.Find<TestAdVC>());
    }

    [Fact]
    public void Without_a_video_or_without_a_network_the_video_ends_at_once_unrewarded()
    {
        var hub = Hub();
        var ad = hub.Game.adController!;
        ad.network.available = false;
        Assert.False(ad.rewardedVideoLoaded);
        ad.ShowRewardBasedVideo();
        // Read straight after the call, with no frame stepped: completion must be immediate, or a
        // waiting routine would hang on a video that never starts.
        Assert.Equal((true, false), (ad.rewardedVideoCompleted, ad.rewardedVideoRewarded));

        // The network choice is static, so it is put back in the finally block; otherwise a failed
        // assertion here would leave Admob selected for later tests.
        var before = ConfigController.adNetwork;
        try
        {
            ConfigController.adNetwork = AdNetwork.Admob;
            ad.network.available = true;
            // Cleared because the first half left it true, which would let the next check pass
            // without the call doing anything. The video is available again, so only the network
            // can be the cause.
            ad.rewardedVideoCompleted = false;
            ad.ShowRewardBasedVideo();
            Assert.Equal((true, false), (ad.rewardedVideoCompleted, ad.rewardedVideoRewarded));
        }
        finally
        {
            ConfigController.adNetwork = before;
        }
    }

    [Theory]
    [InlineData(null, true)] // never asked
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_age_answer_is_read_from_the_stored_setting(int? stored, bool above)
    {
        var hub = Hub();
        var ad = hub.Game.adController!;
        // For null nothing is stored, so the read falls back to its default, which counts as above
        // 13.
        if (stored is { } v) ad.SetAbove13(v != 0);
        Assert.Equal(above, ad.IsAbove13());
    }
}
