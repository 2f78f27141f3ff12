/*
 * Checks that the lobby's pop-ups open, follow one another and close when their own buttons are
 * clicked. Run hands the Script iterator to the shared SmokeStops, which drives it, and each yield
 * gives up one frame. Script alternates Tap, which injects a click and waits for its delivery,
 * with waits on the state that the click should cause. A missed wait only marks the stops as
 * failed, so Script tests Failed before it uses a view that a wait was meant to find. The order
 * matters, since each pop-up must be gone before the next button is clicked.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Desktop;

/// <summary>
/// The lobby's pop-ups, played as a player: a guest signs in; the lobby's welcome-gift button shows the welcome gift
/// ("welcome-gift"), whose take button hands over to the big dial ("big-dial"); the dial's close button and the
/// lobby's four-part prize button show the prize of four ("prize-4"), claimed by its button.
/// </summary>
internal sealed class PopupSmoke
{
    /// <summary>The stops, in order.</summary>
    public static readonly string[] StopNames = ["welcome-gift", "big-dial", "prize-4"];

    /// <summary>
    /// Frame limit when the options give none; the waits for the welcome view and for the lobby
    /// each get it in full.
    /// </summary>
    private const int Budget = 1800;
    private const int StepFrames = 300;

    private readonly DesktopOptions _options;
    private readonly SmokeStops _stops;
    private readonly SmokePointer _pointer;

    public PopupSmoke(DesktopOptions options, SmokeStops stops, ScriptedPointerInput input)
    {
        _options = options;
        _stops = stops;
        _pointer = new SmokePointer(input, stops);
    }

    /// <summary>Runs the pop-ups; true when every stop was reached.</summary>
    public bool Run()
    {
        // Script runs inside this call, so the frame count and the stops read below are final.
        _stops.Drive(Script(), _options.LastFrameShot("popups"));
        Log.Info("[RoadSmoke]popups ran " + _stops.Frame + " frames");
        // Both tests are needed: a script that ends early without a recorded miss still fails
        // here, because a stop name is left unreached.
        return !_stops.Failed && StopNames.All(_stops.HasReached);
    }

    private IEnumerable<int> Tap(string stop, Transform? target)
    {
        // After an earlier miss nothing more is clicked, which lets Script chain taps without
        // testing Failed before each one. A target that was not found, or is not a RectTransform,
        // reaches Click as null.
        if (_stops.Failed || !_pointer.Click(stop, target as RectTransform))
        {
            yield break;
        }

        // Waiting out the pointer keeps the next step from starting while this click is still
        // being played.
        foreach (var f in _stops.Wait(stop, () => !_pointer.Busy, 30, "the click was not delivered"))
        {
            yield return f;
        }
    }

    private IEnumerable<int> Script()
    {
        var budget = _options.Frames ?? Budget;
        WelcomeView? welcome = null;
        foreach (var f in _stops.Wait("welcome-gift", () => (welcome = SmokeStops.Shown<WelcomeView>()) != null, budget, "the welcome view was not shown"))
        {
            yield return f;
        }

        foreach (var f in Tap("welcome-gift", welcome?.transform.Find("GuestButton")))
        {
            yield return f;
        }

        foreach (var f in _stops.Wait("welcome-gift", RoadSmoke.LobbyReached, budget, "the lobby was not up after the guest click"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        // Looked up once after the lobby has settled and used again for the prize button at the
        // end.
        var lobby = SmokeStops.Shown<MainView>();
        foreach (var f in Tap("welcome-gift", lobby?.transform.Find("PopupBar/WelcomeButton")))
        {
            yield return f;
        }

        LevelUpGiftView? gift = null;
        foreach (var f in _stops.Wait("welcome-gift", () => (gift = SmokeStops.Shown<LevelUpGiftView>()) != null && gift.isFirst && gift.Bg is { activeSelf: true }, StepFrames, "the welcome gift did not open with its gift window"))
        {
            yield return f;
        }

        // The title's five turns take 3 s.
        foreach (var f in SmokeStops.Frames(200))
        {
            // At 1/60 s a frame, 200 frames last about 3.33 s, some 20 frames longer than the
            // turns, so the texts are read after they end.
            yield return f;
        }

        // Past this test the gift wait has succeeded, so gift and its Bg are not null below.
        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("welcome-gift", ("frame", _stops.Frame), ("text", gift!.levelupText?.text), ("coins", gift.coinText?.text));

        foreach (var f in Tap("big-dial", gift.Bg!.transform.Find("TakeBtn")))
        {
            yield return f;
        }

        UIPopUpView? dial = null;
        var dialAsset = AssetUtility.GetUIFormAsset("Fish/BigDialPanel");
        // Finds the dial by its form asset and keeps it for the close click; the gift must also
        // have gone, which proves the hand-over.
        foreach (var f in _stops.Wait("big-dial", () => GameEntry.UI?.GetUIForm(dialAsset)?.Logic is UIPopUpView d && (dial = d).isActiveAndEnabled && SmokeStops.Shown<LevelUpGiftView>() == null, StepFrames, "the big dial did not follow the welcome gift"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        _stops.Reach("big-dial", ("frame", _stops.Frame));

        foreach (var f in Tap("prize-4", dial!.transform.Find("Contents/Close")))
        {
            yield return f;
        }

        // The form itself must be gone, not just hidden, before the lobby is clicked again.
        foreach (var f in _stops.Wait("prize-4", () => GameEntry.UI?.HasUIForm(dialAsset) != true, StepFrames, "the big dial did not close"))
        {
            yield return f;
        }

        foreach (var f in Tap("prize-4", lobby?.transform.Find("PopupBar/Prize4Button")))
        {
            yield return f;
        }

        ShowPrizeView? prize = null;
        // An open view is not enough: the mVip9 object must be active and the normal icon must
        // have its sprite, so a prize without pictures misses the stop.
        foreach (var f in _stops.Wait("prize-4", () => (prize = SmokeStops.Shown<ShowPrizeView>()) != null && prize.mVip9 is { } nine && nine.gameObject.activeSelf && prize.mNormalIcn?.sprite != null, StepFrames, "the prize of four did not open with its icons"))
        {
            yield return f;
        }

        foreach (var f in SmokeStops.Frames(40))
        {
            yield return f;
        }

        if (_stops.Failed)
        {
            yield break;
        }

        // Reached before the claim, while the values can still be read; a prize that then fails to
        // close still fails the run through Failed.
        _stops.Reach("prize-4", ("frame", _stops.Frame), ("vipLv", prize!.vipLv), ("normal", prize.mNormalNum?.text));
        foreach (var f in Tap("prize-4", prize.transform.Find("Contents/Claim")))
        {
            yield return f;
        }

        foreach (var f in _stops.Wait("prize-4", () => SmokeStops.Shown<ShowPrizeView>() == null, StepFrames, "the prize did not close when claimed"))
        {
            yield return f;
        }

        yield return 0;
    }
}
