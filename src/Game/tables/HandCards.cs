using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// One seat's hand in a landlord game: its cards, side, multiple and score. The hand is ready at creation
/// (a farmer, multiple 1, no cards), so a script can fill it in the frame it adds the component.
/// </summary>
public sealed class HandCards : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of the <see cref="Integration"/> getter.</summary>
    public static HotfixPatch? __Hotfix_get_Integration;

    /// <summary>Hot-fix slot of the <see cref="Integration"/> setter.</summary>
    public static HotfixPatch? __Hotfix_set_Integration;

    /// <summary>Hot-fix slot of the <see cref="Multiples"/> getter.</summary>
    public static HotfixPatch? __Hotfix_get_Multiples;

    /// <summary>Hot-fix slot of the <see cref="Multiples"/> setter.</summary>
    public static HotfixPatch? __Hotfix_set_Multiples;

    /// <summary>Hot-fix slot of the <see cref="AccessIdentity"/> getter.</summary>
    public static HotfixPatch? __Hotfix_get_AccessIdentity;

    /// <summary>Hot-fix slot of the <see cref="AccessIdentity"/> setter.</summary>
    public static HotfixPatch? __Hotfix_set_AccessIdentity;

    /// <summary>Hot-fix slot of <see cref="CardsCount"/>.</summary>
    public static HotfixPatch? __Hotfix_get_CardsCount;

    /// <summary>Hot-fix slot of the card-by-position indexer.</summary>
    public static HotfixPatch? __Hotfix_get_Item_0;

    /// <summary>Hot-fix slot of the position-of-a-card indexer.</summary>
    public static HotfixPatch? __Hotfix_get_Item_1;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="AddCard"/>.</summary>
    public static HotfixPatch? __Hotfix_AddCard;

    /// <summary>Hot-fix slot of <see cref="PopCard"/>.</summary>
    public static HotfixPatch? __Hotfix_PopCard;

    /// <summary>Hot-fix slot of <see cref="RemoveAllCard"/>.</summary>
    public static HotfixPatch? __Hotfix_RemoveAllCard;

    /// <summary>Hot-fix slot of <see cref="Sort"/>.</summary>
    public static HotfixPatch? __Hotfix_Sort;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public HandCards()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The seat this hand belongs to; cards added take it as their holder.</summary>
    public CharacterType cType;

    /// <summary>The cards held.</summary>
    public List<Card> library = new(20);

    /// <summary>The seat's side.</summary>
    public Identity identity = Identity.Farmer;

    /// <summary>The seat's multiple.</summary>
    public int multiples = 1;

    /// <summary>The seat's score.</summary>
    public int integration;

    /// <summary>Cards a seat is shown holding.</summary>
    public int DisPlayCardsCount = 17;

    /// <summary>The seat's score.</summary>
    public int Integration
    {
        get
        {
            if (__Hotfix_get_Integration is { } p)
            {
                return p.Invoke<int>(this);
            }

            return integration;
        }

        set
        {
            if (__Hotfix_set_Integration is { } p)
            {
                p.Invoke(this, value);
                return;
            }

            integration = value;
        }
    }

    /// <summary>Reads the multiple; writing multiplies it by the value (2 written twice gives 4).</summary>
    public int Multiples
    {
        get
        {
            if (__Hotfix_get_Multiples is { } p)
            {
                return p.Invoke<int>(this);
            }

            return multiples;
        }

        set
        {
            if (__Hotfix_set_Multiples is { } p)
            {
                p.Invoke(this, value);
                return;
            }

            multiples *= value;
        }
    }

    /// <summary>The seat's side.</summary>
    public Identity AccessIdentity
    {
        get
        {
            if (__Hotfix_get_AccessIdentity is { } p)
            {
                return p.Invoke<Identity>(this);
            }

            return identity;
        }

        set
        {
            if (__Hotfix_set_AccessIdentity is { } p)
            {
                p.Invoke(this, value);
                return;
            }

            identity = value;
        }
    }

    /// <summary>Number of cards held.</summary>
    public int CardsCount
    {
        get
        {
            if (__Hotfix_get_CardsCount is { } p)
            {
                return p.Invoke<int>(this);
            }

            return library.Count;
        }
    }

    /// <summary>The card at a position.</summary>
    public Card this[int index]
    {
        get
        {
            if (__Hotfix_get_Item_0 is { } p)
            {
                return p.Invoke<Card>(this, index);
            }

            return library[index];
        }
    }

    /// <summary>The position of a card in the hand, -1 when the hand does not hold it.</summary>
    public int this[Card card]
    {
        get
        {
            if (__Hotfix_get_Item_1 is { } p)
            {
                return p.Invoke<int>(this, card);
            }

            return card == null ? -1 : library.IndexOf(card);
        }
    }

    /// <summary>Takes the card into the hand: the seat becomes its holder.</summary>
    public void AddCard(Card card)
    {
        if (__Hotfix_AddCard is { } p)
        {
            p.Invoke(this, card);
            return;
        }

        ArgumentNullException.ThrowIfNull(card);
        card.Attribution = cType;
        library.Add(card);
    }

    /// <summary>Removes the card from the hand.</summary>
    public void PopCard(Card card)
    {
        if (__Hotfix_PopCard is { } p)
        {
            p.Invoke(this, card);
            return;
        }

        library.Remove(card);
    }

    /// <summary>Empties the hand.</summary>
    public void RemoveAllCard()
    {
        if (__Hotfix_RemoveAllCard is { } p)
        {
            p.Invoke(this);
            return;
        }

        library.Clear();
    }

    /// <summary>Sorts the hand high first (equal ranks by suit, diamonds first).</summary>
    public void Sort()
    {
        if (__Hotfix_Sort is { } p)
        {
            p.Invoke(this);
            return;
        }

        CardRules.SortCards(library, false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        // The set-up is done at creation; cards taken before the first frame stay.
        library ??= new List<Card>(20);
    }
}
