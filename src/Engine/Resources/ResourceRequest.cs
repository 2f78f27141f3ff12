namespace Corvanta.Engine;

/// <summary>
/// An asynchronous load of a built-in resource. The file is read on a worker thread and turned
/// into the asset on the main thread; <see cref="isDone"/>, <see cref="asset"/> and the completion
/// callback change only there. A routine can yield on it.
/// </summary>
public sealed class ResourceRequest<T> : IKeepWaiting
    where T : class
{
    private Action<ResourceRequest<T>>? _completed;

    internal ResourceRequest(string path) => this.path = path;

    /// <summary>The name that was asked for.</summary>
    public string path { get; }

    /// <summary>True once the load has ended, either way.</summary>
    public bool isDone { get; private set; }

    /// <summary>The loaded asset; null while loading and when the load failed.</summary>
    public T? asset { get; private set; }

    /// <inheritdoc />
    public bool keepWaiting => !isDone;

    /// <summary>Finished once the file was read and the completion queued; for tests.</summary>
    internal Task readTask { get; set; } = Task.CompletedTask;

    /// <summary>Called on the main thread when the load ends; a callback added after that runs at once.</summary>
    public event Action<ResourceRequest<T>> completed
    {
        add
        {
            if (isDone)
            {
                Invoke(value);
                return;
            }

            _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(T? result)
    {
        asset = result;
        isDone = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks == null)
        {
            return;
        }

        foreach (var cb in callbacks.GetInvocationList().Cast<Action<ResourceRequest<T>>>())
        {
            Invoke(cb);
        }
    }

    private void Invoke(Action<ResourceRequest<T>> cb)
    {
        try
        {
            cb(this);
        }
        catch (Exception ex)
        {
            Log.Error("[Resource]a completion callback of " + path + " failed", ex);
        }
    }
}
