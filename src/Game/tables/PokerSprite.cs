using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The view of one landlord-game card: draws its face or back from the "Public/Pokers" sprites, flips it, lays
/// it out by its holder and index, and lets the player raise hand cards by pressing or sliding over them.
/// </summary>
public sealed class PokerSprite : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Awake"/>.</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of the <see cref="Poker"/> getter.</summary>
    public static HotfixPatch? __Hotfix_get_Poker;

    /// <summary>Hot-fix slot of the <see cref="Poker"/> setter.</summary>
    public static HotfixPatch? __Hotfix_set_Poker;

    /// <summary>Hot-fix slot of the <see cref="Select"/> getter.</summary>
    public static HotfixPatch? __Hotfix_get_Select;

    /// <summary>Hot-fix slot of the <see cref="Select"/> setter.</summary>
    public static HotfixPatch? __Hotfix_set_Select;

    /// <summary>Hot-fix slot of <see cref="SetSprite"/>.</summary>
    public static HotfixPatch? __Hotfix_SetSprite;

    /// <summary>Hot-fix slot of <see cref="SetFront"/>.</summary>
    public static HotfixPatch? __Hotfix_SetFront;

    /// <summary>Hot-fix slot of <see cref="SetBack"/>.</summary>
    public static HotfixPatch? __Hotfix_SetBack;

    /// <summary>Hot-fix slot of <see cref="GoToPosition"/>.</summary>
    public static HotfixPatch? __Hotfix_GoToPosition;

    /// <summary>Hot-fix slot of <see cref="Destroy"/>.</summary>
    public static HotfixPatch? __Hotfix_Destroy;

    /// <summary>Hot-fix slot of <see cref="OnPress"/>.</summary>
    public static HotfixPatch? __Hotfix_OnPress;

    /// <summary>Hot-fix slot of <see cref="OnSlide"/>.</summary>
    public static HotfixPatch? __Hotfix_OnSlide;

    /// <summary>Hot-fix slot of <see cref="OnRelease"/>.</summary>
    public static HotfixPatch? __Hotfix_OnRelease;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public PokerSprite()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>A press on some card is in progress; shared by every card view.</summary>
    public static bool isDrop;

    /// <summary>Spacing between neighbouring cards.</summary>
    public const int POKER_DISTANCE = 35;

    /// <summary>The sheet the card sprites are cached under.</summary>
    public const string SpriteSheet = "Public/Pokers";

    /// <summary>How far a selected hand card is raised.</summary>
    public const float RaiseHeight = 10f;

    /// <summary>Seconds of each half of a flip.</summary>
    public const float FlipHalf = 0.5f;

    /// <summary>The card's normal horizontal scale.</summary>
    public const float NormalScaleX = 0.6f;

    /// <summary>Tint of the red suits' ranks and symbols.</summary>
    public static readonly Color Red = new(0.84f, 0.07f, 0.14f, 1f);

    /// <summary>Tint of the black suits' ranks and symbols.</summary>
    public static readonly Color Black = Color.black;

    /// <summary>The card shown.</summary>
    public Card? card;

    /// <summary>The big picture: court cards, jokers and the back (child "sp").</summary>
    public Image? sprite;

    /// <summary>The rank of a number card (child "num").</summary>
    public Image? spriteNum;

    /// <summary>The suit symbol of a number card (child "type").</summary>
    public Image? spriteType;

    /// <summary>The card back.</summary>
    public Sprite? backSp;

    /// <summary>The hand card is raised for play.</summary>
    public bool isSelected;

    /// <summary>The card shown; setting it marks the card shown and draws it.</summary>
    public Card? Poker
    {
        get
        {
            if (__Hotfix_get_Poker is { } p)
            {
                return p.Invoke<Card?>(this);
            }

            return card;
        }

        set
        {
            if (__Hotfix_set_Poker is { } p)
            {
                p.Invoke(this, value);
                return;
            }

            card = value;
            if (card != null)
            {
                card.isSprite = true;
            }

            SetSprite();
        }
    }

    /// <summary>The selection flag; setting it does not move the card.</summary>
    public bool Select
    {
        get
        {
            if (__Hotfix_get_Select is { } p)
            {
                return p.Invoke<bool>(this);
            }

            return isSelected;
        }

        set
        {
            if (__Hotfix_set_Select is { } p)
            {
                p.Invoke(this, value);
                return;
            }

            isSelected = value;
        }
    }

    /// <summary>The face for a card in a hand or on the desk; the back for one in the deck or the landlord's extra cards.</summary>
    public void SetSprite()
    {
        if (__Hotfix_SetSprite is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (card == null)
        {
            return;
        }

        switch (card.Attribution)
        {
            case CharacterType.Player:
            case CharacterType.Desk:
            case CharacterType.ComputerOne:
            case CharacterType.ComputerTwo:
                DrawFace();
                break;
            default:
                DrawBack();
                break;
        }
    }

    /// <summary>Flips the card to its face: narrows to nothing in 0.5 s, draws the face, widens back in 0.5 s.</summary>
    public void SetFront()
    {
        if (__Hotfix_SetFront is { } p)
        {
            p.Invoke(this);
            return;
        }

        Flip(DrawFace);
    }

    /// <summary>Flips the card to its back: narrows to nothing in 0.5 s, draws the back, widens back in 0.5 s.</summary>
    public void SetBack()
    {
        if (__Hotfix_SetBack is { } p)
        {
            p.Invoke(this);
            return;
        }

        Flip(DrawBack);
    }

    /// <summary>
    /// Lays the card out as card <paramref name="index"/> of its holder under <paramref name="parent"/>: the drawing
    /// order first, then the place from the parent's "CardsStartPoint" (hands) or "PlacePoint" (the desk).
    /// </summary>
    public void GoToPosition(GameObject parent, int index)
    {
        if (__Hotfix_GoToPosition is { } p)
        {
            p.Invoke(this, parent, index);
            return;
        }

        transform.SetSiblingIndex(index);
        if (card == null || parent == null)
        {
            return;
        }

        switch (card.Attribution)
        {
            case CharacterType.Player:
                if (Anchor(parent, "CardsStartPoint") is { } start)
                {
                    var at = start + new Vector3(POKER_DISTANCE * index, 0f, 0f);
                    if (isSelected)
                    {
                        at.y += RaiseHeight;
                    }

                    transform.localPosition = at;
                }

                break;
            case CharacterType.ComputerOne:
            case CharacterType.ComputerTwo:
                transform.localRotation = Quaternion.Euler(0f, 0f, card.Attribution == CharacterType.ComputerOne ? 90f : -90f);
                if (Anchor(parent, "CardsStartPoint") is { } side)
                {
                    transform.localPosition = side + new Vector3(0f, -POKER_DISTANCE * index / 2f, 0f);
                }

                break;
            case CharacterType.Desk:
                if (Anchor(parent, "PlacePoint") is { } place)
                {
                    transform.localPosition = place + new Vector3(POKER_DISTANCE * index, 0f, 0f);
                }

                break;
        }
    }

    /// <summary>Marks the card as no longer shown and destroys the card object.</summary>
    public void Destroy()
    {
        if (__Hotfix_Destroy is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (card != null)
        {
            card.isSprite = false;
        }

        Destroy(gameObject);
    }

    /// <summary>A press starts a selection stroke and toggles a hand card.</summary>
    public void OnPress(GameObject go)
    {
        if (__Hotfix_OnPress is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        isDrop = true;
        Toggle();
    }

    /// <summary>Sliding onto the card while a stroke is on toggles a hand card.</summary>
    public void OnSlide(GameObject go)
    {
        if (__Hotfix_OnSlide is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        if (isDrop)
        {
            Toggle();
        }
    }

    /// <summary>A release ends the stroke.</summary>
    public void OnRelease(GameObject go)
    {
        if (__Hotfix_OnRelease is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        isDrop = false;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        sprite ??= ChildImage("sp");
        spriteNum ??= ChildImage("num");
        spriteType ??= ChildImage("type");
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        var listener = EventTriggerListener.Get(gameObject);
        listener.onDown = OnPress;
        listener.onEnter = OnSlide;
        listener.onUp = OnRelease;
    }

    /// <summary>The sprite cached for a card picture's bare name; none (logged by the cache) when missing.</summary>
    private static Sprite? Picture(string name) => GlobeUtiles.GetTinySprite(SpriteSheet + "/" + name);

    private static (string Prefix, string Symbol, bool IsRed) SuitArt(Suits suit) => suit switch
    {
        Suits.Diamond => ("redfang_", "fangkuai", true),
        Suits.Club => ("blackhua_", "hua", false),
        Suits.Heart => ("redtao_", "hongtao", true),
        _ => ("blacktao_", "heitao", false),
    };

    private static Vector3? Anchor(GameObject parent, string child)
    {
        var t = parent.transform.Find(child);
        if (t == null)
        {
            Log.Error("[PokerSprite]" + parent.name + " has no " + child + " to lay cards out from");
            return null;
        }

        return t.localPosition;
    }

    private void Toggle()
    {
        if (card == null || card.Attribution != CharacterType.Player)
        {
            return;
        }

        var at = transform.localPosition;
        at.y += isSelected ? -RaiseHeight : RaiseHeight;
        transform.localPosition = at;
        isSelected = !isSelected;
    }

    private void Flip(Action draw)
    {
        var t = transform;
        Tweens.Sequence()
            .Append(Tweens.ScaleAxis(t, TweenAxis.X, 0f, FlipHalf))
            .AppendCallback(draw)
            .Append(Tweens.ScaleAxis(t, TweenAxis.X, NormalScaleX, FlipHalf))
            .WithTarget(t);
    }

    private void DrawFace()
    {
        if (card == null)
        {
            return;
        }

        var weight = card.GetCardWeight;
        var (prefix, symbol, isRed) = SuitArt(card.GetCardSuit);
        string? big = weight switch
        {
            Weight.SJoker => "jokersmall",
            Weight.LJoker => "jokerbig",
            Weight.Jack => prefix + "j",
            Weight.Queen => prefix + "q",
            Weight.King => prefix + "k",
            _ => null,
        };

        if (big != null)
        {
            SetImage(sprite, Picture(big), null);
            Show(sprite, true);
            Show(spriteNum, false);
            Show(spriteType, false);
            return;
        }

        // The rank and symbol art is white, so both take the suit's colour.
        var tint = isRed ? Red : Black;
        SetImage(spriteNum, Defines.cardNumPath.TryGetValue(weight, out var num) ? Picture(num) : null, tint);
        SetImage(spriteType, Picture(symbol), tint);
        Show(sprite, false);
        Show(spriteNum, true);
        Show(spriteType, true);
    }

    private void DrawBack()
    {
        SetImage(sprite, backSp, null);

        // The back covers the whole card, so the rank and suit of a number card must not show through it.
        Show(sprite, true);
        Show(spriteNum, false);
        Show(spriteType, false);
    }

    private Image? ChildImage(string name) => transform.Find(name)?.GetComponent<Image>();

    private static void SetImage(Image? image, Sprite? picture, Color? tint)
    {
        if (image == null)
        {
            return;
        }

        image.sprite = picture;
        if (tint is { } c)
        {
            image.color = c;
        }
    }

    private static void Show(Image? image, bool on)
    {
        if (image != null)
        {
            image.gameObject.SetActive(on);
        }
    }
}
