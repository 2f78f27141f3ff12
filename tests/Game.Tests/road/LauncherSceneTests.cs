/*
 * Starts the shipped launcher scene, waits for the welcome view and sends a pointer click at the
 * guest button, checking that the scene's own event system delivers it.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>What the shipped launcher scene holds once it runs, and a player's click reaching it.</summary>
public sealed class LauncherSceneTests : IDisposable
{
    private readonly LauncherRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_welcome_view_takes_a_real_click_through_the_launcher_event_system()
    {
        var welcome = _run.WaitForView<WelcomeView>();

        var events = EventSystem.current;
        Assert.NotNull(events);
        Assert.Equal("Launcher", events!.gameObject.scene?.name);

        var guest = welcome.transform.Find("GuestButton") as RectTransform;
        Assert.NotNull(guest);
        var clicks = 0;
        // Added beside the button's existing handlers, so it counts clicks without replacing what
        // the button does.
        guest!.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        _run.Frames(2);

        var under = _run.ClickAt(guest);

        Assert.NotNull(under);
        Assert.True(under!.transform == guest || under.transform.IsChildOf(guest), "the press landed on " + under.name);
        // One press and release must raise exactly one click, neither lost nor doubled.
        Assert.Equal(1, clicks);
    }
}
