/*
 * Checks that three game layers resolve from name to index and back in the engine's layer table,
 * even after Register has been called again.
 */
using Moravel.Engine.Physics;
using Moravel.Game.Core;

namespace Moravel.Game.Tests.Core.Spine;

public class GameLayersTests
{
    [Theory]
    [InlineData("POI", GameLayers.POI)]
    [InlineData("BattleEnemy", GameLayers.BattleEnemy)]
    [InlineData("BattleFloor", GameLayers.BattleFloor)]
    public void The_game_layers_are_in_the_engine_table_as_soon_as_the_game_loads(string name, int index)
    {
        GameLayers.Register(); // again is harmless
        Assert.Equal(index, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(index));
    }
}
