using Moravel.Game.Soldiers.Screens;

namespace Moravel.Game.Core;

/// <summary>The soldier and outpost screens' services, made once the roster, the outpost and the wallet exist.</summary>
public sealed partial class GameController : ISoldierScreensHost
{
    private SoldierScreenServices? _soldierScreens;

    SoldierScreenServices? ISoldierScreensHost.SoldierScreens
    {
        get
        {
            if (soldiersController == null || outpostController == null || walletController == null) return null;
            if (_soldierScreens == null || !ReferenceEquals(_soldierScreens.Soldiers.Roster, soldiersController.Roster))
            {
                var self = (Soldiers.ISoldierHost)this;
                soldiersController.Terms = LocalizedTermLookup.Instance;
                outpostController.Terms = LocalizedTermLookup.Instance;
                _soldierScreens = new SoldierScreenServices(soldiersController, outpostController,
                    new GameSoldierWallet(walletController, () => self.RegenNotAllowed), NoChallengeProgress.Instance)
                {
                    Track = name => analyticsController?.Track(name),
                    Click = () => sfxController?.PlayClick(),
                    PlayerId = () => playfabController?.uid ?? "",
                };
            }
            return _soldierScreens;
        }
    }
}
