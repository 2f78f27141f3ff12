/*
 * Plays one hand at the banker table from guest login to settlement and compares the table's own
 * coin count with the account gold pushed by the server. The table view is created directly
 * instead of through a lobby button. Clicks go through the event system, and waits follow the
 * table's state because the server answers in real time.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>A banker-table hand with raises against the local server, played by clicks through the event system.</summary>
[Collection(Corvanta.Game.Tests.ui.HostCollection.Name)]
public sealed class BankerTableRoadTests : IDisposable
{
    private readonly LauncherRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Accepts a hit on the target or one of its children, so an object covering the button fails
    /// the test. The two frames let the click take effect.
    /// </summary>
    private void Click(GameObject? target, string what)
    {
        Assert.True(target?.transform is RectTransform, what + " is not on screen");
        var under = _run.ClickAt((RectTransform)target!.transform);
        Assert.True(under != null && (under.transform == target.transform || under.transform.IsChildOf(target.transform)), "the click on " + what + " landed on " + under?.name);
        _run.Frames(2);
    }

    [Fact]
    public void A_hand_with_raises_ends_with_the_table_balance_equal_to_the_pushed_gold()
    {
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Click(welcome.transform.Find("GuestButton")?.gameObject, "the guest button");
        _run.WaitForView<MainView>();
        _run.Frames(30);

        GameApplication.instance!.uiManager!.CreateView<CaribbeanView>("TinyGame/TexasPanel");
        var table = _run.WaitForView<CaribbeanView>();
        _run.RunUntil(() => table.curState == TexasState.betTime && table.mBtnBet!.activeInHierarchy, "the first hand's ante phase");
        var start = Player.current!.gold;
        Assert.Equal(start, table.playerCoin);

        Click(table.mBet1, "the 100 ante");
        // The 100 ante takes 200 from the shown coin.
        Assert.Equal(start - 200, table.playerCoin);
        _run.RunUntil(() => table.mBtnAdd1!.activeInHierarchy, "raise phase 1");
        Click(table.mAdd4, "raise x4");
        _run.RunUntil(() => table.mBtnAdd2!.activeInHierarchy, "raise phase 2");
        Click(table.mAdd2, "raise x2");
        _run.RunUntil(() => table.mBtnAdd3!.activeInHierarchy, "raise phase 3");
        Click(table.mAdd1, "call");
        // 200 for the ante, then 400, 200 and 100 for the three raise phases, make 900.
        Assert.Equal(start - 900, table.playerCoin);

        _run.RunUntil(() => table.curState == TexasState.end, "the last exchange");
        _run.RunUntil(() => table.curState == TexasState.betTime, "the next hand");
        _run.Frames(30);
        Assert.Equal(Player.current!.gold, table.playerCoin);
        // Guards against an empty pass: the balances would also agree if no stake had ever
        // counted.
        Assert.NotEqual(start, table.playerCoin);
        Assert.Equal(0, Player.current.mwid);
    }
}
