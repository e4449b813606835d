using Moravel.Engine;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy;

/// <summary>
/// The player level and the experience towards the next one (in percent of a level), the end of the premium time,
/// and the flags of the one-time prompts and follow buttons the player has used.
/// </summary>
public sealed class ProgressController : HubLinkedController
{
    /// <summary>Won battles per level never exceed this.</summary>
    public const int MaxBattlesPerLevel = 102;

    public const long SecondsPerDay = 86400;

    public SafeInt level = new(1);

    /// <summary>Experience towards the next level, in percent.</summary>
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

    /// <summary>End of the premium time (server seconds); 0 when the player never had premium.</summary>
    public SafeLong premiumExpiringTime = new(0);

    /// <summary>The server clock; the backend client's unless set (tools and tests set their own).</summary>
    public IServerClock? clock;

    private IServerClock? Clock => clock ?? gameController?.playfabController;

    /// <summary>The player level, 1 or more.</summary>
    public int Level => level.GetValue();

    /// <summary>
    /// Adds experience percent. Reaching 100 raises the level by one (progress beyond it carries over and waits for the
    /// next call) and returns the new level; otherwise returns no value. Every call counts in the statistics.
    /// </summary>
    public int? AddExperience(double amount)
    {
        if (!double.IsFinite(amount) || amount < 0)
        {
            Log.Warning($"[ProgressController] Experience of {amount} is not a sane amount; nothing is added.");
            return null;
        }
        levelProgress += amount;
        // Every call counts, also the ones that level up.
        gameController?.statsController?.OnXPCollected(amount);
        if (levelProgress < 100)
        {
            gameController?.hudVC?.OnExperienceUpdated(amount);
            return null;
        }
        var newLevel = Level + 1;
        level = new SafeInt(newLevel);
        levelProgress -= 100;
        var analytics = gameController?.analyticsController;
        analytics?.Track("LevelUp", "level", newLevel);
        analytics?.Track("LevelUp" + newLevel);
        analytics?.TrackLevelUp(newLevel);
        gameController?.OnLevelUp(newLevel);
        gameController?.hudVC?.OnExperienceUpdated(amount);
        return newLevel;
    }

    /// <summary>Won battles the current level takes: level^1.5 rounded half to even, plus 2, at most 102.</summary>
    public int GetBattleAmountForLevelUp() => GetBattleAmountForLevelUp(Level);

    /// <inheritdoc cref="GetBattleAmountForLevelUp()"/>
    public static int GetBattleAmountForLevelUp(int playerLevel)
    {
        var battles = (int)MathF.Round(MathF.Pow(Math.Max(playerLevel, 1), 1.5f), MidpointRounding.ToEven) + 2;
        return Math.Min(battles, MaxBattlesPerLevel);
    }

    /// <summary>Experience percent of one won battle at the current level; the factor 1.001 lets exactly that many wins reach 100.</summary>
    public float GetXpForBattleWin() => 100f / GetBattleAmountForLevelUp() * 1.001f;

    /// <summary>Seconds of premium left, or −1 once it has passed.</summary>
    public long GetPremiumTimeRemaining() =>
        Clock is { } c ? TimeUtil.GetTimeRemaining(premiumExpiringTime.GetValue(), c) : -1;

    public bool IsPremiumActive() => GetPremiumTimeRemaining() > 0;

    /// <summary>Adds <paramref name="days"/> of premium: to a running premium time its end moves on, otherwise it runs from now.</summary>
    public void AddPremiumDays(int days)
    {
        if (days <= 0) return;
        long now = Clock is { } c ? (long)TimeUtil.GetRealTimeReceivedServerTimestamp(c) : 0;
        long from = Math.Max(now, premiumExpiringTime.GetValue());
        long end = from > long.MaxValue - days * SecondsPerDay ? long.MaxValue : from + days * SecondsPerDay;
        premiumExpiringTime = new SafeLong(end);
    }

    public ProgressControllerSaveData GetSaveData() => new()
    {
        level = Level,
        premiumExpiringTime = premiumExpiringTime.GetValue(),
        levelProgress = levelProgress,
        didSeeRatePopup = didSeeRatePopup,
        didSeeReviewPopup = didSeeReviewPopup,
        didSeeSharePopup = didSeeSharePopup,
        fbFollowed = fbFollowed,
        ttFollowed = ttFollowed,
        ytFollowed = ytFollowed,
        twFollowed = twFollowed,
        igFollowed = igFollowed,
        reFollowed = reFollowed,
        diFollowed = diFollowed,
    };

    /// <summary>
    /// Restores every field; without a record a new game's values (level 1, no experience, no premium). A level
    /// below 1 (an empty record of an older build) reads as 1, experience that is negative or not a number as 0.
    /// </summary>
    public void LoadSaveGame(ProgressControllerSaveData? data)
    {
        data ??= new ProgressControllerSaveData();
        if (data.level < 1 && data.level != 0)
            Log.Warning($"[ProgressController] The saved level {data.level} is not a level; the player starts at level 1.");
        level = new SafeInt(Math.Max(data.level, 1));
        if (!double.IsFinite(data.levelProgress) || data.levelProgress < 0)
        {
            Log.Warning($"[ProgressController] The saved experience {data.levelProgress} is not sane; it starts at 0.");
            levelProgress = 0;
        }
        else
        {
            levelProgress = data.levelProgress;
        }
        premiumExpiringTime = new SafeLong(Math.Max(data.premiumExpiringTime, 0));
        didSeeRatePopup = data.didSeeRatePopup;
        didSeeReviewPopup = data.didSeeReviewPopup;
        didSeeSharePopup = data.didSeeSharePopup;
        fbFollowed = data.fbFollowed;
        ttFollowed = data.ttFollowed;
        ytFollowed = data.ytFollowed;
        twFollowed = data.twFollowed;
        igFollowed = data.igFollowed;
        reFollowed = data.reFollowed;
        diFollowed = data.diFollowed;
    }
}
