using Corvanta.Engine;
using Corvanta.Framework;
using Ombrel;
using static Raylib_cs.Raylib;

namespace Corvanta.Desktop;

/// <summary>
/// The main-road check: the real start-up procedures, the welcome script's guest sign-in against the server
/// and the lobby; once the lobby is up it opens a page view, a notice, a tip and an alert over it on later
/// frames (the modal alert last, on top), writes the screenshot and stops. Frames advance a fixed 1/60 s so the waits inside the road take
/// the same number of frames on every machine; a frame budget bounds the whole run.
/// </summary>
internal sealed class RoadSmoke
{
    /// <summary>Frames allowed for reaching the lobby (start-up, the sign-in waits, the scene change).</summary>
    public const int DefaultLobbyBudget = 1800;

    /// <summary>The lobby form's asset.</summary>
    public static readonly string LobbyFormAsset = AssetUtility.GetUIFormAsset("Lobby/MainPanel");

    /// <summary>What is opened over the lobby, in frames after it was reached, and the component its open view carries.</summary>
    private static readonly (int Frame, string What, Type View, Action Open)[] Steps =
    [
        (30, "page", typeof(UIListView), () => Ui()?.CreateView<UGuiForm>("Public/ListView")),
        (60, "notice", typeof(NoticeView), () => Ui()?.Notice("Daily bonus is waiting in the shop.")),
        (90, "tip", typeof(CommonTip), () => GlobeUtiles.CreateTip("Welcome to the lobby", 3f)),
        (120, "alert", typeof(AlertView), () => Ui()?.Alert("Notice", "The lobby is up.")),
    ];

    /// <summary>Frames a view may take from its open call to being shown before its stop counts as missed.</summary>
    private const int OpenFrames = 25;

    /// <summary>Frames between the last step and the screenshot, so every view has finished fading in.</summary>
    private const int SettleFrames = 60;

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly RaylibScreenCapture _capture;
    private readonly SmokeStops _stops;

    public RoadSmoke(DesktopOptions options, GameRun game, RaylibScreenCapture capture, SmokeStops stops)
    {
        _options = options;
        _game = game;
        _capture = capture;
        _stops = stops;
    }

    /// <summary>Frame at which the lobby was reached, or null.</summary>
    public int? LobbyFrame { get; private set; }

    /// <summary>Steps run, by name.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>True once the lobby procedure runs with its form open and a player signed in.</summary>
    public static bool LobbyReached() =>
        GameEntry.Procedure?.CurrentProcedure is ProcedureMain
        && GameEntry.UI?.HasUIForm(LobbyFormAsset) == true
        && Player.current != null;

    /// <summary>Runs the road; true when the lobby was reached and every step was taken.</summary>
    public bool Run()
    {
        var budget = _options.Frames ?? DefaultLobbyBudget;
        var lastStep = Steps[^1].Frame + SettleFrames;
        var shoot = false;
        var lastShot = _options.LastFrameShot("road");
        using var shot = _game.Host.AddStage(FrameStage.EndOfFrame, () =>
        {
            if (shoot && lastShot != null)
            {
                _capture.SaveScreenshot(lastShot);
            }
        });

        var frame = 0;
        var next = 0;
        for (; !WindowShouldClose() && !Application.quitRequested; frame++)
        {
            if (LobbyFrame == null)
            {
                if (frame >= budget)
                {
                    _stops.Miss("lobby", "not up in " + budget + " frames; current procedure: " + (GameEntry.Procedure?.CurrentProcedure?.GetType().Name ?? "none"));
                    break;
                }

                if (LobbyReached())
                {
                    LobbyFrame = frame;
                    _stops.Reach("lobby", ("frame", frame), ("player", Player.current?.pid), ("gold", Player.current?.gold));
                }
            }
            else
            {
                var since = frame - LobbyFrame.Value;
                while (next < Steps.Length && since >= Steps[next].Frame)
                {
                    Log.Info("[RoadSmoke]opening the " + Steps[next].What);
                    Steps[next].Open();
                    next++;
                }

                // A view counts once its form is shown, not when its open was asked for: a template that fails
                // to load must fail the road.
                for (var i = 0; i < next; i++)
                {
                    var (at, what, view, _) = Steps[i];
                    if (Opened.Contains(what) || _stops.Missed.Any(m => m.StartsWith(what + ":", StringComparison.Ordinal)))
                    {
                        continue;
                    }

                    if (Shown(view) is { } form)
                    {
                        Opened.Add(what);
                        _stops.Reach(what, ("frame", frame), ("view", form.name));
                    }
                    else if (since - at > OpenFrames)
                    {
                        _stops.Miss(what, "no " + view.Name + " was shown " + OpenFrames + " frames after it was opened");
                    }
                }

                shoot = since == lastStep;
                if (since > lastStep)
                {
                    break;
                }
            }

            _game.Host.RunFrame(1f / 60f);
        }

        Log.Info("[RoadSmoke]ran " + frame + " frames");
        return LobbyFrame != null && Opened.Count == Steps.Length && !_stops.Failed;
    }

    /// <summary>A shown object carrying the view component, or null.</summary>
    private static Component? Shown(Type view)
    {
        foreach (var c in Corvanta.Engine.Object.FindAll<Behaviour>())
        {
            if (view.IsInstanceOfType(c) && c.isActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    private static Ombrel.UIManager? Ui() => GameApplication.instance?.uiManager;
}
