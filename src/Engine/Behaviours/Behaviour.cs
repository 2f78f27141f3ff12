using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvanta.Engine;

/// <summary>
/// A component with a life: override the hooks you need. Awake runs once when the object is first active;
/// OnEnable/OnDisable follow <see cref="enabled"/> and the object's activity; Start runs once, on the first frame
/// the behaviour is active and enabled, before its first FixedUpdate/Update; OnDestroy runs once when it goes
/// (only if Awake ran). The frame calls FixedUpdate, Update and LateUpdate only on behaviours whose type
/// overrides them. A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();
    private bool _enabled = true;

    /// <summary>Creates the behaviour and looks up (once per type) which hooks it overrides.</summary>
    protected Behaviour()
    {
        Hooks = HookCache.GetOrAdd(GetType(), FindHooks);
    }

    internal HookMask Hooks { get; }

    internal long Serial { get; set; }

    internal bool Awoken { get; set; }

    internal bool Notified { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool Removing { get; set; }

    internal bool InUpdateLists { get; set; }

    internal List<Routine>? Routines { get; set; }

    /// <summary>Turning this on or off raises OnEnable or OnDisable while the object is active.</summary>
    [Serialized]
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.Sync(this);
        }
    }

    internal bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && Owner is { ActiveInHierarchyFlag: true } && !IsDestroyed;

    /// <summary>Called once, when the object is first active (inside AddComponent on an active object).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called when the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once before the first Update while active and enabled.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called on each fixed step while active and enabled.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called once per frame while active and enabled.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called once per frame after routines, while active and enabled.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called when the behaviour stops being active and enabled (also before OnDestroy).</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called once when the behaviour or its object is destroyed, if Awake ran.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    /// <summary>Called once when the application quits, before objects are destroyed.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Called in a fixed step when a box collider of this object starts touching another, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>
    /// Starts a routine owned by this behaviour; its first step runs inside this call. It stops when the object is
    /// deactivated or destroyed (not when the behaviour is only disabled). On an inactive object nothing runs:
    /// an error is logged and the returned handle is already finished.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    /// <summary>Stops a routine started by this behaviour.</summary>
    public void StopCoroutine(Routine? routine) => RoutineScheduler.Stop(this, routine);

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine) => RoutineScheduler.Stop(this, routine);

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines() => RoutineScheduler.StopAll(this);

    /// <summary>
    /// Calls the parameterless method of this behaviour with the name after time scaled seconds, in the invoke
    /// pass of the frame (never inside this call). Runs while the object is inactive; dies with the behaviour.
    /// </summary>
    public void Invoke(string methodName, float time) => InvokeScheduler.Add(this, methodName, time, 0f, repeating: false);

    /// <summary>Like <see cref="Invoke"/> and then every repeatRate seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => InvokeScheduler.Add(this, methodName, time, repeatRate, repeating: true);

    /// <summary>Cancels pending invokes of the method on this behaviour (safe from inside the invoked method).</summary>
    public void CancelInvoke(string methodName) => InvokeScheduler.Cancel(this, methodName);

    /// <summary>Cancels every pending invoke of this behaviour.</summary>
    public void CancelInvoke() => InvokeScheduler.Cancel(this, null);

    /// <summary>True while an invoke of the method is pending.</summary>
    public bool IsInvoking(string methodName) => InvokeScheduler.IsInvoking(this, methodName);

    /// <summary>True while any invoke of this behaviour is pending.</summary>
    public bool IsInvoking() => InvokeScheduler.IsInvoking(this, null);

    internal void ResetLifecycle()
    {
        Serial = 0;
        Awoken = false;
        Notified = false;
        Started = false;
        StartQueued = false;
        Removing = false;
        InUpdateLists = false;
        Routines = null;
    }

    internal override void OnRemovedInternal()
    {
        InvokeScheduler.Cancel(this, null);
        RoutineScheduler.StopAll(this);
    }

    private static HookMask FindHooks(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(FixedUpdate), Type.EmptyTypes))
        {
            mask |= HookMask.FixedUpdate;
        }

        if (Overrides(type, nameof(Update), Type.EmptyTypes))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(type, nameof(LateUpdate), Type.EmptyTypes))
        {
            mask |= HookMask.LateUpdate;
        }

        if (Overrides(type, nameof(OnApplicationPause), [typeof(bool)]))
        {
            mask |= HookMask.ApplicationPause;
        }

        if (Overrides(type, nameof(OnApplicationQuit), Type.EmptyTypes))
        {
            mask |= HookMask.ApplicationQuit;
        }

        return mask;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Which per-frame hooks a behaviour type overrides.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    ApplicationPause = 8,
    ApplicationQuit = 16,
}
