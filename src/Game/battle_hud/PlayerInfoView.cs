using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The battle's player card ("Fish/PlayerInfo"): another seat's name, level, VIP badge, gold, unlocked gun level
/// and head picture, and a row of priced emotion buttons that send an emotion to that player. One card exists per
/// battle; the battle controller opens it at the start and hides it at once.
/// </summary>
public sealed class PlayerInfoView : UIPopUpView
{
    /// <summary>Hot-fix slot of the constructor (a patch set here runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>InitData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_InitData;

    /// <summary>Hot-fix slot of <c>ChangeHeadImg</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ChangeHeadImg;

    /// <summary>Hot-fix slot of <c>OnFaceBtnClick</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnFaceBtnClick;

    /// <summary>Hot-fix slot of <c>HidePlayerInfo</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_HidePlayerInfo;

    /// <summary>Hot-fix slot of <c>Awake</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>OnDestroy</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnDestroy;

    /// <summary>The tip when the gold does not cover an emotion's price.</summary>
    public const string NotEnoughGoldTip = "金币不足，无法发送表情！";

    /// <summary>What follows a price on its button ("gold").</summary>
    public const string PriceSuffix = "金币";

    /// <summary>The sheet and name stem of the head pictures ("LoadSprite/head_{n}").</summary>
    public const string HeadSpritePrefix = "LoadSprite/head_";

    /// <summary>Seconds between two looks for a head picture that is not there yet.</summary>
    public const float HeadRetrySeconds = 0.5f;

    /// <summary>Looks for a head picture before giving up on it.</summary>
    public const int HeadTries = 10;

    /// <summary>Name text.</summary>
    public Text? NameTxt;

    /// <summary>Level text.</summary>
    public Text? LvTxt;

    /// <summary>The VIP badge.</summary>
    public GameObject? vipObj;

    /// <summary>The VIP level on the badge.</summary>
    public Text? vipTxt;

    /// <summary>Gold text.</summary>
    public Text? goldTxt;

    /// <summary>Unlocked gun level text.</summary>
    public Text? gunLvTxt;

    /// <summary>The head picture.</summary>
    public Image? HeadImg;

    /// <summary>One price text per emotion button, in the order of the emotion list; bounds the emotions priced.</summary>
    public Text[] FacePriceTxt = [];

    /// <summary>The player shown: the emotion's target.</summary>
    public int mGunPID;

    /// <summary>The head picture number.</summary>
    public int headIdx;

    /// <summary>Emotion id to price in gold, from the last fill.</summary>
    public Dictionary<string, int> CostDict = new(StringComparer.Ordinal);

    /// <summary>The head sprite last looked up.</summary>
    public Sprite? sp;

    private int _headTries;
    private bool _headGaveUp;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public PlayerInfoView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Fills and shows the card for player <paramref name="id"/> from a "player.playerHandler.show" record.</summary>
    public void InitData(int id, JsonObject? data)
    {
        if (__Hotfix_InitData is { } p)
        {
            p.Invoke(this, id, data);
            return;
        }

        gameObject.SetActive(true);

        // The card is hidden while its opening fade runs; the fade stops with it, so a later showing starts opaque.
        if (m_CanvasGroup != null)
        {
            m_CanvasGroup.alpha = 1f;
        }

        mGunPID = id;
        if (data == null)
        {
            Log.Error("[PlayerInfoView]InitData without a player record");
            return;
        }

        SetText(NameTxt, Util.GetString(data["name"]));
        SetText(LvTxt, Number(data["level"]));
        var vip = Util.GetInt(data["vip"]);
        if (vipObj != null)
        {
            vipObj.SetActive(vip > 0);
        }

        if (vip > 0)
        {
            SetText(vipTxt, vip.ToString(CultureInfo.InvariantCulture));
        }

        SetText(goldTxt, Number(data["gold"]));
        SetText(gunLvTxt, Number(data["unlock"]));
        if (data["pic"] is { } pic)
        {
            headIdx = Util.GetInt(pic);
            CancelInvoke(nameof(ChangeHeadImg));
            _headTries = 0;
            _headGaveUp = false;
            ChangeHeadImg();
        }

        CostDict.Clear();
        foreach (var text in FacePriceTxt)
        {
            SetText(text, string.Empty);
        }

        if (data["emotion"] is JsonArray emotions)
        {
            // Only as many emotions as the card has buttons are priced; the rest have no button to send them.
            var count = Math.Min(emotions.Count, FacePriceTxt.Length);
            for (var i = 0; i < count; i++)
            {
                if (emotions[i] is not JsonObject e)
                {
                    continue;
                }

                var price = Util.GetInt(e["cost"]?["cnt"]);
                SetText(FacePriceTxt[i], price.ToString(CultureInfo.InvariantCulture) + PriceSuffix);
                CostDict[Util.GetString(e["id"])] = price;
            }
        }
    }

