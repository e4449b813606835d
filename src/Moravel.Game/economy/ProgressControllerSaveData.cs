namespace Moravel.Game.Economy;

/// <summary>Player level, premium time and the prompts and follows the player has seen.</summary>
public class ProgressControllerSaveData
{
    public int level;

    /// <summary>End of premium time.</summary>
    public long premiumExpiringTime;

    public double levelProgress;
    public bool didSeeRatePopup;
    public bool didSeeReviewPopup;
    public bool didSeeSharePopup;
    public bool fbFollowed;
    public bool ttFollowed;
    public bool ytFollowed;
    public bool twFollowed;
    public bool igFollowed;
    public bool reFollowed;
    public bool diFollowed;
}
