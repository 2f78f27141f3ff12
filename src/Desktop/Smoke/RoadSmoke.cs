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

    /// <summary>What is opened over the lobby, in frames after it was reached.</summary>
    private static readonly (int Frame, string What, Action Open)[] Steps =
    [
        (30, "page view", () => Ui()?.CreateView<UGuiForm>("Public/ListView")),
        (60, "notice", () => Ui()?.Notice("Daily bonus is waiting in the shop.")),
        (90, "tip", () => GlobeUtiles.CreateTip("Welcome to the lobby", 3f)),
        (120, "alert", () => Ui()?.Alert("Notice", "The lobby is up.")),
    ];

    /// <summary>Frames between the last step and the screenshot, so every view has finished fading in.</summary>
    private const int SettleFrames = 60;

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly RaylibScreenCapture _capture;

    public RoadSmoke(DesktopOptions options, GameRun game, RaylibScreenCapture capture)
    {
        _options = options;
        _game = game;
        _capture = capture;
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
        using var shot = _game.Host.AddStage(FrameStage.EndOfFrame, () =>
        {
            if (shoot && _options.ScreenshotPath != null)
            {
                _capture.SaveScreenshot(_options.ScreenshotPath);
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
                    Log.Warning("[RoadSmoke]the lobby was not reached in " + budget + " frames; current procedure: " + (GameEntry.Procedure?.CurrentProcedure?.GetType().Name ?? "none"));
                    break;
                }

                if (LobbyReached())
                {
                    LobbyFrame = frame;
                    Log.Info("[RoadSmoke]lobby reached at frame " + frame);
                }
            }
            else
            {
                var since = frame - LobbyFrame.Value;
                while (next < Steps.Length && since >= Steps[next].Frame)
                {
                    Log.Info("[RoadSmoke]opening the " + Steps[next].What);
                    Steps[next].Open();
                    Opened.Add(Steps[next].What);
                    next++;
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
        return LobbyFrame != null && next == Steps.Length;
    }

    private static Ombrel.UIManager? Ui() => GameApplication.instance?.uiManager;
}
