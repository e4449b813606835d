using Moravel.Game.Soldiers;

namespace Moravel.Game.Tests.Soldiers;

public class SoldierSquadsControllerTests
{
    [Fact]
    public void The_raider_cache_loads_from_its_record_or_starts_empty()
    {
        var controller = new SoldierSquadsController();
        controller.LoadSaveGame(new SoldierSquadsControllerSaveData
        {
            lastRefresh = 77,
            cachedSoldierSquads = [new SoldierSquadInfoSaveData { owner = "Ann", ownerUid = "u1", canSpawn = true }],
        });
        var saved = controller.GetSaveData();
        Assert.Equal(77, saved.lastRefresh);
        Assert.Equal("Ann", Assert.Single(saved.cachedSoldierSquads!).owner);
        saved.cachedSoldierSquads!.Clear();
        Assert.Single(controller.cachedSoldierSquads);

        controller.LoadSaveGame(new SoldierSquadsControllerSaveData { lastRefresh = 5 });
        Assert.Empty(controller.GetSaveData().cachedSoldierSquads!);
        controller.LoadSaveGame(null);
        Assert.Equal(0, controller.lastRefresh);
        Assert.NotNull(controller.GetSaveData().cachedSoldierSquads);
    }
}
