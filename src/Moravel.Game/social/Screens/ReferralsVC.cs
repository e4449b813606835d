using Moravel.Game.Backend.Functions;

namespace Moravel.Game.Social.Screens;

public sealed class ReferralsVC : Core.Ui.Screens.ViewController, IReferralsScreen
{
    public void OnReferralCodeRedeemed(bool success)
    {
    }

    public void OnReferralsLoaded(bool success, List<CosmosItem> items)
    {
    }
}
