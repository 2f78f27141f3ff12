namespace Corvanta.Framework;

/// <summary>Sends framework events through the registered event component (dropped back into the pool when there is none).</summary>
internal static class FrameworkEvents
{
    public static void Fire(object sender, GameEventArgs e)
    {
        if (FrameworkRegistry.GetComponent<EventComponent>() is { } events)
        {
            events.Fire(sender, e);
        }
        else
        {
            ReferencePool.Release(e);
        }
    }
}
