using System.Collections;
using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The count-up the two win banners share. Up to 100 a quadratic ease-out value tween runs for 0.5 s; above it the
/// value climbs in steps of a fiftieth of the amount with every 0 digit of the step turned into a 1 (so it reads as
/// a run of lively digits: 100 becomes 111), one step every 0.01 s, and the amount itself closes the count.
/// </summary>
public static class WinCountUp
{
    /// <summary>Amounts up to this are counted by a value tween.</summary>
    public const long TweenLimit = 100;

    private static readonly WaitForSeconds Tick = new(0.01f);

    /// <summary>The step of an amount above <see cref="TweenLimit"/>: amount / 50 with each 0 digit made a 1.</summary>
    public static long Step(long amount)
    {
        var step = amount / 50;
        var digits = step.ToString(CultureInfo.InvariantCulture).Replace('0', '1');
        return long.Parse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>The banners' number format: digits grouped by thousands.</summary>
    public static string Format(long value) => value.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the count on <paramref name="host"/>: the value starts at 0 and each value goes through
    /// <paramref name="show"/>. Answers the tween for small amounts, else none (the stepping runs as a routine).
    /// </summary>
    public static Tween? Start(Behaviour host, long amount, Action<int> store, Action<long> show)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(show);
        store(0);
        if (amount <= TweenLimit)
        {
            var value = 0;
            return Tweens.Value(() => value, v =>
            {
                value = v;
                store(v);
                show(v);
            }, (int)amount, 0.5f).WithEase(Ease.OutQuad).WithTarget(host);
        }

        host.StartCoroutine(Steps(amount, Step(amount), store, show));
        return null;
    }

    private static IEnumerator Steps(long amount, long step, Action<int> store, Action<long> show)
    {
        long value = 0;
        while (true)
        {
            value += step;
            if (value > amount)
            {
                store((int)Math.Min(amount, int.MaxValue));
                show(amount);
                yield break;
            }

            store((int)Math.Min(value, int.MaxValue));
            show(value);
            yield return Tick;
        }
    }
}
