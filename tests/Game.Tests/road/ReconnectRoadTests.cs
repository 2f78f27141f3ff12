/*
 * Signs a guest in, has the server drop the connection, and checks that the client comes back to
 * the lobby as the same player. SignIn has to run before DropAndReconnect, which reads the current
 * player's pid. One test drops twice in a row; the other puts a failed reconnect and a return
 * through the saved sign-in between two drops.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>Drops and reconnects of a signed-in player in the lobby, with the shipped overlay template against the local server.</summary>
public sealed class ReconnectRoadTests : IDisposable
{
    private readonly LauncherRun _run = new();

    public void Dispose() => _run.Dispose();

    private static GameApplication App => GameApplication.instance!;

    /// <summary>
    /// Procedure, player and view change at different moments, so the lobby counts as reached only
    /// when all three agree.
    /// </summary>
    private static bool InLobby() =>
        GameEntry.Procedure?.CurrentProcedure is ProcedureMain && Player.current is { pid: > 0 } && Corvanta.Engine.Object.FindFirst<MainView>() is { isActiveAndEnabled: true };

    private void SignIn()
    {
        var welcome = _run.WaitForView<WelcomeView>();
        _run.RunUntil(() => _run.Logged("waiting for the player"), "the welcome view's check");
        _run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!);
        _run.RunUntil(InLobby, "the lobby");
        _run.Frames(30);
    }

    private void DropAndReconnect(int round)
    {
        var pid = Player.current!.pid;
        // Lines of earlier rounds stay in the log, so the wait is for the count to grow: in a
        // second round one such line is already there.
        var before = _run.Env.Lines.Lines.Count(l => l.Message.Contains("进行重连", StringComparison.Ordinal));
        Assert.Equal(1, _run.Server.Controls.DropPlayer(pid));
        _run.RunUntil(() => _run.Env.Lines.Lines.Count(l => l.Message.Contains("进行重连", StringComparison.Ordinal)) > before, "reconnect " + round + " to start");
        // These flags are also at rest before the client notices the drop, so this wait means
        // something only after the start was seen.
        _run.RunUntil(() => !App.reconnectioning && App.connection!.IsConnected && !App.createdConnectHelp, "reconnect " + round + " to finish");
        // The checks follow 90 frames later, so a late fall back out of the lobby is caught too.
        _run.Frames(90);
        Assert.True(InLobby(), "round " + round + " left the lobby");
        Assert.Equal(pid, Player.current!.pid);
        Assert.False(App.reconnectioning);
        Assert.False(App.createdConnectHelp);
    }

    [Fact]
    public void The_lobby_survives_two_drops_in_a_row_with_the_real_overlay()
    {
        SignIn();

        DropAndReconnect(1);
        DropAndReconnect(2);

        Assert.DoesNotContain(_run.Env.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("destroyed", StringComparison.Ordinal));
        Assert.Empty(_run.Alerts);
    }

    [Fact]
    public void After_a_confirmed_failed_reconnect_the_saved_sign_in_returns_to_the_lobby_and_the_next_drop_reconnects()
    {
        SignIn();
        DropAndReconnect(1);

        // The overlay's failure road: the network alert, and on its confirmation back to sign-in.
        App.OnNetworkReconnectError();
        var alert = _run.WaitForView<AlertView>();
        _run.Frames(30);
        _run.ClickAt((RectTransform)alert.confrmButton1!.transform);
        // The welcome procedure must be seen first; right after the click InLobby may still hold,
        // and the later wait would pass without a new sign-in.
        _run.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureWelcome, "the welcome procedure");
        Assert.False(App.reconnectioning);

        // The stored sign-in brings the player back by itself; the next drop still reconnects.
        _run.RunUntil(InLobby, "the lobby through the saved sign-in");
        _run.Frames(30);
        DropAndReconnect(2);
    }
}
