/*
 * Checks the deck, the sorting and the classification of card selections without any table view.
 * Deck tests work on the one shared Deck.Instance, so they empty and rebuild it before relying on
 * its order. Classification tests turn a short rank string into cards through Hand, which calls C
 * for suited cards, and compare the result of CardRules with an expected CardsType. The seat test
 * also creates an engine object, which it destroys at its end.
 */
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

[Collection(ui.HostCollection.Name)]
public sealed class CardRulesTests
{
    /// <summary>
    /// The name is the suit followed by the weight, such as SpadeKing, the same pattern the deck
    /// uses for DiamondThree.
    /// </summary>
    private static Card C(Weight w, Suits s = Suits.Spade) => new(s.ToString() + w, w, s, CharacterType.Player);

    // Rank codes: 3..9 as digits, T ten, J, Q, K, A ace, 2 two, s small joker, L big joker.
    private static List<Card> Hand(string ranks)
    {
        var cards = new List<Card>();
        var suit = 0;
        foreach (var ch in ranks.Replace(" ", string.Empty, StringComparison.Ordinal))
        {
            // Digits map by offset, so '3' becomes weight 0 and '9' weight 6; this relies on the
            // Weight values from three to nine being consecutive from zero. An unknown character
            // throws, so a typing error in a table row can't pass as a card.
            var w = ch switch
            {
                >= '3' and <= '9' => (Weight)(ch - '3'),
                'T' => Weight.Ten,
                'J' => Weight.Jack,
                'Q' => Weight.Queen,
                'K' => Weight.King,
                'A' => Weight.One,
                '2' => Weight.Two,
                's' => Weight.SJoker,
                'L' => Weight.LJoker,
                _ => throw new ArgumentException("rank " + ch),
            };
            // Suits rotate through the values 0 to 3, so "5555" gets four different suits. Jokers
            // carry no suit and don't advance the counter.
            cards.Add(w >= Weight.SJoker ? new Card(w.ToString(), w, Suits.None, CharacterType.Player) : C(w, (Suits)(suit++ % 4)));
        }

        return cards;
    }

    [Fact]
    public void A_fresh_deck_runs_from_the_three_of_diamonds_to_the_big_joker_and_deals_from_the_top()
    {
        var deck = Deck.Instance;
        deck.RemoveAllCard();
        deck.CreateDeck();

        // Four suits of thirteen ranks fill indexes 0 to 51, and the two jokers follow at 52 and
        // 53. Deal takes from the end of the list, so the big joker comes out first.
        Assert.Equal(54, deck.CardsCount);
        Assert.Equal("DiamondThree", deck[0].GetCardName);
        Assert.Equal("SpadeTwo", deck[51].GetCardName);
        Assert.Equal("SJoker", deck[52].GetCardName);
        Assert.Equal(Suits.None, deck[53].GetCardSuit);
        Assert.All(deck.library, c => Assert.Equal(CharacterType.Library, c.Attribution));
        Assert.Equal(54, deck.library.Select(c => c.GetCardName).Distinct().Count());

        var top = deck.Deal();
        Assert.Equal("LJoker", top.GetCardName);
        Assert.Equal(Weight.LJoker, top.GetCardWeight);
        Assert.Equal(53, deck.CardsCount);

        // Only a complete deck shuffles, so cards still out are never lost.
        var before = deck.library.ToList();
        deck.Shuffle();
        Assert.Equal(before, deck.library);

        // The card is given to a player first, so the next check shows that AddCard itself resets
        // the owner to Library. It goes back on the end, at index 53.
        top.Attribution = CharacterType.Player;
        deck.AddCard(top);
        Assert.Equal(CharacterType.Library, top.Attribution);
        Assert.Same(top, deck[53]);
    }

