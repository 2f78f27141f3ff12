/*
 * Plays one scripted hand at the banker table, from guest sign-in back to the lobby. Run hands the
 * lazy Script iterator to the stops' Drive, and Script gives control back at each yield. Script
 * alternates waits on the live views, pointer clicks and checks of the money, and marks a stop
 * reached only after its conditions held. Each step relies on the phase the wait before it
 * confirmed, so their order matters. A failure ends the iterator early, which leaves later stops
 * unreached and makes Run return false.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The banker-table check, played as a player: a guest sign-in to the lobby, a click on the casino tile's banker
/// button opens the table; a click on the first ante chip places the ante beside the simulated seats' antes
/// ("texas-ante"); raise ×4 after the hole cards, the flop dealt ("texas-flop"); check, then call; every hand turned
/// and every result text shown ("texas-end"); the back button returns to the lobby ("lobby-again") with the
/// interstitial placeholder over it ("interstitial"). Frames advance a fixed 1/60 s.
/// </summary>
internal sealed class BankerSmoke
{
    /// <summary>The stops, in order.</summary>
    public static readonly string[] StopNames = ["texas-ante", "texas-flop", "texas-end", "lobby-again", "interstitial"];

    // A phase: at most 5 s of simulated seats, 0.5 s, then up to 12 cards 0.38 s apart; with margin.
    private const int PhaseFrames = 20 * 60;
    /// <summary>
    /// At 60 frames a second this is 30 s; OpenFrames is 3 s and SettleFrames two thirds of a
    /// second.
    /// </summary>
    private const int EndFrames = 30 * 60;
    private const int OpenFrames = 180;
    private const int SettleFrames = 40;

    private readonly DesktopOptions _options;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;

    public BankerSmoke(DesktopOptions options, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _stops = stops;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Runs the table's road; true when every stop was reached.</summary>
    public bool Run()
    {
        _stops.Drive(Script(), _options.LastFrameShot("banker"));
        Log.Info("[RoadSmoke]banker ran " + _stops.Frame + " frames");
        // The script ending is no proof of success, since an early yield break ends it too; so the
        // stops themselves are counted.
        return !_stops.Failed && StopNames.All(_stops.HasReached);
    }

    private IEnumerable<int> Script()
    {
        // The frames option replaces the budget of the sign-in only; the later waits keep their
        // fixed limits.
        var budget = _options.Frames ?? RoadSmoke.DefaultLobbyBudget;
        foreach (var f in RoadSmoke.GuestToLobby(_stops, _pointer, "texas-ante", budget, SettleFrames))
        {
            yield return f;
        }

        var lobby = SmokeStops.Shown<MainView>();

        // Failed is tested first, so nothing is clicked after a failed sign-in. A missing lobby or
        // button gives a null target.
        if (_stops.Failed || !_pointer.Click("texas-ante", lobby?.transform.Find("Games/CasinoButton/BankerButton") as RectTransform))
        {
            yield break;
        }

        // The wait's condition assigns this on each evaluation, so it is set once the wait
        // succeeds. Testing Failed first is what permits the table! after it.
        CaribbeanView? table = null;
        foreach (var f in _stops.Wait("texas-ante", () => (table = SmokeStops.Shown<CaribbeanView>()) != null && table.curState == TexasState.betTime && table.mBtnBet is { activeInHierarchy: true }, OpenFrames * 2, "the table did not open into its ante phase"))
        {
            yield return f;
        }

        if (_stops.Failed || !Click("texas-ante", table!.mBet1))
        {
            yield break;
        }

        // The own chip is not enough: both bet lists must hold exactly five entries, which
        // includes the simulated seats.
        foreach (var f in _stops.Wait("texas-ante", () => table.curData.Bets_d.Count == 5 && table.curData.Bets_c.Count == 5, PhaseFrames, "not every seat placed its ante"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(20))
        {
            yield return f;
        }

        // The table's coin has dropped while the account's gold has not: with 5000 gold the table
        // must show 4800. Without a current player the comparison is false and the check fails.
        if (_stops.Failed || !_stops.Check("texas-ante", table.curbets[2] == 100 && table.playerCoin == Player.current?.gold - 200, "ante " + table.curbets[2] + ", coin " + table.playerCoin))
        {
            yield break;
        }

        _stops.Reach("texas-ante", ("frame", _stops.Frame), ("ante", table.mBetDText?.text), ("coin", table.mPlayerCoin?.text), ("chips", table.mBets?.childCount));

        foreach (var f in _stops.Wait("texas-flop", () => table.mBtnAdd1 is { activeInHierarchy: true }, PhaseFrames, "raise phase 1 did not offer its buttons"))
        {
            yield return f;
        }

        if (_stops.Failed || !Click("texas-flop", table.mAdd4))
        {
            yield break;
        }

        // The phase 2 button serves as the sign that the flop is out, so the three board cards can
        // be read below.
        foreach (var f in _stops.Wait("texas-flop", () => table.mBtnAdd2 is { activeInHierarchy: true }, PhaseFrames, "the flop was not dealt into raise phase 2"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("texas-flop", ("frame", _stops.Frame), ("raise", table.selfAddBet[0]), ("board", string.Join(",", table.curData.boards.Take(3).Select(c => c.point))), ("coin", table.mPlayerCoin?.text));
        // The flop stop is already reached, so this check and what follows are booked under the
        // next stop.
        if (!Click("texas-end", table.mAdd2_p))
        {
            yield break;
        }

        foreach (var f in _stops.Wait("texas-end", () => table.mBtnAdd3 is { activeInHierarchy: true }, PhaseFrames, "the turn and river were not dealt into raise phase 3"))
        {
            yield return f;
        }

        if (_stops.Failed || !Click("texas-end", table.mAdd1))
        {
            yield break;
        }

        // The end state alone is too early: the result must be visible and the chips cleared away.
        // A null mBets never equals 0, so it keeps waiting.
        foreach (var f in _stops.Wait("texas-end", () => table.curState == TexasState.end && table.mShow2 is { activeInHierarchy: true } && table.mBets?.childCount == 0, EndFrames, "the hand's results were not shown"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(20))
        {
            yield return f;
        }

        // After the payout both amounts must agree again, unlike at the ante, where they differed
        // by 200.
        if (_stops.Failed || !_stops.Check("texas-end", Player.current?.gold == table.playerCoin, "the table's coin " + table.playerCoin + " is not the account's " + Player.current?.gold))
        {
            yield break;
        }

        _stops.Reach("texas-end", ("frame", _stops.Frame), ("mine", table.mShow2?.transform.Find("Text")?.GetComponent<Text>()?.text), ("coin", table.playerCoin));

        // The ad must be loaded before the exit click, because the last stop expects it over the
        // lobby. A missing ads manager counts as not loaded. The limit is 720 frames, 12 s.
        foreach (var f in _stops.Wait("lobby-again", () => GameEntry.AdsManager?.interstitial?.IsLoaded() == true, OpenFrames * 4, "no interstitial loaded"))
        {
            yield return f;
        }

        if (_stops.Failed || !_pointer.Click("lobby-again", table.transform.Find("Exit") as RectTransform))
        {
            yield break;
        }

        // Both are needed: the table's view gone and the lobby up.
        foreach (var f in _stops.Wait("lobby-again", () => SmokeStops.Shown<CaribbeanView>() == null && RoadSmoke.LobbyReached(), OpenFrames, "the table did not close back to the lobby"))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("lobby-again", ("frame", _stops.Frame), ("gold", Player.current?.gold));
        // The title is compared so that a placeholder with another title does not pass.
        foreach (var f in _stops.Wait("interstitial", () => AdPlaceholderView.current is { isActiveAndEnabled: true } v && v.title?.text == AdPlaceholderView.InterstitialTitle, 240, "the interstitial placeholder was not shown"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(SettleFrames))
        {
            yield return f;
        }

        // A failed wait above is noticed only here, after the settle frames, and leaves the stop
        // unreached.
        if (!_stops.Failed)
        {
            _stops.Reach("interstitial", ("frame", _stops.Frame), ("title", AdPlaceholderView.current?.title?.text));
        }
    }

    /// <summary>
    /// A null object becomes a null target, the same as a failed Find in the other clicks.
    /// </summary>
    private bool Click(string stop, GameObject? target) => _pointer.Click(stop, target?.transform as RectTransform);
}
