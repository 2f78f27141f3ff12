/*
 * Plays the fruit machine from the lobby: a spin with a forced lamp, a gamble on the win box, one
 * auto spin and the exit. The machine spreads the player's gold over coin, win box and standing
 * bets, and after each step their sum must equal the account gold pushed by the server. The steps
 * build on one another, so their order and amounts matter.
 */
using Corvanta.Engine;
using Corvanta.LocalServer.Game;
using Ombrel;

namespace Corvanta.Game.Tests.Road;

/// <summary>The fruit machine played from the lobby against the local server, by clicks through the event system.</summary>
[Collection(Corvanta.Game.Tests.ui.HostCollection.Name)]
public sealed class FruitMachineRoadTests : IDisposable
{
    private readonly LauncherRun _run = new();

    public void Dispose() => _run.Dispose();

    private void Click(Transform? target, string what)
    {
        Assert.True(target is RectTransform, what + " is not on screen");
        var under = _run.ClickAt((RectTransform)target!);
        Assert.True(under != null && (under.transform == target || under.transform.IsChildOf(target!)), "the click on " + what + " landed on " + under?.name);
        _run.Frames(2);
    }

    /// <summary>
    /// The account has no notion of the win box or of placed bets, so the three parts must be added
    /// before comparing with it.
    /// </summary>
    private long Held(CashOutView machine) => machine.MyGoldNum + machine.winGoldNum + machine.CurAllBetCoin;

    [Fact]
    public void A_spin_a_gamble_and_an_auto_spin_leave_the_account_equal_to_coin_win_box_and_standing_bets()
    {
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Click(welcome.transform.Find("GuestButton"), "the guest button");
        var lobby = _run.WaitForView<MainView>();
        _run.Frames(30);
        Click(lobby.transform.Find("Games/CasinoButton"), "the casino button");

        var machine = _run.WaitForView<CashOutView>();
        // The bet choices are filled from the info reply, so three options mean that the base bet
        // and coin can be read.
        _run.RunUntil(() => machine.betSelect!.options.Count == 3, "the machine's info reply");
        var start = Player.current!.gold;
        Assert.Equal(start, machine.MyGoldNum);
        Assert.Equal(100, machine.betBase);

        foreach (var fruit in new[] { 0, 0, 3, 6 })
        {
            Click(machine.betBtnGrid!.GetChild(fruit), "fruit " + (fruit + 1));
        }

        // Fruit 0 was clicked twice, fruits 3 and 6 once each: four units at a base of 100, hence
        // the 400 taken below.
        Assert.Equal([2L, 0, 0, 1, 0, 0, 1, 0], machine.curBetList);
        Assert.Equal(start - 400, machine.MyGoldNum);

        // The server is told to hit lamp 1, an apple: two units at x4.
        FruitMachine.Of(_run.Server)!.ForceLamps(1);
        Click(machine.transform.Find("Spin"), "the spin button");
        Assert.True(machine.mIsPlay);
        _run.RunUntil(() => !machine.mIsPlay, "the spin's settlement");
        // Two units of 100 at x4 give 800; the units on the other two fruits are lost.
        Assert.Equal(800, machine.winGoldNum);
        // The settlement and the account update arrive separately, so the gold is compared after
        // the push has changed it.
        _run.RunUntil(() => Player.current!.gold != start, "the spin's update push");
        Assert.Equal(Player.current!.gold, Held(machine));
        Assert.Equal(start - 400 + 800, Player.current.gold);

        // One base moved into the box, then the box gambled on big.
        Click(machine.transform.Find("PutIn"), "the put-in button");
        // 800 from the spin plus one base of 100 taken from the coin.
        Assert.Equal(900, machine.winGoldNum);
        var before = Player.current.gold;
        Click(machine.transform.Find("BigSmall/Big"), "the big button");
        _run.RunUntil(() => !machine.mIsPlay, "the roll's outcome");
        _run.RunUntil(() => Player.current!.gold != before, "the gamble's update push");
        Assert.Equal(Player.current!.gold, Held(machine));
        // The roll is not forced, so both outcomes are allowed: the 900 is lost or doubled to
        // 1800.
        Assert.Contains(machine.winGoldNum, new[] { 0L, 1800L });

        // Auto play: the first auto spin, then auto off while it runs.
        before = Player.current.gold;
        Click(machine.transform.Find("Auto"), "the auto button");
        Assert.True(machine.bIsAuto && machine.mIsPlay);
        Click(machine.transform.Find("Auto"), "the auto button again");
        // Switching auto off does not stop the spin under way, which still has to settle.
        Assert.False(machine.bIsAuto);
        _run.RunUntil(() => !machine.mIsPlay, "the auto spin's settlement");
        _run.Frames(30);
        Assert.Equal(Player.current!.gold, Held(machine));
        Assert.Equal(0, Player.current.mwid);

        Click(machine.transform.Find("Exit"), "the back button");
        _run.RunUntil(() => !machine.gameObject.activeInHierarchy, "the machine to close");
        // Leaving moves what was in the win box and on the fruits back into the coin, so the coin
        // alone now equals the account.
        Assert.Equal(Player.current.gold, machine.MyGoldNum);
    }
}
