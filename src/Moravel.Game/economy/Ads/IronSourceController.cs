using Moravel.Engine;

namespace Moravel.Game.Economy.Ads;

/// <summary>
/// The wrapper of the ad network that serves rewarded videos: it sets the network up once with the player's consent
/// and segment, and turns the network's events into the ad controller's three video flags. On the desktop the network
/// is the local test network.
/// </summary>
public sealed class IronSourceController : IRewardedVideoEvents
{
    public readonly AdController adController;
    public readonly LocalAdNetwork network;

    /// <summary>The consent the network was set up with.</summary>
    public bool consentGiven;

    /// <summary>The player id passed on to the network.</summary>
    public string? userId;

    public IronSourceController(AdController adController, LocalAdNetwork network)
    {
        this.adController = adController;
        this.network = network;
        network.Events = this;
    }

    /// <summary>Sets the network up with the consent (the do-not-sell flag follows it), then reads its availability.</summary>
    public void Setup(bool hasAdConsent)
    {
        consentGiven = hasAdConsent;
        adController.DebugLog("IronSource setup, consent " + hasAdConsent + ", do-not-sell " + !hasAdConsent);
        network.Initialise();
        adController.rewardedVideoLoaded = network.IsRewardedVideoAvailable();
        adController.rewardedVideoCompleted = false;
        adController.rewardedVideoRewarded = false;
    }

    public void SetUserId(string uid) => userId = uid;

    /// <summary>
    /// The network's test suite: its test advert at once, whatever its availability and switched answer, so each of its
    /// endings can be tried. No feature waits on it, so the ad controller's flags do not change.
    /// </summary>
    public void LaunchTestSuite()
    {
        adController.DebugLog("IronSource test suite");
        network.ShowTestSuite();
    }

    /// <summary>Shows a video when one is available; otherwise the video ends at once, completed and not rewarded.</summary>
    public void ShowRewardBasedVideo()
    {
        if (!network.IsRewardedVideoAvailable())
        {
            adController.rewardedVideoCompleted = true;
            adController.rewardedVideoRewarded = false;
            return;
        }
        adController.rewardedVideoCompleted = false;
        adController.rewardedVideoRewarded = false;
        network.ShowRewardedVideo();
    }

    public void OnAvailabilityChanged(bool available)
    {
        adController.gameController?.analyticsController?.Track(available ? "RewardedVideoLoaded" : "RewardedVideoNotLoaded");
        adController.rewardedVideoLoaded = available;
    }

    public void OnAdClosed()
    {
        adController.rewardedVideoCompleted = true;
        adController.gameController?.analyticsController?.Track("RewardedVideoCompleted");
    }

    public void OnAdShowFailed()
    {
        adController.rewardedVideoCompleted = true;
        adController.rewardedVideoRewarded = false;
        Log.Info("[AdController] The rewarded video failed to show.");
    }

    public void OnAdRewarded() => adController.rewardedVideoRewarded = true;
}

/// <summary>The wrapper of the second ad network: it serves no video; only its main-thread option is kept.</summary>
public sealed class AdmobController
{
    /// <summary>Ad events are raised on the main thread (the local networks only ever do).</summary>
    public bool raiseAdEventsOnMainThread;

    public void SetRaiseAdEventsOnMainThread() => raiseAdEventsOnMainThread = true;
}
