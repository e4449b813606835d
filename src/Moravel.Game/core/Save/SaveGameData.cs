using Moravel.Game.Backend;
using Moravel.Game.Challenges;
using Moravel.Game.Core.Save.Legacy;
using Moravel.Game.Economy;
using Moravel.Game.Map;
using Moravel.Game.Social;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Core.Save;

/// <summary>
/// The save document: one record per controller that keeps state, plus four legacy records that only older
/// documents contain (read, handed to no controller, never written again). Members are declared in the order
/// they are written; every member may be absent. The version stands in <see cref="gameController"/>.
/// </summary>
public class SaveGameData
{
    /// <summary>The version this build writes.</summary>
    public const int MostRecentVersion = 23;

    public GameControllerSaveData? gameController;
    public MapControllerSaveData? mapController;
    public WalletControllerSaveData? walletController;
    public InventoryControllerSaveData? inventoryController;
    public SettingsControllerSaveData? settingsController;
    public ProgressControllerSaveData? progressController;
    public IAPControllerSaveData? iapController;
    public DailyChallengesControllerSaveData? dailyChallengesController;
    public MonthlyChallengesControllerSaveData? monthlyChallengesController;
    public TutorialControllerSaveData? tutorialController;
    public FortuneWheelControllerSaveData? fortuneWheelController;
    public PromotionsControllerSaveData? promotionsController;
    public LiveEventsControllerSaveData? liveEventsController;
    public AdControllerSaveData? adController;
    public StatsControllerSaveData? statsController;
    public QuestControllerSaveData? questController;
    public BuildControllerSaveData? buildController;
    public BoosterControllerSaveData? boosterController;
    public GuildControllerSaveData? guildController;
    public CharacterControllerSaveData? characterController;
    public EnemyCollectControllerSaveData? enemyCollectController;
    public FriendsControllerSaveData? friendsController;
    public SoldierSquadsControllerSaveData? soldierSquadsController;
    public ReferralControllerSaveData? referralController;
    public WeatherControllerSaveData? weatherController;
    public ChallengesControllerSaveData? challengesController;
    public DailyRewardsControllerSaveData? dailyRewardsController;
    public ChangelogControllerSaveData? changelogController;
    public SoldiersControllerSaveData? soldiersController;
    public OutpostControllerSaveData? outpostController;
    public VehiclesControllerSaveData? vehiclesController;
    public AzureControllerSaveData? azureController;

    /// <summary>The version this build writes: 23.</summary>
    public static int GetMostRecentVersion() => MostRecentVersion;

    /// <summary>Upgrades an older document in place to the most recent version (see <see cref="SaveGameMigration"/>).</summary>
    public void CheckForMigration() => SaveGameMigration.Run(this);

    /// <summary>Sets the version to <paramref name="newVersion"/> only when it is exactly one above the current one.</summary>
    public void BumpGameStateVersion(int newVersion)
    {
        if (gameController != null && newVersion == gameController.gameStateVersion + 1)
            gameController.gameStateVersion = newVersion;
    }
}
