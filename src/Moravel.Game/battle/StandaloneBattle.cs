using Moravel.Engine;
using Moravel.Game.Map;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Battle;

/// <summary>
/// A battle without the map: a point of a chosen type with its seeded horde, a squad (four generated soldiers, one per
/// weapon kind, unless one is given), the battle world and its services. Used to open a battle on its own and in tests.
/// </summary>
public sealed class StandaloneBattle
{
    public const string RootName = "battleNode";

    private static readonly FriendlySoldierWeaponId[] DefaultWeapons =
    [
        FriendlySoldierWeaponId.AssaultRifle, FriendlySoldierWeaponId.Shotgun, FriendlySoldierWeaponId.SniperRifle,
        FriendlySoldierWeaponId.Handgun,
    ];

    private StandaloneBattle(SceneObject root, BattleController controller, StandaloneBattleGame game, POI poi, ManualServerClock clock)
    {
        Root = root;
        Controller = controller;
        Game = game;
        Poi = poi;
        Clock = clock;
    }

    public SceneObject Root { get; }
    public BattleController Controller { get; }
    public StandaloneBattleGame Game { get; }
    public POI Poi { get; }
    public ManualServerClock Clock { get; }
    public BattleControllerScene Scene => Controller.battleControllerScene!;

    /// <summary>
    /// Builds the battle of a <paramref name="poiType"/> point; the horde and the squad may be given, else the point's
    /// seeded horde and four generated soldiers stand in. The battle is set up but waits for its first tap.
    /// </summary>
    public static StandaloneBattle Build(Scene scene, PoiType poiType, IReadOnlyList<FriendlySoldierConfig>? squad = null,
        POIHordeConfig? horde = null, bool day = true, int poiId = 4242, BattleEffects? effects = null, BattleControllerHud? hud = null,
        IUnseededRandom? random = null, int? extraRosterSoldiers = null, SoldierSquadInfoSaveData? raiders = null)
    {
        var clock = new ManualServerClock(1_700_000_000);
        var soldiersObject = scene.CreateObject("SoldiersController");
        var soldiers = soldiersObject.AddComponent<SoldiersController>();
        soldiers.Setup(new SimpleSoldierHost { Clock = clock });
        var roster = soldiers.Roster;
        if (squad == null)
        {
            var made = new List<FriendlySoldierConfig>();
            for (int i = 0; i < DefaultWeapons.Length; i++)
            {
                var s = soldiers.GenerateNewRandomSoldier(7100 + i, true, SoldierRarity.Tier2, SoldierRarity.Tier4);
                s.weaponId = DefaultWeapons[i];
                s.health = 100;
                s.morale = 100;
                made.Add(s);
            }
            squad = made;
        }
        for (int i = 0; i < squad.Count; i++)
        {
            if (squad[i].squadIdx < 0 && i < 4) squad[i].squadIdx = i;
            roster.soldiers.Add(squad[i]);
        }
        for (int i = 0; i < (extraRosterSoldiers ?? 0); i++)
            roster.soldiers.Add(new FriendlySoldierConfig { uniqueSoldierId = 9000 + i, health = 100 });

        var game = new StandaloneBattleGame(soldiers, clock) { IsDay = day };
        var root = scene.CreateObject(RootName);
        var controllerObject = scene.CreateObject(nameof(BattleController));
        var controller = controllerObject.AddComponent<BattleController>();
        controller.game = game;
        if (random != null) controller.Random = random;
        soldiers.Combat.Battle = controller;
        if (random != null) soldiers.Combat.Random = random;
        BattleWorld.Build(root, controller, effects);
        controller.battleControllerHud = hud ?? scene.CreateObject("BattleHud").AddComponent<BattleControllerHud>();

        var poiObject = scene.CreateObject("BattlePoint");
        var poi = poiObject.AddComponent<POI>();
        poi.poiId = poiId;
        poi.poiType = poiType;
        poi.Enabled = false;
        var context = new PlainHordeContext(clock, game.PlayerLevel);
        poi.hordeConfig = horde ?? (poiType == PoiType.Endless ? ZombiesController.MakeEndless(poiId, context)
            : poiType == PoiType.Raiders ? null : ZombiesController.MakeHorde(poiId, poiType, context));
        if (poiType == PoiType.Raiders)
        {
            poi.raidersConfig = raiders ?? SampleRaiders(soldiers);
            poi.raidersOwner = poi.raidersConfig?.owner;
        }
        return new StandaloneBattle(root, controller, game, poi, clock);
    }

    /// <summary>Another player's squad of four for a raider point on its own: generated soldiers of every weapon kind.</summary>
    public static SoldierSquadInfoSaveData SampleRaiders(SoldiersController soldiers)
    {
        FriendlySoldierWeaponId[] weapons = [FriendlySoldierWeaponId.SniperRifle, FriendlySoldierWeaponId.AssaultRifle,
            FriendlySoldierWeaponId.Shotgun, FriendlySoldierWeaponId.Revolver];
        var list = new List<SoldierSaveData>();
        for (int i = 0; i < weapons.Length; i++)
        {
            var s = soldiers.GenerateNewRandomSoldier(8300 + i, true, SoldierRarity.Tier2, SoldierRarity.Tier4);
            s.weaponId = weapons[i];
            list.Add(s.ToSaveData());
        }
        return new SoldierSquadInfoSaveData
        {
            owner = "Rook", ownerUid = "sample-raiders", canSpawn = true,
            data = new SoldiersControllerSaveData { soldiers = list },
        };
    }

    /// <summary>Sets the battle up with the point's seeded bonus goals.</summary>
    public StandaloneBattle Start()
    {
        var goals = BattleChallengesController.Draw(Poi.poiId, Poi.poiType, (int)(Clock.LastReceivedServerTimestamp / 3600), 3,
            Controller.GetTotalRounds(Poi));
        Controller.Setup(Poi, goals);
        return this;
    }
}
