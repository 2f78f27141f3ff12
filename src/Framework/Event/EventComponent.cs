namespace Corvanta.Framework;

/// <summary>The event bus component; see <see cref="EventManager"/>.</summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly EventManager _manager = new();

    /// <summary>The bus itself.</summary>
    public IEventManager Manager => _manager;

    /// <summary>Events waiting for delivery.</summary>
    public int EventCount => _manager.EventCount;

    /// <summary>Number of handlers of an id.</summary>
    public int Count(int id) => _manager.Count(id);

    /// <summary>True when the handler is subscribed to the id.</summary>
    public bool Check(int id, EventHandler<GameEventArgs> handler) => _manager.Check(id, handler);

    /// <summary>Adds a handler.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => _manager.Subscribe(id, handler);

    /// <summary>Removes a handler.</summary>
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => _manager.Unsubscribe(id, handler);

    /// <summary>The handler for events nobody subscribed to.</summary>
    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => _manager.SetDefaultHandler(handler);

    /// <summary>Queues the event for a later frame.</summary>
    public void Fire(object? sender, GameEventArgs e) => _manager.Fire(sender, e);

    /// <summary>Delivers the event now.</summary>
    public void FireNow(object? sender, GameEventArgs e) => _manager.FireNow(sender, e);

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        _manager.Update();
    }

    /// <inheritdoc />
    protected override void OnShutdown() => _manager.Shutdown();
}
