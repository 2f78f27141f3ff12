using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>One seat's coin box of the in-battle panel.</summary>
public sealed class DataBox : Behaviour
{
    /// <summary>The seat's coin total as the box knows it.</summary>
    public long coin;

    /// <summary>The seat's gem total as the box knows it.</summary>
    public long gem;

    private readonly Queue<long> _pending = new();

    /// <summary>Display changes not yet shown.</summary>
    public int pendingChanges => _pending.Count;

    /// <summary>Queues a display change of <paramref name="deltaCoin"/> and adds it to <see cref="coin"/>; the other arguments are not used.</summary>
    public void ChangeData(long deltaCoin, long deltaGem, bool isDisplay)
    {
        _pending.Enqueue(deltaCoin);
        coin += deltaCoin;
    }

    /// <summary>The seat's gift cards as the box shows them.</summary>
    public int card;

    /// <summary>Adds <paramref name="delta"/> gift cards.</summary>
    public void ChangeCard(int delta) => card += delta;

    /// <summary>Sets the coins to the player's gold.</summary>
    public void resetCoin()
    {
        coin = Player.current?.gold ?? 0;
        _pending.Clear();
    }

    /// <summary>Sets coins and gems to 0.</summary>
    public void Reset()
    {
        coin = 0;
        gem = 0;
        _pending.Clear();
    }
}
