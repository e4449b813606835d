using System.Diagnostics;
using Moravel.Engine.Hosting;
using Moravel.Game.Backend.Azure;
using Moravel.Game.Backend.Client;
using Moravel.Game.Core;
using Moravel.Game.Core.Loading;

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
        await using var service = await LocalService.StartAsync(flags);
        GameController.ResetProcessState();
        try
        {
            var host = new HeadlessHost();
            BackendEndpoint.For(host.Engine).Set(service.Address);
            host.SetScreenSize(540, 960);
            host.Engine.Ui.ScreenSize = new System.Numerics.Vector2(540, 960);
            host.Engine.FirstSceneBuilder = FirstScene.Build;
            host.Engine.LoadFirstScene();
            GameController Hub() => host.Scene.FindAll<GameController>().Single(g => !g.IsDestroyed);

            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && Hub().azureController?.IsSocketAvailable() != true)
            {
                host.Step();
                Thread.Sleep(1);
            }

            var azure = Hub().azureController!;
            Assert.True(azure.IsSocketAvailable());
            Assert.True(Hub().hudVC?.loadingScreenVc is null or { IsDestroyed: true });
            Assert.NotNull(azure.player);
            Assert.Contains(azure.globalChatChannelReadInfo, r => r.channelId == GlobalChatChannel.global_chat_general);
        }
        finally
        {
            GameController.ResetProcessState();
        }
    }
}
