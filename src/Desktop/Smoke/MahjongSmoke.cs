using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The mahjong check, played as a player: a guest sign-in to the lobby and a click on its mahjong button join a gold
/// room of the local server; the desk shows the dealt hand in perspective ("mahjong-desk"), a tap at a hand tile's
/// screen point plays it into the river in the player's turn ("tile-played"), and the desk's leave button returns
/// to the lobby ("lobby-again"). Stops follow <see cref="SmokeStops"/>; frames advance a fixed 1/60 s.
/// </summary>
internal sealed class MahjongSmoke
{
    /// <summary>The stops, in order.</summary>
    public static readonly string[] StopNames = ["mahjong-desk", "tile-played", "lobby-again"];

    private const int OpenFrames = 600;
    private const int SettleFrames = 40;

    private readonly DesktopOptions _options;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;
    private readonly ScriptedPointerInput _input;

    public MahjongSmoke(DesktopOptions options, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _stops = stops;
        _input = input;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Runs the desk's road; true when every stop was reached.</summary>
    public bool Run()
    {
        _stops.Drive(Script(), _options.LastFrameShot("mahjong"));
        Log.Info("[RoadSmoke]mahjong ran " + _stops.Frame + " frames");
        return !_stops.Failed && StopNames.All(_stops.HasReached);
    }

    private IEnumerable<int> Script()
    {
        var budget = _options.Frames ?? RoadSmoke.DefaultLobbyBudget;
        foreach (var f in RoadSmoke.GuestToLobby(_stops, _pointer, "mahjong-desk", budget, SettleFrames))
        {
            yield return f;
        }

        var lobby = SmokeStops.Shown<MainView>();

        if (_stops.Failed || !_pointer.Click("mahjong-desk", lobby?.transform.Find("Games/MahjongButton") as RectTransform))
        {
            yield break;
        }

        DeskView? desk = null;
        Transform? hand = null;
        foreach (var f in _stops.Wait("mahjong-desk", () => (desk = SmokeStops.Shown<DeskView>()) != null && (hand = desk.transform.Find("Desk3D/Hand")) is { childCount: >= 13 }, OpenFrames, "the desk did not show a dealt hand after the mahjong click"))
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

        var camera = desk!.transform.Find("Desk3D/DeskCamera")?.GetComponent<Camera>();
        _stops.Reach("mahjong-desk", ("frame", _stops.Frame), ("hand", hand!.childCount), ("room", desk.GetController()?.roomInfo?.roomId), ("perspective", camera is { orthographic: false }));

        // Seat 0 draws first: the hand holds 14 while it is the player's turn to play.
        foreach (var f in _stops.Wait("tile-played", () => hand.childCount == 14, OpenFrames, "the player's turn did not come"))
        {
            yield return f;
        }

        if (_stops.Failed || camera == null)
        {
            _stops.Check("tile-played", camera != null, "the desk has no camera");
            yield break;
        }

        var river = desk.transform.Find("Desk3D/River0")!;
        var tile = hand.GetChild(5).gameObject;
        var face = desk.getPai(tile);
        if (!TapTile("tile-played", camera, tile))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("tile-played", () => river.childCount == 1, OpenFrames, "the tapped tile did not reach the river"))
        {
            yield return f;
        }

        if (_stops.Failed || !_stops.Check("tile-played", desk.getPai(river.GetChild(0).gameObject) == face && hand.childCount == 13, "the river shows another tile than the tapped " + face))
        {
            yield break;
        }

        // A moment for the simulated seats to answer, so the shot shows the table mid-round.
        foreach (var f in _stops.Wait("tile-played", () => Enumerable.Range(1, 3).Sum(s => desk.transform.Find("Desk3D/River" + s)!.childCount) >= 2, OpenFrames, "the simulated seats did not play"))
        {
            yield return f;
        }

        _stops.Reach("tile-played", ("frame", _stops.Frame), ("face", face), ("hand", hand.childCount), ("discards", Enumerable.Range(0, 4).Sum(s => desk.transform.Find("Desk3D/River" + s)!.childCount)));

        if (!_pointer.Click("lobby-again", desk.transform.Find("ExitButton") as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("lobby-again", () => SmokeStops.Shown<DeskView>() == null && RoadSmoke.LobbyReached(), OpenFrames, "the desk did not close back to the lobby"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }

        if (!_stops.Failed)
        {
            _stops.Reach("lobby-again", ("frame", _stops.Frame), ("gold", Player.current?.gold));
        }
    }

    /// <summary>
    /// Taps a tile where the desk camera shows it, as a finger would; the stop misses when the camera's ray through
    /// that point meets another object first or a widget covers the point.
    /// </summary>
    private bool TapTile(string stop, Camera camera, GameObject tile)
    {
        var screen = camera.WorldToScreenPoint(tile.transform.position);
        var at = new Vector2(screen.x, screen.y);
        if (EventSystem.current?.RaycastAll(at) is { Count: > 0 } covering)
        {
            _stops.Miss(stop, "the tap at " + at + " meant for tile '" + tile.name + "' lands on '" + covering[0].gameObject?.name + "'");
            return false;
        }

        if (!Physics.Raycast(camera.ScreenPointToRay(at), out var hit, float.PositiveInfinity, camera.cullingMask) || hit.gameObject != tile)
        {
            _stops.Miss(stop, "the tap at " + at + " does not meet tile '" + tile.name + "'");
            return false;
        }

        Log.Info(SmokeStops.Tag + "tap " + stop + " at " + at + " on " + tile.name);
        _input.EnqueueClick(at);
        return true;
    }
}
