using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// The main-road check, played as a first-time player: the real start-up procedures up to the welcome view, which
/// must wait (no saved sign-in); a click on its guest button signs in against the server and leads to the lobby;
/// there clicks on the lobby's own buttons open the notices, the sign-out alert (closed again
/// with its cancel button) and the events pages. Every step is a stop (<see cref="SmokeStops"/>): a view counts
/// once it is shown, not when it was asked for, so a template that fails to load fails the road. Frames advance a
/// fixed 1/60 s so the waits take the same number of frames on every machine; each stop has a frame budget.
/// </summary>
internal sealed class RoadSmoke
{
    /// <summary>Frames allowed for reaching the welcome view, and then the lobby after the click (start-up, the sign-in waits, the scene change).</summary>
    public const int DefaultLobbyBudget = 1800;

    /// <summary>The lobby form's asset.</summary>
    public static readonly string LobbyFormAsset = AssetUtility.GetUIFormAsset("Lobby/MainPanel");

    /// <summary>Frames a view may take from the click to being shown.</summary>
    private const int OpenFrames = 60;

    /// <summary>Frames a shown view gets to finish its fade and pop-in before it is looked at.</summary>
    private const int SettleFrames = 40;

    /// <summary>Frames the welcome view waits, once its opening is over, to show that it does not sign in by itself.</summary>
    private const int WaitingFrames = 90;

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;

    public RoadSmoke(DesktopOptions options, GameRun game, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _game = game;
        _stops = stops;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Frame at which the lobby was reached, or null.</summary>
    public int? LobbyFrame { get; private set; }

    /// <summary>Views opened over the lobby, by stop name.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>True once the lobby procedure runs with its form open and a player signed in.</summary>
    /// <summary>
    /// A fresh start walked to the lobby as a player would: waits for the welcome view, clicks its guest button
    /// unless the view signs in by itself, waits for the lobby and lets it settle for <paramref name="settleFrames"/>.
    /// A miss fails <paramref name="stop"/>; callers check <see cref="SmokeStops.Failed"/> afterwards.
    /// </summary>
    public static IEnumerable<int> GuestToLobby(SmokeStops stops, SmokePointer pointer, string stop, int budget, int settleFrames)
    {
        WelcomeView? welcome = null;
        foreach (var f in stops.Wait(stop, () => (welcome = SmokeStops.Shown<WelcomeView>()) != null, budget, "the welcome view was not shown"))
        {
            yield return f;
        }

        // A welcome view that waits for the player gets its guest button clicked; one that signs in by itself is let be.
        foreach (var f in stops.Wait(stop, LobbyReached, 120, string.Empty, missIfLate: false))
        {
            yield return f;
        }

        if (!LobbyReached() && SmokeStops.Shown<ConnectionHelper>() == null && welcome!.transform.Find("GuestButton") is RectTransform guest && guest.gameObject.activeInHierarchy)
        {
            if (!pointer.Click(stop, guest))
            {
                yield break;
            }
        }

        foreach (var f in stops.Wait(stop, LobbyReached, budget, "the lobby was not up"))
        {
            yield return f;
        }

        if (stops.Failed)
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(settleFrames))
        {
            yield return f;
        }
    }

    public static bool LobbyReached() =>
        GameEntry.Procedure?.CurrentProcedure is ProcedureMain
        && GameEntry.UI?.HasUIForm(LobbyFormAsset) == true
        && Player.current is { pid: > 0 };

    /// <summary>Runs the road; true when every stop was reached.</summary>
    /// <summary>Prints the memory figures of a --bench-memory run, given the time idled in the lobby.</summary>
    public Action<TimeSpan>? MemorySample { get; init; }

    public bool Run()
    {
        var more = !_stops.Drive(Script(), _options.LastFrameShot("road"));
        Log.Info("[RoadSmoke]ran " + _stops.Frame + " frames");
        return !more && !_stops.Failed && _stops.HasReached(_options.BenchStartup ? "lobby" : "page");
    }

