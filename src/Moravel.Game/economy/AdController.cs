using System.Collections;
using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Config;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Economy.Ads;

namespace Moravel.Game.Economy;

/// <summary>
/// The game's one entry to advertising, made once per process and kept across every restart. At start-up it runs the
/// ad-consent flow the loading screen waits for, then sets up the ad network and the offer wall once per run. During
/// play every rewarded-video feature shows a video through <see cref="ShowRewardBasedVideo"/> and follows its three
/// flags (<see cref="WaitForRewardedVideo"/>). On the desktop the consent service and the network are local test
/// services of our own: a clearly labelled test advert, never a real one.
/// </summary>
public sealed class AdController : SavedStateController<AdControllerSaveData>
{
    internal static readonly KeptAliveSingleton<AdController> Singleton = new();

    /// <summary>The stored setting of the age question (1 above 13, 0 not; missing reads as above).</summary>
    public const string Above13Setting = "above13";

    /// <summary>Longest wait, in real seconds, for a video to finish before it counts as failed.</summary>
    public const float VideoTimeoutSeconds = 90f;

    /// <summary>Longest wait, once the video finished, for its reward to be confirmed.</summary>
    public const float RewardConfirmSeconds = 2f;

    /// <summary>Debug logs of each step.</summary>
    public bool DebugMode;

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>The networks were set up in this run (they are set up only once).</summary>
    public bool isSetup;

    /// <summary>A rewarded video can be shown now.</summary>
    public bool rewardedVideoLoaded;

    /// <summary>The last video has ended (closed, or failed to show).</summary>
    public bool rewardedVideoCompleted;

    /// <summary>The last video earned its reward.</summary>
    public bool rewardedVideoRewarded;

    /// <summary>The outcome of the consent flow: consent given, or none is needed.</summary>
    public bool hasAdConsent;

    /// <summary>The consent service (switches: <see cref="LocalConsentService.mode"/>).</summary>
    public readonly LocalConsentService consent = new();

    /// <summary>The rewarded-video network (switches: availability, answers, reward timing).</summary>
    public readonly LocalAdNetwork network = new();

    public readonly AdmobController admobController = new();
    public IronSourceController? ironSourceController;

    /// <summary>The offer wall, reached through this controller.</summary>
    public TapjoyController? tapjoyController;

    /// <summary>When the shop's bonus video was last rewarded or its bonus pack claimed (server seconds; saved).</summary>
    public long lastShopRewardedVideoAdShown
    {
        get => State?.lastShopRewardedVideoAdShown ?? 0;
        set => (State ??= new AdControllerSaveData()).lastShopRewardedVideoAdShown = value;
    }

    /// <summary>The offer-wall spend sent but not yet credited (saved): its spend id and amount.</summary>
    public (string id, int amount)? pendingOfferSpend
    {
        get => State?.offerSpendId is { Length: > 0 } id ? (id, State.offerSpendAmount) : null;
        set
        {
            var state = State ??= new AdControllerSaveData();
            state.offerSpendId = value?.id;
            state.offerSpendAmount = value?.amount ?? 0;
        }
    }

    /// <summary>Adopts the kept-alive instance (see <see cref="KeptAliveSingleton{T}"/>).</summary>
    public bool SetupSingleton(GameController controller)
    {
        gameController = controller;
        EnsureNetworks();
        return Singleton.Setup(this, onFirst: () => isActiveInstance = true);
    }

    private void EnsureNetworks()
    {
        ironSourceController ??= new IronSourceController(this, network);
        tapjoyController ??= new TapjoyController(this);
        network.RunRoutine ??= body => IsDestroyed ? null : StartRoutine(body);
        network.ShowAdScreen ??= _ =>
        {
            if (gameController is not { } gc || TestAdVC.Open(gc, network) == null) network.End(TestAdEnding.Failed);
        };
    }

    /// <summary>Asks the second network to raise its events on the main thread (when the loading screen is made).</summary>
    public void SetRaiseAdEventsOnMainThread() => admobController.SetRaiseAdEventsOnMainThread();

    // ---- consent ----

    /// <summary>
    /// The consent flow: updates the consent information, shows the form when one is required, and ends in
    /// <see cref="OnConsentFormCompleted"/>. The game always continues to the login, whatever the answer.
    /// </summary>
    public void ShowConsentForm()
    {
        EnsureNetworks();
        DebugLog("ShowConsentForm");
        var error = consent.RequestUpdate();
        if (error != null)
        {
            DebugLog("Consent Form error: " + error);
            OnConsentFormCompleted(false);
            return;
        }
        if (consent.FormRequired && gameController is { } gc && ConsentFormVC.Open(gc, accepted =>
            {
                consent.OnFormAnswered(accepted);
                OnConsentFormCompleted(consent.CanRequestAds);
            }) != null)
            return;
        OnConsentFormCompleted(consent.CanRequestAds);
    }

