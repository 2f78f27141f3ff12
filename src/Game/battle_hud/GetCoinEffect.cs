using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// A reward flight: sprites of one reward kind burst from the capture point and fly to the seat's cannon, one every
/// other frame, each landing with a sound. The seat is credited when the flight starts, so its box rolls up while the
/// sprites are in the air. Card flights above 50 pieces fly 50 sprites with a counter label. Flights and sprites are
/// pooled in the battle's effect pool (sprites under their kind 0-4, flights under 99).
/// </summary>
public sealed class GetCoinEffect : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Create"/>.</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>The effect-pool key of flights.</summary>
    public const int PoolKey = 99;

    /// <summary>The template of a flight, a game asset below "Fish/".</summary>
    public const string TemplatePath = "Prefab/Effect/GetCoinEffect";

    /// <summary>The sprite templates of kinds 0 to 4.</summary>
    public GameObject? model;

    /// <summary>The gem sprite (kind 1).</summary>
    public GameObject? model1;

    /// <summary>The gift-card sprite (kind 2).</summary>
    public GameObject? model2;

    /// <summary>The lcard sprite (kind 3).</summary>
    public GameObject? model3;

    /// <summary>The mcard sprite (kind 4).</summary>
    public GameObject? model4;

    /// <summary>A light of the flight, grown for a single gift card.</summary>
    public GameObject? effectLight;

    /// <summary>The counter label of this flight, when it has one.</summary>
    public JumpNumBig? jumpNumBig;

    /// <summary>Counter value.</summary>
    public int mjumpNum;

    /// <summary>Counter target, the real number of cards; 0 for no counter.</summary>
    public int mjumpMax;

    /// <summary>Counter increment per released sprite.</summary>
    public int jumpPre;

    /// <summary>The reward kind 0 to 4.</summary>
    public int Itemtype;

    /// <summary>Frames between two sprites: 5 when created, 1 after every start through <see cref="Create"/>.</summary>
    public int OFFERTIME = 5;

    /// <summary>Amount credited.</summary>
    public int AddConis;

    /// <summary>Sprites to fly; 20 while idle.</summary>
    public int CoinsNum = 20;

    /// <summary>Sprites released.</summary>
    public int CreatedCoinNum;

    /// <summary>Sprites landed.</summary>
    public int DeleteCoinNum;

    /// <summary>World start of every sprite.</summary>
    public Vector3 EffectBeginPos;

    /// <summary>World end of every sprite.</summary>
    public Vector3 EffectTargetPos;

    /// <summary>Base duration of the movies.</summary>
    public float TweenTime = 1f;

    /// <summary>Frames left until the next sprite; -1 once all are released.</summary>
    public int offerTimeMac;

    /// <summary>The seat 0 to 3.</summary>
    public int flyToGunPos;

    /// <summary>A flight is running.</summary>
    public bool canPlay;

    private bool _layerSet;
    private int _labelVersion;

    /// <summary>Creates the flight; a constructor patch runs after it.</summary>
    public GetCoinEffect()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The counter value; setting it redraws the label when the flight has one.</summary>
    public int jumpNum
    {
        get => mjumpNum;
        set
        {
            mjumpNum = value;
            if (jumpNumBig != null)
            {
                jumpNumBig.SetText(value);
            }
        }
    }

    /// <summary>Starts a flight: a pooled one at once, else a new one from the template under the battle's effect plane.</summary>
    public static void Create(int FishCoinNum, long coinNum, int gunPos, Vector3 BeginPos, Vector3 TargetPos, bool IsUp, int type)
    {
        if (__Hotfix_Create is { } p)
        {
            p.Invoke(null, FishCoinNum, coinNum, gunPos, BeginPos, TargetPos, IsUp, type);
            return;
        }

        var amount = (int)Math.Clamp(coinNum, int.MinValue, int.MaxValue);
        var battle = BattleController.instance;
        if (battle?.mObjectManager?.getCoinObject(PoolKey) is { } pooled && pooled && pooled.GetComponent<GetCoinEffect>() is { } flight)
        {
            pooled.SetActive(true);
            flight.Start(FishCoinNum, amount, gunPos, BeginPos, TargetPos, IsUp, type);
            return;
        }

        var plane = battle != null ? battle.EffectPlane : null;
        GlobeUtiles.AddGameObjectByPfb(TemplatePath + AssetUtility.TemplateExtension, plane, go =>
        {
            if (go == null || go.GetComponent<GetCoinEffect>() is not { } made)
            {
                return;
            }

            made.Start(FishCoinNum, amount, gunPos, BeginPos, TargetPos, IsUp, type);
        }, false);
    }

    /// <summary>Sets a flight up: sound, credit, sprite count and caps, counter; the first sprite leaves after <see cref="OFFERTIME"/> frames.</summary>
    public void Init(int FishCoinNum, int coinNum, int gunPos, Vector2 BeginPos, Vector2 TargetPos, bool IsUp, int type)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, FishCoinNum, coinNum, gunPos, BeginPos, TargetPos, IsUp, type);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.Coin);
        Itemtype = type;
        flyToGunPos = gunPos;
        AddConis = coinNum;
        CoinsNum = FishCoinNum;
        mjumpMax = 0;
        jumpPre = 0;
        mjumpNum = 0;
        jumpNumBig = null;
        _labelVersion++;
        if (FishCoinNum <= 0)
        {
            CoinsNum = SpritesFor(coinNum);
        }

        if (BattleUIMainPanel.instance is { } panel)
        {
            switch (type)
            {
                case 0:
                    panel.ChangePlayerData(gunPos, coinNum, 0, 0, 0);
                    break;
                case 1:
                    panel.ChangePlayerData(gunPos, 0, coinNum, 0, 0);
                    break;
                case 2:
                    panel.ChangePlayerData(gunPos, 0, 0, coinNum, 0);
                    break;
                case 3:
                    panel.ChangePlayerData(gunPos, 0, 0, 0, coinNum);
                    break;
            }
        }

        if (type is >= 1 and <= 4 && CoinsNum > 50)
        {
            mjumpMax = CoinsNum;
            jumpPre = CoinsNum / 50;
            mjumpNum = 1;
            var version = _labelVersion;
            JumpNumBig.Create(1, new Vector3(BeginPos.x, BeginPos.y, 0f), label =>
            {
                if (this && version == _labelVersion && label != null)
                {
                    jumpNumBig = label.GetComponent<JumpNumBig>();
                    jumpNumBig?.SetText(mjumpNum);
                }
                else if (label != null)
                {
                    Corvanta.Engine.Object.Destroy(label, 1f);
                }
            });
            CoinsNum = 50;
        }
        else if (type == 0 && CoinsNum > 100)
        {
            CoinsNum = 100;
        }

        EffectBeginPos = new Vector3(BeginPos.x, BeginPos.y, 0f);
        EffectTargetPos = new Vector3(TargetPos.x, TargetPos.y, 0f);
        CreatedCoinNum = 0;
        DeleteCoinNum = 0;
        offerTimeMac = OFFERTIME;
        canPlay = true;
        if (CoinsNum <= 0)
        {
            Finish();
        }
    }

    /// <summary>With no shot value known (the configuration not in yet, or a value of 0) a flight flies min(amount, 100) sprites.</summary>
    private static int SpritesFor(int amount)
    {
        var panel = BattleUIMainPanel.instance;
        var level = Player.current?.CurGunLv ?? 0;
        var value = panel != null && level >= 0 && level < panel.BULLET_LEVELS.Count ? panel.BULLET_LEVELS[level] : 0;
        return value > 0 ? amount / value : Math.Min(amount, 100);
    }

    private void Start(int FishCoinNum, int coinNum, int gunPos, Vector3 BeginPos, Vector3 TargetPos, bool IsUp, int type)
    {
        if (!_layerSet)
        {
            _layerSet = true;
            gameObject.SetLayerRecursively(10);
        }

        Init(FishCoinNum, coinNum, gunPos, new Vector2(BeginPos.x, BeginPos.y), new Vector2(TargetPos.x, TargetPos.y), IsUp, type);
        OFFERTIME = 1;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!canPlay || offerTimeMac == -1)
        {
            return;
        }

        if (offerTimeMac > 0)
        {
            offerTimeMac--;
            return;
        }

        CreatedCoinNum++;
        if (mjumpMax > 0)
        {
            jumpNum = mjumpNum + jumpPre;
        }

        Launch();
        if (CreatedCoinNum >= CoinsNum)
        {
            if (mjumpMax > 0)
            {
                jumpNum = mjumpMax;
            }

            offerTimeMac = -1;
        }
        else
        {
            offerTimeMac = OFFERTIME;
        }
    }

    private void Launch()
    {
        var pool = BattleController.instance?.mObjectManager;
        var sprite = pool?.getCoinObject(Itemtype);
        if (sprite == null || !sprite)
        {
            var template = Itemtype switch
            {
                0 => model,
                1 => model1,
                2 => model2,
                3 => model3,
                _ => model4,
            };
            if (template == null)
            {
                Land(null);
                return;
            }

            sprite = Corvanta.Engine.Object.Instantiate(template, transform, false);
        }

        sprite.SetActive(true);
        sprite.transform.SetParent(transform, false);
        sprite.transform.position = EffectBeginPos;
        sprite.transform.localScale = Vector3.one;
        var kind = Itemtype;
        TweenSequence movie;
        if (kind <= 1)
        {
            var r = Corvanta.Engine.Random.Range(0.85f, 1f);
            var s = Corvanta.Engine.Random.Range(-1f, 1f);
            var burst = EffectBeginPos + new Vector3(1.8f * r * s, 1.8f * r * MathF.Sqrt(1f - (s * s)), 0f);
            movie = Tweens.Sequence();
            movie.Append(Tweens.Move(sprite.transform, burst, 0.5f * TweenTime));
            movie.Join(Tweens.Scale(sprite.transform, new Vector3(r, r, r), 0.5f * TweenTime));
            movie.Append(Tweens.MoveAxis(sprite.transform, TweenAxis.Y, burst.y - 0.5f, 0.4f).WithEase(Ease.InQuart));
            movie.Append(Tweens.MoveAxis(sprite.transform, TweenAxis.Y, burst.y + 0.5f, 0.4f));
            movie.Append(Tweens.MoveAxis(sprite.transform, TweenAxis.Y, burst.y - 0.5f, 0.4f).WithEase(Ease.InQuart));
            movie.Append(Tweens.MoveAxis(sprite.transform, TweenAxis.Y, burst.y + 0.4f, 0.4f).WithEase(Ease.Linear));
            movie.Append(Tweens.Move(sprite.transform, EffectTargetPos, 0.8f * TweenTime).WithEase(Ease.InQuart));
        }
        else
        {
            var r = Corvanta.Engine.Random.Range(0.7f, 0.9f);
            var s = Corvanta.Engine.Random.Range(-1f, 1f);
            var single = kind == 2 && CoinsNum == 1;
            Vector3 point;
            float k;
            float endScale;
            if (single)
            {
                point = EffectBeginPos;
                if (sprite.transform.Find("gcardeffect") is { } glow)
                {
                    glow.gameObject.SetActive(true);
                }

                if (effectLight != null)
                {
                    Tweens.Scale(effectLight.transform, 1.5f, 0.01f);
                }

                k = 2f;
                endScale = 0.75f;
            }
            else
            {
                point = EffectBeginPos + new Vector3(1.8f * r * s, 1.8f * r * MathF.Sqrt(1f - (s * s)), 0f);
                k = 1f;
                endScale = kind == 2 ? 0.6f : r;
            }

            movie = Tweens.Sequence();
            movie.Append(Tweens.Move(sprite.transform, point, k * 0.15f * TweenTime));
            movie.Join(Tweens.Scale(sprite.transform, new Vector3(endScale, endScale, endScale), k * 0.15f * TweenTime));
            movie.AppendInterval(k * 0.6f * TweenTime);
            movie.Append(Tweens.Move(sprite.transform, EffectTargetPos, k * 0.8f * TweenTime).WithEase(Ease.InQuart));
        }

        var landed = sprite;
        movie.WithTarget(sprite).WhenDone(() => Land(landed));
    }

    private void Land(GameObject? sprite)
    {
        DeleteCoinNum++;
        AudioManager.Play3DSound(Defines.MusicType.CoinGet);
        if (sprite != null && sprite)
        {
            if (sprite.transform.Find("gcardeffect") is { } glow)
            {
                glow.gameObject.SetActive(false);
            }

            sprite.SetActive(false);
            BattleController.instance?.mObjectManager?.addCoinObject(Itemtype, sprite);
        }

        if (this && canPlay && DeleteCoinNum >= CoinsNum)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (jumpNumBig != null)
        {
            Corvanta.Engine.Object.Destroy(jumpNumBig.gameObject, 1f);
        }

        jumpNumBig = null;
        _labelVersion++;
        if (effectLight != null)
        {
            effectLight.transform.localScale = Vector3.zero;
        }

        gameObject.SetActive(false);
        canPlay = false;
        CoinsNum = 20;
        offerTimeMac = 0;
        CreatedCoinNum = 0;
        DeleteCoinNum = 0;
        if (BattleController.instance?.mObjectManager is { } pool)
        {
            pool.addCoinObject(PoolKey, gameObject);
        }
    }

    /// <summary>Formats a trace of a flight (seat and kind).</summary>
    public override string ToString() => "GetCoinEffect seat " + flyToGunPos.ToString(CultureInfo.InvariantCulture) + " kind " + Itemtype.ToString(CultureInfo.InvariantCulture);
}
