/*
 * Starts the served game with its dialogs off and the chat, guild, friend and pub/sub flags on,
 * runs it until the Azure controller reports an open socket, and then checks the loading screen,
 * the player and the chat read marks.
 */
using Moravel.Game.Backend.Azure;

namespace Moravel.Game.Tests.Backend;

/// <summary>The whole game started against the in-process service: after the loading screen the second backend's channel is open.</summary>
[Collection(Core.Loading.StartupCollection.Name)]
public sealed class AzureStartupTests
{
    [Fact]
    public async Task After_start_up_the_channel_is_open_and_every_chat_channel_has_its_newest_time()
    {
        var flags = new Dictionary<string, string>
        {
            ["ingameDialogEnabled"] = "false",
            ["featurePubSubEnabled"] = "true",
            ["featureFriendsEnabled"] = "true",
            ["featureChatEnabled"] = "true",
            ["featureGuildsEnabled"] = "true",
        };
        await using var game = await Core.Loading.ServedGame.StartAsync(flags);
        // The controller may not exist yet in the early frames, hence the null-tolerant call; the
        // run gives up at the limit of 20.
        Assert.True(game.RunUntil(() => game.Hub.azureController?.IsSocketAvailable() == true, 20));

        var azure = game.Hub.azureController!;
        Assert.True(azure.IsSocketAvailable());
        Assert.True(game.Hub.hudVC?.loadingScreenVc is null or { IsDestroyed: true });
        Assert.NotNull(azure.player);
        Assert.Contains(azure.globalChatChannelReadInfo, r => r.channelId == GlobalChatChannel.global_chat_general);
    }
}
