namespace Moravel.Game.Backend;

/// <summary>What the second backend's client keeps in the save: the chat read state and the guild progress not yet acknowledged.</summary>
public class AzureControllerSaveData
{
    public List<ChatReadInfoSaveData>? chatReadInfo;

    /// <summary>Queued guild-challenge progress the server has not acknowledged yet; absent in older saves.</summary>
    public List<PendingGuildChallengeUpdateSaveData>? pendingGuildChallengeUpdates;

    /// <summary>The id of the batch sent and not acknowledged, and its entries (sent again under that id); absent in older saves.</summary>
    public string? unacknowledgedBatchId;

    public List<PendingGuildChallengeUpdateSaveData>? unacknowledgedBatch;
}

/// <summary>How far one chat channel has been received and read.</summary>
public class ChatReadInfoSaveData
{
    /// <summary>The channel's name, such as "global_chat_general" or "active_guild_chat".</summary>
    public string? channelId;

    public long lastReceivedMessageTS;
    public long lastReadMessageTS;
}

/// <summary>One queued entry of guild-challenge progress.</summary>
public class PendingGuildChallengeUpdateSaveData
{
    public int challengeType;
    public int challengeKind;
    public int amount;
}
