/*
 * Builds the world that the soldier pictures are taken in: a host without side effects, a wallet
 * held in a dictionary, and soldier, outpost and vehicle controllers on a given scene. Build wires
 * the controllers to each other, generates soldiers and varies them by index, moves some to the
 * fallen, then fills squads, rooms, wallet and garage. The order matters, since squads and rooms
 * pick from the list as it stands at that point. It ends by attaching the services to the host and
 * registering the screens, so a caller can open one straight away.
 */
using Moravel.Engine;
using Moravel.Game.Core.Masking;
using Moravel.Game.Economy;
using Moravel.Game.Soldiers;
using Moravel.Game.Soldiers.Screens;

namespace Moravel.Desktop.Tests.Screens;

/// <summary>A wallet of fixed balances for the soldier screens' pictures.</summary>
internal sealed class StageWallet : ISoldierWallet
{
    public Dictionary<CurrencyId, int> Balances { get; } = new();
    public bool RegenNotAllowed => false;
    /// <summary>
    /// A currency that was never given a balance reads as 0 rather than throwing.
    /// </summary>
    public int GetBalance(CurrencyId currencyId) => Balances.GetValueOrDefault(currencyId);

    public bool Subtract(CurrencyId currencyId, int amount, AnalyticsCurrencyReason reason)
    {
        // A payment is all or nothing. With 3 med kits, paying 3 returns true and leaves 0, while
        // paying 4 returns false and leaves the 3 untouched. The reason is not recorded.
        if (GetBalance(currencyId) < amount) return false;
        Balances[currencyId] = GetBalance(currencyId) - amount;
        return true;
    }
}

/// <summary>A screen host carrying the soldier services, for the pictures of the soldier screens.</summary>
internal sealed class SoldierStageHost(Moravel.Engine.Engine engine) : ISoldierScreensHost
{
    public Moravel.Engine.Engine Engine { get; } = engine;
    public SceneObject? DialogsRoot { get; set; }
    public Moravel.Game.Core.Ui.Screens.NavigationController? NavigationController { get; set; }
    public bool AnalyticsAvailable => true;
    public bool IsBannersEnabled => false;
    /// <summary>
    /// This is a constant apart from the wallet. It equals the Diamonds that Build hands out, and
    /// spending those does not lower it.
    /// </summary>
    public long GemBalance => 40;
    /// <summary>
    /// Null until the last steps of Build, so screens that use the services can be opened only
    /// after Build has returned.
    /// </summary>
    public SoldierScreenServices? SoldierScreens { get; set; }
    public void TrackScreenView(string screenName) { }
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void OnNavigationStackUpdated(bool stackEmpty) { }
    public void PlayClick() { }
}

/// <summary>
/// A lived-in roster for the pictures: twenty generated soldiers, some wounded, tired, infected, ready to promote
/// or fallen, two saved squads, a stocked wallet and an outpost with a few rooms upgraded.
/// </summary>
internal static class SoldierStage
{
    /// <summary>
    /// The stage clock is set to this fixed moment, and infection, death and room times are offsets
    /// from it, so they do not depend on when the tests run.
    /// </summary>
    public const long Now = 1_767_000_000;

