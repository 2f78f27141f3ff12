namespace Corvanta.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class MainThreadTests : EngineTestBase
{
    [Fact]
    public void Engine_objects_made_off_the_main_thread_fail_in_debug_builds()
    {
        string? made = null;
        var worker = new Thread(() =>
        {
            try
            {
                _ = new GameObject("from a worker");
            }
            catch (InvalidOperationException ex)
            {
                made = ex.Message;
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

#if DEBUG
        Assert.Contains("must run on the main thread", made, StringComparison.Ordinal);
#else
        Assert.Null(made); // release builds drop the check
#endif
        _ = new GameObject("on the main thread"); // the host's own thread is always fine
    }
}
