namespace Moravel.Game.Core.Save.Legacy;

/// <summary>The quests of older versions; read from old documents, never written.</summary>
public class QuestControllerSaveData
{
    public List<QuestSaveData>? quests;
    public int lastCompletedMainQuestId;
    public TrackingTargetSaveData? trackingTarget;
}

/// <summary>One old quest.</summary>
public class QuestSaveData
{
    public int questConfigId;
    public int targetId;
    public int targetAmount;
    public bool back;
    public int currentAmount;
    public int senderNpcId;
    public int mainQuestId;
    public bool mainQuestStarted;
    public long expireTime;
}

/// <summary>The old tracked quest or challenge target.</summary>
public class TrackingTargetSaveData
{
    public bool isChallenge;
    public bool isMonthlyChallenge;
    public bool isGuildChallenge;
    public string? monthlyChallengeMonth;
    public int questConfigId;
    public int targetId;
    public int targetAmount;
    public double targetCoordLat;
    public double targetCoordLon;
    public int currentAmount;
    public long expireTime;
    public int mainQuestId;
}
