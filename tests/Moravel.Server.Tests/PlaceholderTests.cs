/*
 * Passes as long as the test runner can load this assembly.
 */
namespace Moravel.Server.Tests;

public class PlaceholderTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(PlaceholderTests).Assembly);
}
