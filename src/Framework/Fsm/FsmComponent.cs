using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>The state-machine component; see <see cref="FsmManager"/>.</summary>
public sealed class FsmComponent : FrameworkComponent
{
    private readonly FsmManager _manager = new();

    /// <summary>The machines.</summary>
    public IFsmManager Manager => _manager;

    /// <summary>Number of machines.</summary>
    public int Count => _manager.Count;

    /// <summary>Creates a machine.</summary>
    public IFsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states)
        where T : class => _manager.CreateFsm(name, owner, states);

    /// <summary>True when the machine exists.</summary>
    public bool HasFsm<T>(string name)
        where T : class => _manager.HasFsm<T>(name);

    /// <summary>The machine, or null.</summary>
    public IFsm<T>? GetFsm<T>(string name)
        where T : class => _manager.GetFsm<T>(name);

    /// <summary>Destroys a machine.</summary>
    public bool DestroyFsm<T>(string name)
        where T : class => _manager.DestroyFsm<T>(name);

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        _manager.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    /// <inheritdoc />
    protected override void OnShutdown() => _manager.Shutdown();
}