    [Fact]
    public void A_seeded_shuffle_is_a_repeatable_permutation_and_an_empty_deck_refuses_to_deal()
    {
        var deck = Deck.Instance;
        string[] Shuffled(int seed)
        {
            // Each run starts from a freshly built deck, because a shuffle permutes whatever order
            // it finds: without the rebuild, the same seed would give a different result the
            // second time.
            deck.RemoveAllCard();
            deck.CreateDeck();
            Corvanta.Engine.Random.InitState(seed);
            deck.Shuffle();
            return deck.library.Select(c => c.GetCardName).ToArray();
        }

        var first = Shuffled(7);
        Assert.Equal(first, Shuffled(7));
        Assert.NotEqual(first, Shuffled(8));
        deck.RemoveAllCard();
        deck.CreateDeck();
        var ordered = deck.library.Select(c => c.GetCardName).ToArray();
        Assert.NotEqual(ordered, first);
        // Sorting both name lists the same way removes the order, so equality here means that the
        // shuffle neither lost nor duplicated a card.
        Assert.Equal(ordered.Order(StringComparer.Ordinal), first.Order(StringComparer.Ordinal));

        deck.RemoveAllCard();
        var error = Assert.Throws<InvalidOperationException>(() => deck.Deal());
        Assert.Contains("empty", error.Message, StringComparison.Ordinal);
        // Later users of the shared instance find a full deck again.
        deck.CreateDeck();
    }

    [Fact]
    public void Sorting_goes_high_first_with_suits_breaking_ties_or_low_first_keeping_order()
    {
        var heartFive = C(Weight.Five, Suits.Heart);
        var clubFive = C(Weight.Five, Suits.Club);
        var spadeKing = C(Weight.King, Suits.Spade);

        // The heart goes in before the club, so the club coming out first shows that the suit
        // decided the tie. In the ascending case below, the heart stays ahead because it was ahead
        // in the input.
        var down = new List<Card> { heartFive, clubFive, spadeKing };
        CardRules.SortCards(down, false);
        Assert.Equal([spadeKing, clubFive, heartFive], down);

        var up = new List<Card> { spadeKing, heartFive, clubFive };
        CardRules.SortCards(up, true);
        Assert.Equal([heartFive, clubFive, spadeKing], up);

        var seat = new GameObject("seat").AddComponent<HandCards>();
        seat.cType = CharacterType.ComputerOne;
        foreach (var c in new[] { heartFive, spadeKing, clubFive })
        {
            seat.AddCard(c);
        }

        seat.Sort();
        // The cards were created as the player's; joining the seat has changed their owner to its
        // cType, which is therefore set before the first AddCard.
        Assert.Equal(CharacterType.ComputerOne, heartFive.Attribution);
        Assert.Same(spadeKing, seat[0]);
        Assert.Equal(2, seat[heartFive]);
        // Looking up a card gives its index in the hand, or -1 for a card the hand doesn't hold.
        Assert.Equal(-1, seat[C(Weight.Two)]);
        seat.PopCard(clubFive);
        Assert.Equal(2, seat.CardsCount);

        // The multiple multiplies on write.
        Assert.Equal(1, seat.Multiples);
        seat.Multiples = 2;
        seat.Multiples = 3;
        Assert.Equal(6, seat.Multiples);
        Assert.Equal(Identity.Farmer, seat.AccessIdentity);
        Corvanta.Engine.Object.DestroyImmediate(seat.gameObject);
    }

