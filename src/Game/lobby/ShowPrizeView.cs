using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The prize pop-up ("Fish/ShowPrizePanel"): up to four parts of a reward (normal, extra, VIP and VIP 9 and above),
/// each an icon and an amount, laid out for 2, 3 or 4 parts, with a turning light and a claim button.
/// </summary>
public sealed class ShowPrizeView : UIPopUpView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <see cref="GetButtonClicked"/>.</summary>
    public static HotfixPatch? __Hotfix_GetButtonClicked;

    /// <summary>Hot-fix slot of <see cref="setSprite"/>.</summary>
    public static HotfixPatch? __Hotfix_setSprite;

    /// <summary>Hot-fix slot of <see cref="showVipTitle"/>.</summary>
    public static HotfixPatch? __Hotfix_showVipTitle;

    /// <summary>The largest side an icon is shown at.</summary>
    public const float IconBox = 75f;

    /// <summary>The backing panel, resized for 3 and 4 parts.</summary>
    public RectTransform? maskBg;

    /// <summary>The normal reward.</summary>
    public Transform? mNormal;

    /// <summary>The extra reward.</summary>
    public Transform? mExtra;

    /// <summary>The VIP reward.</summary>
    public Transform? mVip;

    /// <summary>The VIP-9 reward.</summary>
    public Transform? mVip9;

    /// <summary>Icon of the normal reward.</summary>
    public Image? mNormalIcn;

    /// <summary>Amount of the normal reward.</summary>
    public Text? mNormalNum;

    /// <summary>Icon of the extra reward.</summary>
    public Image? mExtraIcn;

    /// <summary>Amount of the extra reward.</summary>
    public Text? mExtraNum;

    /// <summary>Icon of the VIP reward.</summary>
    public Image? mVipIcn;

    /// <summary>Amount of the VIP reward.</summary>
    public Text? mVipNum;

    /// <summary>Icon of the VIP-9 reward.</summary>
    public Image? mVip9Icn;

    /// <summary>Amount of the VIP-9 reward.</summary>
    public Text? mVip9Num;

    /// <summary>VIP title badges; badge i stands for VIP level i + 9.</summary>
    public GameObject?[] mTitle = [];

    /// <summary>The turning light.</summary>
    public Transform? effect;

    /// <summary>Run when the prize is claimed.</summary>
    public Action? callback;

    /// <summary>The prize had an extra part.</summary>
    public bool isShowEx;

    /// <summary>The VIP level whose badge shows.</summary>
    public int vipLv;

    /// <summary>Makes the view.</summary>
    public ShowPrizeView()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>The light turns without end.</summary>
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        if (effect != null)
        {
            Tweens.RotateLocal(effect, new Vector3(0f, 0f, 360f), 3f, RotationPath.Unclamped).WithEase(Ease.Linear).WithLoops(-1, LoopStyle.Restart).WithTarget(effect);
        }
    }

    /// <summary>Fills and lays out the pop-up from the prize text and keeps the claim callback; a text without "count" closes it unfilled.</summary>
    public void Init(string json, Action? cb)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, json, cb);
            return;
        }

        isShowEx = false;
        Log.Error("ShowPrizeView json = " + json);
        JsonObject? prize = null;
        try
        {
            prize = JsonNode.Parse(json ?? string.Empty) as JsonObject;
        }
        catch (JsonException ex)
        {
            Log.Error("[ShowPrizeView]the prize is not JSON: " + ex.Message);
        }

        if (prize == null || !FishView.TryInt(prize["count"], out var count))
        {
            Log.Error("[ShowPrizeView]the prize is not an object with a \"count\"; closing");
            Close();
            return;
        }

        ShowReward(prize["normal"], mNormalIcn, mNormalNum);
        if (ShowReward(prize["extra"], mExtraIcn, mExtraNum))
        {
            isShowEx = true;
        }

        var hasVip = ShowReward(prize["vip"], mVipIcn, mVipNum);
        if (ShowReward(prize["vip9"], mVip9Icn, mVip9Num))
        {
            vipLv = FishView.TryInt(prize["vip9"]!["vipLv"], out var lv) ? lv : 0;
            showVipTitle();
        }

        switch (count)
        {
            case 2:
                if (hasVip)
                {
                    Place(mVip, 41.7f, 10f, true);
                }
                else
                {
                    Place(mExtra, 70f, 0f, true);
                }

                Place(mNormal, -83f, 0f, null);
                break;
            case 3:
                Size(500f);
                if (isShowEx)
                {
                    Place(mNormal, -177f, 0f, null);
                    Place(mVip, 124f, 10f, true);
                    Place(mExtra, -24f, 0f, true);
                    Place(mVip9, null, null, false);
                }
                else
                {
                    Place(mNormal, -186f, 0f, null);
                    Place(mVip9, 131f, 10f, true);
                    Place(mVip, -46f, 10f, true);
                    Place(mExtra, null, null, false);
                }

                break;
            case 4:
                Place(mNormal, -238f, 0f, null);
                Place(mExtra, -108f, 0f, true);
                Place(mVip, 22f, 10f, true);
                Place(mVip9, 192f, 10f, true);
                Size(600f);
                break;
        }

        callback = cb;
    }

    /// <summary>The claim button: runs the callback, then closes.</summary>
    public void GetButtonClicked()
    {
        if (__Hotfix_GetButtonClicked is { } p)
        {
            p.Invoke(this);
            return;
        }

        var cb = callback;
        callback = null;
        cb?.Invoke();
        Close();
    }

    /// <summary>The icon at its native size, scaled down to fit a 75-unit box.</summary>
    public void setSprite(Image? img, string name)
    {
        if (__Hotfix_setSprite is { } p)
        {
            p.Invoke(this, img, name);
            return;
        }

        if (img == null)
        {
            return;
        }

        img.sprite = GlobeUtiles.GetUISprite(name);
        img.SetNativeSize();
        var size = img.rectTransform.sizeDelta;
        var largest = MathF.Max(size.x, size.y);
        var k = largest > IconBox ? IconBox / largest : 1f;
        img.transform.localScale = new Vector3(k, k, 1f);
    }

    /// <summary>Shows the badge of the VIP level alone.</summary>
    public void showVipTitle()
    {
        if (__Hotfix_showVipTitle is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var i = 0; i < mTitle.Length; i++)
        {
            if (mTitle[i] is { } badge)
            {
                badge.SetActive(vipLv == i + 9);
            }
        }
    }

    private bool ShowReward(JsonNode? node, Image? icon, Text? amount)
    {
        if (node is not JsonObject part)
        {
            return false;
        }

        setSprite(icon, part["name"] is JsonValue n && n.TryGetValue(out string? name) ? name : string.Empty);
        if (amount != null)
        {
            var num = part["num"] is JsonValue v ? (v.TryGetValue(out string? s) ? s : v.ToJsonString()) : string.Empty;
            amount.text = string.Format(CultureInfo.InvariantCulture, "x{0}", num);
        }

        return true;
    }

    private static void Place(Transform? t, float? x, float? y, bool? shown)
    {
        if (t == null)
        {
            return;
        }

        if (x is { } px && y is { } py)
        {
            t.localPosition = new Vector3(px, py, 0f);
        }

        if (shown is { } on)
        {
            t.gameObject.SetActive(on);
        }
    }

    private void Size(float width)
    {
        if (maskBg != null)
        {
            maskBg.sizeDelta = new Vector2(width, 180f);
        }
    }
}
