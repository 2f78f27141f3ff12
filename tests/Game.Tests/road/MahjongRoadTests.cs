/*
 * Drives the launcher from the welcome view into a mahjong desk and plays there with injected
 * pointer presses, reading results from the child counts of the desk's transforms. EnterFromLobby
 * comes first in each test, since the desk helpers look up the live DeskView and expect to find
 * one. Two clocks take turns: Mahjong.Step moves the server's rooms, then RunUntil or Frames moves
 * the client until the effect shows. One test plays the round to its end, the other drops the
 * connection after a few discards.
 */
using Corvanta.Engine;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>A mahjong round from the lobby against the local server, with taps injected at the tiles' screen points.</summary>
[Collection(Corvanta.Game.Tests.ui.HostCollection.Name)]
public sealed class MahjongRoadTests : IDisposable
{
    // The server's rooms advance only when the test steps them, so turns come exactly when asked for.
    private readonly LauncherRun _run = new(options: new LocalServerOptions { RunBattleClock = false });

    public void Dispose() => _run.Dispose();

    private static GameApplication App => GameApplication.instance!;

    /// <summary>
    /// Looked up anew on each use, so after a reconnect it gives the desk in the scene at that
    /// moment, which the resume test compares with the one it held.
    /// </summary>
    private DeskView Desk => Corvanta.Engine.Object.FindFirst<DeskView>()!;

    private Transform DeskChild(string path) => Desk.transform.Find("Desk3D/" + path)!;

    private int Tiles(string path) => DeskChild(path).childCount;

    private DeskView EnterFromLobby()
    {
        var welcome = _run.WaitForView<WelcomeView>();
        // The view can be up before its sign-in check has finished, so the guest click waits for
        // the log line.
        _run.RunUntil(() => _run.Logged("waiting for the player"), "the welcome view's check");
        _run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!);
        var lobby = _run.WaitForView<MainView>();
        _run.Frames(30);
        var button = (RectTransform)lobby.transform.Find("Games/MahjongButton")!;
        var under = _run.ClickAt(button);
        // The hit may be the button or a child of it, such as its label; anything else covering
        // the button fails here by name.
        Assert.True(under != null && (under.transform == button || under.transform.IsChildOf(button)), "the click landed on " + under?.name);
        var desk = _run.WaitForView<DeskView>();
        // Thirteen dealt tiles plus one drawn make 14, so on return the player has a tile to
        // discard.
        _run.RunUntil(() => Tiles("Hand") == 14, "the dealt hand and the first draw");
        return desk;
    }

    /// <summary>Taps a hand tile where the desk camera shows it: press and release on one spot.</summary>
    private string TapHandTile(int index)
    {
        var camera = DeskChild("DeskCamera").GetComponent<Camera>()!;
        var tile = DeskChild("Hand").GetChild(index);
        var at = camera.WorldToScreenPoint(tile.position);
        _run.Pointer.PointerPosition = new Vector2(at.x, at.y);
        // Move, press and release each get their own frame; pressing and releasing within one
        // frame would leave no frame in which the button is down.
        _run.Frames(1);
        _run.Pointer.SetMouseButton(0, true);
        _run.Frames(1);
        _run.Pointer.SetMouseButton(0, false);
        _run.Frames(1);
        // The face is read from the object picked before the tap, so a hand that shifts afterwards
        // cannot change which tile is meant.
        return Desk.getPai(tile.gameObject);
    }

    [Fact]
    public void A_player_joins_from_the_lobby_plays_a_tapped_tile_and_the_round_runs_to_its_end()
    {
        var desk = EnterFromLobby();
        Assert.True(App.IsInBattle);
        Assert.False(Corvanta.Engine.Object.FindFirst<MainView>(includeInactive: true)!.gameObject.activeSelf);
        var room = desk.GetController()!.roomInfo!;
        Assert.Equal((4, true, 1), (room.playerList.Count, room.isGoldGame, room.goldLevel));
        Assert.Equal(room.roomId, Player.current!.mwid);
        // The other three seats hold 13 each, 39 in all, because only this player has drawn.
        Assert.Equal(13 * 3, Tiles("Seat1") + Tiles("Seat2") + Tiles("Seat3"));

        var face = TapHandTile(4);
        _run.RunUntil(() => Tiles("River0") == 1, "the tapped tile in the river");
        Assert.Equal(13, Tiles("Hand"));
        Assert.Equal(face, desk.getPai(DeskChild("River0").GetChild(0).gameObject));

        // The simulated seats draw and discard about a second apart.
        _run.Server.Mahjong.Step(3.5);
        _run.RunUntil(() => Tiles("River1") + Tiles("River2") + Tiles("River3") == 3, "three simulated discards");

        var end = desk.transform.Find("End")!.gameObject;
        // Each pass gives the server one full turn time and the client 12 frames to catch up. The
        // limit of 400 passes keeps a stuck round from looping forever, and the wait below then
        // fails with a named reason.
        for (var i = 0; i < 400 && !end.activeSelf; i++)
        {
            _run.Server.Mahjong.Step(_run.Server.Mahjong.Settings.TurnSeconds);
            _run.Frames(12);
        }

        _run.RunUntil(() => end.activeSelf, "the round's end");
        Assert.NotEqual(string.Empty, desk.GetText("End/Detail")!.text);
        Assert.DoesNotContain(_run.Env.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("mahjong:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drop_mid_round_resumes_the_desk_through_a_room_reconnect()
    {
        var desk = EnterFromLobby();
        TapHandTile(0);
        _run.RunUntil(() => Tiles("River0") == 1, "the first discard");
        _run.Server.Mahjong.Step(2.5);
        _run.RunUntil(() => Tiles("River1") + Tiles("River2") == 2, "two simulated discards");

        Assert.Equal(1, _run.Server.Controls.DropPlayer(Player.current!.pid));
        _run.RunUntil(() => _run.Logged("进行重连"), "the reconnect to start");
        // The entry from the lobby already logged this line once, so the wait is for the second; a
        // plain search would succeed at once.
        _run.RunUntil(() => _run.Env.Lines.Lines.Count(l => l.Message.Contains("===========EnterRoom  data:", StringComparison.Ordinal)) == 2, "the desk to enter again");
        _run.RunUntil(() => Tiles("River0") == 1 && Tiles("River1") + Tiles("River2") >= 2, "the rivers rebuilt");
        Assert.Same(desk, Desk);
        Assert.True(_run.Logged("player.roomHandler.reconnect"));
        // The hand size is taken from the server's seat 0 because it depends on where the turn
        // stands.
        var expected = _run.Server.Mahjong.Inspect(Player.current!.mwid, r => r!.Seats[0]!.Hand.Count);
        _run.RunUntil(() => Tiles("Hand") == expected, "the hand rebuilt");
    }
}
