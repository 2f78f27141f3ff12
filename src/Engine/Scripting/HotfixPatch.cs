namespace Corvanta.Engine;

/// <summary>
/// A run-time replacement for one method, filled into that method's static slot by the scripting host.
/// Hooked methods start with <c>if (__Hotfix_X is { } p) { p.Invoke(this, args); return; }</c>, so an
/// unpatched method pays one static null check. The engine only knows this shape; the Lua side implements it,
/// which keeps the engine free of any scripting reference.
/// </summary>
public abstract class HotfixPatch
{
    /// <summary>Name of the patched method, for diagnostics ("Class.Method").</summary>
    public abstract string Name { get; }

    /// <summary>Calls the patch with the instance (null for statics) and the method's arguments.</summary>
    public abstract void Invoke(object? self, params object?[] args);

    /// <summary>Calls the patch and converts its first result to <typeparamref name="T"/> (default when it returned nothing).</summary>
    public abstract T Invoke<T>(object? self, params object?[] args);
}