    public static (SoldierStageHost Host, SoldierScreenServices Services) Build(Scene scene, ScreenStage stage, int soldierCount = 20)
    {
        var host = new SoldierStageHost(scene.Engine)
        {
            DialogsRoot = stage.Host.DialogsRoot,
            NavigationController = stage.Navigation,
        };
        // Host and navigation refer to each other. The host got its navigation controller above,
        // and this closes the loop.
        stage.Navigation.gameController = host;
        var clock = new ManualServerClock(Now);
        var soldierHost = new SimpleSoldierHost { Clock = clock, PlayerLevel = 8 };
        var outpostController = scene.CreateObject("Outpost").AddComponent<OutpostController>();
        outpostController.Setup(clock);
        var soldiersController = scene.CreateObject("Soldiers").AddComponent<SoldiersController>();
        soldiersController.Setup(soldierHost, outpostController.Model);
        // The two controllers need each other's data: the soldiers take the outpost model in
        // Setup, so the roster can be handed back only once that has run.
        outpostController.Model.Roster = soldiersController.Roster;
        soldiersController.Terms = LocalizedTermLookup.Instance;
        outpostController.Terms = LocalizedTermLookup.Instance;
        outpostController.SetBuildingLevel(OutpostBuildingType.Barrack, 8);
        outpostController.SetBuildingLevel(OutpostBuildingType.MedBay, 3);
        outpostController.SetBuildingLevel(OutpostBuildingType.MemorialCenter, 2);
        for (var i = 0; i < soldierCount; i++)
        {
            var s = soldiersController.GenerateNewRandomSoldier(4000 + i * 37, true, SoldierRarity.Tier1, SoldierRarity.Tier5);
            // The remainders spread the conditions unevenly over the roster. With 20 soldiers, i =
            // 1, 6, 11 and 16 get health 36, 41, 46 and 51, while i = 3, 10 and 17 are infected
            // since 1200 before Now.
            if (i % 5 == 1) s.health = 35 + i;
            if (i % 4 == 2) s.morale = 40 + i;
            if (i % 7 == 3) s.infectedStartTime = Now - 1200;
            // Soldiers 4, 10 and 16 get xp 100. The others get i * 9 % 95, which cannot exceed 94:
            // i = 11 gives 99 % 95 = 4. So xp under 100 separates the two groups.
            if (i % 6 == 4) s.xp = 100;
            else s.xp = i * 9 % 95;
            s.GetStat(FriendlySoldierStatType.Kills)!.value = i * 13 % 90;
            s.GetStat(FriendlySoldierStatType.BattlesWon)!.value = i * 7 % 40;
            s.age = new SafeInt(s.age.GetValue() + i % 9);
            soldiersController.soldiers.Add(s);
        }
        if (soldierCount > 6)
        {
            var fallen = soldiersController.soldiers[6];
            soldiersController.soldiers.Remove(fallen);
            fallen.health = 0;
            fallen.deathTS = Now - 3000;
            soldiersController.diedSoldiers.Add(fallen);
        }
        // The ids are taken after the first fallen soldier has left, so the squads start from
        // living ones. They use the first four, which the later removals at index 10 do not reach.
        var ids = soldiersController.soldiers.Select(s => s.uniqueSoldierId).ToList();
        if (ids.Count >= 4)
        {
            soldiersController.squads.Add(new SquadConfig("Night Watch", [ids[0], ids[3], -1, ids[2]]));
            soldiersController.squads.Add(new SquadConfig("Scavengers", [ids[1], -1, -1, -1]));
        }
        // Both rooms count as updated at the clock's present moment, so no time has elapsed in
        // them when the soldiers move in.
        outpostController.GetConfig(OutpostBuildingType.MedBay).lastUpdate = Now;
        outpostController.GetConfig(OutpostBuildingType.TrainingRoom).lastUpdate = Now;
        var wounded = soldiersController.soldiers.Where(s => s.health < 100).Take(2).ToList();
        for (var i = 0; i < wounded.Count; i++) outpostController.SetSoldierInMedbay(wounded[i], i);
        // First throws when nobody is both healthy and below xp 100, so Build cannot be called
        // with a soldierCount of 0.
        var trainee = soldiersController.soldiers.First(s => s.xp < 100 && s.health >= 100);
        outpostController.SetSoldierInTrainingRoom(trainee, 0);
        // Index 10 is removed twice, the next soldier having moved up into it. That needs 11
        // entries on the second pass: 13 soldiers less the one removed earlier and one here leaves
        // 11, hence the bound of more than 12.
        for (var i = 0; i < 2 && soldierCount > 12; i++)
        {
            var fallen = soldiersController.soldiers[10];
            soldiersController.soldiers.Remove(fallen);
            fallen.health = 0;
            fallen.deathTS = Now - 9000 * (i + 1);
            soldiersController.diedSoldiers.Add(fallen);
        }
        var wallet = new StageWallet();
        wallet.Balances[CurrencyId.Coins] = 2400;
        wallet.Balances[CurrencyId.Diamonds] = 40;
        wallet.Balances[CurrencyId.MedKit] = 3;
        wallet.Balances[CurrencyId.MoraleKit] = 0;
        wallet.Balances[CurrencyId.InfectionInjection] = 2;
        wallet.Balances[CurrencyId.AttributeBoost] = 1;
        wallet.Balances[CurrencyId.SkillPoints] = 2;
        wallet.Balances[CurrencyId.BuildingMaterials] = 1;
        wallet.Balances[CurrencyId.Defibrillator] = 1;
        wallet.Balances[CurrencyId.CarParts] = 4;
        wallet.Balances[CurrencyId.Battery] = 2;
        wallet.Balances[CurrencyId.EnergyDrink] = 4;
        wallet.Balances[CurrencyId.Movement] = 640;
        // Currency builds a new object from the wallet on each call, so a caller sees spending by
        // asking again and not through an object it already holds.
        var services = new SoldierScreenServices(soldiersController, outpostController, wallet, NoChallengeProgress.Instance)
        {
            PlayerId = () => "5F2A9C31D0E7B4A8",
            Currency = id => new Currency { id = id, maxBalance = id == CurrencyId.Movement ? 1800 : 4, balance = new SafeInt(wallet.GetBalance(id)) },
        };
        var vehicles = scene.CreateObject("Vehicles").AddComponent<VehiclesController>();
        vehicles.AddOwnedCar(VehicleType.FamilyCar).condition = 72;
        var truck = vehicles.AddOwnedCar((VehicleType)4);
        truck.level = new SafeInt(3);
        // Cars must be added before this line, as it reads the first owned one.
        vehicles.activeUniqueVehicleId = vehicles.ownedVehicles[0].uniqueVehicleId;
        services.Vehicles = vehicles;
        outpostController.SetBuildingLevel(OutpostBuildingType.Garage, 2);
        // One sprite path stands for the whole set: if it is present, the art is taken as
        // registered and is not added again.
        if (!scene.Engine.Resources.Contains("Sprites/Vehicles/0")) VehicleArt.Register(scene.Engine.Resources);
        host.SoldierScreens = services;
        SoldierScreens.Register(scene.Engine.Resources);
        return (host, services);
    }
}
