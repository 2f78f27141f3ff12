using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The landlord game's play rules: sorting and the classification of a selection into a legal play. The
/// predicates compare ranks only and expect their cards sorted low first; <see cref="PopEnable(List{Card}, out CardsType)"/>
/// sorts a copy itself, so it classifies a hand in any order.
/// </summary>
public sealed class CardRules
{
#pragma warning disable CA2211, SA1401
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="SortCards"/>.</summary>
    public static HotfixPatch? __Hotfix_SortCards;

    /// <summary>Hot-fix slot of <see cref="PopEnable(List{Card}, out CardsType)"/>.</summary>
    public static HotfixPatch? __Hotfix_PopEnable_0;

    /// <summary>Hot-fix slot of <see cref="PopEnable(List{Card})"/>.</summary>
    public static HotfixPatch? __Hotfix_PopEnable_1;

    /// <summary>Hot-fix slot of <see cref="IsSingle"/>.</summary>
    public static HotfixPatch? __Hotfix_IsSingle;

    /// <summary>Hot-fix slot of <see cref="IsDouble"/>.</summary>
    public static HotfixPatch? __Hotfix_IsDouble;

    /// <summary>Hot-fix slot of <see cref="IsStraight"/>.</summary>
    public static HotfixPatch? __Hotfix_IsStraight;

    /// <summary>Hot-fix slot of <see cref="IsDoubleStraight"/>.</summary>
    public static HotfixPatch? __Hotfix_IsDoubleStraight;

    /// <summary>Hot-fix slot of <see cref="IsFourAndTwo"/>.</summary>
    public static HotfixPatch? __Hotfix_IsFourAndTwo;

    /// <summary>Hot-fix slot of <see cref="IsFourAndTwoDouble"/>.</summary>
    public static HotfixPatch? __Hotfix_IsFourAndTwoDouble;

    /// <summary>Hot-fix slot of <see cref="IsTripleStraight"/>.</summary>
    public static HotfixPatch? __Hotfix_IsTripleStraight;

    /// <summary>Hot-fix slot of <see cref="IsOnlyThree"/>.</summary>
    public static HotfixPatch? __Hotfix_IsOnlyThree;

    /// <summary>Hot-fix slot of <see cref="IsThreeAndOne"/>.</summary>
    public static HotfixPatch? __Hotfix_IsThreeAndOne;

    /// <summary>Hot-fix slot of <see cref="IsThreeAndTwo"/>.</summary>
    public static HotfixPatch? __Hotfix_IsThreeAndTwo;

    /// <summary>Hot-fix slot of <see cref="IsTripleStraightAndSingle"/>.</summary>
    public static HotfixPatch? __Hotfix_IsTripleStraightAndSingle;

    /// <summary>Hot-fix slot of <see cref="IsTripleStraightAndDouble"/>.</summary>
    public static HotfixPatch? __Hotfix_IsTripleStraightAndDouble;

    /// <summary>Hot-fix slot of <see cref="IsBoom"/>.</summary>
    public static HotfixPatch? __Hotfix_IsBoom;

    /// <summary>Hot-fix slot of <see cref="IsJokerBoom"/>.</summary>
    public static HotfixPatch? __Hotfix_IsJokerBoom;
#pragma warning restore CA2211, SA1401

    /// <summary>The most cards any legal play holds.</summary>
    public const int MaxPlay = 20;

    // PopEnable's sorted copy, reused so a classification allocates nothing (main thread only).
    private static readonly List<Card> s_sorted = new(MaxPlay);

    // Pairs the remaining cards must form, by card count and the start of the last triple found.
    private static readonly (int Count, int Start, int[] Pairs)[] s_pairRows =
    [
        (10, 3, [6, 8]), (10, 5, [0, 8]), (10, 7, [0, 2]),
        (15, 6, [9, 11, 13]), (15, 8, [0, 11, 13]), (15, 10, [0, 2, 13]), (15, 12, [0, 2, 4]),
        (20, 9, [12, 14, 16, 18]), (20, 11, [0, 14, 16, 18]), (20, 13, [0, 2, 16, 18]), (20, 15, [0, 2, 4, 18]), (20, 17, [0, 2, 4, 6]),
    ];

