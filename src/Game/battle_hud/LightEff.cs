using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One lightning bolt of a chain: stretched from the first struck fish toward another, it follows that fish for a
/// quarter of a second, lights a hit flash there and is handed back to the battle controller. The bolt draws
/// through its sprite renderer while the image on the same object carries the animated frames.
/// </summary>
public sealed class LightEff : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Awake</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>OnEnable</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnEnable;

    /// <summary>Hot-fix slot of <c>init</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_init;

    /// <summary>Hot-fix slot of <c>setAngle</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_setAngle;

    /// <summary>Hot-fix slot of <c>Update</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Hot-fix slot of <c>HandBack</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_HandBack;

    /// <summary>The hit flash's game asset.</summary>
    public const string FlashPath = "Prefab/Effect/light_Effect";

    /// <summary>The image's sprite at creation, put back at every <see cref="init"/>.</summary>
    public Sprite? first;

    /// <summary>The animated image on the bolt.</summary>
    public Image? myImg;

    /// <summary>Draws the bolt.</summary>
    public SpriteRenderer? mySrender;

    /// <summary>The bolt's transform.</summary>
    public Transform? myTran;

    /// <summary>The struck fish.</summary>
    public Transform? target;

    /// <summary>The hit flash, made on the first showing and reused by this bolt.</summary>
    public GameObject? go;

    /// <summary>The stage machine's state: 1 at <see cref="init"/>; 2 growing, 3 travelling, 4 arriving, 5 reaching, 6 collapsing, 10 done.</summary>
    public int stage;

    /// <summary>Target position minus bolt position at <see cref="init"/>.</summary>
    public Vector3 val;

    /// <summary>World units per second that reach the target in 0.25 s.</summary>
    public Vector3 speed;

    /// <summary>
    /// The pixel height of the bolt's picture, compared as it is with world distances: with any picture taller
    /// than a few pixels every bolt takes the short road (reaching, then collapsing).
    /// </summary>
    public float height;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public LightEff()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Restarts the bolt toward a fish: stage 1, the first frame back on, the distance and speed stored, turned toward it.</summary>
    public void init(Transform? fish)
    {
        if (__Hotfix_init is { } p)
        {
            p.Invoke(this, fish);
            return;
        }

        stage = 1;
        if (myImg)
        {
            myImg!.sprite = first;
        }

        if (mySrender)
        {
            mySrender!.sprite = first;
        }

        target = fish;
        var self = myTran ??= transform;
        val = fish ? fish!.position - self.position : Vector3.zero;
        speed = val / 0.25f;
        setAngle();
    }

    /// <summary>Turns the bolt so that its local -y axis points at the target.</summary>
    public void setAngle()
    {
        if (__Hotfix_setAngle is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!target)
        {
            return;
        }

        var self = myTran ??= transform;
        var d = target!.position - self.position;
        var b = d.x == 0f && d.y == 0f ? 0f : MathF.Atan2(d.x, d.y) * 57.29578f;
        self.localEulerAngles = new Vector3(0f, 0f, 180f - b);
    }

    /// <summary>Shows the hit flash at the target, then the controller recycles its oldest live bolt.</summary>
    public void HandBack()
    {
        if (__Hotfix_HandBack is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (go)
        {
            go!.SetActive(true);
            go.transform.SetParent((myTran ?? transform).parent, false);
            if (target)
            {
                go.transform.localPosition = target!.position;
            }
        }

        BattleController.instance?.DestroyLight();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        myTran = transform;
        myTran.localScale = new Vector3(1f, 0f, 1f);
        myImg = GetComponent<Image>();
        mySrender = GetComponent<SpriteRenderer>();
        first = myImg ? myImg!.sprite : mySrender ? mySrender!.sprite : null;
        height = first != null ? first.rect.height : 0f;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (__Hotfix_OnEnable is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!go)
        {
            GlobeUtiles.preLoadPfb(FlashPath, template =>
            {
                // Two showings before the template arrives would each make a flash: the later arrival keeps its own.
                if (template && !go && this)
                {
                    go = Corvanta.Engine.Object.Instantiate(template!);
                    go.SetActive(false);
                }
            });
        }

        Invoke(nameof(HandBack), 0.25f);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (target)
        {
            Step(Time.deltaTime);
        }

        if (mySrender && myImg)
        {
            mySrender!.sprite = myImg!.sprite;
        }
    }

    private void Step(float dt)
    {
        var self = myTran ??= transform;
        var d = Vector3.Distance(self.position, target!.position);
        var y = self.localScale.y;
        var v = speed.magnitude;
        switch (stage)
        {
            case 1:
                if (y > 1f)
                {
                    return;
                }

                stage = 2;
                goto case 2;
            case 2:
                setAngle();
                if (d < height)
                {
                    stage = 5;
                }
                else if (y > 1f)
                {
                    stage = 3;
                }
                else
                {
                    SetY(y + (0.5f * v * dt));
                }

                return;
            case 3:
                if (d < height)
                {
                    stage = 4;
                    return;
                }

                if (d > 0.7f * height)
                {
                    setAngle();
                }

                self.position += speed * dt;
                return;
            case 4:
                if (y <= 0.05f)
                {
                    stage = 10;
                    return;
                }

                if (d > 0.8f * height)
                {
                    setAngle();
                }

                self.position += speed * (1.8f * dt);
                SetY(y - (0.56f * v * dt));
                return;
            case 5:
                if (height > 0f && y <= d / height)
                {
                    SetY(y + (0.5f * v * dt));
                    return;
                }

                stage = 6;
                goto case 6;
            case 6:
                self.position += speed * (3f * dt);
                var shrunk = y - (0.67f * v * dt);
                SetY(shrunk);
                if (shrunk <= 0.05f)
                {
                    stage = 10;
                }

                return;
            default:
                return;
        }
    }

    private void SetY(float y) => (myTran ?? transform).localScale = new Vector3(1f, y, 1f);
}
