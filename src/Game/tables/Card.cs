using Corvanta.Engine;

namespace Ombrel;

/// <summary>One landlord-game card: its name, rank, suit, holder and whether a card view shows it.</summary>
public sealed class Card
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="GetCardName"/>.</summary>
    public static HotfixPatch? __Hotfix_get_GetCardName;

    /// <summary>Hot-fix slot of <see cref="GetCardWeight"/>.</summary>
    public static HotfixPatch? __Hotfix_get_GetCardWeight;

    /// <summary>Hot-fix slot of <see cref="GetCardSuit"/>.</summary>
    public static HotfixPatch? __Hotfix_get_GetCardSuit;

    /// <summary>Hot-fix slot of the <see cref="Attribution"/> getter.</summary>
    public static HotfixPatch? __Hotfix_get_Attribution;

    /// <summary>Hot-fix slot of the <see cref="Attribution"/> setter.</summary>
    public static HotfixPatch? __Hotfix_set_Attribution;

    /// <summary>Hot-fix slot of the <see cref="isSprite"/> getter.</summary>
    public static HotfixPatch? __Hotfix_get_isSprite;

    /// <summary>Hot-fix slot of the <see cref="isSprite"/> setter.</summary>
    public static HotfixPatch? __Hotfix_set_isSprite;

    private readonly string cardName;
    private readonly Weight weight;
    private readonly Suits color;
    private CharacterType belongTo;
    private bool makedSprite;

    /// <summary>A card of the given name, rank and suit, held by <paramref name="belongTo"/>; no view shows it yet.</summary>
    public Card(string name, Weight weight, Suits color, CharacterType belongTo)
    {
        cardName = name ?? string.Empty;
        this.weight = weight;
        this.color = color;
        this.belongTo = belongTo;
        makedSprite = false;
        __Hotfix_ctor?.Invoke(this, name, weight, color, belongTo);
    }

    /// <summary>The card's name: the suit's name followed by the rank's ("SpadeKing"), or "SJoker" / "LJoker".</summary>
    public string GetCardName
    {
        get
        {
            if (__Hotfix_get_GetCardName is { } p)
            {
                return p.Invoke<string>(this);
            }

            return cardName;
        }
    }

    /// <summary>The card's rank.</summary>
    public Weight GetCardWeight
    {
        get
        {
            if (__Hotfix_get_GetCardWeight is { } p)
            {
                return p.Invoke<Weight>(this);
            }

            return weight;
        }
    }

    /// <summary>The card's suit (<see cref="Suits.None"/> for the jokers).</summary>
    public Suits GetCardSuit
    {
        get
        {
            if (__Hotfix_get_GetCardSuit is { } p)
            {
                return p.Invoke<Suits>(this);
            }

            return color;
        }
    }

    /// <summary>Who holds the card.</summary>
    public CharacterType Attribution
    {
        get
        {
            if (__Hotfix_get_Attribution is { } p)
            {
                return p.Invoke<CharacterType>(this);
            }

            return belongTo;
        }

        set
        {
            if (__Hotfix_set_Attribution is { } p)
            {
                p.Invoke(this, value);
                return;
            }

            belongTo = value;
        }
    }

    /// <summary>True while a card view shows this card.</summary>
    public bool isSprite
    {
        get
        {
            if (__Hotfix_get_isSprite is { } p)
            {
                return p.Invoke<bool>(this);
            }

            return makedSprite;
        }

        set
        {
            if (__Hotfix_set_isSprite is { } p)
            {
                p.Invoke(this, value);
                return;
            }

            makedSprite = value;
        }
    }

    /// <inheritdoc />
    public override string ToString() => cardName;
}
