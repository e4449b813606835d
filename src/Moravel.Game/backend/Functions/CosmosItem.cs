using Moravel.Game.Core.Json;

namespace Moravel.Game.Backend.Functions;

#pragma warning disable CA1051

/// <summary>One data document of a function reply; <see cref="type"/> says which member carries it.</summary>
public class CosmosItem
{
    public string? id;
    public int type;
    public Player? player;
    public GuildChat? guildChat;
    public GuildPortals? guildPortals;
    public GuildGeneral? guildGeneral;
    public GuildChallenges? guildChallenges;
    public GuildLeaderboard? guildLeaderboard;
    public PlayerLeaderboard? playerLeaderboard;
    public GlobalChat? globalChat;
    public string? token;

    /// <summary>Whether this document carries its content for its type.</summary>
    public bool HasContent() => (CosmosItemType)type switch
    {
        CosmosItemType.Player => player != null,
        CosmosItemType.GuildChat => guildChat != null,
        CosmosItemType.GuildPortals => guildPortals != null,
        CosmosItemType.GuildGeneral => guildGeneral != null,
        CosmosItemType.GuildChallenges or CosmosItemType.GuildChallengeAdditions => guildChallenges != null,
        CosmosItemType.GlobalChat => globalChat != null,
        CosmosItemType.GuildLeaderboard => guildLeaderboard != null,
        CosmosItemType.PlayerLeaderboard => playerLeaderboard != null,
        _ => true,
    };

    /// <summary>The document as JSON, every member included.</summary>
    public override string ToString() => FunctionsJson.Print(this);
}
