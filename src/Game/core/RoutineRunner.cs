using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Runs routines for scripts: wait once on an engine wait object, then call back.</summary>
public sealed class RoutineRunner : Behaviour
{
    /// <summary>Starts a routine that waits on <paramref name="to_yield"/> and then calls <paramref name="callback"/>.</summary>
    public Routine YieldAndCallback(object? to_yield, Action? callback) => StartCoroutine(Run(to_yield, callback));

    private static IEnumerator Run(object? toYield, Action? callback)
    {
        yield return toYield;
        callback?.Invoke();
    }
}
