/*
 * Builds the soldier screens' service bundle on demand from the hub's controllers and caches it.
 * Reads go through the host interface's property, which checks the cached bundle against the
 * current roster before returning it.
 */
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
            // Tested before the cache, so even a bundle already built is withheld while one of the
            // three is null.
            if (soldiersController == null || outpostController == null || walletController == null) return null;
            // Compared by reference: a different roster object forces a new bundle even when its
            // contents are equal.
            if (_soldierScreens == null || !ReferenceEquals(_soldierScreens.Soldiers.Roster, soldiersController.Roster))
            {
                soldiersController.Terms = LocalizedTermLookup.Instance;
                outpostController.Terms = LocalizedTermLookup.Instance;
                // The wallet charges and the challenge controllers count the paid soldier and outpost actions.
                var wallet = walletController;
                // The wallet and Vehicles are fixed at this point, while the lambdas naming other
                // controllers read the hub's fields at each call; with a null playfabController,
                // PlayerId gives "".
                _soldierScreens = new SoldierScreenServices(soldiersController, outpostController, wallet, this)
                {
                    Vehicles = vehiclesController,
                    CurrencyIcon = id => wallet.GetCurrencyIcon(id) ?? Ui.Art.UiSprites.ForCurrency(id),
                    Currency = wallet.GetCurrency,
                    UpdateMaxBalances = wallet.UpdateMaxBalances,
                    Track = name => analyticsController?.Track(name),
                    Click = () => sfxController?.PlayClick(),
                    PlayerId = () => playfabController?.uid ?? "",
                    VehicleChanged = () => mapController?.UpdatePlayerModel(),
                    BuildingUpgraded = () => statsController?.OnBuildingUpgraded(),
                    SoldierRecruited = () =>
                    {
                        statsController?.OnSoldierRecruited();
                        sfxController?.PlayCollect();
                    },
                };
            }
            return _soldierScreens;
        }
    }
}
