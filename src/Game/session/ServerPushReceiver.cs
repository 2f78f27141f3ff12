using System.Text.Json.Nodes;

namespace Ombrel;

/// <summary>
/// Collects the pushes of one route in arrival order until its owner takes them. It listens from construction
/// (made by <see cref="NetworkConnection.GetNotifyReceiver"/>) until <see cref="StopListen"/>. Only pushes whose
/// data is an object reach it. Used on the main thread only.
/// </summary>
public sealed class ServerPushReceiver
{
    private readonly NetworkConnection _connection;
    private readonly NotifyDelegate _handler;

    internal ServerPushReceiver(NetworkConnection connection, string route)
    {
        queue = new Queue<JsonObject?>();
        this.route = route;
        _connection = connection;
        _handler = data => queue.Enqueue(data);
        _connection.AddNotify(route, _handler);
    }

    /// <summary>The push name it listens to.</summary>
    public string route { get; }

    /// <summary>The pushes received and not yet taken, oldest first.</summary>
    public Queue<JsonObject?> queue { get; }

    /// <summary>Takes the oldest push and returns its JSON text; "" when the queue is empty or the push is none.</summary>
    public string DequeueOutString() =>
        queue.TryDequeue(out var item) && item is not null ? SessionLog.Text(item) : "";

    /// <summary>Stops listening and empties the queue; nothing reaches it afterwards.</summary>
    public void StopListen()
    {
        _connection.RemoveNotify(route, _handler);
        queue.Clear();
    }
}
