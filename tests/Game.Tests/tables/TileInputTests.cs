/*
 * Plays tiles the way a user would: the pointer is placed on a tile's screen position, pressed,
 * moved and released over several frames, and the message the desk sends is then checked. The
 * constructor enters a room, clears the recorded actions and adds the tile "h1", whose object name
 * is what appears in the sent message. ScreenOf turns a tile into pixels for a given camera, and
 * Gesture performs the whole press, drag and release.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

/// <summary>Taps and drags on the shipped desk's tiles, injected as pointer input and found by the cameras' ray casts.</summary>
[Collection(HostCollection.Name)]
public sealed class TileInputTests : IDisposable
{
    private readonly DeskRig _rig = new();

    public TileInputTests()
    {
        _rig.Desk.EnterRoom(DeskRig.Entry(), _rig.NewReceiver());
        // Drops whatever entering the room recorded, so that the tests start from an empty list.
        _rig.Actions.Calls.Clear();
        Stage = _rig.Desk.transform.Find("Desk3D")!.GetComponent<DeskStage>()!;
        Camera = _rig.Desk.transform.Find("Desk3D/DeskCamera")!.GetComponent<Camera>()!;
        Tile = Stage.MakeTile("char_3", "h1", _rig.Desk.transform.Find("Desk3D/Hand"), new Vector3(0.72f, 0, 0), new Vector3(-18, 0, 0));
        // Runs frames so that the new tile is in place before a ray is cast at it.
        _rig.Frames(2);
    }

    private DeskStage Stage { get; }

    private Camera Camera { get; }

    private GameObject Tile { get; }

    private HeadlessInputBackend Pointer => (HeadlessInputBackend)_rig.Host.Host.Backends.Input;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives the pixel at which this camera sees the object. The camera must be the one whose ray
    /// is meant to hit it, as another camera maps the same point elsewhere.
    /// </summary>
    private Vector2 ScreenOf(GameObject go, Camera camera)
    {
        var p = camera.WorldToScreenPoint(go.transform.position);
        return new Vector2(p.x, p.y);
    }

    /// <summary>Press at <paramref name="at"/>, move by the offset in four steps with the button held, release.</summary>
    private void Gesture(Vector2 at, float dx, float dy, Action? whileHeld = null)
    {
        // The pointer arrives one frame before the press, so the jump to the tile is not part of
        // the drag.
        Pointer.PointerPosition = at;
        _rig.Frames(1);
        Pointer.SetMouseButton(0, true);
        _rig.Frames(1);
        for (var i = 1; i <= 4; i++)
        {
            // Measured from the start point, not added up: a dy of 200 gives 50, 100, 150 and 200.
            Pointer.PointerPosition = at + new Vector2(dx * i / 4f, dy * i / 4f);
            _rig.Frames(1);
        }

        // Runs after the last move but before the release, since a tile that follows the pointer
        // can have gone home once the button is up.
        whileHeld?.Invoke();
        Pointer.SetMouseButton(0, false);
        _rig.Frames(1);
    }

    /// <summary>
    /// The four rows are a plain tap, a long drag, a long move with only 2 pixels sideways, and a
    /// drag that is too short. The third never picks the tile up and so counts as a tap; the fourth
    /// moves the tile but sends nothing and returns it home.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, false, false)]
    [InlineData(10f, 200f, true, true, true)]
    [InlineData(2f, 200f, true, false, false)]
    [InlineData(10f, 100f, false, true, false)]
    public void A_tap_or_a_long_upward_drag_plays_the_tile(float dx, float dy, bool sent, bool follows, bool lifted)
    {
        var home = Tile.transform.localPosition;
        var start = Tile.transform.position;
        var followed = false;
        Gesture(ScreenOf(Tile, Camera), dx, dy, () => followed = (Tile.transform.position - start).magnitude > 0.01f);

        Assert.Equal(follows, followed);
        Assert.Equal(sent ? ["""{"type":"dapai","obj":"h1"}"""] : Array.Empty<string>(), _rig.Sent);
        // Only the long drag leaves the tile raised, by PlayedHeight above its place in the hand;
        // the other rows expect the old local position.
        var expected = lifted ? new Vector3(home.x, home.y + DragAndDrog.PlayedHeight, home.z) : home;
        Assert.True((Tile.transform.localPosition - expected).magnitude < 1e-4f, "tile at " + Tile.transform.localPosition + ", expected " + expected);
        Assert.Equal("char_3", _rig.Desk.getPai(Tile));
    }

    [Fact]
    public void Nothing_is_played_off_a_tile_or_with_the_switch_off_but_the_river_camera_ignores_the_switch()
    {
        var other = Stage.MakeTile("dot_1", "notATile", _rig.Desk.transform.Find("Desk3D/Hand"), new Vector3(-2.2f, 0, 0), Vector3.zero);
        // Without its tag the object is still drawn and can be hit, but is not treated as a tile.
        other.tag = "Untagged";
        Gesture(ScreenOf(other, Camera), 0, 0);
        Assert.Empty(_rig.Sent);

        _rig.Player.canDropPai = false;
        Gesture(ScreenOf(Tile, Camera), 0, 0);
        // Both ways of playing are tried, because the switch has to stop the tap and the drag
        // alike.
        Gesture(ScreenOf(Tile, Camera), 10, 200);
        Assert.Empty(_rig.Sent);

        var river = Stage.MakeTile("dot_1", "r1", _rig.Desk.transform.Find("Desk3D/River0"), Vector3.zero, new Vector3(90, 0, 0));
        // The river tile is aimed at through this camera, not the desk camera. canDropPai is still
        // false at this point, so the message sent below shows that this path does not consult it.
        var rayCamera = _rig.Desk.transform.Find("Desk3D/Rig/RayCamera")!.GetComponent<Camera>()!;
        _rig.Frames(1);
        Gesture(ScreenOf(river, rayCamera), 0, 0);
        Assert.Equal(["""{"type":"dapai","obj":"r1"}"""], _rig.Sent);
        Assert.Equal(DeskStage.RiverLayer, river.layer);
    }
}
