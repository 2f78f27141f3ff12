namespace Corvanta.Framework;

/// <summary>Creates, updates and destroys state machines.</summary>
public interface IFsmManager
{
    /// <summary>Number of machines.</summary>
    int Count { get; }

    /// <summary>Creates a machine; the name must be unique per owner type.</summary>
    IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states)
        where T : class;

    /// <summary>True when a machine of the owner type and name exists.</summary>
    bool HasFsm<T>(string name)
        where T : class;

    /// <summary>The machine of the owner type and name, or null.</summary>
    IFsm<T>? GetFsm<T>(string name)
        where T : class;

    /// <summary>Destroys a machine (its current state leaves, every state is destroyed).</summary>
    bool DestroyFsm<T>(string name)
        where T : class;
}

/// <summary>
/// The state machines. Each frame every machine's current state gets its update step; a
/// throwing state is logged and the other machines still run.
/// </summary>
public sealed class FsmManager : IFsmManager
{
    private readonly Dictionary<(Type, string), FsmBase> _fsms = [];
    private readonly List<FsmBase> _snapshot = [];

    /// <inheritdoc />
    public int Count => _fsms.Count;

    /// <inheritdoc />
    public IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states)
        where T : class
    {
        var key = (typeof(T), name ?? string.Empty);
        if (_fsms.ContainsKey(key))
        {
            throw new FrameworkException(Utility.Text.Format("Already exist FSM '{0}'.", key.Item2));
        }

        var fsm = new Fsm<T>(key.Item2, owner, states);
        _fsms.Add(key, fsm);
        return fsm;
    }

    /// <inheritdoc />
    public bool HasFsm<T>(string name)
        where T : class => _fsms.ContainsKey((typeof(T), name ?? string.Empty));

    /// <inheritdoc />
    public IFsm<T>? GetFsm<T>(string name)
        where T : class => _fsms.GetValueOrDefault((typeof(T), name ?? string.Empty)) as IFsm<T>;

    /// <summary>Every machine.</summary>
    public FsmBase[] GetAllFsms() => [.. _fsms.Values];

    /// <inheritdoc />
    public bool DestroyFsm<T>(string name)
        where T : class
    {
        var key = (typeof(T), name ?? string.Empty);
        if (!_fsms.Remove(key, out var fsm))
        {
            return false;
        }

        fsm.Shutdown(FrameworkRegistry.IsShuttingDown);
        return true;
    }

    /// <summary>Runs every machine's update step.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_fsms.Values);
        foreach (var fsm in _snapshot)
        {
            if (fsm.IsDestroyed)
            {
                continue;
            }

            try
            {
                fsm.Update(elapseSeconds, realElapseSeconds);
            }
            catch (Exception ex)
            {
                FrameworkLog.Error(ex, "[Fsm]'{0}' failed in state '{1}': {2}", fsm.Name, fsm.CurrentStateName, ex.Message);
            }
        }
    }

    /// <summary>Destroys every machine; current states leave with the shut-down flag.</summary>
    public void Shutdown()
    {
        foreach (var fsm in _fsms.Values.ToArray())
        {
            try
            {
                fsm.Shutdown(isShutdown: true);
            }
            catch (Exception ex)
            {
                FrameworkLog.Error(ex, "[Fsm]'{0}' failed to shut down: {1}", fsm.Name, ex.Message);
            }
        }

        _fsms.Clear();
    }
}
