using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// Base of every framework component and of the program's own service components. A component
/// registers itself with <see cref="FrameworkRegistry"/> when it is created and leaves it when
/// destroyed, so others find it by type.
/// </summary>
public abstract class FrameworkComponent : Behaviour
{
    /// <summary>Registers the component.</summary>
    protected override void Awake()
    {
        base.Awake();
        FrameworkRegistry.Register(this);
    }

    /// <summary>Leaves the registry.</summary>
    protected override void OnDestroy()
    {
        FrameworkRegistry.Unregister(this);
        base.OnDestroy();
    }

    /// <summary>Called once when the framework shuts down (the application quits or the base component is told to).</summary>
    protected virtual void OnShutdown()
    {
    }

    internal void ShutdownInternal()
    {
        try
        {
            OnShutdown();
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Framework]shutting down {0} failed: {1}", GetType().FullName, ex.Message);
        }
    }
}

/// <summary>How the framework ends when it is shut down.</summary>
public enum ShutdownType
{
    /// <summary>Only the framework's modules stop.</summary>
    None = 0,

    /// <summary>The modules stop and the application quits.</summary>
    Quit,
}

/// <summary>
/// The static registry of framework components, found by type (a component of a derived type
/// answers for its base type). Components register in creation order.
/// </summary>
public static class FrameworkRegistry
{
    private static readonly List<FrameworkComponent> Components = [];

    /// <summary>True once a shut-down has begun; procedures see it in their leave step.</summary>
    public static bool IsShuttingDown { get; private set; }

    /// <summary>Every registered component, in registration order.</summary>
    public static IReadOnlyList<FrameworkComponent> All => Components;

    /// <summary>The first registered component that is a T, or null.</summary>
    public static T? GetComponent<T>()
        where T : FrameworkComponent => (T?)GetComponent(typeof(T));

    /// <summary>The first registered component of the type (or derived from it), or null.</summary>
    public static FrameworkComponent? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in Components)
        {
            if (c && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first registered component whose type has this full name, or null.</summary>
    public static FrameworkComponent? GetComponent(string typeFullName)
    {
        foreach (var c in Components)
        {
            if (c && c.GetType().FullName == typeFullName)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Adds a component; a second registration of one instance is ignored.</summary>
    public static void Register(FrameworkComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (Components.Contains(component))
        {
            return;
        }

        Components.Add(component);
    }

    /// <summary>Stops every registered component (last registered first) and, for a quit, quits the application.</summary>
    public static void Shutdown(ShutdownType type)
    {
        if (IsShuttingDown)
        {
            return;
        }

        IsShuttingDown = true;
        FrameworkLog.Info("[Framework]shutdown ({0}).", type);
        for (var i = Components.Count - 1; i >= 0; i--)
        {
            if (Components[i])
            {
                Components[i].ShutdownInternal();
            }
        }

        if (type == ShutdownType.Quit)
        {
            Application.Quit();
        }
    }

    /// <summary>Forgets every component and the shut-down flag (tests and host restarts).</summary>
    public static void Reset()
    {
        Components.Clear();
        IsShuttingDown = false;
    }

    internal static void Unregister(FrameworkComponent component) => Components.Remove(component);
}
