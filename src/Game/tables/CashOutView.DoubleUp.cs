using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The fruit machine's double-up: the win box moves in bet-base steps between the win box and the shown coin,
/// or is gambled whole on big or small; the server decides the gamble and a rolling number box shows it.
/// </summary>
public sealed partial class CashOutView
{
    /// <summary>Hot-fix slot of <see cref="SetBigOrSmallCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_SetBigOrSmallCallBack;

    /// <summary>Hot-fix slot of <see cref="AddOrLowMainCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_AddOrLowMainCallBack;

    /// <summary>Hot-fix slot of <see cref="_gettingBSResult"/>.</summary>
    public static HotfixPatch? __Hotfix__gettingBSResult;

    /// <summary>Hot-fix slot of <see cref="_BSRollAni"/>.</summary>
    public static HotfixPatch? __Hotfix__BSRollAni;

    /// <summary>Hot-fix slot of <see cref="SetBRSText"/>.</summary>
    public static HotfixPatch? __Hotfix_SetBRSText;

    /// <summary>The gamble route.</summary>
    public const string GambleRoute = "player.miniHandler.fruitsDx";

    /// <summary>Where the guess marker sits for big.</summary>
    public static readonly Vector2 BigMarkPos = new(80f, -24f);

    /// <summary>Where the guess marker sits for small.</summary>
    public static readonly Vector2 SmallMarkPos = new(-26f, -24f);

    /// <summary>The guess: big or small.</summary>
    public bool IsBuyBig;

    /// <summary>The number in the box: 0 to 7 small, 8 to 13 big.</summary>
    public long BigorSmallNum;

    /// <summary>The gamble reply's "win".</summary>
    public long isWiner;

    /// <summary>The gamble reply's "gold" (the new win box).</summary>
    public long winGold;

    /// <summary>The gamble reply's "my" (the coin).</summary>
    public long mygold;

    /// <summary>The roll's length.</summary>
    public int mBSCount;

    /// <summary>The roll's progress.</summary>
    public int mBSCountIndex;

    /// <summary>The number box text.</summary>
    public Text? bigorsmallText;

    /// <summary>The guess marker.</summary>
    public GameObject? BSmac;

    private readonly string[] _boxNumbers = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", "13"];

    /// <summary>The big and small buttons: the marker moves, and a filled win box is gambled.</summary>
    public void SetBigOrSmallCallBack(bool isBig)
    {
        if (__Hotfix_SetBigOrSmallCallBack is { } p)
        {
            p.Invoke(this, isBig);
            return;
        }

        ClickSound();
        if (mIsPlay)
        {
            Refuse("SGJ.pleaseWait");
            return;
        }

        IsBuyBig = isBig;
        if (BSmac != null && BSmac.transform is RectTransform mark)
        {
            mark.anchoredPosition = isBig ? BigMarkPos : SmallMarkPos;
        }

        if (winGoldNum <= 0)
        {
            Refuse("SGJ.pleaseBet1");
            return;
        }

        StartCoroutine(_gettingBSResult());
    }

    /// <summary>The transfer buttons: true takes one base out of the win box into the coin, false puts one in.</summary>
    public void AddOrLowMainCallBack(bool add)
    {
        if (__Hotfix_AddOrLowMainCallBack is { } p)
        {
            p.Invoke(this, add);
            return;
        }

        ClickSound();
        if (mIsPlay)
        {
            Refuse("SGJ.pleaseWait");
            return;
        }

        if (add)
        {
            if (winGoldNum <= 0)
            {
                return;
            }

            if (winGoldNum < betBase)
            {
                SetMyGoldText(winGoldNum + MyGoldNum);
                SetWinText(0);
            }
            else
            {
                SetWinText(winGoldNum - betBase);
                SetMyGoldText(MyGoldNum + betBase);
            }

            return;
        }

        if (MyGoldNum >= betBase)
        {
            SetMyGoldText(MyGoldNum - betBase);
            SetWinText(winGoldNum + betBase);
        }
        else
        {
            Refuse("SGJ.goldNotEnought");
        }
    }

    /// <summary>One roll step (called by name): a random number, then either the next step in 0.1 s or the outcome.</summary>
    public void _BSRollAni()
    {
        if (__Hotfix__BSRollAni is { } p)
        {
            p.Invoke(this);
            return;
        }

        SetBRSText(Corvanta.Engine.Random.Range(0, 14));
        if (mBSCountIndex < mBSCount)
        {
            mBSCountIndex++;
            Invoke(nameof(_BSRollAni), 0.1f);
            return;
        }

        mBSCount = mBSCountIndex = 0;
        var bigShows = (isWiner == 1 && IsBuyBig) || (isWiner != 1 && !IsBuyBig);
        SetBRSText(bigShows ? Corvanta.Engine.Random.Range(8, 14) : Corvanta.Engine.Random.Range(0, 8));
        mIsPlay = false;
        SetWinText(winGold);
        SetMyGoldText(mygold);
        if (winGold > 0)
        {
            lightLineAni(2f);
            AudioManager.Play3DSound(Defines.MusicType.Rolling);
        }
    }

    /// <summary>Sets the number in the box and its text.</summary>
    public void SetBRSText(int var)
    {
        if (__Hotfix_SetBRSText is { } p)
        {
            p.Invoke(this, var);
            return;
        }

        BigorSmallNum = var;
        if (bigorsmallText != null)
        {
            bigorsmallText.text = var >= 0 && var < _boxNumbers.Length ? _boxNumbers[var] : string.Format(CultureInfo.InvariantCulture, "{0:N0}", var);
        }
    }

    /// <summary>The gamble exchange: the whole win box is staked on the guess.</summary>
    private IEnumerator _gettingBSResult()
    {
        if (__Hotfix__gettingBSResult is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        mIsPlay = true;
        if (connection == null)
        {
            Log.Error("[CashOutView]no server connection to gamble");
            mIsPlay = false;
            ShowNetworkError();
            yield break;
        }

        var req = connection.Request(GambleRoute, new JsonObject { ["gold"] = winGoldNum });
        yield return connection.WaitResponse(req);
        if (!req.isOk || !TryReadGamble(req.jsonObj, out var win, out var gold, out var my))
        {
            Log.Error("[CashOutView]the gamble exchange failed: " + (req.isOk ? "an incomplete reply " + req.jsonStr : req.error));
            mIsPlay = false;
            ShowNetworkError();
            yield break;
        }

        isWiner = win;
        winGold = gold;
        mygold = my;
        mBSCount = 20;
        mBSCountIndex = 0;
        _BSRollAni();
    }

    private static bool TryReadGamble(JsonObject? data, out long win, out long gold, out long my)
    {
        win = gold = my = 0;
        if (data?["win"] is null || data["gold"] is null || data["my"] is null)
        {
            return false;
        }

        try
        {
            win = Util.GetLong(data["win"]);
            gold = Util.GetLong(data["gold"]);
            my = Util.GetLong(data["my"]);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }
}
