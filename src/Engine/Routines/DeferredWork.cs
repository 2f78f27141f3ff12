using System.Reflection;

namespace Corvanta.Engine;

/// <summary>
/// Cancels everything an object has scheduled: named invokes and routines of its behaviours, plus whatever
/// libraries registered through <see cref="Cancelling"/> (tweens join here).
/// </summary>
public static class DeferredWork
{
    /// <summary>Raised by <see cref="Cancel"/> with the object and whether its children are included.</summary>
    public static event Action<GameObject, bool>? Cancelling;

    /// <summary>Cancels the deferred work of an object, and of its descendants when asked.</summary>
    public static void Cancel(GameObject target, bool includeChildren = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            return;
        }

        CancelOwn(target, includeChildren);
        if (Cancelling is { } handler)
        {
            foreach (var d in handler.GetInvocationList())
            {
                try
                {
                    ((Action<GameObject, bool>)d)(target, includeChildren);
                }
                catch (Exception ex)
                {
                    Log.Error("[DeferredWork]cancel listener failed for " + target.name, ex);
                }
            }
        }
    }

    private static void CancelOwn(GameObject go, bool includeChildren)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                InvokeScheduler.Cancel(b, null);
                RoutineScheduler.StopAll(b);
            }
        }

        if (includeChildren)
        {
            foreach (var child in go.transform.Children.ToArray())
            {
                CancelOwn(child.gameObject, true);
            }
        }
    }
}

/// <summary>
/// Messages from the platform side (any thread) to a method of a named object, delivered on the main thread at
/// the start of the next frame: to every behaviour of the first active object with that name that has an instance
/// method of that name taking one string (or nothing). A method marked <see cref="IgnorePlatformMessageAttribute"/>
/// is not a receiver. A missing object or method is logged as a warning.
/// </summary>
public static class PlatformMessages
{
    /// <summary>Queues a message; safe from any thread.</summary>
    public static void Send(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => Deliver(objectName, methodName, argument ?? string.Empty));
    }

    internal static void Deliver(string objectName, string methodName, string argument)
    {
        var target = World.FindObject(objectName);
        if (target is null)
        {
            Log.Warning("[PlatformMessages]no active object named " + objectName + " for " + methodName);
            return;
        }

        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            var (method, takesString) = FindReceiver(b.GetType(), methodName);
            if (method is null)
            {
                continue;
            }

            delivered = true;
            try
            {
                method.Invoke(b, takesString ? [argument] : null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error("[PlatformMessages]" + b.GetType().Name + "." + methodName + " failed on " + objectName, ex.InnerException ?? ex);
            }
            catch (Exception ex)
            {
                Log.Error("[PlatformMessages]" + b.GetType().Name + "." + methodName + " failed on " + objectName, ex);
            }
        }

        if (!delivered)
        {
            Log.Warning("[PlatformMessages]no method " + methodName + "(string) on " + objectName);
        }
    }

    private static (MethodInfo? Method, bool TakesString) FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var withString = t.GetMethod(name, flags, null, [typeof(string)], null);
            if (withString is not null)
            {
                return IsIgnored(withString) ? (null, false) : (withString, true);
            }

            var bare = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            if (bare is not null)
            {
                return IsIgnored(bare) ? (null, false) : (bare, false);
            }
        }

        return (null, false);
    }

    // An override inherits the mark from the method it overrides.
    private static bool IsIgnored(MethodInfo method) => method.IsDefined(typeof(IgnorePlatformMessageAttribute), inherit: true);
}

/// <summary>
/// Marks a method that platform messages must not call although its name and shape match, for a handler that
/// another component on the same object receives and forwards, so each message runs its handling once.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class IgnorePlatformMessageAttribute : Attribute
{
}
