using System.Diagnostics;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>
/// The shipped launcher scene run headless against the local server, with the headless pointer: what a player
/// at the window would see and do, frame by frame. Frames advance a fixed 1/60 s; the network works in real time,
/// so waits are bounded by a wall-clock time-out instead of a frame count.
/// </summary>
internal sealed class LauncherRun : IDisposable
{
    public const float Dt = 1f / 60f;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public LauncherRun(Action<LocalGameServer>? configure = null, LocalServerOptions? options = null)
    {
        Env = new TestEnvironment();
        StartupAlert.presenter = (title, text, retry) => Alerts.Add(text);
        Server = LocalGameServer.Start((options ?? new LocalServerOptions()) with { ContentRoot = Assets });
        configure?.Invoke(Server);
        CorvantaDataComponent.hostOverride = Server.HttpBaseUrl;
        Host = new EngineHost();
        FrameworkRegistry.Reset();
        BuiltinResources.contentRoot = Assets;
        Assert.NotNull(Launcher.Load());
    }

    /// <summary>The shipped content folder.</summary>
    public static string Assets { get; } = FindAssets();

    public TestEnvironment Env { get; }

    public LocalGameServer Server { get; }

    public EngineHost Host { get; }

    public HeadlessInputBackend Pointer => (HeadlessInputBackend)Host.Backends.Input;

    public List<string> Alerts { get; } = [];

    /// <summary>Runs frames until the condition holds; fails the test with what the road was doing when it does not.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                Assert.Fail("waited in vain for " + what + "; procedure " + GameEntry.Procedure?.CurrentProcedure?.GetType().Name
                    + "; last alert: " + StartupAlert.lastShown + "\n"
                    + string.Join("\n", Env.Lines.Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(12).Select(l => l.Message)));
            }

            Host.RunFrame(Dt);
        }
    }

    /// <summary>Runs frames of game time.</summary>
    public void Frames(int count) => Host.RunFrames(count, Dt);

    /// <summary>The open view of a component type, once it has started.</summary>
    public T WaitForView<T>()
        where T : Behaviour
    {
        T? view = null;
        RunUntil(() => (view = Corvanta.Engine.Object.FindFirst<T>()) is { isActiveAndEnabled: true }, typeof(T).Name);
        return view!;
    }

    /// <summary>
    /// Clicks at the screen centre of a rect as the mouse does: hover, press, release on three frames. Returns
    /// the object the event system saw under the pointer at the press.
    /// </summary>
    public GameObject? ClickAt(RectTransform target)
    {
        var at = UiScreen.CentreOf(target);
        Pointer.PointerPosition = at;
        Host.RunFrame(Dt);
        var hits = EventSystem.current?.RaycastAll(at);
        Pointer.SetMouseButton(0, true);
        Host.RunFrame(Dt);
        Pointer.SetMouseButton(0, false);
        Host.RunFrame(Dt);
        return hits is { Count: > 0 } ? hits[0].gameObject : null;
    }

    public bool Logged(string text) => Env.Lines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Shutdown();
        Server.Dispose();
        FrameworkRegistry.Reset();

        // The entry slots are static: refilled from the emptied registry, so no later test reads this run's
        // dictionary, configuration or views through them.
        GameEntry.InitCorvantaComponents();
        GameEntry.InitCustomComponents();

        // The entry slots are process-wide: empty them so later tests do not read this run's components
        // (its loaded dictionaries, above all).
        GameEntry.InitCorvantaComponents();
        GameEntry.InitCustomComponents();
        CorvantaDataComponent.hostOverride = null;
        StartupAlert.ResetForTests();
        SessionServices.ResetForTests();
        Env.Dispose();
    }

    private static string FindAssets([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta");
            if (Directory.Exists(Path.Combine(candidate, "Scenes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("Assets/Corvanta not found above the test folder");
    }
}
