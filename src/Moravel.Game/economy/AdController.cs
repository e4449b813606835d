using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Economy;

/// <summary>
/// The ad controller, made once per process and kept across every restart. For now it holds the least the game's
/// spine needs: the kept-alive rule, the banner clean-up before a restart, its save record and a stand-in for the
/// rewarded video that no ad network serves yet: a video is always loaded, and asking for one completes it at once,
/// rewarded or not by <see cref="standInVideoRewards"/>.
/// </summary>
public sealed class AdController : SavedStateController<AdControllerSaveData>
{
    internal static readonly KeptAliveSingleton<AdController> Singleton = new();

    /// <summary>This instance is the one the game uses.</summary>
    public bool isActiveInstance;

    /// <summary>A rewarded video is ready to be shown.</summary>
    public bool rewardedVideoLoaded = true;

    /// <summary>The video that was asked for has finished playing.</summary>
    public bool rewardedVideoCompleted;

    /// <summary>The ad service confirmed the reward of the video that was asked for.</summary>
    public bool rewardedVideoRewarded;

    /// <summary>Whether the stand-in video confirms its reward (false plays a video that never pays).</summary>
    public bool standInVideoRewards = true;

    /// <summary>Whether the stand-in video finishes at all (false leaves the caller waiting until its time-out).</summary>
    public bool standInVideoCompletes = true;

    /// <summary>When the shop's bonus video was last rewarded or its bonus pack claimed (server seconds; saved).</summary>
    public long lastShopRewardedVideoAdShown
    {
        get => State?.lastShopRewardedVideoAdShown ?? 0;
        set => (State ??= new AdControllerSaveData()).lastShopRewardedVideoAdShown = value;
    }

    /// <summary>Shows a rewarded video: clears the flags, counts the ad and lets the stand-in finish it.</summary>
    public void ShowRewardBasedVideo()
    {
        rewardedVideoCompleted = false;
        rewardedVideoRewarded = false;
        gameController?.statsController?.OnAdWatched();
        if (!standInVideoCompletes) return;
        rewardedVideoCompleted = true;
        rewardedVideoRewarded = standInVideoRewards;
    }

    /// <summary>Adopts the kept-alive instance (see <see cref="KeptAliveSingleton{T}"/>).</summary>
    public bool SetupSingleton(GameController controller)
    {
        gameController = controller;
        return Singleton.Setup(this, onFirst: () => isActiveInstance = true);
    }

    /// <summary>Hides the banner before a restart; no banner is drawn in this build.</summary>
    public void CleanUp()
    {
    }

    /// <summary>A missing record leaves the value as it was.</summary>
    public override void LoadSaveGame(AdControllerSaveData? data)
    {
        if (data != null) base.LoadSaveGame(data);
    }
}
