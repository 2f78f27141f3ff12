/*
 * Walks one process through two guest sign-ins with a sign-out between them and checks that the
 * second one yields a different player. SignInAsGuest serves both rounds and is told how many
 * welcome checks the log should hold by then. The sign-out goes through the lobby menu and its
 * alert, and must clear the stored token before the second round.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>The sign-in road as a player walks it in one process: welcome, guest click, lobby, sign-out, welcome again, lobby again.</summary>
public sealed class SignInRoundTripTests : IDisposable
{
    private readonly LauncherRun _run = new();

    public void Dispose() => _run.Dispose();

    private static bool InLobby() =>
        GameEntry.Procedure?.CurrentProcedure is ProcedureMain && Player.current is { pid: > 0 } && Corvanta.Engine.Object.FindFirst<MainView>() is { isActiveAndEnabled: true };

    /// <summary>
    /// Counts over the whole run, so the number is 1 at the first opening and 2 at the second.
    /// </summary>
    private int Waiting() => _run.Env.Lines.Lines.Count(l => l.Message.Contains("no saved sign-in; waiting for the player", StringComparison.Ordinal));

    private void SignInAsGuest(int openings)
    {
        var welcome = _run.WaitForView<WelcomeView>();
        _run.RunUntil(() => Waiting() == openings, "the welcome view's opening and check (" + openings + ")");
        _run.Frames(30);
        // No player object and a pid of 0 both count as signed out.
        Assert.Equal(0, Player.current?.pid ?? 0);

        Assert.NotNull(_run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!));
        _run.RunUntil(InLobby, "the lobby after the guest click");
        _run.Frames(30);
    }

    [Fact]
    public void A_first_run_waits_for_the_guest_click_and_a_sign_out_leads_back_through_the_welcome_view_to_the_lobby()
    {
        SignInAsGuest(openings: 1);
        var first = Player.current!.pid;

        var lobby = Corvanta.Engine.Object.FindFirst<MainView>()!;
        _run.ClickAt((RectTransform)lobby.transform.Find("Menu/SignOutButton")!);
        var alert = _run.WaitForView<AlertView>();
        _run.Frames(30);
        _run.ClickAt((RectTransform)alert.confrmButton!.transform);
        _run.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureWelcome, "the welcome procedure after signing out");
        Assert.Equal(string.Empty, StoredToken.Read());

        SignInAsGuest(openings: 2);

        Assert.True(Player.current!.pid > 0);
        // A different pid shows that the second click signed in a new guest and did not revive the
        // first.
        Assert.NotEqual(first, Player.current.pid);
        Assert.NotNull(EventSystem.current);
    }
}
