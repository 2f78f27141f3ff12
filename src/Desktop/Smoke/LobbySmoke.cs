/*
 * Plays the fish lobby and its battles as one long frame script and reports whether the named
 * stops were reached. Run passes the iterator from Script to the stops object, and the helper
 * methods are iterators too, so their steps run only while a caller enumerates them and passes
 * their frames on. Failure travels through the shared stops' Failed flag: Tap, EnterBattle and
 * ExitBattle may end early without telling their caller, so the flag is tested at points between
 * the waits. Each leg starts from the screen the leg before it left open, so the legs cannot be
 * reordered on their own.
 */
using Corvanta.Engine;
using Corvanta.LocalServer.Game;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The fish lobby's roads, played as a player: a guest signs in and the local server gives the account the fixed
/// veteran's figures with no gold; the lobby's fish button opens the fish lobby with its sea and the relief
/// countdown ("fish-lobby"); the relief is claimed once due and its window shown ("relief"); the window's confirm
/// quick-starts into a "top" room ("battle-top"); the battle's exit leads back ("lobby-again"); the VIP fish button
/// opens the fish lobby again, whose VIP button shows the room cards ("vip-rooms"); the "adv" card enters a room
/// ("battle-adv"); after the exit the private-room button lists a simulated player's room, and the player creates a
/// room with a password ("private-rooms"); the room's battle starts and a simulated player sits down in it
/// ("private-battle"). The server's controls set figures and seat the simulated player (the peer acts, not the
/// player).
/// </summary>
internal sealed class LobbySmoke
{
    /// <summary>The stops, in order.</summary>
    public static readonly string[] StopNames = ["fish-lobby", "relief", "battle-top", "lobby-again", "vip-rooms", "battle-adv", "private-rooms", "private-battle"];

    /// <summary>
    /// Frame limit for the slow steps: sign-in, lobby and battle start. Script lets the Frames
    /// option replace it, while ExitBattle uses the constant directly.
    /// </summary>
    private const int Budget = 1800;
    /// <summary>
    /// Frame limit for one expected answer, such as a view opening or a pushed figure arriving.
    /// </summary>
    private const int StepFrames = 600;
    /// <summary>
    /// Frames spent unconditionally, in contrast to the limits above, which are upper bounds on a
    /// wait.
    /// </summary>
    private const int SettleFrames = 40;
    /// <summary>
    /// Typed into the create-room field and later compared with the server's record of the room, so
    /// one constant ties both ends of that check together.
    /// </summary>
    private const string Password = "k3y";

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;
    /// <summary>
    /// The same instance the pointer clicks through, kept here as well because the password is
    /// typed without the pointer.
    /// </summary>
    private readonly ScriptedPointerInput _input;

