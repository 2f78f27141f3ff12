using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Counts whole seconds down and reports each new value as text.</summary>
public sealed class CountDownTime : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Init</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Set by the hot-fix module to run in place of <c>CountDown</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_CountDown;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public CountDownTime()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Seconds left.</summary>
    public int mTime;

    /// <summary>Receives each new value.</summary>
    public Action<string>? callback;

    /// <summary>Starts (or restarts) a count from <paramref name="total"/>.</summary>
    public void Init(int total)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, total);
            return;
        }

        mTime = total;
        CancelInvoke(nameof(CountDown));
        InvokeRepeating(nameof(CountDown), 1f, 1f);
    }

    /// <summary>One tick.</summary>
    public void CountDown()
    {
        if (__Hotfix_CountDown is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mTime <= 0)
        {
            CancelInvoke(nameof(CountDown));
            return;
        }

        mTime -= 1;
        callback?.Invoke(mTime.ToString(CultureInfo.InvariantCulture));
    }
}
