using Corvanta.Engine;

namespace Corvanta.Lua.Hotfix;

/// <summary>
/// A hook slot's patch backed by a Lua function: called with the instance first (nil for statics), then the
/// method's arguments. A Lua error is thrown to the hooked method's caller as <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaHotfixPatch : HotfixPatch
{
    private readonly ScriptFunction _function;

    /// <summary>Wraps <paramref name="function"/> (the patch keeps and later releases the handle).</summary>
    public LuaHotfixPatch(string name, ScriptFunction function)
    {
        Name = name;
        _function = function;
    }

    /// <inheritdoc/>
    public override string Name { get; }

    /// <summary>The Lua function behind the patch.</summary>
    public ScriptFunction Function => _function;

    /// <inheritdoc/>
    public override void Invoke(object? self, params object?[] args) => _function.CallFor(null, self, true, args);

    /// <inheritdoc/>
    public override T Invoke<T>(object? self, params object?[] args) => (T)_function.CallFor(typeof(T), self, true, args)!;

    internal void Release() => _function.Dispose();
}
