using Moravel.Game.Core.Ui.Screens;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Soldiers.Screens;

/// <summary>
/// What the soldier and outpost screens use of the game: the roster and outpost stores, the wallet, the challenge
/// sinks, the paid actions over them, the player level, saving and event tracking.
/// </summary>
public sealed class SoldierScreenServices
{
    public SoldierScreenServices(SoldiersController soldiers, OutpostController outpost, ISoldierWallet wallet, IChallengeProgress challenges)
    {
        Soldiers = soldiers;
        Outpost = outpost;
        Wallet = wallet;
        Challenges = challenges;
        Actions = new SoldierPaidActions(soldiers.Roster, soldiers.Care, wallet, challenges);
    }

    public SoldiersController Soldiers { get; }
    public OutpostController Outpost { get; }
    public ISoldierWallet Wallet { get; }
    public IChallengeProgress Challenges { get; }
    public SoldierPaidActions Actions { get; }

    public IServerClock Clock => Soldiers.Roster.Host.Clock;
    public int PlayerLevel => Soldiers.Roster.Host.PlayerLevel;

    /// <summary>Records an analytics event by name.</summary>
    public Action<string> Track { get; set; } = _ => { };

    /// <summary>The player's backend id (seed of the daily recruits); empty before login.</summary>
    public Func<string> PlayerId { get; set; } = () => "";

    /// <summary>The player's vehicles (the garage); null where the scene has none.</summary>
    public VehiclesController? Vehicles
    {
        get => _vehicles;
        set
        {
            _vehicles = value;
            VehicleActions = value == null ? null : new VehiclePaidActions(value, Outpost.Model, Wallet, Challenges, Save);
        }
    }

    /// <summary>The paid garage actions over <see cref="Vehicles"/>; null without vehicles.</summary>
    public VehiclePaidActions? VehicleActions { get; private set; }

    /// <summary>Tells the map that the vehicle in use changed (the overlay's icon and the avatar's model follow).</summary>
    public Action VehicleChanged { get; set; } = () => { };

    private VehiclesController? _vehicles;

    /// <summary>The picture of a currency.</summary>
    public Func<Economy.CurrencyId, Engine.Rendering.Sprite> CurrencyIcon { get; set; } = Core.Ui.Art.UiSprites.ForCurrency;

    /// <summary>The wallet's live currency (balance and maximum), or null.</summary>
    public Func<Economy.CurrencyId, Economy.Currency?> Currency { get; set; } = _ => null;

    /// <summary>Counts a room upgrade in the player's statistics.</summary>
    public Action BuildingUpgraded { get; set; } = () => { };

    /// <summary>Counts a recruit in the player's statistics and plays the collect sound.</summary>
    public Action SoldierRecruited { get; set; } = () => { };

    /// <summary>Lets new room levels raise the wallet's caps at once.</summary>
    public Action UpdateMaxBalances { get; set; } = () => { };

    /// <summary>The click of every button.</summary>
    public Action Click { get; set; } = () => { };

    /// <summary>Asks the game to save.</summary>
    public void Save() => Soldiers.Roster.Host.Save(true);
}

/// <summary>A screen host that also carries the soldier screens' services (the game controller, test stages).</summary>
public interface ISoldierScreensHost : IScreenHost
{
    SoldierScreenServices? SoldierScreens { get; }
}