    /// <summary>
    /// Rows pin the limits between types. A two breaks a straight ("TJQKA2"), and so does a gap
    /// between triples ("333555"). Twelve cards in four triples, "333444555666", count as three
    /// triples with three singles, whereas nine, fifteen or eighteen cards of consecutive triples
    /// stay a TripleStraight. Wings must match the triples in number: "79TTTJJJ" passes,
    /// "379TTTJJJ" doesn't. The longest plays accepted here have 20 cards; the rows with 21 and 22
    /// give None.
    /// </summary>
    public static TheoryData<string, CardsType> Plays => new()
    {
        { "5", CardsType.Single },
        { "LL", CardsType.Double },
        { "sL", CardsType.JokerBoom },
        { "Ls", CardsType.JokerBoom },
        { "34", CardsType.None },
        { "777", CardsType.OnlyThree },
        { "778", CardsType.None },
        { "5555", CardsType.Boom },
        { "5559", CardsType.ThreeAndOne },
        { "3555", CardsType.ThreeAndOne },
        { "3556", CardsType.None },
        { "34567", CardsType.Straight },
        { "3456789TJQKA", CardsType.Straight },
        { "TJQKA2", CardsType.None },
        { "JQKA2", CardsType.None },
        { "33344", CardsType.ThreeAndTwo },
        { "33444", CardsType.ThreeAndTwo },
        { "334455", CardsType.DoubleStraight },
        { "QQKKAA", CardsType.DoubleStraight },
        { "KKAA22", CardsType.None },
        { "333444", CardsType.TripleStraight },
        { "AAA222", CardsType.None },
        { "333345", CardsType.FourAndTwo },
        { "345555", CardsType.FourAndTwo },
        { "3456789", CardsType.Straight },
        { "33334466", CardsType.FourAndTwoDouble },
        { "33444466", CardsType.FourAndTwoDouble },
        { "33446666", CardsType.FourAndTwoDouble },
        { "33445566", CardsType.DoubleStraight },
        { "33344479", CardsType.TripleStraightAndSingle },
        { "379TTTJJJ", CardsType.None },
        { "79TTTJJJ", CardsType.TripleStraightAndSingle },
        { "3TTTJJJA", CardsType.TripleStraightAndSingle },
        { "333555", CardsType.None },
        { "3334448899", CardsType.TripleStraightAndDouble },
        { "3344455566", CardsType.TripleStraightAndDouble },
        { "3344555666", CardsType.TripleStraightAndDouble },
        { "3334448889", CardsType.None },
        { "333444555", CardsType.TripleStraight },
        { "333444555666", CardsType.TripleStraightAndSingle },
        { "333444555666777888999", CardsType.None },
        { "333444555678", CardsType.TripleStraightAndSingle },
        { "345TTTJJJQQQ", CardsType.TripleStraightAndSingle },
        { "333444555667788", CardsType.TripleStraightAndDouble },
        { "334455666777888", CardsType.TripleStraightAndDouble },
        { "333444555666777", CardsType.TripleStraight },
        { "333456789TJQK", CardsType.None },
        { "33445566778899TTJJ", CardsType.DoubleStraight },
        { "333444555666777888", CardsType.TripleStraight },
        { "3344556677889TTJJQQKK", CardsType.None },
        { "33445566778899TTJJQQ", CardsType.DoubleStraight },
        { "3344556677555666777888", CardsType.None },
        { "33445566777888999TTT", CardsType.TripleStraightAndDouble },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void PopEnable_classifies_a_selection_in_any_order(string ranks, CardsType expected)
    {
        var cards = Hand(ranks);
        // The overload with an out parameter returns whether the selection is playable, which must
        // agree with the type being other than None; the one used below returns the type itself.
        Assert.Equal(expected != CardsType.None, CardRules.PopEnable(cards, out var type));
        Assert.Equal(expected, type);

        // A hand sorted high first classifies the same; the caller's list is left as it was.
        CardRules.SortCards(cards, false);
        // The snapshot is taken after the sort, so a difference later could only come from
        // PopEnable reordering the list.
        var order = cards.ToList();
        Assert.Equal(expected, CardRules.PopEnable(cards));
        Assert.Equal(order, cards);
    }

    [Fact]
    public void The_predicates_keep_their_low_first_contract()
    {
        // Unlike PopEnable, the predicate reads the cards in the order given, so the same five
        // cards fail once reversed. Callers have to sort low first.
        var straight = Hand("34567");
        Assert.True(CardRules.IsStraight(straight));
        straight.Reverse();
        Assert.False(CardRules.IsStraight(straight));

        // Three equal cards first is all the direct test looks at.
        Assert.True(CardRules.IsOnlyThree(Hand("333458")));
        // An empty list gives false and doesn't throw. "3334" fails although its first three cards
        // are equal, so the cards after them can still change the answer.
        Assert.False(CardRules.IsOnlyThree(Hand(string.Empty)));
        Assert.False(CardRules.IsOnlyThree(Hand("3334")));
        Assert.True(CardRules.IsSingle(Hand("L")));
        // One triple alone isn't a run; the shortest accepted in the table above is two, "333444".
        Assert.False(CardRules.IsTripleStraight(Hand("333")));
        Assert.False(CardRules.PopEnable(Hand(string.Empty), out var none));
        Assert.Equal(CardsType.None, none);
    }
}
