namespace Corvanta.Framework;

/// <summary>The event bus: handlers per event id; events queued for the next frame or sent at once.</summary>
public interface IEventManager
{
    /// <summary>Events waiting for delivery.</summary>
    int EventCount { get; }

    /// <summary>Number of handlers of an id.</summary>
    int Count(int id);

    /// <summary>True when the handler is subscribed to the id.</summary>
    bool Check(int id, EventHandler<GameEventArgs> handler);

    /// <summary>Adds a handler; the same handler twice for one id is refused.</summary>
    void Subscribe(int id, EventHandler<GameEventArgs> handler);

    /// <summary>Removes a handler; removing one that is not there is logged and ignored.</summary>
    void Unsubscribe(int id, EventHandler<GameEventArgs> handler);

    /// <summary>The handler for events that nobody subscribed to.</summary>
    void SetDefaultHandler(EventHandler<GameEventArgs>? handler);

    /// <summary>Queues the event; it is delivered on a later frame, never inside this call.</summary>
    void Fire(object? sender, GameEventArgs e);

    /// <summary>Delivers the event now.</summary>
    void FireNow(object? sender, GameEventArgs e);
}
