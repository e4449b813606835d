namespace Moravel.Game.Challenges;

/// <summary>The live events' progress.</summary>
public class LiveEventsControllerSaveData
{
    public List<LiveEventSaveData>? liveEvents;
}

/// <summary>One live event's progress, purchases and presents.</summary>
public class LiveEventSaveData
{
    /// <summary>The live event's identifier.</summary>
    public int id;

    /// <summary>Current reward tier (events with tiers only).</summary>
    public int level;

    /// <summary>Progress in that tier (events with tiers only).</summary>
    public int progress;

    public int collectedAmount;
    public int numPack0Bought;
    public int numPack1Bought;
    public int numPack2Bought;
    public int numPack3Bought;
    public int currentPresentRound;
    public int currentPresentProgress;
}