    /// <summary>The road, one frame per step; it stops early when a stop is missed.</summary>
    private IEnumerable<int> Script()
    {
        var budget = _options.Frames ?? DefaultLobbyBudget;
        WelcomeView? welcome = null;
        foreach (var f in _stops.Wait("welcome", () => (welcome = SmokeStops.Shown<WelcomeView>()) != null, budget, "the welcome view was not shown"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // The opening ends with the view's "check"; with no saved sign-in it must leave the player to choose.
        foreach (var f in SmokeStops.Frames(WaitingFrames))
        {
            yield return f;
        }

        if (!_stops.Check("welcome", (Player.current?.pid ?? 0) == 0 && SmokeStops.Shown<ConnectionHelper>() == null, "the welcome view signed in by itself on a first run"))
        {
            yield break;
        }

        var guest = welcome!.transform.Find("GuestButton") as RectTransform;
        _stops.Reach("welcome", ("frame", _stops.Frame), ("guest", guest == null ? null : UiScreen.CentreOf(guest)));
        yield return 0;

        if (!_pointer.Click("guest", guest))
        {
            yield break;
        }

        var clicked = _stops.Frame;
        foreach (var f in _stops.Wait("lobby", LobbyReached, budget, "not up after the guest click"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // The start-up bench ends where start-up does: the frame the lobby is up.
        if (_options.BenchStartup)
        {
            _stops.Reach("lobby", ("frame", _stops.Frame), ("after_click", _stops.Frame - clicked), ("player", Player.current?.pid));
            if (_options.BenchMemoryMinutes is { } minutes && MemorySample is { } sample)
            {
                // Idles in the lobby at the window's own pace, a sample every 30 s and one at the end.
                var idle = System.Diagnostics.Stopwatch.StartNew();
                var next = TimeSpan.Zero;
                while (idle.Elapsed < TimeSpan.FromMinutes(minutes))
                {
                    if (idle.Elapsed >= next)
                    {
                        sample(idle.Elapsed);
                        next += TimeSpan.FromSeconds(30);
                    }

                    yield return 0;
                }

                sample(idle.Elapsed);
            }

            yield break;
        }

        LobbyFrame = _stops.Frame;
        var lobby = SmokeStops.Shown<MainView>();
        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }

        _stops.Reach("lobby", ("frame", _stops.Frame), ("after_click", _stops.Frame - clicked), ("player", Player.current?.pid), ("gold", Player.current?.gold));

        // With --resize the window is dragged to another shape at the lobby; the rest of the road is clicked on it.
        if (_options.ResizeTo is { } size)
        {
            var screensBefore = Screen.generation;
            SetWindowSize(size.Width, size.Height);
            foreach (var f in _stops.Wait("lobby-resized", () => Screen.generation > screensBefore, SettleFrames, "the resize was not reported as a new screen"))
            {
                yield return f;
            }

            if (_stops.Failed)
            {
                yield break;
            }

            foreach (var f in SmokeStops.Frames(2))
            {
                yield return f;
            }

            _stops.Reach("lobby-resized", ("screen", Screen.width + "x" + Screen.height), ("match", GameApplication.instance?.transformRoot?.GetComponent<CanvasScaler>()?.matchWidthOrHeight));
        }

        // Every game entry of the lobby now opens its game (each has its own window run), so none answers with a tip.
        foreach (var f in Open<NoticeView>("notice", lobby, "Menu/NoticeButton"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        foreach (var f in Open<AlertView>("alert", lobby, "Menu/SignOutButton"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // The alert is modal: close it with its own cancel button before going on.
        var alert = SmokeStops.Shown<AlertView>();
        if (!_pointer.Click("alert-cancel", alert?.cancelButton?.transform as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("alert-cancel", () => !_pointer.Busy && SmokeStops.Shown<AlertView>() == null, OpenFrames, "the alert stayed open after its cancel button"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        if (!_stops.Check("alert-cancel", LobbyReached() && Player.current != null, "cancelling the sign-out left the lobby"))
        {
            yield break;
        }

        foreach (var f in Open<UIListView>("page", lobby, "Menu/EventsButton"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }
    }

    /// <summary>Clicks a lobby button and waits for the view of type T to be shown and settled.</summary>
    private IEnumerable<int> Open<T>(string stop, MainView? lobby, string button)
        where T : Behaviour
    {
        if (!_pointer.Click(stop, lobby?.transform.Find(button) as RectTransform))
        {
            yield break;
        }

        var clicked = _stops.Frame;
        T? view = null;
        foreach (var f in _stops.Wait(stop, () => (view = SmokeStops.Shown<T>()) != null, OpenFrames, "no " + typeof(T).Name + " was shown " + OpenFrames + " frames after the click on " + button))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }

        Opened.Add(stop);
        _stops.Reach(stop, ("frame", _stops.Frame), ("after_click", _stops.Frame - clicked), ("view", view!.gameObject.name));
    }
}
