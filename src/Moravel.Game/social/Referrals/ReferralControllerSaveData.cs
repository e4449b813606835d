namespace Moravel.Game.Social;

/// <summary>Who referred the player and which referrals were claimed.</summary>
public class ReferralControllerSaveData
{
    public string? refereeId;
    public string? refereeName;
    public bool refereeBonusClaimed;
    public List<string>? claimedReferralIds;
}
