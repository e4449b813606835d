namespace Moravel.Game.Backend;

/// <summary>The chat read state kept by the second backend's client.</summary>
public class AzureControllerSaveData
{
    public List<ChatReadInfoSaveData>? chatReadInfo;
}

/// <summary>How far one chat channel has been received and read.</summary>
public class ChatReadInfoSaveData
{
    /// <summary>The channel's name, such as "global_chat_general" or "active_guild_chat".</summary>
    public string? channelId;

    public long lastReceivedMessageTS;
    public long lastReadMessageTS;
}
