using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One seat's coin box: the seat's coin balance as this client tracks it between the server's snapshots (the
/// cannon tests and charges it for every shot) and a display that rolls toward it over 30 frames; also the local
/// player's gift-card count, which counts down after a card win.
/// </summary>
public sealed class DataBox : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <see cref="SetData"/>.</summary>
    public static HotfixPatch? __Hotfix_SetData;

    /// <summary>Hot-fix slot of <see cref="CompareData"/>.</summary>
    public static HotfixPatch? __Hotfix_CompareData;

    /// <summary>Hot-fix slot of <see cref="Reset"/>.</summary>
    public static HotfixPatch? __Hotfix_Reset;

    /// <summary>Hot-fix slot of <see cref="ChangeData"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangeData;

    /// <summary>Hot-fix slot of <see cref="resetCoin"/>.</summary>
    public static HotfixPatch? __Hotfix_resetCoin;

    /// <summary>Hot-fix slot of <see cref="ChangeCard"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangeCard;

    /// <summary>Hot-fix slot of <see cref="RefreshCardNum"/>.</summary>
    public static HotfixPatch? __Hotfix_RefreshCardNum;

    /// <summary>The box's own rect, taken in <see cref="Init"/>.</summary>
    public RectTransform? rtransform;

    /// <summary>Amount still to be rolled into the display in the running roll.</summary>
    public long coinCostNum;

    /// <summary>The coin amount shown; never below 0.</summary>
    public long coinDisplayNum;

    /// <summary>Gift cards still to be counted down on the card text.</summary>
    public int gCardCostNum;

    /// <summary>Base of the card text.</summary>
    public int gCardDisplayNum;

    /// <summary>The child "gCard/Text".</summary>
    public Text? DatagCardElement;

    /// <summary>The child "Coin/Text", the coin text.</summary>
    public Text? DataCoinElement;

    /// <summary>The card text (set on the view asset).</summary>
    public Text? gCardText;

    /// <summary>Frames a roll is spread over.</summary>
    public int NumJumpTime = 30;

    /// <summary>Card count-down step per frame.</summary>
    public int JumpPre;

    /// <summary>Coin roll step per frame of the running roll.</summary>
    public long CoinJump;

    /// <summary>The seat's coin balance as this client tracks it; read by the seat's cannon before every shot.</summary>
    public long coin;

    /// <summary>Gift cards credited through <see cref="ChangeCard"/> in this box's life.</summary>
    public long gcard;

    /// <summary>The seat this box belongs to.</summary>
    public Defines.GunPos curPos;

    /// <summary>Coin deltas queued for the next roll, in arrival order.</summary>
    public List<long> coinLst = [];

    /// <summary>A roll is running.</summary>
    public bool IsShowNum;

    /// <summary>Creates the box; a constructor patch runs after it.</summary>
    public DataBox()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Binds the box to a local seat and places it at that seat's corner of the panel.</summary>
    public void Init(int pos)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, pos);
            return;
        }

        curPos = (Defines.GunPos)pos;
        rtransform = transform as RectTransform;
        DatagCardElement = transform.Find("gCard/Text")?.GetComponent<Text>();
        DataCoinElement = transform.Find("Coin/Text")?.GetComponent<Text>();
        var panel = BattleUIMainPanel.instance;
        (Transform? parent, Vector2 anchor, float x) = pos switch
        {
            0 => (panel?.nBottomElement, new Vector2(0f, 0f), -650f),
            1 => (panel?.nBottomElement, new Vector2(1f, 0f), 650f),
            2 => (panel?.nTopElement, new Vector2(0f, 1f), -650f),
            3 => (panel?.nTopElement, new Vector2(1f, 1f), 650f),
            _ => (null, Vector2.zero, 0f),
        };
        if (parent != null)
        {
            transform.SetParent(parent, true);
            if (rtransform != null)
            {
                rtransform.anchorMin = anchor;
                rtransform.anchorMax = anchor;
                rtransform.pivot = anchor;
            }

            transform.localPosition = new Vector3(x, 0f, 0f);
        }

        transform.localScale = Vector3.one;
    }

    /// <summary>
    /// A snapshot of the seat's coins. Taken unless this is the own seat with a positive display and a roll queued
    /// or running, so a reward's roll-up is not cut short. The card text shows the player's count either way.
    /// </summary>
    public void SetData(long coin, long gem)
    {
        if (__Hotfix_SetData is { } p)
        {
            p.Invoke(this, coin, gem);
            return;
        }

        var own = Player.current is { } player && (int)curPos == player.CurGunPos;
        if (coinDisplayNum <= 0 || !own || (coinLst.Count == 0 && !IsShowNum))
        {
            this.coin = coin;
            coinDisplayNum = Math.Max(coin, 0);
            ShowCoins();
        }

        gCardDisplayNum = Player.current?.Gcard ?? 0;
        ShowCards(gCardDisplayNum);
    }

    /// <summary>The same as <see cref="SetData"/>: a record for a seat whose cannon exists.</summary>
    public void CompareData(long coin, long gem)
    {
        if (__Hotfix_CompareData is { } p)
        {
            p.Invoke(this, coin, gem);
            return;
        }

        SetData(coin, gem);
    }

    /// <summary>A snapshot of 0 coins, when the seat's cannon is removed.</summary>
    public void Reset()
    {
        if (__Hotfix_Reset is { } p)
        {
            p.Invoke(this);
            return;
        }

        SetData(0, 0);
    }

    /// <summary>Adds <paramref name="deltaCoin"/> to the balance at once and queues it for the display; gems and the flag are not used.</summary>
    public void ChangeData(long deltaCoin, long deltagem, bool isDisplay)
    {
        if (__Hotfix_ChangeData is { } p)
        {
            p.Invoke(this, deltaCoin, deltagem, isDisplay);
            return;
        }

        coin += deltaCoin;
        coinLst.Add(deltaCoin);
    }

    /// <summary>Sets balance and display to the player's gold; a queued or running roll still lands on top.</summary>
    public void resetCoin()
    {
        if (__Hotfix_resetCoin is { } p)
        {
            p.Invoke(this);
            return;
        }

        coin = Player.current?.gold ?? 0;
        coinDisplayNum = Math.Max(coin, 0);
        ShowCoins();
    }

    /// <summary>
    /// A card win: the text counts the cards down from the shown total to the new one, one per frame; a new
    /// player's first card win also advances the guide step to 400 on the server and opens the guide tip.
    /// </summary>
    public void ChangeCard(int cards)
    {
        if (__Hotfix_ChangeCard is { } p)
        {
            p.Invoke(this, cards);
            return;
        }

        // The text counts from what it shows now (the base less what is still to come) to the new total.
        var shown = gCardDisplayNum - gCardCostNum;
        JumpPre = 1;
        gCardCostNum = Math.Max(cards, 0);
        gcard += cards;
        gCardDisplayNum = shown + gCardCostNum;
        if (Player.current is { } player && player.init <= 300)
        {
            player.init = 400;
            var conn = GameApplication.instance?.connection ?? UIWiring.application?.connection;
            conn?.Request("player.playerHandler.update", new JsonObject { ["init"] = 400 });
            GlobeUtiles.CreateGuideView(1, 0, 0);
        }
    }

    /// <summary>Sets the card text's total to the player's count; the text follows at the next frame.</summary>
    public void RefreshCardNum()
    {
        if (__Hotfix_RefreshCardNum is { } p)
        {
            p.Invoke(this);
            return;
        }

        gCardDisplayNum = Player.current?.Gcard ?? 0;
    }

    /// <summary>One pass of the coin roll and the card count-down.</summary>
    internal void Step()
    {
        // The card count-down runs on every pass, so the text reaches the new total even while the coins are idle.
        if (gCardCostNum >= 1)
        {
            gCardCostNum = Math.Max(gCardCostNum - JumpPre, 0);
            ShowCards(gCardDisplayNum - gCardCostNum);
        }
        else if (gCardCostNum != 0)
        {
            gCardCostNum = 0;
            ShowCards(gCardDisplayNum);
        }

        if (coinLst.Count == 0 && !IsShowNum)
        {
            return;
        }

        if (!IsShowNum)
        {
            long sum = 0;
            foreach (var d in coinLst)
            {
                sum += d;
            }

            coinLst.Clear();
            coinCostNum = sum;
            CoinJump = Math.Max(sum / NumJumpTime, 1);
            IsShowNum = true;
        }

        if (coinCostNum > 0)
        {
            var step = Math.Min(CoinJump, coinCostNum);
            coinCostNum -= step;
            coinDisplayNum = Math.Max(coinDisplayNum + step, 0);
            ShowCoins();
        }
        else if (coinCostNum < 0)
        {
            coinDisplayNum = Math.Max(coinDisplayNum + coinCostNum, 0);
            coinCostNum = 0;
            ShowCoins();
        }
        else
        {
            IsShowNum = false;
        }
    }

    /// <inheritdoc />
    protected override void Update() => Step();

    private void ShowCoins()
    {
        if (DataCoinElement != null)
        {
            DataCoinElement.text = Util.numberFormatK(coinDisplayNum);
        }
    }

    private void ShowCards(long n)
    {
        var text = gCardText != null ? gCardText : DatagCardElement;
        if (text != null)
        {
            text.text = Util.numberFormat(n);
        }
    }
}
