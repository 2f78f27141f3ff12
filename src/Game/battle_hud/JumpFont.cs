using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The number pop "+N" beside a reward: it swells and shrinks at a point for 1.7 s, gold for the own seat and white
/// for others, then returns to the battle's effect pool (key 98).
/// </summary>
public sealed class JumpFont : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Create"/>.</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>The effect-pool key of number pops.</summary>
    public const int PoolKey = 98;

    /// <summary>The template, a game asset below "Fish/".</summary>
    public const string TemplatePath = "Prefab/JumpFont";

    /// <summary>The amount shown.</summary>
    public long coinNum;

    /// <summary>The pop belongs to the own seat.</summary>
    public bool isMy;

    /// <summary>The own seat's text.</summary>
    public GameObject? goldFont;

    /// <summary>Other seats' text.</summary>
    public GameObject? whiteFont;

    private TweenSequence? _movie;

    /// <summary>Creates the pop; a constructor patch runs after it.</summary>
    public JumpFont()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Shows "+<paramref name="num"/>" at a world position: a pooled pop, else a new one under the panel's UI layer.</summary>
    public static void Create(long num, Vector3 pos, bool ismy)
    {
        if (__Hotfix_Create is { } p)
        {
            p.Invoke(null, num, pos, ismy);
            return;
        }

        if (BattleController.instance?.mObjectManager?.getCoinObject(PoolKey) is { } pooled && pooled && pooled.GetComponent<JumpFont>() is { } pop)
        {
            pooled.SetActive(true);
            pop.Init(num, pos, ismy);
            return;
        }

        var layer = BattleUIMainPanel.instance is { } panel && panel.UIPanel != null ? panel.UIPanel.transform : null;
        if (layer == null)
        {
            return;
        }

        GlobeUtiles.AddGameObjectByPfb(TemplatePath + AssetUtility.TemplateExtension, layer, go =>
        {
            if (go != null && go.GetComponent<JumpFont>() is { } made)
            {
                made.Init(num, pos, ismy);
            }
        }, false);
    }

    /// <summary>Shows the amount at the position in the seat's colour and plays the swell.</summary>
    public void Init(long num, Vector3 pos, bool ismy)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, num, pos, ismy);
            return;
        }

        coinNum = num;
        isMy = ismy;
        transform.position = new Vector3(pos.x, pos.y, 0f);
        var shown = ismy ? goldFont : whiteFont;
        if (goldFont != null)
        {
            goldFont.SetActive(ismy);
        }

        if (whiteFont != null)
        {
            whiteFont.SetActive(!ismy);
        }

        if (shown == null)
        {
            return;
        }

        if (shown.GetComponent<Text>() is { } text)
        {
            text.text = "+" + num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        _movie?.Kill();
        var t = shown.transform;
        _movie = Tweens.Sequence();
        _movie.Append(Tweens.Scale(t, 2f, 0.2f));
        _movie.Append(Tweens.Scale(t, 1.2f, 0.15f));
        _movie.AppendInterval(1.2f);
        _movie.Append(Tweens.Scale(t, 2f, 0.15f));
        _movie.Append(Tweens.Scale(t, 0f, 0.2f));
        _movie.WithTarget(gameObject).WhenDone(Done);
    }

    private void Done()
    {
        _movie = null;
        if (!this)
        {
            return;
        }

        gameObject.SetActive(false);
        if (goldFont != null)
        {
            goldFont.transform.localScale = Vector3.zero;
        }

        if (whiteFont != null)
        {
            whiteFont.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        }

        BattleController.instance?.mObjectManager?.addCoinObject(PoolKey, gameObject);
    }
}