    /// <summary>Holds nothing; every rule is static.</summary>
    public CardRules()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>
    /// Sorts the list in place: low first by rank, or high first by rank with equal ranks by suit (diamonds
    /// first). Cards that compare equal keep their order.
    /// </summary>
    public static void SortCards(List<Card> cards, bool ascending)
    {
        if (__Hotfix_SortCards is { } p)
        {
            p.Invoke(null, cards, ascending);
            return;
        }

        ArgumentNullException.ThrowIfNull(cards);

        // Insertion sort: stable, allocation-free and quick for a hand of at most 54 cards.
        for (var i = 1; i < cards.Count; i++)
        {
            var card = cards[i];
            var j = i - 1;
            while (j >= 0 && Compare(cards[j], card, ascending) > 0)
            {
                cards[j + 1] = cards[j];
                j--;
            }

            cards[j + 1] = card;
        }
    }

    /// <summary>Whether the cards form a legal play, and which; the type is <see cref="CardsType.None"/> when they do not.</summary>
    public static bool PopEnable(List<Card> cards, out CardsType type)
    {
        if (__Hotfix_PopEnable_0 is { } p)
        {
            // A patch answers the type; anything but None is a legal play.
            type = p.Invoke<CardsType>(null, cards);
            return type != CardsType.None;
        }

        type = CardsType.None;
        if (cards == null || cards.Count == 0 || cards.Count > MaxPlay)
        {
            return false;
        }

        var sorted = s_sorted;
        sorted.Clear();
        sorted.AddRange(cards);
        SortByWeight(sorted);
        type = Classify(sorted);
        sorted.Clear();
        return type != CardsType.None;
    }

    /// <summary>The kind of play the cards form, <see cref="CardsType.None"/> when they form none (for scripts, which cannot take an out value).</summary>
    public static CardsType PopEnable(List<Card> cards)
    {
        if (__Hotfix_PopEnable_1 is { } p)
        {
            return p.Invoke<CardsType>(null, cards);
        }

        PopEnable(cards, out var type);
        return type;
    }

