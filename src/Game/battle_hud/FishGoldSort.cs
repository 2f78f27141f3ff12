using Corvanta.Engine;

namespace Ombrel;

/// <summary>One row of the fish value list: a fish type and the value it is sorted by.</summary>
public sealed class FishGoldSort
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>The fish type.</summary>
    public int Idx;

    /// <summary>The value the list is sorted by, highest first.</summary>
    public int Gold;

    /// <summary>A row for fish type <paramref name="idx"/> sorted by <paramref name="gold"/>.</summary>
    public FishGoldSort(int idx, int gold)
    {
        Idx = idx;
        Gold = gold;
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this, idx, gold);
        }
    }
}
