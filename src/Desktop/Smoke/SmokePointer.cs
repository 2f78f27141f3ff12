using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>
/// A smoke run's hands: clicks, drags and key presses injected through <see cref="ScriptedPointerInput"/> at the
/// screen positions of what the run wants to touch, as the player's mouse would. Before a click or drag is queued
/// the event system is asked what lies under that point; when nothing there takes a click (or a drag), or the
/// topmost taker is not the object aimed at (something covers it), the stop fails and nothing is queued. Each
/// action is logged "[RoadSmoke]click &lt;stop&gt; at (x,y) on &lt;object&gt;". Wait for <see cref="Busy"/> to clear
/// before looking at the outcome.
/// </summary>
internal sealed class SmokePointer(ScriptedPointerInput input, SmokeStops stops)
{
    /// <summary>True while queued steps are still being delivered.</summary>
    public bool Busy => input.PendingSteps > 0;

    /// <summary>Clicks the middle of the target; false (the stop missed) when the click would land elsewhere or on nothing.</summary>
    public bool Click(string stop, RectTransform? target)
    {
        if (target is null || !target)
        {
            stops.Miss(stop, "there is nothing to click");
            return false;
        }

        if (!target.gameObject.activeInHierarchy)
        {
            stops.Miss(stop, "'" + target.name + "' is not shown");
            return false;
        }

        var at = UiScreen.CentreOf(target);
        var taker = Taker<IOnPointerClick>(stop, at, "click");
        if (taker is null)
        {
            return false;
        }

        var wanted = UiDispatch.FindHandler<IOnPointerClick>(target.gameObject);
        if (!ReferenceEquals(taker, wanted))
        {
            stops.Miss(stop, "the click at " + Point(at) + " meant for '" + target.name + "' lands on '" + taker.name + "'");
            return false;
        }

        Log.Info(SmokeStops.Tag + "click " + stop + " at " + Point(at) + " on " + taker.name);
        input.EnqueueClick(at);
        return true;
    }

    /// <summary>Clicks a screen point; false (the stop missed) when nothing there takes a click.</summary>
    public bool ClickAt(string stop, Vector2 at)
    {
        if (Taker<IOnPointerClick>(stop, at, "click") is not { } taker)
        {
            return false;
        }

        Log.Info(SmokeStops.Tag + "click " + stop + " at " + Point(at) + " on " + taker.name);
        input.EnqueueClick(at);
        return true;
    }

    /// <summary>Drags from a screen point by a delta in steps; false (the stop missed) when nothing there takes a drag.</summary>
    public bool Drag(string stop, Vector2 from, Vector2 to, int steps = 12)
    {
        if (Taker<IOnDrag>(stop, from, "drag") is not { } taker)
        {
            return false;
        }

        Log.Info(SmokeStops.Tag + "drag " + stop + " from " + Point(from) + " to " + Point(to) + " on " + taker.name);
        input.EnqueueDrag(from, to, steps);
        return true;
    }

    /// <summary>Presses and releases a key.</summary>
    public void Key(string stop, KeyCode key)
    {
        Log.Info(SmokeStops.Tag + "key " + stop + " " + key);
        input.EnqueueKey(key);
    }

    private GameObject? Taker<T>(string stop, Vector2 at, string action)
        where T : class, IUiEventReceiver
    {
        if (EventSystem.current is not { } events)
        {
            stops.Miss(stop, "there is no event system to take the " + action);
            return null;
        }

        var hits = events.RaycastAll(at);
        if (hits.Count == 0)
        {
            stops.Miss(stop, "the " + action + " at " + Point(at) + " lands on nothing");
            return null;
        }

        var top = hits[0].gameObject;
        if (UiDispatch.FindHandler<T>(top) is not { } taker)
        {
            stops.Miss(stop, "the " + action + " at " + Point(at) + " lands on '" + (top?.name ?? "nothing") + "', which takes no " + action);
            return null;
        }

        return taker;
    }

    private static string Point(Vector2 at) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({at.x:0},{at.y:0})");
}