    /// <summary>One card.</summary>
    public static bool IsSingle(List<Card> cards)
    {
        if (__Hotfix_IsSingle is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count == 1;
    }

    /// <summary>Two cards of one rank.</summary>
    public static bool IsDouble(List<Card> cards)
    {
        if (__Hotfix_IsDouble is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count == 2 && Same(cards, 0, 2);
    }

    /// <summary>5 to 12 consecutive single ranks, none above the ace.</summary>
    public static bool IsStraight(List<Card> cards)
    {
        if (__Hotfix_IsStraight is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count is >= 5 and <= 12 && Run(cards, 1);
    }

    /// <summary>Three or more consecutive pairs, none above the ace.</summary>
    public static bool IsDoubleStraight(List<Card> cards)
    {
        if (__Hotfix_IsDoubleStraight is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count >= 6 && cards.Count % 2 == 0 && Run(cards, 2);
    }

    /// <summary>Six cards holding four of one rank (the other two are not looked at).</summary>
    public static bool IsFourAndTwo(List<Card> cards)
    {
        if (__Hotfix_IsFourAndTwo is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count == 6 && (Same(cards, 0, 4) || Same(cards, 1, 4) || Same(cards, 2, 4));
    }

    /// <summary>Eight cards: four of a kind and two pairs, in any of the three sorted layouts.</summary>
    public static bool IsFourAndTwoDouble(List<Card> cards)
    {
        if (__Hotfix_IsFourAndTwoDouble is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        if (cards.Count != 8)
        {
            return false;
        }

        return (Same(cards, 0, 4) && Same(cards, 4, 2) && Same(cards, 6, 2))
            || (Same(cards, 0, 2) && Same(cards, 2, 4) && Same(cards, 6, 2))
            || (Same(cards, 0, 2) && Same(cards, 2, 2) && Same(cards, 4, 4));
    }

    /// <summary>Two or more consecutive triples, none above the ace.</summary>
    public static bool IsTripleStraight(List<Card> cards)
    {
        if (__Hotfix_IsTripleStraight is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count >= 6 && cards.Count % 3 == 0 && Run(cards, 3);
    }

    /// <summary>A multiple of three cards whose first three share a rank (the rest is not looked at).</summary>
    public static bool IsOnlyThree(List<Card> cards)
    {
        if (__Hotfix_IsOnlyThree is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count > 0 && cards.Count % 3 == 0 && Same(cards, 0, 3);
    }

    /// <summary>Four cards, three of them of one rank.</summary>
    public static bool IsThreeAndOne(List<Card> cards)
    {
        if (__Hotfix_IsThreeAndOne is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count == 4 && (Same(cards, 0, 3) || Same(cards, 1, 3));
    }

    /// <summary>Five cards: three of one rank and a pair.</summary>
    public static bool IsThreeAndTwo(List<Card> cards)
    {
        if (__Hotfix_IsThreeAndTwo is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count == 5 && ((Same(cards, 0, 3) && Same(cards, 3, 2)) || (Same(cards, 0, 2) && Same(cards, 2, 3)));
    }

    /// <summary>8, 12, 16 or 20 cards holding count / 4 consecutive triples (the singles are not looked at).</summary>
    public static bool IsTripleStraightAndSingle(List<Card> cards)
    {
        if (__Hotfix_IsTripleStraightAndSingle is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        var count = cards.Count;
        return count is 8 or 12 or 16 or 20 && LastTripleStart(cards, count / 4) >= 0;
    }

    /// <summary>10, 15 or 20 cards: count / 5 consecutive triples, the other cards in pairs.</summary>
    public static bool IsTripleStraightAndDouble(List<Card> cards)
    {
        if (__Hotfix_IsTripleStraightAndDouble is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        var count = cards.Count;
        if (count is not (10 or 15 or 20))
        {
            return false;
        }

        var start = LastTripleStart(cards, count / 5);
        if (start < 0)
        {
            return false;
        }

        foreach (var (rowCount, rowStart, pairs) in s_pairRows)
        {
            if (rowCount != count || rowStart != start)
            {
                continue;
            }

            foreach (var at in pairs)
            {
                if (!Same(cards, at, 2))
                {
                    return false;
                }
            }

            return true;
        }

        return false;
    }

    /// <summary>Four cards of one rank.</summary>
    public static bool IsBoom(List<Card> cards)
    {
        if (__Hotfix_IsBoom is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        return cards.Count == 4 && Same(cards, 0, 4);
    }

    /// <summary>The two jokers, in either order.</summary>
    public static bool IsJokerBoom(List<Card> cards)
    {
        if (__Hotfix_IsJokerBoom is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        if (cards.Count != 2)
        {
            return false;
        }

        var a = cards[0].GetCardWeight;
        var b = cards[1].GetCardWeight;
        return (a == Weight.SJoker && b == Weight.LJoker) || (a == Weight.LJoker && b == Weight.SJoker);
    }

    // The tests by card count, in order; the first that holds names the play.
    private static CardsType Classify(List<Card> c)
    {
        switch (c.Count)
        {
            case 1:
                return CardsType.Single;
            case 2:
                return IsDouble(c) ? CardsType.Double : IsJokerBoom(c) ? CardsType.JokerBoom : CardsType.None;
            case 3:
                return IsOnlyThree(c) ? CardsType.OnlyThree : CardsType.None;
            case 4:
                return IsBoom(c) ? CardsType.Boom : IsThreeAndOne(c) ? CardsType.ThreeAndOne : CardsType.None;
            case 5:
                return IsStraight(c) ? CardsType.Straight : IsThreeAndTwo(c) ? CardsType.ThreeAndTwo : CardsType.None;
            case 6:
                return IsStraight(c) ? CardsType.Straight
                    : IsTripleStraight(c) ? CardsType.TripleStraight
                    : IsDoubleStraight(c) ? CardsType.DoubleStraight
                    : IsFourAndTwo(c) ? CardsType.FourAndTwo
                    : CardsType.None;
            case 7:
            case 11:
                return IsStraight(c) ? CardsType.Straight : CardsType.None;
            case 8:
                return IsStraight(c) ? CardsType.Straight
                    : IsDoubleStraight(c) ? CardsType.DoubleStraight
                    : IsTripleStraightAndSingle(c) ? CardsType.TripleStraightAndSingle
                    : IsFourAndTwoDouble(c) ? CardsType.FourAndTwoDouble
                    : CardsType.None;
            case 9:
                return IsStraight(c) ? CardsType.Straight : IsTripleStraight(c) ? CardsType.TripleStraight : CardsType.None;
            case 10:
                return IsStraight(c) ? CardsType.Straight
                    : IsDoubleStraight(c) ? CardsType.DoubleStraight
                    : IsTripleStraightAndDouble(c) ? CardsType.TripleStraightAndDouble
                    : CardsType.None;
            case 12:
                return IsStraight(c) ? CardsType.Straight
                    : IsDoubleStraight(c) ? CardsType.DoubleStraight
                    : IsTripleStraightAndSingle(c) ? CardsType.TripleStraightAndSingle
                    : IsTripleStraight(c) ? CardsType.TripleStraight
                    : CardsType.None;
            case 14:
                return IsDoubleStraight(c) ? CardsType.DoubleStraight : CardsType.None;
            case 15:
                return IsTripleStraightAndDouble(c) ? CardsType.TripleStraightAndDouble : IsTripleStraight(c) ? CardsType.TripleStraight : CardsType.None;
            case 16:
                return IsDoubleStraight(c) ? CardsType.DoubleStraight : IsTripleStraightAndSingle(c) ? CardsType.TripleStraightAndSingle : CardsType.None;
            case 20:
                // Four triples with four pairs is a play of 20 too; without its test the pair rows for 20 could never answer.
                return IsDoubleStraight(c) ? CardsType.DoubleStraight
                    : IsTripleStraightAndSingle(c) ? CardsType.TripleStraightAndSingle
                    : IsTripleStraightAndDouble(c) ? CardsType.TripleStraightAndDouble
                    : CardsType.None;
            case 18:
                return IsDoubleStraight(c) ? CardsType.DoubleStraight : IsTripleStraight(c) ? CardsType.TripleStraight : CardsType.None;
            default:
                return CardsType.None;
        }
    }

    // Finds the k-th triple of a run of consecutive triples, scanning start positions up to count - 3; answers
    // its start, or -1 when the triples break the run or fewer than k are found.
    private static int LastTripleStart(List<Card> cards, int k)
    {
        var found = 0;
        var last = cards.Count - 3;
        var i = 0;
        while (i <= last)
        {
            if (!Same(cards, i, 3))
            {
                i++;
                continue;
            }

            if (found > 0)
            {
                var w = cards[i].GetCardWeight;
                if (w != cards[i - 1].GetCardWeight + 1 || w > Weight.One)
                {
                    return -1;
                }
            }

            if (++found == k)
            {
                return i;
            }

            i += 3;
        }

        return -1;
    }

    // Groups of `size` equal ranks, each group one rank above the last and none above the ace.
    private static bool Run(List<Card> cards, int size)
    {
        for (var g = 0; g < cards.Count; g += size)
        {
            if (!Same(cards, g, size) || cards[g].GetCardWeight > Weight.One)
            {
                return false;
            }

            if (g > 0 && cards[g].GetCardWeight != cards[g - 1].GetCardWeight + 1)
            {
                return false;
            }
        }

        return true;
    }

    // `n` cards from `start` share one rank.
    private static bool Same(List<Card> cards, int start, int n)
    {
        if (start < 0 || start + n > cards.Count)
        {
            return false;
        }

        var w = cards[start].GetCardWeight;
        for (var i = start + 1; i < start + n; i++)
        {
            if (cards[i].GetCardWeight != w)
            {
                return false;
            }
        }

        return true;
    }

    private static void SortByWeight(List<Card> cards)
    {
        for (var i = 1; i < cards.Count; i++)
        {
            var card = cards[i];
            var w = card.GetCardWeight;
            var j = i - 1;
            while (j >= 0 && cards[j].GetCardWeight > w)
            {
                cards[j + 1] = cards[j];
                j--;
            }

            cards[j + 1] = card;
        }
    }

    // Low first by rank; or high first: (suit comparison) - 2 x (rank comparison).
    private static int Compare(Card a, Card b, bool ascending)
    {
        var weight = a.GetCardWeight.CompareTo(b.GetCardWeight);
        if (ascending)
        {
            return Math.Sign(weight);
        }

        return Math.Sign(a.GetCardSuit.CompareTo(b.GetCardSuit)) - (2 * Math.Sign(weight));
    }
}
