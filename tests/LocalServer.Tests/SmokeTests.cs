/*
 * Passes whenever the test assembly loads and its tests are discovered.
 */
namespace Corvanta.LocalServer.Tests;

public class ProjectLoadsTests
{
    [Fact]
    public void Loads() => Assert.True(true);
}