    public LobbySmoke(DesktopOptions options, GameRun game, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _game = game;
        _stops = stops;
        _input = input;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Runs the roads; true when every stop was reached.</summary>
    public bool Run()
    {
        // Script is lazy, so nothing in it has run before this call enumerates it; the result
        // below has meaning only afterwards.
        _stops.Drive(Script(), _options.LastFrameShot("lobby"));
        Log.Info("[RoadSmoke]lobby ran " + _stops.Frame + " frames");
        // Both tests count: the first catches a failure noted after a stop was reached, the second
        // a script that ended before its last stop.
        return !_stops.Failed && StopNames.All(_stops.HasReached);
    }

    /// <summary>
    /// A subscribed controller is not enough, as the progress panel may still be open. With no UI
    /// manager the null result differs from true, so the panel counts as closed.
    /// </summary>
    private static bool InBattle() =>
        BattleController.instance is { IsSubscribed: true } && GameEntry.UI?.HasUIForm(AssetUtility.GetUIFormAsset(ProcedureFish.ProgressPanelPath)) != true;

    /// <summary>
    /// Clicks a widget and waits up to 30 frames for the pointer to finish. It ends once the click
    /// is delivered, not once the game has reacted, so callers follow it with a wait for the
    /// effect. A missing target, or one without a RectTransform, reaches Click as null.
    /// </summary>
    private IEnumerable<int> Tap(string stop, Transform? target)
    {
        if (_stops.Failed || !_pointer.Click(stop, target as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait(stop, () => !_pointer.Busy, 30, "the click was not delivered"))
        {
            yield return f;
        }
    }

    private IEnumerable<int> Settle(int frames = SettleFrames) => SmokeStops.Frames(frames);

    private IEnumerable<int> Script()
    {
        // The option replaces only the limits that use this local; StepFrames and the settle times
        // stay as they are.
        var budget = _options.Frames ?? Budget;
        if (_game.Server is not { } server)
        {
            _stops.Miss("fish-lobby", "the lobby roads need the in-process local server");
            yield break;
        }

        // The countdown has to reach 0 within the StepFrames limit of the relief wait further
        // down, so a long value here would miss that stop.
        server.SetReliefWait(3);
        WelcomeView? welcome = null;
        // The condition also assigns the captured local on each poll, so the view that ended the
        // wait is the one used next. The later waits for windows and panels work the same way.
        foreach (var f in _stops.Wait("fish-lobby", () => (welcome = SmokeStops.Shown<WelcomeView>()) != null, budget, "the welcome view was not shown"))
        {
            yield return f;
        }

        foreach (var f in Tap("fish-lobby", welcome?.transform.Find("GuestButton")))
        {
            yield return f;
        }

        foreach (var f in _stops.Wait("fish-lobby", RoadSmoke.LobbyReached, budget, "the lobby was not up after the guest click"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // The veteran's figures with no gold: the relief is due once the countdown has run.
        var player = Player.current!;
        // The result is discarded and the next wait polls the client's own player instead, which
        // shows that the figures arrived there. Gold has to be 0 because the relief step takes any
        // gold above 0 as proof of the credit.
        _ = server.SetAccountFiguresAsync(player.pid, gold: 0, gunLevel: 32, titleId: 2, vip: true);
        foreach (var f in _stops.Wait("fish-lobby", () => player.gold == 0 && player.MaxGunLv == 32 && player.title.id == 2, StepFrames, "the account's new figures were not pushed"))
        {
            yield return f;
        }

        foreach (var f in Settle())
        {
            yield return f;
        }

        var lobby = SmokeStops.Shown<MainView>();
        foreach (var f in Tap("fish-lobby", lobby?.transform.Find("Games/FishButton")))
        {
            yield return f;
        }

        FishView? fish = null;
        // A view that is merely open does not pass: its shot values must be present and the relief
        // button active. The property pattern also rejects a null button.
        foreach (var f in _stops.Wait("fish-lobby", () => (fish = SmokeStops.Shown<FishView>()) != null && fish.StrongestShot() != null && fish.MercyMoneyBtn is { activeSelf: true }, StepFrames, "the fish lobby did not open with its shot values and the relief countdown"))
        {
            yield return f;
        }

        // Let the first flocks fly in and the bubbles rise.
        foreach (var f in Settle(90))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("fish-lobby", ("frame", _stops.Frame), ("countdown", fish!.MercyTimeText?.text), ("decor", fish.bgRectTrans!.GetComponentsInChildren<UIfish>().Length), ("bubbles", fish.alivePaopao.Count));

        // The button is already active during the countdown, so the tap is held back until the
        // player's remaining time is 0.
        foreach (var f in _stops.Wait("relief", () => player.MercyCoinTime == 0, StepFrames, "the relief countdown did not reach 0"))
        {
            yield return f;
        }

        foreach (var f in Tap("relief", fish.MercyMoneyBtn!.transform))
        {
            yield return f;
        }

        CommonWindow? window = null;
        foreach (var f in _stops.Wait("relief", () => (window = SmokeStops.Shown<CommonWindow>()) != null && player.gold > 0, StepFrames, "the relief window did not open with the credited gold"))
        {
            yield return f;
        }

        foreach (var f in Settle())
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("relief", ("frame", _stops.Frame), ("gold", player.gold));

        foreach (var f in Tap("battle-top", window!.transform.Find("Contents/SureBtn")))
        {
            yield return f;
        }

        foreach (var f in EnterBattle("battle-top", "top", budget))
        {
            yield return f;
        }

        // This exit must end in the main lobby, so a fish view that is still shown keeps the wait
        // going.
        foreach (var f in ExitBattle("lobby-again", () => RoadSmoke.LobbyReached() && SmokeStops.Shown<FishView>() == null))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("lobby-again", ("frame", _stops.Frame));

        // The VIP pool: the fish lobby again, its VIP button, the room cards.
        _ = server.SetAccountFiguresAsync(player.pid, gold: 400_000);
        // Looked up again after the battle, so the tap does not depend on the earlier view
        // instance having survived it.
        lobby = SmokeStops.Shown<MainView>();
        foreach (var f in Tap("vip-rooms", lobby?.transform.Find("Games/VipFishButton")))
        {
            yield return f;
        }

        // Also waits for the gold set before the tap. The match is exact, so a step that changed
        // the gold in between would make this wait run out.
        foreach (var f in _stops.Wait("vip-rooms", () => (fish = SmokeStops.Shown<FishView>()) != null && fish.StrongestShot() != null && GameSelectGroup.instance != null && player.gold == 400_000, StepFrames, "the fish lobby did not open again"))
        {
            yield return f;
        }

        foreach (var f in Settle())
        {
            yield return f;
        }

        // Entry 1 of the group opens the VIP room cards; entry 2, used further down, opens the
        // private rooms.
        foreach (var f in Tap("vip-rooms", GameSelectGroup.instance?.mGameButton[1]?.transform))
        {
            yield return f;
        }

        VipFishView? cards = null;
        // A missing label gives null, and null > 0 is false, so the wait goes on until the third
        // card's range has text.
        foreach (var f in _stops.Wait("vip-rooms", () => (cards = SmokeStops.Shown<VipFishView>()) != null && cards.mConditionTxt3?.text.Length > 0, StepFrames, "the VIP room cards did not open with their ranges"))
        {
            yield return f;
        }

        foreach (var f in Settle(60))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("vip-rooms", ("frame", _stops.Frame), ("new", cards!.mConditionTxt1?.text), ("adv", cards.mConditionTxt2?.text), ("top", cards.mConditionTxt3?.text));

        foreach (var f in Tap("battle-adv", cards.transform.Find("Btn_40")))
        {
            yield return f;
        }

        foreach (var f in EnterBattle("battle-adv", "adv", budget))
        {
            yield return f;
        }

        // A VIP battle's exit comes back to the fish lobby.
        foreach (var f in ExitBattle("private-rooms", () => (fish = SmokeStops.Shown<FishView>()) != null && GameSelectGroup.instance != null && !fish.isHideUI))
        {
            yield return f;
        }

        // The returned id is kept because the wait below looks for exactly this room in the list.
        var simulated = server.Battle.OpenSimulatedRoom("Sim Ann", Corvanta.LocalServer.Game.Battle.BattleTables.ShotValues[15], null);
        foreach (var f in Settle())
        {
            yield return f;
        }

        foreach (var f in Tap("private-rooms", GameSelectGroup.instance?.mGameButton[2]?.transform))
        {
            yield return f;
        }

        GameVipPanel? rooms = null;
        // The panel keys its rooms by string, so the id is formatted without regard to the
        // machine's culture.
        var simulatedId = simulated.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var f in _stops.Wait("private-rooms", () => (rooms = SmokeStops.Shown<GameVipPanel>()) != null && rooms.mRoomItemDatas.ContainsKey(simulatedId) && rooms.BULLET_LEVELS.Count > 0, StepFrames, "the private rooms did not list the simulated player's room"))
        {
            yield return f;
        }

        foreach (var f in Tap("private-rooms", rooms?.mBtn_RoomCreate?.transform))
        {
            yield return f;
        }

        // The field is tapped before the text is queued, so that it has the focus when the
        // characters arrive.
        foreach (var f in Tap("private-rooms", rooms?.mIf_rc?.transform))
        {
            yield return f;
        }

        _input.EnqueueText(Password);
        // Compares the whole text, so a partly typed password does not let the script go on to
        // create the room.
        foreach (var f in _stops.Wait("private-rooms", () => rooms!.mIf_rc!.text == Password, 60, "the typed password did not reach the field"))
        {
            yield return f;
        }

        foreach (var f in Settle(30))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("private-rooms", ("frame", _stops.Frame), ("rooms", rooms!.mRoomItemDatas.Count), ("options", rooms.mDd_rc?.options.Count));

        foreach (var f in Tap("private-battle", rooms.mBtn_rcSure?.transform))
        {
            yield return f;
        }

        foreach (var f in _stops.Wait("private-battle", InBattle, budget, "the private room's battle did not start"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // Checks both sides: the server must hold a private room for this player with the typed
        // password, and the client must have its VIP room flag set. A room without a private
        // record yields null and fails the comparison.
        var room = server.Battle.RoomOf(player.pid);
        if (!_stops.Check("private-battle", room != null && server.Battle.PrivateOf(room.Mwid)?.Password == Password && BattleController.mVipRoom, "the player is not in an own private room with the password"))
        {
            yield break;
        }

        var battle = BattleController.instance!;
        // Counted before the peer joins. Read afterwards, the count might already include the
        // peer, and the wait for a larger number would never end in success; with 1 known player
        // it passes at 2.
        var known = battle.KnownPlayers;
        server.Battle.SimulateJoin(room!.Mwid, "Sim Bo");
        foreach (var f in _stops.Wait("private-battle", () => battle.KnownPlayers > known, StepFrames, "the simulated player's seat did not arrive"))
        {
            yield return f;
        }

        foreach (var f in Settle(60))
        {
            yield return f;
        }

        _stops.Reach("private-battle", ("frame", _stops.Frame), ("mwid", room.Mwid), ("players", battle.KnownPlayers));
        // Hands control back for one more frame after the last stop, before the script ends.
        yield return 0;
    }

    /// <summary>
    /// Waits for a battle and records the stop only if the room is of the expected tier.
    /// </summary>
    private IEnumerable<int> EnterBattle(string stop, string tier, int budget)
    {
        foreach (var f in _stops.Wait(stop, InBattle, budget, "the battle did not start"))
        {
            yield return f;
        }

        foreach (var f in Settle(120))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        var room = _game.Server!.Battle.RoomOf(Player.current!.pid);
        // The server's room and the client's label must both name the tier. A null room fails the
        // comparison, which is why the room can be used without a null test below.
        if (!_stops.Check(stop, room?.Tier == tier && Player.current.mRoomLabel == tier, "the player is in a " + (room?.Tier ?? "missing") + " room, not " + tier))
        {
            yield break;
        }

        _stops.Reach(stop, ("frame", _stops.Frame), ("mwid", room!.Mwid), ("window", BattleController.mGunLevelMin + "-" + BattleController.mGunLevelMax));
    }

    // The in-battle panel's menu button opens its menu, whose exit button leaves the room.
    private IEnumerable<int> ExitBattle(string stop, Func<bool> back)
    {
        if (_stops.Failed)
        {
            yield break;
        }

        var panel = Corvanta.Engine.Object.FindAll<BattleUIMainPanel>().FirstOrDefault();
        // Searched by name at any depth, so the result does not depend on where the panel keeps
        // its menu.
        var menu = panel != null ? Find(panel.transform, "MenuBtn") : null;
        foreach (var f in Tap(stop, menu))
        {
            yield return f;
        }

        foreach (var f in Settle(40))
        {
            yield return f;
        }

        // Looked up only after the menu has been tapped and given time to open, because Find skips
        // inactive objects and an earlier search could come back empty.
        foreach (var f in Tap(stop, panel != null ? Find(panel.transform, "ExitBtn") : null))
        {
            yield return f;
        }

        // A confirm, when the exit asks for one.
        foreach (var f in Settle(30))
        {
            yield return f;
        }

        // Looked for once, after the pause above; with no window shown, the exit goes straight on
        // to the final wait.
        if (SmokeStops.Shown<CommonWindow>() is { } confirm && confirm.transform.Find("Contents/SureBtn") is { } sure)
        {
            foreach (var f in Tap(stop, sure))
            {
                yield return f;
            }
        }

        foreach (var f in _stops.Wait(stop, back, Budget, "the battle's exit did not lead back"))
        {
            yield return f;
        }

        foreach (var f in Settle())
        {
            yield return f;
        }
    }

    /// <summary>
    /// Returns the first object with this name that is active together with its parents, or null.
    /// Inactive children are enumerated too, but the test below drops them, so a hidden namesake
    /// does not hide a visible one.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
        {
            if (t.name == name && t.gameObject.activeInHierarchy)
            {
                return t;
            }
        }

        return null;
    }
}