    /// <summary>
    /// Consent counts only when given or not required. An error or an undetermined status does not count (no answer
    /// is not consent); the flow goes on either way.
    /// </summary>
    public void OnConsentFormCompleted(bool consentGiven)
    {
        hasAdConsent = consentGiven || consent.Status == ConsentStatus.NotRequired;
        DebugLog("Consent Form: Consent: " + hasAdConsent);
        OnAllConsentFlowsCompleted();
    }

    /// <summary>Sets the networks up (once per run), then lets the loading screen go on to the login.</summary>
    public void OnAllConsentFlowsCompleted()
    {
        InitAdNetwork();
        gameController?.hudVC?.loadingScreenVc?.OnConsentFlowCompleted();
    }

    /// <summary>Sets up the video network of the configured kind and the offer wall, once per run of the app.</summary>
    public void InitAdNetwork()
    {
        if (isSetup) return;
        isSetup = true;
        EnsureNetworks();
        if (ConfigController.adNetwork == AdNetwork.IronSource) ironSourceController!.Setup(hasAdConsent);
        tapjoyController!.Setup(hasAdConsent);
    }

    /// <summary>The privacy options: the consent form again, its answer replacing the last one.</summary>
    public void ShowPrivacyOptionsForm()
    {
        if (gameController is not { } gc || ConsentFormVC.Open(gc, accepted =>
            {
                consent.OnFormAnswered(accepted);
                hasAdConsent = accepted;
            }) == null)
            DebugLog("Error showing privacy options form with error: no screen to show it on");
    }

    // ---- rewarded video ----

    /// <summary>Shows a rewarded video: counts the ad view, then asks the configured network for it.</summary>
    public void ShowRewardBasedVideo()
    {
        EnsureNetworks();
        gameController?.statsController?.OnAdWatched();
        if (ConfigController.adNetwork == AdNetwork.IronSource)
        {
            ironSourceController!.ShowRewardBasedVideo();
            return;
        }
        // No network serves a video: the video ends at once without reward.
        rewardedVideoCompleted = true;
        rewardedVideoRewarded = false;
    }

    /// <summary>
    /// The wait every rewarded-video feature follows: shows the video one frame after the tap, waits for it to end
    /// (at most <see cref="VideoTimeoutSeconds"/> real seconds, then it counts as failed), then at most 2 s more under
    /// the wait overlay for the reward. <paramref name="done"/> gets whether the reward was earned.
    /// </summary>
    public IEnumerator WaitForRewardedVideo(Action<bool> done)
    {
        yield return null;
        ShowRewardBasedVideo();
        for (float waited = 0; !rewardedVideoCompleted && waited < VideoTimeoutSeconds; waited += Engine.Time.UnscaledDeltaTime)
            yield return null;
        if (rewardedVideoCompleted)
        {
            var overlay = gameController?.hudVC?.simpleLoadingScreenVc;
            overlay?.Show();
            for (float waited = 0; !rewardedVideoRewarded && waited <= RewardConfirmSeconds; waited += Engine.Time.UnscaledDeltaTime)
                yield return null;
            overlay?.Hide();
        }
        done(rewardedVideoCompleted && rewardedVideoRewarded);
    }

    // ---- the rest ----

    /// <summary>Passes the player id to the offer wall and the video network.</summary>
    public void SetUserId(string uid)
    {
        EnsureNetworks();
        tapjoyController!.SetUserId(uid);
        if (ConfigController.adNetwork == AdNetwork.IronSource) ironSourceController!.SetUserId(uid);
    }

    /// <summary>Premium was bought; the network has nothing to do with it.</summary>
    public void OnPremiumActivated()
    {
    }

    /// <summary>Banners are asked for by the remote flag and shown only without premium; no banner is drawn in this build.</summary>
    public bool IsBannersEnabled() =>
        gameController?.configController?.featureBannersEnabled == true && gameController.progressController?.IsPremiumActive() != true;

    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    /// <summary>Hides the banner before a restart; no banner is drawn in this build.</summary>
    public void CleanUp()
    {
    }

    public void LogMediationStatus() => DebugLog("Mediation: local test network, video available " + network.IsRewardedVideoAvailable());

    /// <summary>The rewarded-video network's test suite (the developer overlay's button).</summary>
    public void OpenTestSuite()
    {
        LogMediationStatus();
        ironSourceController?.LaunchTestSuite();
    }

    /// <summary>Stores the age answer and writes the stored settings.</summary>
    public void SetAbove13(bool above)
    {
        Engine.Settings.SetInt(Above13Setting, above ? 1 : 0);
        Engine.Settings.Flush();
    }

    /// <summary>The stored age answer; a player never asked reads as above 13.</summary>
    public bool IsAbove13() => Engine.Settings.GetInt(Above13Setting, 1) != 0;

    internal void DebugLog(string line)
    {
        if (DebugMode) Log.Info("[AdController] " + line);
    }

    /// <summary>A missing record leaves the value as it was.</summary>
    public override void LoadSaveGame(AdControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }
}
