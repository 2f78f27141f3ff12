/*
 * Plays one bull-poker round from guest login through the lobby to the result panel. The table
 * lowers its shown coin as chips are placed, and at the end that figure must match the gold pushed
 * by the server. Each wait follows the table's state, since betting opens and closes at the
 * server's pace.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>A bull-poker round played from the lobby against the local server, by clicks through the event system.</summary>
[Collection(Corvanta.Game.Tests.ui.HostCollection.Name)]
public sealed class BullPokerRoadTests : IDisposable
{
    private readonly LauncherRun _run = new();

    public void Dispose() => _run.Dispose();

    private void Click(Transform? target, string what)
    {
        Assert.True(target is RectTransform, what + " is not on screen");
        // Returns what lay under the pointer at the press; a child of the target is accepted, a
        // covering object is not.
        var under = _run.ClickAt((RectTransform)target!);
        Assert.True(under != null && (under.transform == target || under.transform.IsChildOf(target!)), "the click on " + what + " landed on " + under?.name);
    }

    [Fact]
    public void A_round_with_stakes_on_two_areas_ends_with_the_shown_coin_equal_to_the_pushed_gold()
    {
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Click(welcome.transform.Find("GuestButton"), "the guest button");
        var lobby = _run.WaitForView<MainView>();
        _run.Frames(30);
        Click(lobby.transform.Find("Games/CardButton"), "the card tables button");

        var table = _run.WaitForView<NiuniuView>();
        // The tick starts repeating once the info reply has arrived, so the coin and chip values
        // are read after this point.
        _run.RunUntil(() => table.IsInvoking(NiuniuView.TickName), "the table's info reply");
        var start = Player.current!.gold;
        Assert.Equal(start, table.mSelfCoin);
        Assert.Equal([200L, 1000, 5000, 10000, 100000], table.betCount);

        Click(table.mBetbtn_1k!.transform, "the 1K chip");
        Click(table.mCardBtn_0!.transform, "area 0");
        Click(table.mBetbtn_2b!.transform, "the 200 chip");
        Click(table.mCardBtn_2!.transform, "area 2");
        Click(table.mCardBtn_2!.transform, "area 2 again");
        // The chosen chip stays selected between areas: 1000 on area 0, then 200 twice on area 2,
        // make 1400.
        Assert.Equal(start - 1400, table.mSelfCoin);

        _run.RunUntil(() => table.curState == NiuniuState.openTime, "betting to close");
        _run.RunUntil(() => table.curState == NiuniuState.endTime, "the round's end");
        Assert.Equal(1400, table.curBetData.BetCount);
        Assert.True(table.mResult!.activeSelf);
        Assert.Equal(Player.current!.gold, table.mSelfCoin);
        // Shows that the round moved gold, so the equality above is not just two untouched
        // balances.
        Assert.NotEqual(start, table.mSelfCoin);
        Assert.Equal(0, Player.current.mwid);
        Assert.Contains(_run.Env.Lines.Lines, l => l.Message.Contains("player.miniHandler.niuniu", StringComparison.Ordinal));
    }
}
