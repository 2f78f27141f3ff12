using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The event bus. <see cref="Fire"/> queues an event stamped with the current frame;
/// <see cref="Update"/> delivers the events stamped before the frame it runs in, so a fired event
/// always reaches its handlers on a later frame, whatever the order of the frame's updates.
/// After delivery the event goes back to the reference pool. A throwing handler is logged and
/// the others still run. Handler lists are copied on change, so delivery allocates nothing and
/// a handler may subscribe or unsubscribe while an event is being delivered.
/// </summary>
public sealed class EventManager : IEventManager
{
    private readonly Dictionary<int, EventHandler<GameEventArgs>[]> _handlers = [];
    private readonly Queue<QueuedEvent> _queue = new();
    private EventHandler<GameEventArgs>? _defaultHandler;

    /// <inheritdoc />
    public int EventCount
    {
        get
        {
            lock (_queue)
            {
                return _queue.Count;
            }
        }
    }

    /// <inheritdoc />
    public int Count(int id) => _handlers.TryGetValue(id, out var list) ? list.Length : 0;

    /// <inheritdoc />
    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        handler != null && _handlers.TryGetValue(id, out var list) && Array.IndexOf(list, handler) >= 0;

    /// <inheritdoc />
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list))
        {
            _handlers[id] = [handler];
            return;
        }

        if (Array.IndexOf(list, handler) >= 0)
        {
            throw new FrameworkException(Utility.Text.Format("Event '{0}' does not allow duplicate handler.", id));
        }

        _handlers[id] = [.. list, handler];
    }

    /// <inheritdoc />
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list) || Array.IndexOf(list, handler) < 0)
        {
            FrameworkLog.Warning("[Event]event '{0}' has no such handler to unsubscribe.", id);
            return;
        }

        if (list.Length == 1)
        {
            _handlers.Remove(id);
        }
        else
        {
            _handlers[id] = list.Where(h => h != handler).ToArray();
        }
    }

    /// <inheritdoc />
    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => _defaultHandler = handler;

    /// <inheritdoc />
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (_queue)
        {
            _queue.Enqueue(new QueuedEvent(sender, e, Time.frameCount));
        }
    }

    /// <inheritdoc />
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    /// <summary>Delivers the events queued on earlier frames.</summary>
    public void Update()
    {
        var frame = Time.frameCount;
        while (true)
        {
            QueuedEvent next;
            lock (_queue)
            {
                if (_queue.Count == 0 || _queue.Peek().Frame >= frame)
                {
                    return;
                }

                next = _queue.Dequeue();
            }

            Deliver(next.Sender, next.Args);
        }
    }

    /// <summary>Drops the queue and every handler; queued events go back to the pool undelivered.</summary>
    public void Shutdown()
    {
        lock (_queue)
        {
            while (_queue.Count > 0)
            {
                ReferencePool.Release(_queue.Dequeue().Args);
            }
        }

        _handlers.Clear();
        _defaultHandler = null;
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        try
        {
            if (_handlers.TryGetValue(e.Id, out var list))
            {
                foreach (var handler in list)
                {
                    // A handler removed by an earlier handler of this delivery is not called.
                    var current = _handlers.GetValueOrDefault(e.Id);
                    if (!ReferenceEquals(current, list) && (current == null || Array.IndexOf(current, handler) < 0))
                    {
                        continue;
                    }

                    Call(handler, sender, e);
                }
            }
            else if (_defaultHandler != null)
            {
                Call(_defaultHandler, sender, e);
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    private static void Call(EventHandler<GameEventArgs> handler, object? sender, GameEventArgs e)
    {
        try
        {
            handler(sender, e);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Event]a handler of event '{0}' ({1}) failed: {2}", e.Id, e.GetType().Name, ex.Message);
        }
    }

    private readonly record struct QueuedEvent(object? Sender, GameEventArgs Args, int Frame);
}
