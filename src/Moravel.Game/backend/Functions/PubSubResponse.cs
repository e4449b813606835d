namespace Moravel.Game.Backend.Functions;

#pragma warning disable CA1051

/// <summary>A message pushed over the publish/subscribe channel; <see cref="ts"/> sets the server clock.</summary>
public class PubSubResponse
{
    public BossFightInvite? bossFightInvite;
    public GuildChallenges? guildChallenges;
    public GuildPortals? guildPortals;
    public GlobalChatLatestTS? globalChatMessageTs;
    public int actionType;
    public long ts;

    /// <summary>The message as JSON, every member included.</summary>
    public override string ToString() => FunctionsJson.Print(this);
}
