using System.Reflection;
using Corvanta.Engine;

namespace Corvanta.Lua.Hotfix;

/// <summary>
/// Fills the program's hook slots from Lua. A hooked method <c>M</c> of a class has a static slot field
/// <c>__Hotfix_M</c>; overloads have <c>__Hotfix_M_0</c>, <c>__Hotfix_M_1</c>, ... numbered in declaration order
/// from 0; a constructor's slot is <c>__Hotfix_ctor</c> (<c>__Hotfix_ctor_0</c>, ...). A patch table maps slot
/// keys (the part after <c>__Hotfix_</c>) to functions. Classes are found by their script name in the state's
/// registry. The loader installs the script function <c>hotfix.patch(className, patches)</c> and
/// <c>hotfix.clear(className)</c> in its state.
/// </summary>
public sealed class HotfixLoader
{
    private const string SlotPrefix = "__Hotfix_";
    private readonly ScriptState _state;
    private readonly Dictionary<FieldInfo, LuaHotfixPatch> _filled = [];

    /// <summary>Binds the loader to <paramref name="state"/> and installs the global <c>hotfix</c> table there.</summary>
    public HotfixLoader(ScriptState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
        using ScriptTable api = state.NewTable();
        api["patch"] = new Func<string, ScriptTable, int>((cls, patches) =>
        {
            using (patches)
            {
                return Patch(cls, patches);
            }
        });
        api["clear"] = new Func<string, int>(Clear);
        state["hotfix"] = api;
    }

    /// <summary>Slots currently filled by this loader, by "Class.key".</summary>
    public IReadOnlyCollection<string> Patched => _filled.Values.Select(p => p.Name).ToList();

    /// <summary>
    /// Fills slots of <paramref name="className"/> from a table of key -> function. Unknown classes, unknown
    /// keys and non-function values are logged and skipped. Returns the number of slots filled.
    /// </summary>
    public int Patch(string className, ScriptTable patches)
    {
        ArgumentNullException.ThrowIfNull(patches);
        Type? type = _state.Types.FindType(className);
        if (type is null)
        {
            Log.Warning("[Hotfix]unknown class " + className);
            foreach (var pair in patches.Pairs())
            {
                (pair.Value as IDisposable)?.Dispose();
            }
            return 0;
        }
        int filled = 0;
        foreach (var (keyObj, value) in patches.Pairs())
        {
            string key = keyObj as string ?? Convert.ToString(keyObj, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
            if (key == ".ctor")
            {
                key = "ctor";
            }
            if (value is not ScriptFunction fn)
            {
                (value as IDisposable)?.Dispose();
                Log.Warning("[Hotfix]patch " + className + "." + key + " is not a function");
                continue;
            }
            FieldInfo? slot = type.GetField(SlotPrefix + key, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (slot is null || !slot.FieldType.IsAssignableFrom(typeof(LuaHotfixPatch)))
            {
                fn.Dispose();
                bool overloaded = type.GetField(SlotPrefix + key + "_0", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null;
                Log.Warning("[Hotfix]unknown method " + className + "." + key + (overloaded ? " (overloaded: name one as " + key + "_<n>)" : string.Empty));
                continue;
            }
            var patch = new LuaHotfixPatch(className + "." + key, fn);
            if (_filled.Remove(slot, out LuaHotfixPatch? old))
            {
                old.Release();
            }
            slot.SetValue(null, patch);
            _filled[slot] = patch;
            filled++;
        }
        return filled;
    }

    /// <summary>Empties every slot of <paramref name="className"/> that this loader filled; returns how many.</summary>
    public int Clear(string className)
    {
        Type? type = _state.Types.FindType(className);
        if (type is null)
        {
            Log.Warning("[Hotfix]unknown class " + className);
            return 0;
        }
        int n = 0;
        foreach (FieldInfo slot in _filled.Keys.Where(f => f.DeclaringType == type).ToList())
        {
            Empty(slot);
            n++;
        }
        return n;
    }

    /// <summary>Empties every slot this loader filled.</summary>
    public void ClearAll()
    {
        foreach (FieldInfo slot in _filled.Keys.ToList())
        {
            Empty(slot);
        }
    }

    private void Empty(FieldInfo slot)
    {
        if (slot.GetValue(null) == _filled[slot])
        {
            slot.SetValue(null, null);
        }
        _filled.Remove(slot, out LuaHotfixPatch? p);
        p?.Release();
    }
}