    /// <summary>
    /// Shows head picture <see cref="headIdx"/>. A picture not in the sprite cache yet is looked for again every
    /// 0.5 s; the looks stop once its sheet has arrived without it, or after 10 tries.
    /// </summary>
    public void ChangeHeadImg()
    {
        if (__Hotfix_ChangeHeadImg is { } p)
        {
            p.Invoke(this);
            return;
        }

        var key = HeadSpritePrefix + headIdx.ToString(CultureInfo.InvariantCulture);
        sp = GlobeUtiles.mUISpriteCache.TryGetValue(key, out var cached) ? cached : null;
        var sheetRead = GlobeUtiles.mUISpriteCache.ContainsKey(key[..key.IndexOf('/', StringComparison.Ordinal)]);
        if (sp == null && !sheetRead)
        {
            // The look-up starts the sheet's read.
            sp = GlobeUtiles.GetUISprite(key);
        }

        if (sp != null)
        {
            if (HeadImg != null)
            {
                HeadImg.sprite = sp;
            }

            return;
        }

        _headTries++;
        if (sheetRead || _headTries >= HeadTries)
        {
            if (!_headGaveUp)
            {
                _headGaveUp = true;
                Log.Warning("[PlayerInfoView]no head picture " + key + (sheetRead ? " in its sheet" : " after " + HeadTries.ToString(CultureInfo.InvariantCulture) + " looks"));
            }

            return;
        }

        Invoke(nameof(ChangeHeadImg), HeadRetrySeconds);
    }

    /// <summary>An emotion button: its object's name is the emotion id. Sends the emotion when the gold covers its price.</summary>
    public void OnFaceBtnClick(GameObject? go)
    {
        if (__Hotfix_OnFaceBtnClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (go == null || !CostDict.TryGetValue(go.name, out var price))
        {
            return;
        }

        var player = Player.current;
        if (player == null)
        {
            return;
        }

        if (player.gold < price)
        {
            GlobeUtiles.CreateTip(NotEnoughGoldTip, 2f);
            return;
        }

        var battle = BattleController.instance;
        if (battle != null)
        {
            battle.SendCmd(new EmotionCmd(battle.CurLoopCount, player.pid, mGunPID, go.name));
            battle.mObjectManager?.GetGunById(player.pid)?.LinkDataBox?.ChangeData(-price, 0, true);
        }

        HidePlayerInfo();
    }

    /// <summary>Hides the card.</summary>
    public void HidePlayerInfo()
    {
        if (__Hotfix_HidePlayerInfo is { } p)
        {
            p.Invoke(this);
            return;
        }

        gameObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Awake();

        // The emotion buttons are the children named by emotion id under "Contents/Faces".
        if (transform.Find("Contents/Faces") is { } faces)
        {
            for (var i = 0; i < faces.childCount; i++)
            {
                EventTriggerListener.Get(faces.GetChild(i).gameObject).onClick = OnFaceBtnClick;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (__Hotfix_OnDestroy is { } p)
        {
            p.Invoke(this);
            return;
        }

        // A card destroyed while its form is still open closes through the pop-up's close.
        if (UIForm is { } form && Available && UIWiring.UI is { } ui && ui.HasUIForm(form.SerialId))
        {
            Close();
        }

        base.OnDestroy();
    }

    private static string Number(JsonNode? value) => Util.GetInt(value).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }
}
