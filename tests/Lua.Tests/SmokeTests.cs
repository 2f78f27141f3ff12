/*
 * Passes as soon as the test project builds and loads.
 */
namespace Corvanta.Lua.Tests;

public class ProjectLoadsTests
{
    [Fact]
    public void Loads() => Assert.True(true);
}
