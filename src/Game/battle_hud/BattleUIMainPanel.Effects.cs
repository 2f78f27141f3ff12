using System.Collections;
using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

// The panel's short effects over the battle: the boss and fish-tide warnings with the tide's sweep, emotion gifts
// flying between cannons, critical-hit labels, the boom-win banner, the bubbles at the sides and the ripple under a
// touch. Labels and bubbles move between their showing and free lists and are never destroyed during a battle.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <c>ShowTip</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowTip;

    /// <summary>Hot-fix slot of <c>TipRoutine</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_TipRoutine;

    /// <summary>Hot-fix slot of <c>ShowFishTideEff</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowFishTideEff;

    /// <summary>Hot-fix slot of <c>ShowGift</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowGift;

    /// <summary>Hot-fix slot of <c>CreateCrits</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CreateCrits;

    /// <summary>Hot-fix slot of <c>OverShowCrits</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OverShowCrits;

    /// <summary>Hot-fix slot of <c>ShowBoomeffect</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowBoomeffect;

    /// <summary>Hot-fix slot of <c>SetMoney</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetMoney;

    /// <summary>Hot-fix slot of <c>TweenMoney</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_TweenMoney;

    /// <summary>Hot-fix slot of <c>TweenMoneyUpdate</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_TweenMoneyUpdate;

    /// <summary>Hot-fix slot of <c>CreatePaoPao</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CreatePaoPao;

    /// <summary>Hot-fix slot of <c>GetPaopao</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetPaopao;

    /// <summary>Hot-fix slot of <c>DeathPaopao</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_DeathPaopao;

    /// <summary>Hot-fix slot of <c>IsTouchUI</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_IsTouchUI;

    /// <summary>Hot-fix slot of <c>StartHudEffects</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_StartHudEffects;

    /// <summary>Hot-fix slot of <c>UpdateTouchEffect</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_UpdateTouchEffect;

    /// <summary>Folder of the emotion pictures among the built-in resources.</summary>
    public const string FacePath = "Sprite/Face/";

    /// <summary>The warning panel.</summary>
    public GameObject? mTipPanle;

    /// <summary>The boss picture of the warning panel.</summary>
    public GameObject? mBossTip;

    /// <summary>The fish-tide picture of the warning panel.</summary>
    public GameObject? mTideTip;

    /// <summary>The tide's sweeping wave.</summary>
    public GameObject? mTideEffect;

    /// <summary>True until the warning panel's pulse has been started.</summary>
    public bool isDoScale = true;

    /// <summary>The boom-win banner.</summary>
    public GameObject? boomeffect;

    /// <summary>The banner's growing circle ("boomEff").</summary>
    public Transform? boomEffCircle;

    /// <summary>The banner's plain amount ("Image/Text").</summary>
    public Text? BoomEffNum;

    /// <summary>The banner's counting amount.</summary>
    public Text? boomeffecttext;

    /// <summary>The counted value of the banner.</summary>
    public int tweenMoney;

    /// <summary>The labels' container.</summary>
    public Transform? critTrans;

    /// <summary>The label template.</summary>
    public Text? critNum;

    /// <summary>Labels showing, oldest first.</summary>
    public List<Text> aliveCrits = [];

    /// <summary>Labels free for reuse.</summary>
    public List<Text> deathCrits = [];

    /// <summary>The bubble template.</summary>
    public GameObject? mPaoPaoItem;

    /// <summary>The two bubble emitters: 0 left, 1 right.</summary>
    public Transform?[] mPaoPaoTrans = new Transform?[2];

    /// <summary>Rising bubbles.</summary>
    public List<PaoPaoItem> alivePaopao = [];

    /// <summary>Free bubbles.</summary>
    public List<PaoPaoItem> deathPaopao = [];

    /// <summary>The touch ripple.</summary>
    public SpriteAnimation? mTouchEffect;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    /// <summary>Gifts shown so far (diagnostics: the smoke run's count).</summary>
    public int GiftsShown { get; private set; }

    /// <summary>
    /// A warning: 0 the boss, 1 the fish tide (whose sweep follows 4 s later); other types keep the pictures as
    /// they are. The first warning starts the panel's endless pulse. A second warning while one shows starts a
    /// second routine, and the first routine's end hides the panel early.
    /// </summary>
    public void ShowTip(int type)
    {
        if (__Hotfix_ShowTip is { } p)
        {
            p.Invoke(this, type);
            return;
        }

        if (type == 1)
        {
            SetShown(mBossTip, false);
            SetShown(mTideTip, true);
            Invoke(nameof(ShowFishTideEff), 4f);
        }
        else if (type == 0)
        {
            SetShown(mBossTip, true);
            SetShown(mTideTip, false);
        }

        if (isDoScale && mTipPanle)
        {
            isDoScale = false;
            Util.DoScale(mTipPanle!.transform, 1f, 1.2f, 0.5f, true, 0);
        }

        StartCoroutine(TipRoutine(type));
    }

    /// <summary>Shows the warning panel for 4 s (2 s for the boss), then hides it and pauses its pictures' tweens.</summary>
    public IEnumerator TipRoutine(int type)
    {
        if (__Hotfix_TipRoutine is { } p)
        {
            return p.Invoke<IEnumerator>(this, type);
        }

        return TipSteps(type);
    }

    /// <summary>The tide's sweep: the wave crosses to (-695, 0, 0) in 2.5 s, goes back to (570, 0, 0) hidden, and the background changes.</summary>
    public void ShowFishTideEff()
    {
        if (__Hotfix_ShowFishTideEff is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!mTideEffect)
        {
            return;
        }

        var wave = mTideEffect!;
        wave.SetActive(true);
        Tweens.MoveLocal(wave.transform, new Vector3(-695f, 0f, 0f), 2.5f).WhenDone(() =>
        {
            wave.transform.localPosition = new Vector3(570f, 0f, 0f);
            wave.SetActive(false);
            BattleController.instance?.ChangeScene();
        });
    }

    /// <summary>
    /// An emotion gift from the cannon of player <paramref name="pid"/> to that of <paramref name="tid"/>; the
    /// picture is "Sprite/Face/" + <paramref name="name"/>. Only a plain identifier names a picture (the name comes
    /// from another player through the server); a gift with a refused name, a missing picture or a seat without a
    /// cannon shows nothing.
    /// </summary>
    public void ShowGift(int pid, int tid, string name)
    {
        if (__Hotfix_ShowGift is { } p)
        {
            p.Invoke(this, pid, tid, name);
            return;
        }

        if (!IsPlainName(name))
        {
            Log.Warning("[BattleUIMainPanel]ShowGift skips the emotion name '" + Shorten(name) + "': not a plain identifier");
            return;
        }

        StartCoroutine(GiftSteps(pid, tid, name));
    }

    /// <summary>A multiplier label at a world position: a free label or a new copy, grown to 1.2 in 0.3 s.</summary>
    public void CreateCrits(int num, Vector3 pos)
    {
        if (__Hotfix_CreateCrits is { } p)
        {
            p.Invoke(this, num, pos);
            return;
        }

        Text? label = null;
        if (deathCrits.Count > 0)
        {
            label = deathCrits[0];
            deathCrits.RemoveAt(0);
        }
        else if (critNum && critTrans)
        {
            label = Corvanta.Engine.Object.Instantiate(critNum!.gameObject, critTrans!, false).GetComponent<Text>();
        }

        if (label == null)
        {
            return;
        }

        var t = label.transform;
        t.localScale = Vector3.zero;
        t.position = pos;
        label.text = string.Format(CultureInfo.InvariantCulture, "x{0}", num);
        label.gameObject.SetActive(true);
        Tweens.Scale(t, 1.2f, 0.3f).WhenDone(() =>
        {
            if (this)
            {
                StartCoroutine(OverShowCrits());
            }
        });
        aliveCrits.Add(label);
    }

    /// <summary>After 0.5 s hides the oldest showing label and frees it.</summary>
    public IEnumerator OverShowCrits()
    {
        if (__Hotfix_OverShowCrits is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return FreeOldestCrit();
    }

    /// <summary>The boom-win banner for an amount above 0: circle and banner grow, the count starts after 0.3 s, the banner hides after 3 s.</summary>
    public void ShowBoomeffect(long num)
    {
        if (__Hotfix_ShowBoomeffect is { } p)
        {
            p.Invoke(this, num);
            return;
        }

        if (num <= 0 || !boomeffect)
        {
            return;
        }

        boomeffect!.SetActive(true);
        if (boomEffCircle)
        {
            boomEffCircle!.localScale = Vector3.zero;
            Tweens.Scale(boomEffCircle, 25f, 0.9f).WithEase(Ease.Linear);
        }

        var banner = boomeffect.transform;
        banner.localScale = Vector3.zero;
        Tweens.Scale(banner, 1f, 0.3f).WithEase(Ease.Linear);
        StartCoroutine(BoomSteps(num));
    }

    /// <summary>Counts the banner from 0 up to <paramref name="val"/> in 0.5 s; the plain text shows the amount.</summary>
    public void SetMoney(long val)
    {
        if (__Hotfix_SetMoney is { } p)
        {
            p.Invoke(this, val);
            return;
        }

        tweenMoney = 0;
        TweenMoney(val, Ease.OutQuad);
        if (BoomEffNum)
        {
            BoomEffNum!.text = val.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A 0.5 s value tween of <see cref="tweenMoney"/> to <paramref name="val"/> that redraws the count at every step.</summary>
    public void TweenMoney(long val, Ease ease)
    {
        if (__Hotfix_TweenMoney is { } p)
        {
            p.Invoke(this, val, ease);
            return;
        }

        var end = (int)Math.Clamp(val, int.MinValue, int.MaxValue);
        Tweens.Value(() => tweenMoney, v =>
        {
            tweenMoney = v;
            TweenMoneyUpdate();
        }, end, 0.5f).WithEase(ease).WithTarget(this);
    }

    /// <summary>Writes <see cref="tweenMoney"/> to the counting text, digits grouped by thousands.</summary>
    public void TweenMoneyUpdate()
    {
        if (__Hotfix_TweenMoneyUpdate is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (boomeffecttext)
        {
            boomeffecttext!.text = WinCountUp.Format(tweenMoney);
        }
    }

    /// <summary>One emitter routine of a side: maybe a few bubbles, a pause, then a new emitter for the same side.</summary>
    public IEnumerator CreatePaoPao(bool isLeft)
    {
        if (__Hotfix_CreatePaoPao is { } p)
        {
            return p.Invoke<IEnumerator>(this, isLeft);
        }

        return EmitterSteps(isLeft);
    }

    /// <summary>A bubble at (x, y) under the emitter: a free one or a new copy, set up at scale 1 and counted as rising.</summary>
    public PaoPaoItem? GetPaopao(Transform? parent, float x, float y)
    {
        if (__Hotfix_GetPaopao is { } p)
        {
            return p.Invoke<PaoPaoItem?>(this, parent, x, y);
        }

        PaoPaoItem? item = null;
        if (deathPaopao.Count > 0)
        {
            item = deathPaopao[0];
            deathPaopao.RemoveAt(0);
        }
        else if (mPaoPaoItem && parent)
        {
            item = Corvanta.Engine.Object.Instantiate(mPaoPaoItem!, parent!, false).GetComponent<PaoPaoItem>();
        }

        if (item == null)
        {
            return null;
        }

        item.Init(parent, x, y, 1f);
        alivePaopao.Add(item);
        return item;
    }

    /// <summary>Moves every finished rising bubble to the free list, scanning from the end.</summary>
    public void DeathPaopao()
    {
        if (__Hotfix_DeathPaopao is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var i = alivePaopao.Count - 1; i >= 0; i--)
        {
            var item = alivePaopao[i];
            if (item.isDeath)
            {
                alivePaopao.RemoveAt(i);
                deathPaopao.Add(item);
            }
        }
    }

    /// <summary>True when the pointer is over a UI element other than a number pop (whose tag is "JumpFont").</summary>
    public bool IsTouchUI()
    {
        if (__Hotfix_IsTouchUI is { } p)
        {
            return p.Invoke<bool>(this);
        }

        return Util.IsTouchUI("JumpFont");
    }

    /// <summary>Hides the effects' widgets, then launches the four bubble emitters (left, right, left, right) and the bubble recycling every 1 s from 1 s on.</summary>
    public void StartHudEffects()
    {
        if (__Hotfix_StartHudEffects is { } p)
        {
            p.Invoke(this);
            return;
        }

        // The warnings, the wave, the banner and the ripple show only while they play.
        SetShown(mTipPanle, false);
        SetShown(boomeffect, false);
        if (mTideEffect)
        {
            mTideEffect!.transform.localPosition = new Vector3(570f, 0f, 0f);
            mTideEffect.SetActive(false);
        }

        if (mTouchEffect)
        {
            mTouchEffect!.gameObject.SetActive(false);
        }

        StartCoroutine(CreatePaoPao(true));
        StartCoroutine(CreatePaoPao(false));
        // The warnings, the wave, the banner and the ripple show only while they play.
        SetShown(mTipPanle, false);
        SetShown(boomeffect, false);
        if (mTideEffect)
        {
            mTideEffect!.transform.localPosition = new Vector3(570f, 0f, 0f);
            mTideEffect.SetActive(false);
        }

        if (mTouchEffect)
        {
            mTouchEffect!.gameObject.SetActive(false);
        }

        StartCoroutine(CreatePaoPao(true));
        StartCoroutine(CreatePaoPao(false));
        InvokeRepeating(nameof(DeathPaopao), 1f, 1f);
    }

    /// <summary>The frame's ripple: a press outside the UI plays the ripple once at the pointer's world point.</summary>
    public void UpdateTouchEffect()
    {
        if (__Hotfix_UpdateTouchEffect is { } p)
        {
            p.Invoke(this);
            return;
        }

        var pressed = Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);
        if (!pressed || !mTouchEffect || IsTouchUI())
        {
            return;
        }

        Vector3 screen = Input.touchCount > 0 ? (Vector3)Input.GetTouch(0).position : Input.mousePosition;
        var ripple = mTouchEffect!.transform;
        var camera = RippleCamera();
        if (camera != null)
        {
            var world = camera.ScreenToWorldPoint(screen);
            ripple.position = new Vector3(world.x, world.y, ripple.position.z);
        }

        mTouchEffect.gameObject.SetActive(true);
        mTouchEffect.Play(0, false, mTouchEffect.mFPS, true);
    }

    /// <summary>True for a plain identifier: 1 to 32 letters, digits or "_".</summary>
    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 32)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }

        return true;
    }

    private static string Shorten(string? name) => name == null ? "(none)" : name.Length > 40 ? name[..40] + "..." : name;

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go)
        {
            go!.SetActive(shown);
        }
    }

    // The application's UI camera; without one (a panel shown on its own), the camera that draws its canvas.
    private Camera? RippleCamera()
    {
        var camera = GameApplication.instance?.UICamera;
        if (camera)
        {
            return camera;
        }

        camera = GetComponentInParent<Canvas>()?.worldCamera;
        return camera ? camera : null;
    }

    private static Vector3 FirePoint(GunActor gun) => gun.GetCurPos();

    private IEnumerator TipSteps(int type)
    {
        SetShown(mTipPanle, true);
        yield return new WaitForSeconds(type != 0 ? 4f : 2f);
        SetShown(mTipPanle, false);
        if (mBossTip)
        {
            Tweens.Pause(mBossTip!.transform);
        }

        if (mTideTip)
        {
            Tweens.Pause(mTideTip!.transform);
        }
    }

    private IEnumerator GiftSteps(int pid, int tid, string name)
    {
        var request = BuiltinResources.LoadAsync<Template>(FacePath + name);
        yield return request;
        if (request.asset is not { } picture)
        {
            yield break;
        }

        var objects = BattleController.instance?.mObjectManager;
        var from = objects?.GetGunById(pid);
        var to = objects?.GetGunById(tid);
        if (from == null || to == null || !UIPanel)
        {
            Log.Info("[BattleUIMainPanel]ShowGift skipped: no cannon for player " + (from == null ? pid : tid).ToString(CultureInfo.InvariantCulture));
            yield break;
        }

        var start = FirePoint(from);
        var end = FirePoint(to);
        var gift = picture.Instantiate(UIPanel!.transform, false);
        gift.transform.position = start;
        gift.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
        var anim = gift.GetComponent<UIImageAnim1>();
        if (anim)
        {
            anim!.enabled = false;
        }

        GiftsShown++;
        Tweens.Scale(gift.transform, 0.7f, 1f);
        yield return Tweens.Move(gift.transform, end, 1f).WithEase(Ease.InOutCubic);
        if (anim)
        {
            anim!.enabled = true;
        }

        yield return new WaitForSeconds(3f);
        if (gift.GetComponent<Image>() is { } image)
        {
            yield return Util.DOFade(image, 0.1f, 0.6f);
        }

        Corvanta.Engine.Object.Destroy(gift);
    }

    private IEnumerator FreeOldestCrit()
    {
        yield return HalfSecond;
        if (aliveCrits.Count == 0)
        {
            yield break;
        }

        var label = aliveCrits[0];
        aliveCrits.RemoveAt(0);
        if (label)
        {
            label.gameObject.SetActive(false);
            deathCrits.Add(label);
        }
    }

    private IEnumerator BoomSteps(long num)
    {
        yield return new WaitForSeconds(0.3f);
        SetMoney(num);
        yield return new WaitForSeconds(2.7f);
        SetShown(boomeffect, false);
    }

    private IEnumerator EmitterSteps(bool isLeft)
    {
        var kind = Corvanta.Engine.Random.Range(0, 2);
        var pause = Corvanta.Engine.Random.Range(0f, 2f);
        if (kind == 1)
        {
            var count = Corvanta.Engine.Random.Range(2, 4);
            var x = Corvanta.Engine.Random.Range(-60, 60);
            var y = Corvanta.Engine.Random.Range(-80, 70);
            var h = Corvanta.Engine.Random.Range(50f, 120f);
            var time = Corvanta.Engine.Random.Range(0.02f * h, 0.04f * h);
            var emitter = mPaoPaoTrans[isLeft ? 0 : 1];
            for (var i = 0; i < count; i++)
            {
                GetPaopao(emitter, x, y)?.Move(h, time);
                yield return new WaitForSeconds(Corvanta.Engine.Random.Range(0.5f, 0.8f));
            }
        }

        yield return new WaitForSeconds(pause);
        StartCoroutine(CreatePaoPao(isLeft));
    }
}
