using System.Collections;
using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The battle loading step ("Fish/ProgressPanel"): makes sure the battle tables are loaded, registers the paths,
/// walks the 39 fish types' frames one per 0.1 s while the bar fills and one tip shows, starts the preloads of
/// bullets, sprites, templates and sounds, then starts the battle and closes itself a second later. A battle table
/// that fails shows an alert and returns to the lobby instead of waiting for ever.
/// </summary>
public sealed class progressPanel : UIMainView
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>OnOpen</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <c>Start</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <c>loadRes</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_loadRes;

    /// <summary>Hot-fix slot of <c>_ShowTips</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__ShowTips;

    /// <summary>Hot-fix slot of <c>LoadSpline</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_LoadSpline;

    /// <summary>Hot-fix slot of <c>_loading</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__loading;

    /// <summary>Hot-fix slot of <c>_addValue</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__addValue;

    /// <summary>Hot-fix slot of <c>LoadOthers</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_LoadOthers;

    /// <summary>Hot-fix slot of <c>hide</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_hide;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public progressPanel()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The bar's fill.</summary>
    public RectTransform? mSilder;

    /// <summary>The mask over the bar's text.</summary>
    public RectTransform? mSilderFont;

    /// <summary>The tip line.</summary>
    public Text? mTipTxt;

    /// <summary>A second text line; not written here.</summary>
    public Text? mShowTxt;

    /// <summary>Full width of the fill.</summary>
    public float maskMax = 560f;

    /// <summary>Full width of the text mask.</summary>
    public float maskfontMax = 212f;

    /// <summary>Current fill width.</summary>
    public float maskCur;

    /// <summary>Current mask width.</summary>
    public float maskfontCur;

    /// <summary>The next fish type to handle (the count handled so far); never reset.</summary>
    public int i;

    /// <summary>Fish types to walk.</summary>
    public int num;

    /// <summary>The bar's moving head.</summary>
    public RectTransform? mImage;

    /// <summary>The background picture.</summary>
    public RectTransform? mBgImg;

    private bool _finished;
    private bool _failureShown;

    /// <summary>True once the finishing stage has run in this opening.</summary>
    public bool Finished => _finished;

    /// <summary>Starts the loading: the fish stage and the spline stage every 0.1 s, the tip at once.</summary>
    public void loadRes()
    {
        if (__Hotfix_loadRes is { } p)
        {
            p.Invoke(this);
            return;
        }

        num = (int)Defines.FishType.fish_count;
        InvokeRepeating(nameof(_loading), 0f, 0.1f);
        InvokeRepeating(nameof(LoadSpline), 0f, 0.1f);
        InvokeRepeating(nameof(_ShowTips), 0f, 3f);
    }

    /// <summary>Shows one tip ("Fish.tip_0".."2") and stops repeating.</summary>
    public void _ShowTips()
    {
        if (__Hotfix__ShowTips is { } p)
        {
            p.Invoke(this);
            return;
        }

        var n = Corvanta.Engine.Random.Range(0, 3);
        if (mTipTxt)
        {
            mTipTxt!.text = LocalizationExtension.GetString("Fish.tip_" + n.ToString(CultureInfo.InvariantCulture));
        }

        CancelInvoke(nameof(_ShowTips));
    }

    /// <summary>Once the tables and the controller are there: asks for the paths of spline ids 100 to 197 in one pass.</summary>
    public void LoadSpline()
    {
        if (__Hotfix_LoadSpline is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (FailIfTablesFailed() || !LoadManager.IsDown || BattleController.instance is not { } battle || !battle)
        {
            return;
        }

        CancelInvoke(nameof(LoadSpline));
        for (var id = 100; id <= 197; id++)
        {
            var key = id.ToString(CultureInfo.InvariantCulture) + "_0";
            if (battle.HasSpline(key))
            {
                // A re-entered battle keeps the copies it made; none is made twice.
                continue;
            }

            if (LoadManager.GetSplineInfo(id) is not { } row)
            {
                continue;
            }

            GlobeUtiles.CreatePrefabByAb(Util.GetString(row["Path"]), template =>
            {
                if (BattleController.instance is not { } controller || !controller || controller.HasSpline(key))
                {
                    return;
                }

                var plane = controller.mSplinePlane;
                if (!plane)
                {
                    Util.LogError("BattleController.instance.mSplinePlane == null");
                }

                var copy = Corvanta.Engine.Object.Instantiate(template, plane, false);
                copy.transform.localPosition = Vector3.zero;
                copy.transform.localScale = new Vector3(1f, controller.ReversalY ? -1f : 1f, 1f);
                if (copy.GetComponent<SplinePath>() is { } spline)
                {
                    controller.AddSpline(key, spline);
                }
            });
        }
    }

    /// <summary>The fish stage: one fish type's frames per call, with the bar drawn.</summary>
    public void _loading()
    {
        if (__Hotfix__loading is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (FailIfTablesFailed() || !LoadManager.IsDown)
        {
            return;
        }

        _addValue(MathF.Min((i + 1f) / Math.Max(num - 1, 1), 1f));
        var fish = new FishData(i, 0);
        i++;
        if (fish.NoFish || fish.Freams is not { Length: > 0 } frames || frames[0] < 2 || string.IsNullOrEmpty(fish.SpritePath))
        {
            LoadOthers();
            return;
        }

        GlobeUtiles.preLoadAnimSprite(fish.SpritePath!, _ => LoadOthers());
    }

    /// <summary>Draws the bar at a fraction.</summary>
    public void _addValue(float proess)
    {
        if (__Hotfix__addValue is { } p)
        {
            p.Invoke(this, proess);
            return;
        }

        maskCur = maskMax * proess;
        maskfontCur = maskfontMax * proess;
        if (mSilder)
        {
            mSilder!.sizeDelta = new Vector2(maskCur, 50f);
        }

        if (mSilderFont)
        {
            mSilderFont!.sizeDelta = new Vector2(maskfontCur, 45f);
        }

        if (mImage)
        {
            mImage!.anchoredPosition = new Vector2(maskCur, 9f);
        }
    }

    /// <summary>The finishing stage, once per opening: preloads, then the battle starts and the panel closes 1 s later.</summary>
    public void LoadOthers()
    {
        if (__Hotfix_LoadOthers is { } p)
        {
            p.Invoke(this);
            return;
        }

        // Proceeds once the last fish type (num - 1) has been handled, so every type is walked on a new panel.
        if (!LoadManager.IsDown || i < num || _finished)
        {
            return;
        }

        _finished = true;
        CancelInvoke(nameof(_loading));
        GameApplication.hasLoaded = true;
        for (var type = 0; type <= 22; type++)
        {
            if (LoadManager.GetBulletInfo(type) is { } row)
            {
                PreloadFrames(Util.GetString(row["AniPath"]));
                PreloadFrames(Util.GetString(row["FireAniPath"]));
            }
        }

        GlobeUtiles.preLoadUISpritePrefab("gun");
        GlobeUtiles.preLoadUISpritePrefab("bg");
        GlobeUtiles.preLoadAnimSprite("Actor/effect/aim_effect", null);
        foreach (var name in (ReadOnlySpan<string>)["Prefab/Actor/battleFish", "Prefab/Actor/battleFish_2", "Prefab/Actor/battleFish_3", "Prefab/Actor/battleFish_4", "Prefab/Actor/battleFish_99", "Prefab/JumpFont", "Prefab/Effect/GetCoinEffect"])
        {
            GlobeUtiles.preLoadPfb(name, null);
        }

        foreach (var sound in (ReadOnlySpan<int>)[10006, 10007, 10008, 10009, 10010, 10011, 10006, 10005])
        {
            AudioManager.LoadAudioClip((Defines.MusicType)sound);
        }

        foreach (var path in SingleSprites())
        {
            GlobeUtiles.preLoadSingleSprite(path, null);
        }

        GameApplication.instance?.bg?.SetActive(false);
        BattleController.instance?.gameStart();
        StartCoroutine(hide());
    }

    /// <summary>Waits 1 s, then closes the form at once without the fade.</summary>
    public IEnumerator hide()
    {
        if (__Hotfix_hide is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return HideAfter();
    }

    /// <summary>The bullet and effect sprites the finishing stage preloads, in order.</summary>
    internal static IEnumerable<string> SingleSprites()
    {
        const string bullet = "Fish/gamescene/actor_texture/bullet/";
        for (var n = 1; n <= 9; n++)
        {
            yield return bullet + "4/4_" + n.ToString(CultureInfo.InvariantCulture);
        }

        yield return bullet + "4/4_91";
        yield return bullet + "4/4_92";
        yield return bullet + "5/5_1";
        for (var n = 0; n <= 9; n++)
        {
            yield return bullet + "boom/boom_" + n.ToString(CultureInfo.InvariantCulture);
        }

        for (var n = 3; n <= 9; n++)
        {
            yield return bullet + "boom/boom_9" + n.ToString(CultureInfo.InvariantCulture);
        }

        yield return bullet + "boom/boom_91";
        yield return bullet + "boom/boom_991";
        yield return bullet + "boom/boom_992";
        yield return bullet + "boom/boom_993";
        yield return "Fish/gamescene/actor_texture/UI/battle/boom_eff";
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        _finished = false;
        _failureShown = false;
        mImage = transform.Find("MySlider/Image") as RectTransform;
        mBgImg = transform.Find("Image") as RectTransform;
        if (mBgImg && Player.current is { } player)
        {
            mBgImg!.sizeDelta = new Vector2(player.ScreenWidth, player.ScreenHeight);
        }

        if (isStarted)
        {
            loadRes();
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        StartCoroutine(FirstActivation());
    }

    private static void PreloadFrames(string path)
    {
        if (!string.IsNullOrEmpty(path))
        {
            GlobeUtiles.preLoadAnimSprite(path, null);
        }
    }

    private IEnumerator FirstActivation()
    {
        yield return StartCoroutine(LoadManager.Ready());
        if (!FailIfTablesFailed())
        {
            loadRes();
        }
    }

    // A battle table that failed to load or parse will never arrive: tell the player and go back to the lobby.
    private bool FailIfTablesFailed()
    {
        if (!LoadManager.LoadFailed)
        {
            return false;
        }

        if (!_failureShown)
        {
            _failureShown = true;
            CancelInvoke();
            Util.LogError("the battle tables did not load: " + string.Join(",", LoadManager.FailedTables));
            var ui = UIWiring.application?.uiManager;
            if (ui == null)
            {
                GameApplication.instance?.activityManager?.SwitchMainActivity();
            }
            else
            {
                ui.Alert(LocalizationExtension.GetString("Public.tipsTitle"), LocalizationExtension.GetString("Fish.loadFailed"), () => GameApplication.instance?.activityManager?.SwitchMainActivity());
            }
        }

        return true;
    }

    private IEnumerator HideAfter()
    {
        yield return new WaitForSeconds(1f);
        Close(true);
    }
}
