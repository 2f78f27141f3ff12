using Corvanta.Engine;
using Corvanta.LocalServer.Game;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The fruit-machine check, played as a player: a guest sign-in to the lobby, a click on the casino button opens
/// the machine; clicks put units on three fruits ("fruit-bets"), the spin button races the light ("fruit-ring")
/// to the lamp the server was told to hit, a winning apple, so the win box fills and the light line runs
/// ("fruit-settled"); the big button gambles the win box and the number box rolls ("fruit-gamble"); the back
/// button returns to the lobby ("lobby-again") with the interstitial placeholder over it ("interstitial").
/// Frames advance a fixed 1/60 s.
/// </summary>
internal sealed class FruitSmoke
{
    /// <summary>The stops, in order.</summary>
    public static readonly string[] StopNames = ["fruit-bets", "fruit-ring", "fruit-settled", "fruit-gamble", "lobby-again", "interstitial"];

    // A spin: the reply, at most 6.1 s of ring and the 2 s rest; with margin.
    private const int SpinFrames = 15 * 60;
    private const int OpenFrames = 180;
    private const int SettleFrames = 40;

    // The lamp the server is told to hit: an apple on the shipped lamp map.
    private const int AppleLamp = 1;

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;

    public FruitSmoke(DesktopOptions options, GameRun game, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _game = game;
        _stops = stops;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Runs the machine's road; true when every stop was reached.</summary>
    public bool Run()
    {
        _stops.Drive(Script(), _options.LastFrameShot("fruit"));
        Log.Info("[RoadSmoke]fruit ran " + _stops.Frame + " frames");
        return !_stops.Failed && StopNames.All(_stops.HasReached);
    }

    private IEnumerable<int> Script()
    {
        var budget = _options.Frames ?? RoadSmoke.DefaultLobbyBudget;
        foreach (var f in RoadSmoke.GuestToLobby(_stops, _pointer, "fruit-bets", budget, SettleFrames))
        {
            yield return f;
        }

        var lobby = SmokeStops.Shown<MainView>();

        if (_stops.Failed || !_pointer.Click("fruit-bets", lobby?.transform.Find("Games/CasinoButton") as RectTransform))
        {
            yield break;
        }

        CashOutView? machine = null;
        foreach (var f in _stops.Wait("fruit-bets", () => (machine = SmokeStops.Shown<CashOutView>()) != null && machine.betSelect?.options.Count > 0, OpenFrames, "the machine did not open and take its bases after the casino click"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // Two units on the apple, one on the bell and one on the seven.
        foreach (var fruit in new[] { 0, 0, 3, 6 })
        {
            foreach (var f in Tap("fruit-bets", machine!.betBtnGrid?.GetChild(fruit)))
            {
                yield return f;
            }

            if (_stops.Failed)
            {
                yield break;
            }
        }

        if (!_stops.Check("fruit-bets", machine!.curBetList[0] == 2 && machine.curBetList[3] == 1 && machine.curBetList[6] == 1, "the fruits hold " + string.Join(",", machine.curBetList)))
        {
            yield break;
        }

        _stops.Reach("fruit-bets", ("frame", _stops.Frame), ("stake", machine.CurAllBetCoin), ("coin", machine.MyCoinText?.text), ("base", machine.betBase));

        // The peer decides the spin: the server is told to hit the apple lamp.
        if (!_stops.Check("fruit-ring", _game.Server != null && FruitMachine.Of(_game.Server) != null, "no local fruit machine to seed"))
        {
            yield break;
        }

        FruitMachine.Of(_game.Server!)!.ForceLamps(AppleLamp);
        foreach (var f in Tap("fruit-ring", machine.transform.Find("Spin")?.gameObject))
        {
            yield return f;
        }

        foreach (var f in _stops.Wait("fruit-ring", () => machine.mIsPlay && machine.mCountIndex > 40, SpinFrames, "the light did not race around the ring"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("fruit-ring", ("frame", _stops.Frame), ("steps", machine.mCount), ("done", machine.mCountIndex));

        foreach (var f in _stops.Wait("fruit-settled", () => !machine.mIsPlay && machine.lightLine is { activeSelf: true }, SpinFrames, "the spin did not settle with the light line running"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(6))
        {
            yield return f;
        }

        if (_stops.Failed || !_stops.Check("fruit-settled", machine.winGoldNum > 0 && Player.current?.gold == machine.MyGoldNum + machine.winGoldNum + machine.CurAllBetCoin, "win box " + machine.winGoldNum + ", coin " + machine.MyGoldNum + ", bets " + machine.CurAllBetCoin + " against the account's " + Player.current?.gold))
        {
            yield break;
        }

        _stops.Reach("fruit-settled", ("frame", _stops.Frame), ("win", machine.WinText?.text), ("coin", machine.MyCoinText?.text), ("lamp", (machine.mCurIndex + 23) % 24));

        foreach (var f in _stops.Wait("fruit-gamble", () => machine.lightLine is not { activeSelf: true }, OpenFrames, "the light line did not end"))
        {
            yield return f;
        }

        foreach (var f in Tap("fruit-gamble", machine.transform.Find("BigSmall/Big")?.gameObject))
        {
            yield return f;
        }

        foreach (var f in _stops.Wait("fruit-gamble", () => !machine.mIsPlay, OpenFrames, "the roll did not end"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }

        var big = machine.BigorSmallNum >= 8;
        if (_stops.Failed || !_stops.Check("fruit-gamble", Player.current?.gold == machine.MyGoldNum + machine.winGoldNum + machine.CurAllBetCoin && big == (machine.winGoldNum > 0), "box " + machine.BigorSmallNum + ", win box " + machine.winGoldNum + ", coin " + machine.MyGoldNum + " against the account's " + Player.current?.gold))
        {
            yield break;
        }

        _stops.Reach("fruit-gamble", ("frame", _stops.Frame), ("number", machine.bigorsmallText?.text), ("win", machine.WinText?.text), ("coin", machine.MyCoinText?.text));

        foreach (var f in _stops.Wait("lobby-again", () => GameEntry.AdsManager?.interstitial?.IsLoaded() == true, OpenFrames * 4, "no interstitial loaded"))
        {
            yield return f;
        }

        if (_stops.Failed || !_pointer.Click("lobby-again", machine.transform.Find("Exit") as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("lobby-again", () => SmokeStops.Shown<CashOutView>() == null && RoadSmoke.LobbyReached(), OpenFrames, "the machine did not close back to the lobby"))
        {
            yield return f;
        }

        if (_stops.Failed || !_stops.Check("lobby-again", Player.current?.gold == machine.MyGoldNum, "the returned coin " + machine.MyGoldNum + " is not the account's " + Player.current?.gold))
        {
            yield break;
        }

        _stops.Reach("lobby-again", ("frame", _stops.Frame), ("gold", Player.current?.gold));

        foreach (var f in _stops.Wait("interstitial", () => AdPlaceholderView.current is { isActiveAndEnabled: true } v && v.title?.text == AdPlaceholderView.InterstitialTitle, 240, "the interstitial placeholder was not shown"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }

        if (!_stops.Failed)
        {
            _stops.Reach("interstitial", ("frame", _stops.Frame), ("title", AdPlaceholderView.current?.title?.text));
        }
    }

    /// <summary>Clicks a machine widget and waits for the click to be delivered.</summary>
    private IEnumerable<int> Tap(string stop, Component? target) => Tap(stop, target?.gameObject);

    private IEnumerable<int> Tap(string stop, GameObject? target)
    {
        if (!_pointer.Click(stop, target?.transform as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait(stop, () => !_pointer.Busy, OpenFrames, "the click was not delivered"))
        {
            yield return f;
        }

        yield return 0;
    }
}
