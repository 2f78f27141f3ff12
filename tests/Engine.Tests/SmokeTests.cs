/*
 * Passes whenever the test assembly can be loaded and run.
 */
namespace Corvanta.Engine.Tests;

public class ProjectLoadsTests
{
    [Fact]
    public void Loads() => Assert.True(true);
}
