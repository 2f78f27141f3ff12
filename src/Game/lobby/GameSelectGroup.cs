using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The fish lobby's row of game buttons: the VIP fish rooms, the private rooms (with their unlock hint), a game not
/// open yet and the quick start; with two idle animations, the tilting private-room picture and the bobbing
/// quick-start picture.
/// </summary>
public sealed class GameSelectGroup : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="OnDestroy"/>.</summary>
    public static HotfixPatch? __Hotfix_OnDestroy;

    /// <summary>Hot-fix slot of <see cref="BtnCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_BtnCallBack;

    /// <summary>Hot-fix slot of <see cref="StartBattle"/>.</summary>
    public static HotfixPatch? __Hotfix_StartBattle;

    /// <summary>Hot-fix slot of <see cref="PlayMovies"/>.</summary>
    public static HotfixPatch? __Hotfix_PlayMovies;

    /// <summary>Hot-fix slot of <see cref="InitUI"/>.</summary>
    public static HotfixPatch? __Hotfix_InitUI;

    /// <summary>Hot-fix slot of <see cref="PlayGame5Movie"/>.</summary>
    public static HotfixPatch? __Hotfix_PlayGame5Movie;

    /// <summary>Hot-fix slot of <see cref="Game3Movie"/>.</summary>
    public static HotfixPatch? __Hotfix_Game3Movie;

    /// <summary>Hot-fix slot of <see cref="Game5Movie"/>.</summary>
    public static HotfixPatch? __Hotfix_Game5Movie;

    /// <summary>The group created last.</summary>
    public static GameSelectGroup? instance;

    /// <summary>The game buttons; a button's number is its position + 1.</summary>
    public GameObject?[] mGameButton = [];

    /// <summary>Number of buttons, taken at first activation.</summary>
    public int length;

    /// <summary>Number of the last touched button.</summary>
    public int index;

    /// <summary>Unlock hint under the private-room button.</summary>
    public Text? mVipTip;

    /// <summary>The private-room picture that tilts and bobs.</summary>
    public Transform? mGame3_Trans;

    /// <summary>Its rest height.</summary>
    public float game3_Y;

    /// <summary>The overlay that blinks during the tilt.</summary>
    public GameObject? mGame3_Eye;

    /// <summary>The bobbing fish of the quick-start picture.</summary>
    public Transform? mGame5_Fish;

    /// <summary>The bobbing burst of the quick-start picture.</summary>
    public Transform? mGame5_Boom;

    /// <summary>Rest height of <see cref="mGame5_Fish"/>.</summary>
    public float mGame5_FishY;

    /// <summary>Rest position of <see cref="mGame5_Boom"/>.</summary>
    public Vector3 mGame5_BoomPos;

    /// <summary>Bob height of the fish.</summary>
    public float mYOffset = 5f;

    /// <summary>Bob distance of the burst on x and y.</summary>
    public float mBoomOffset = 2f;

    /// <summary>Phase of the quick-start animation: 0, 1 or 2.</summary>
    public int mGoldIdx;

    /// <summary>The game type when the group was set up.</summary>
    public int gameType;

    private Routine? _game3Run;
    private Routine? _game5Run;

    /// <summary>Makes the component.</summary>
    public GameSelectGroup()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>True when the private-room button shows its lock: a title above 1 and gun level 15 lift it.</summary>
    public static bool Game3Locked(int titleId, int maxGunLv) => !(titleId > 1 && maxGunLv >= 15);

    /// <summary>The unlock hint's key, or null when the laid-out text stays.</summary>
    public static string? UnlockHintKey(int titleId, int maxGunLv) => titleId < 2 ? "Fish.VIP1Unlock" : maxGunLv <= 14 ? "Fish.300KPBUnlock" : null;

    /// <summary>First activation: binds the buttons, the lock and hint of the private rooms, and the animations.</summary>
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        instance = this;
        length = mGameButton.Length;
        var who = Player.current;
        var title = who?.title.id ?? 0;
        var max = who?.MaxGunLv ?? 0;
        for (var i = 0; i < mGameButton.Length; i++)
        {
            if (mGameButton[i] is not { } button)
            {
                continue;
            }

            EventTriggerListener.Get(button).onClick = BtnCallBack;
            if (i == 2)
            {
                Log.Error("Player.current.title.id:" + title.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Player.current.MaxGunLv:" + max.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (button.transform.Find("Lock") is { } lockMark)
                {
                    lockMark.gameObject.SetActive(Game3Locked(title, max));
                }
            }
        }

        if (mGame3_Trans != null)
        {
            game3_Y = mGame3_Trans.localPosition.y;
        }

        if (UnlockHintKey(title, max) is { } key && mVipTip != null)
        {
            mVipTip.text = LocalizationExtension.GetString(key);
        }

        PlayMovies();
        InitUI();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (__Hotfix_OnDestroy is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (instance == this)
        {
            instance = null;
        }

        base.OnDestroy();
    }

    /// <summary>A game button was touched: the VIP rooms, the private rooms, a not-open tip or the quick start.</summary>
    public void BtnCallBack(GameObject go)
    {
        if (__Hotfix_BtnCallBack is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        index = Array.IndexOf(mGameButton, go) + 1;
        var ui = UIWiring.application?.uiManager as UIManager;
        switch (index)
        {
            case 2:
                FishView.instance?.AllUIActivity(true);
                ui?.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.VipFishView]);
                break;
            case 3:
                if ((Player.current?.MaxGunLv ?? 0) <= 14 && !(Player.current?.is_vip ?? false))
                {
                    GlobeUtiles.CreateTip(LocalizationExtension.GetString("Fish.PBUnlockTip"), 2f);
                }
                else
                {
                    ui?.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.GameVipPanel]);
                }

                break;
            case 4:
                GlobeUtiles.CreateTip(LocalizationExtension.GetString("Fish.notOpendYet"), 2f);
                break;
            case 5:
                StartBattle(null);
                break;
        }
    }

    /// <summary>The fish lobby's quick start; <paramref name="str"/> is not read.</summary>
    public void StartBattle(string? str)
    {
        if (__Hotfix_StartBattle is { } p)
        {
            p.Invoke(this, str);
            return;
        }

        FishView.instance?.StartBattle();
    }

    /// <summary>Starts a run of the private-room picture's animation, in place of the one started before.</summary>
    public void PlayMovies()
    {
        if (__Hotfix_PlayMovies is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!isActiveAndEnabled)
        {
            return;
        }

        // Two runs side by side would fight over the same picture; the new one replaces the old.
        if (_game3Run != null)
        {
            StopCoroutine(_game3Run);
        }

        if (mGame3_Trans != null)
        {
            Tweens.Kill(mGame3_Trans);
        }

        // A run stopped mid-blink would leave the overlay shown.
        SetActive(mGame3_Eye, false);
        _game3Run = StartCoroutine(Game3Movie());
    }

    /// <summary>Notes the game type and moves the quick-start picture to its next phase.</summary>
    public void InitUI()
    {
        if (__Hotfix_InitUI is { } p)
        {
            p.Invoke(this);
            return;
        }

        gameType = Player.current?.mGameType ?? 0;
        PlayGame5Movie();
    }

    /// <summary>Starts the quick-start picture's bob (phases 1, 2, 0 of 0.5 s each, without end).</summary>
    public void PlayGame5Movie()
    {
        if (__Hotfix_PlayGame5Movie is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!isActiveAndEnabled)
        {
            return;
        }

        if (_game5Run != null)
        {
            StopCoroutine(_game5Run);
        }

        _game5Run = StartCoroutine(Game5Movie());
    }

    /// <summary>One tilt run of 4.5 s, then the next.</summary>
    public IEnumerator Game3Movie()
    {
        if (__Hotfix_Game3Movie is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        while (mGame3_Trans != null)
        {
            var t = mGame3_Trans;
            yield return new WaitForSeconds(0.3f);
            Tilt(t, -10f);
            Tweens.MoveLocalAxis(t, TweenAxis.Y, game3_Y + 5f, 0.8f).WithEase(Ease.Linear).WithTarget(t);
            yield return new WaitForSeconds(0.4f);
            Tilt(t, 0f);
            yield return new WaitForSeconds(0.4f);
            Tilt(t, 10f);
            Tweens.MoveLocalAxis(t, TweenAxis.Y, game3_Y - 5f, 0.8f).WithEase(Ease.Linear).WithTarget(t);
            SetActive(mGame3_Eye, true);
            yield return new WaitForSeconds(0.2f);
            SetActive(mGame3_Eye, false);
            yield return new WaitForSeconds(0.2f);
            Tilt(t, 0f);
            yield return new WaitForSeconds(3f);
        }
    }

    /// <summary>The quick-start picture's bob.</summary>
    public IEnumerator Game5Movie()
    {
        if (__Hotfix_Game5Movie is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        while (true)
        {
            mGoldIdx = (mGoldIdx + 1) % 3;
            var (fishY, boom) = mGoldIdx switch
            {
                1 => (mGame5_FishY, mGame5_BoomPos),
                2 => (mGame5_FishY + mYOffset, new Vector3(mGame5_BoomPos.x + mBoomOffset, mGame5_BoomPos.y + mBoomOffset, 0f)),
                _ => (mGame5_FishY - mYOffset, new Vector3(mGame5_BoomPos.x - mBoomOffset, mGame5_BoomPos.y - mBoomOffset, 0f)),
            };
            if (mGame5_Fish != null)
            {
                Tweens.MoveLocalAxis(mGame5_Fish, TweenAxis.Y, fishY, 0.5f).WithEase(Ease.Linear).WithTarget(mGame5_Fish);
            }

            if (mGame5_Boom != null)
            {
                Tweens.MoveLocal(mGame5_Boom, boom, 0.5f).WithEase(Ease.Linear).WithTarget(mGame5_Boom);
            }

            yield return new WaitForSeconds(0.5f);
        }
    }

    private static void Tilt(Transform t, float z) =>
        Tweens.Rotate(t, new Vector3(0f, 0f, z), 0.4f, RotationPath.Shortest).WithEase(Ease.Linear).WithTarget(t);

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null)
        {
            go.SetActive(on);
        }
    }
}
