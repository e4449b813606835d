/*
 * Holds one trivial test showing that the test assembly loads.
 */
namespace Moravel.Game.Tests;

public class PlaceholderTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(PlaceholderTests).Assembly);
}
