using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The bull-poker check, played as a player: start-up and a guest sign-in to the lobby, a click on the card tables
/// button opens the table; clicks on chips and areas stake on two areas while the simulated crowd bets
/// ("niuniu-bets"), the server's five hands are dealt and the last one is squeezed ("niuniu-reveal"), the result
/// panel shows the payout with the shown coin equal to the account's ("niuniu-result"), and the table's back button
/// returns to the lobby ("lobby-again"). Stops follow <see cref="SmokeStops"/>; frames advance a fixed 1/60 s.
/// </summary>
internal sealed class BullSmoke
{
    /// <summary>The stops, in order.</summary>
    public static readonly string[] StopNames = ["niuniu-bets", "niuniu-reveal", "niuniu-result", "lobby-again"];

    // A round: 16 s of betting, the open phase's 11 s after the reply, then the end phase; with margin.
    private const int RoundFrames = 40 * 60;
    private const int OpenFrames = 120;
    private const int SettleFrames = 40;

    private readonly DesktopOptions _options;
    private readonly GameRun _game;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;

    public BullSmoke(DesktopOptions options, GameRun game, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _game = game;
        _stops = stops;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Runs the table's road; true when every stop was reached.</summary>
    public bool Run()
    {
        _stops.Drive(Script(), _options.LastFrameShot("bull"));
        Log.Info("[RoadSmoke]bull ran " + _stops.Frame + " frames");
        return !_stops.Failed && StopNames.All(_stops.HasReached);
    }

    private IEnumerable<int> Script()
    {
        var budget = _options.Frames ?? RoadSmoke.DefaultLobbyBudget;
        foreach (var f in RoadSmoke.GuestToLobby(_stops, _pointer, "niuniu-bets", budget, SettleFrames))
        {
            yield return f;
        }

        var lobby = SmokeStops.Shown<MainView>();

        if (_stops.Failed || !_pointer.Click("niuniu-bets", lobby?.transform.Find("Games/CardButton") as RectTransform))
        {
            yield break;
        }

        NiuniuView? table = null;
        foreach (var f in _stops.Wait("niuniu-bets", () => (table = SmokeStops.Shown<NiuniuView>()) != null && table.IsInvoking(NiuniuView.TickName), OpenFrames * 3, "the table did not open and start its clock after the card tables click"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // The player's stakes: two 1K chips on area 0, one 200 chip on area 2, each chip and area clicked.
        foreach (var (chip, area) in new[] { (1, 0), (1, 0), (0, 2) })
        {
            foreach (var f in Tap("niuniu-bets", table!.BetButtons[chip]))
            {
                yield return f;
            }

            foreach (var f in Tap("niuniu-bets", table.CardButtons[area]))
            {
                yield return f;
            }

            if (_stops.Failed)
            {
                yield break;
            }
        }

        foreach (var f in _stops.Wait("niuniu-bets", () => table!.curState == NiuniuState.betTime && table.curTime <= 4, RoundFrames, "betting did not get near its close"))
        {
            yield return f;
        }

        var chipsOn = Enumerable.Range(0, 4).Sum(a => table!.mBets!.GetChild(a).childCount);
        if (!_stops.Check("niuniu-bets", table!.mCardSelf[0] == 2000 && table.mCardSelf[2] == 200 && table.mCardAll.Sum() > 2200, "the areas hold own " + table.mCardSelf[0] + "/" + table.mCardSelf[2] + " and " + table.mCardAll.Sum() + " in all"))
        {
            yield break;
        }

        _stops.Reach("niuniu-bets", ("frame", _stops.Frame), ("own", table.curBetData.getBet(0) + table.curBetData.getBet(2)), ("all", table.mCardAll.Sum()), ("chips", chipsOn), ("coin", table.mSelfCoin));

        foreach (var f in _stops.Wait("niuniu-reveal", () => table.player3.Count == 5 && Tweens.IsTweening(table.player3[3].transform), RoundFrames, "the last hand was never squeezed"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("niuniu-reveal", ("frame", _stops.Frame), ("cards", table.mPokers!.childCount), ("banker", table.mBankerPokerTxt?.text));

        foreach (var f in _stops.Wait("niuniu-result", () => table.mResult is { activeInHierarchy: true }, RoundFrames, "the result panel did not open"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }

        if (_stops.Failed || !_stops.Check("niuniu-result", Player.current?.gold == table.mSelfCoin, "the shown coin " + table.mSelfCoin + " is not the account's " + Player.current?.gold))
        {
            yield break;
        }

        _stops.Reach("niuniu-result", ("frame", _stops.Frame), ("mine", table.mResultMyGet?.text), ("banker", table.mResultAllGet?.text), ("areas", string.Join("|", table.mResultPayerTxt.Select(t => t?.text))), ("coin", table.mSelfCoin));

        // The panel covers the table; the back button stays above it.
        if (!_pointer.Click("lobby-again", table.transform.Find("Exit") as RectTransform))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("lobby-again", () => SmokeStops.Shown<NiuniuView>() == null && RoadSmoke.LobbyReached(), OpenFrames, "the table did not close back to the lobby"))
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

    /// <summary>Clicks a table widget and waits for the click to be delivered.</summary>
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
