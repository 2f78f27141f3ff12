using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The hit flash of a lightning bolt: plays its frame animation through the sprite renderer and hides itself
/// 0.4 s after each showing. A flash shown again before that keeps the earlier schedule, so it is cut short.
/// </summary>
public sealed class LightBoomEff : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Awake</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>OnEnable</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnEnable;

    /// <summary>Hot-fix slot of <c>Update</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Hot-fix slot of <c>Hide</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Hide;

    /// <summary>The image's sprite at creation.</summary>
    public Sprite? first;

    /// <summary>The object's frame animator.</summary>
    public ImageAnimation? im;

    private Image? _image;
    private SpriteRenderer? _renderer;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public LightBoomEff()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Hides the flash, rewinds the animator and puts the first frame back.</summary>
    public void Hide()
    {
        if (__Hotfix_Hide is { } p)
        {
            p.Invoke(this);
            return;
        }

        gameObject.SetActive(false);
        if (im)
        {
            im!.index = 0;
        }

        if (_renderer)
        {
            _renderer!.sprite = first;
        }

        if (_image)
        {
            _image!.sprite = first;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        _image = GetComponent<Image>();
        _renderer = GetComponent<SpriteRenderer>();
        first = _image ? _image!.sprite : null;
        im = GetComponent<ImageAnimation>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (__Hotfix_OnEnable is { } p)
        {
            p.Invoke(this);
            return;
        }

        // Invokes outlive deactivation, so an earlier showing's hide still fires at its own time.
        Invoke(nameof(Hide), 0.4f);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (_renderer && _image)
        {
            _renderer!.sprite = _image!.sprite;
        }
    }
}
