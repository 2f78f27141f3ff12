using Corvanta.Engine;

namespace Ombrel;

/// <summary>Named counts (the unread messages by kind). Main thread only.</summary>
public sealed class NumCounter
{
    /// <summary>Hot-fix slot of the parameterless constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor_0;

    /// <summary>Hot-fix slot of the constructor with a change action.</summary>
    public static HotfixPatch? __Hotfix_ctor_1;

    /// <summary>Hot-fix slot of <see cref="Get"/>.</summary>
    public static HotfixPatch? __Hotfix_Get;

    /// <summary>Hot-fix slot of <see cref="UpdateCount"/>.</summary>
    public static HotfixPatch? __Hotfix_UpdateCount;

    /// <summary>Hot-fix slot of <see cref="AddCount"/>.</summary>
    public static HotfixPatch? __Hotfix_AddCount;

    private readonly Action? _changed;

    /// <summary>A counter that tells nobody but <see cref="onChange"/>.</summary>
    public NumCounter()
    {
        if (__Hotfix_ctor_0 is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>A counter that runs <paramref name="changed"/> after each <see cref="onChange"/>.</summary>
    public NumCounter(Action? changed)
    {
        _changed = changed;
        if (__Hotfix_ctor_1 is { } p)
        {
            p.Invoke(this, changed);
        }
    }

    /// <summary>A change of one count: the key and its new value.</summary>
    public delegate void ChangeEvent(string key, int value);

    /// <summary>Raised when a count changes.</summary>
    public event ChangeEvent? onChange;

    /// <summary>The counts by key.</summary>
    public Dictionary<string, int> nums { get; } = new(StringComparer.Ordinal);

    /// <summary>The count of the key, or -1 for a key never set.</summary>
    public int Get(string key)
    {
        if (__Hotfix_Get is { } p)
        {
            return p.Invoke<int>(this, key);
        }

        return nums.TryGetValue(key, out var n) ? n : -1;
    }

    /// <summary>Sets the count; when it changed, raises <see cref="onChange"/> and then the owner's change step.</summary>
    public void UpdateCount(string key, int num)
    {
        if (__Hotfix_UpdateCount is { } p)
        {
            p.Invoke(this, key, num);
            return;
        }

        var old = Get(key);
        nums[key] = num;
        if (num == old)
        {
            return;
        }

        if (onChange is { } change)
        {
            foreach (var d in change.GetInvocationList())
            {
                SessionServices.Safely(() => ((ChangeEvent)d)(key, num), "an unread count listener");
            }
        }

        _changed?.Invoke();
    }

    /// <summary>Adds to the count (sets it when the key is unknown).</summary>
    public void AddCount(string key, int num)
    {
        if (__Hotfix_AddCount is { } p)
        {
            p.Invoke(this, key, num);
            return;
        }

        UpdateCount(key, nums.TryGetValue(key, out var old) ? old + num : num);
    }
}
