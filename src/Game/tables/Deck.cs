using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The one landlord-game deck of the run, built with its 54 cards at first use. The top of the deck is the
/// end of <see cref="library"/>: <see cref="Deal"/> takes from there.
/// </summary>
public sealed class Deck
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Instance"/>.</summary>
    public static HotfixPatch? __Hotfix_get_Instance;

    /// <summary>Hot-fix slot of <see cref="CardsCount"/>.</summary>
    public static HotfixPatch? __Hotfix_get_CardsCount;

    /// <summary>Hot-fix slot of the indexer.</summary>
    public static HotfixPatch? __Hotfix_get_Item;

    /// <summary>Hot-fix slot of <see cref="CreateDeck"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateDeck;

    /// <summary>Hot-fix slot of <see cref="Shuffle"/>.</summary>
    public static HotfixPatch? __Hotfix_Shuffle;

    /// <summary>Hot-fix slot of <see cref="Deal"/>.</summary>
    public static HotfixPatch? __Hotfix_Deal;

    /// <summary>Hot-fix slot of <see cref="AddCard"/>.</summary>
    public static HotfixPatch? __Hotfix_AddCard;

    /// <summary>Hot-fix slot of <see cref="RemoveAllCard"/>.</summary>
    public static HotfixPatch? __Hotfix_RemoveAllCard;

    /// <summary>Number of cards in a full deck.</summary>
    public const int FullDeck = 54;

    private static Deck? s_instance;

    /// <summary>The cards; the last one is the top.</summary>
    public List<Card> library = new(FullDeck);

    /// <summary>The deck's holder kind.</summary>
    public CharacterType ctype = CharacterType.Library;

    private Deck()
    {
        CreateDeck();
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>The deck of the run; the first read builds it.</summary>
    public static Deck Instance
    {
        get
        {
            if (__Hotfix_get_Instance is { } p)
            {
                return p.Invoke<Deck>(null);
            }

            return s_instance ??= new Deck();
        }
    }

    /// <summary>Number of cards in the deck.</summary>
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

    /// <summary>The card at a position (0 is the bottom).</summary>
    public Card this[int index]
    {
        get
        {
            if (__Hotfix_get_Item is { } p)
            {
                return p.Invoke<Card>(this, index);
            }

            return library[index];
        }
    }

    /// <summary>Appends the 54 cards: each suit from diamonds to spades, three to two, then the small and the big joker.</summary>
    public void CreateDeck()
    {
        if (__Hotfix_CreateDeck is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var suit = Suits.Diamond; suit <= Suits.Spade; suit++)
        {
            for (var weight = Weight.Three; weight <= Weight.Two; weight++)
            {
                library.Add(new Card(suit.ToString() + weight.ToString(), weight, suit, ctype));
            }
        }

        library.Add(new Card("SJoker", Weight.SJoker, Suits.None, ctype));
        library.Add(new Card("LJoker", Weight.LJoker, Suits.None, ctype));
    }

    /// <summary>
    /// Shuffles a complete deck: every card, in the current order, goes to a uniformly random place among the
    /// cards already taken. A deck that is not complete stays as it is, so cards still out are never lost.
    /// </summary>
    public void Shuffle()
    {
        if (__Hotfix_Shuffle is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (library.Count != FullDeck)
        {
            return;
        }

        var shuffled = new List<Card>(FullDeck);
        foreach (var card in library)
        {
            shuffled.Insert(Corvanta.Engine.Random.Range(0, shuffled.Count + 1), card);
        }

        library = shuffled;
    }

    /// <summary>Removes and answers the top card.</summary>
    /// <exception cref="InvalidOperationException">The deck is empty.</exception>
    public Card Deal()
    {
        if (__Hotfix_Deal is { } p)
        {
            return p.Invoke<Card>(this);
        }

        if (library.Count == 0)
        {
            throw new InvalidOperationException("the deck is empty: there is no card to deal");
        }

        var card = library[^1];
        library.RemoveAt(library.Count - 1);
        return card;
    }

    /// <summary>Gives the card back to the deck, on top.</summary>
    public void AddCard(Card card)
    {
        if (__Hotfix_AddCard is { } p)
        {
            p.Invoke(this, card);
            return;
        }

        ArgumentNullException.ThrowIfNull(card);
        card.Attribution = CharacterType.Library;
        library.Add(card);
    }

    /// <summary>Empties the deck.</summary>
    public void RemoveAllCard()
    {
        if (__Hotfix_RemoveAllCard is { } p)
        {
            p.Invoke(this);
            return;
        }

        library.Clear();
    }
}
