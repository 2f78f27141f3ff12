/*
 * Passes whenever the test project builds and its tests run.
 */
namespace Corvanta.Net.Tests;

public class ProjectLoadsTests
{
    [Fact]
    public void Loads() => Assert.True(true);
}
