using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The landlord game's play rules: sorting and the classification of a selection into a legal play. The
/// predicates compare ranks only and expect their cards sorted low first; <see cref="PopEnable(List{Card}, out CardsType)"/>
/// sorts a copy itself, so it classifies a hand in any order.
/// </summary>
public sealed class CardRules
{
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

    /// <summary>The most cards any legal play holds.</summary>
    public const int MaxPlay = 20;

    private const int RankCount = (int)Weight.LJoker + 1;

    // PopEnable's sorted copy and rank buffers, reused so a classification allocates nothing (main thread only).
    private static readonly List<Card> s_sorted = new(MaxPlay);
    private static readonly int[] s_weights = new int[MaxPlay];
    private static readonly int[] s_unsorted = new int[MaxPlay];
    private static readonly int[] s_counts = new int[RankCount + 1];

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

        // A stable counting sort by rank into the reused copy and its rank buffer: classification allocates nothing.
        var n = cards.Count;
        var counts = s_counts;
        Array.Clear(counts);
        for (var i = 0; i < n; i++)
        {
            var w = (int)cards[i].GetCardWeight;
            if ((uint)w >= RankCount)
            {
                return false;
            }

            s_unsorted[i] = w;
            counts[w + 1]++;
        }

        for (var r = 1; r <= RankCount; r++)
        {
            counts[r] += counts[r - 1];
        }

        var sorted = s_sorted;
        sorted.Clear();
        for (var i = 0; i < n; i++)
        {
            sorted.Add(null!);
        }

        for (var i = 0; i < n; i++)
        {
            var at = counts[s_unsorted[i]]++;
            s_weights[at] = s_unsorted[i];
            sorted[at] = cards[i];
        }

        type = Classify(new ArrayWeights(s_weights, n));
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

        ArgumentNullException.ThrowIfNull(cards);
        return Single(new ListWeights(cards));
    }

    /// <summary>Two cards of one rank.</summary>
    public static bool IsDouble(List<Card> cards)
    {
        if (__Hotfix_IsDouble is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return Double(new ListWeights(cards));
    }

    /// <summary>5 to 12 consecutive single ranks, none above the ace.</summary>
    public static bool IsStraight(List<Card> cards)
    {
        if (__Hotfix_IsStraight is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return Straight(new ListWeights(cards));
    }

    /// <summary>Three or more consecutive pairs, none above the ace.</summary>
    public static bool IsDoubleStraight(List<Card> cards)
    {
        if (__Hotfix_IsDoubleStraight is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return DoubleStraight(new ListWeights(cards));
    }

    /// <summary>Six cards holding four of one rank (the other two are not looked at).</summary>
    public static bool IsFourAndTwo(List<Card> cards)
    {
        if (__Hotfix_IsFourAndTwo is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return FourAndTwo(new ListWeights(cards));
    }

    /// <summary>Eight cards: four of a kind and two pairs, in any of the three sorted layouts.</summary>
    public static bool IsFourAndTwoDouble(List<Card> cards)
    {
        if (__Hotfix_IsFourAndTwoDouble is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return FourAndTwoDouble(new ListWeights(cards));
    }

    /// <summary>Two or more consecutive triples, none above the ace.</summary>
    public static bool IsTripleStraight(List<Card> cards)
    {
        if (__Hotfix_IsTripleStraight is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return TripleStraight(new ListWeights(cards));
    }

    /// <summary>A multiple of three cards whose first three share a rank (the rest is not looked at).</summary>
    public static bool IsOnlyThree(List<Card> cards)
    {
        if (__Hotfix_IsOnlyThree is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return OnlyThree(new ListWeights(cards));
    }

    /// <summary>Four cards, three of them of one rank.</summary>
    public static bool IsThreeAndOne(List<Card> cards)
    {
        if (__Hotfix_IsThreeAndOne is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return ThreeAndOne(new ListWeights(cards));
    }

    /// <summary>Five cards: three of one rank and a pair.</summary>
    public static bool IsThreeAndTwo(List<Card> cards)
    {
        if (__Hotfix_IsThreeAndTwo is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return ThreeAndTwo(new ListWeights(cards));
    }

    /// <summary>8, 12, 16 or 20 cards holding count / 4 consecutive triples (the singles are not looked at).</summary>
    public static bool IsTripleStraightAndSingle(List<Card> cards)
    {
        if (__Hotfix_IsTripleStraightAndSingle is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return TripleStraightAndSingle(new ListWeights(cards));
    }

    /// <summary>10, 15 or 20 cards: count / 5 consecutive triples, the other cards in pairs.</summary>
    public static bool IsTripleStraightAndDouble(List<Card> cards)
    {
        if (__Hotfix_IsTripleStraightAndDouble is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return TripleStraightAndDouble(new ListWeights(cards));
    }

    /// <summary>Four cards of one rank.</summary>
    public static bool IsBoom(List<Card> cards)
    {
        if (__Hotfix_IsBoom is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return Boom(new ListWeights(cards));
    }

    /// <summary>The two jokers, in either order.</summary>
    public static bool IsJokerBoom(List<Card> cards)
    {
        if (__Hotfix_IsJokerBoom is { } p)
        {
            return p.Invoke<bool>(null, cards);
        }

        ArgumentNullException.ThrowIfNull(cards);
        return JokerBoom(new ListWeights(cards));
    }

    // ---- the rules, on ranks read through a weight view (a hand as given, or PopEnable's sorted copy) ----

    private static bool Single<T>(T w)
        where T : struct, IWeights => w.Count == 1;

    private static bool Double<T>(T w)
        where T : struct, IWeights => w.Count == 2 && Same(w, 0, 2);

    private static bool Straight<T>(T w)
        where T : struct, IWeights => w.Count is >= 5 and <= 12 && Run(w, 1);

    private static bool DoubleStraight<T>(T w)
        where T : struct, IWeights => w.Count >= 6 && w.Count % 2 == 0 && Run(w, 2);

    private static bool FourAndTwo<T>(T w)
        where T : struct, IWeights => w.Count == 6 && (Same(w, 0, 4) || Same(w, 1, 4) || Same(w, 2, 4));

    private static bool FourAndTwoDouble<T>(T w)
        where T : struct, IWeights =>
        w.Count == 8
        && ((Same(w, 0, 4) && Same(w, 4, 2) && Same(w, 6, 2))
            || (Same(w, 0, 2) && Same(w, 2, 4) && Same(w, 6, 2))
            || (Same(w, 0, 2) && Same(w, 2, 2) && Same(w, 4, 4)));

    private static bool TripleStraight<T>(T w)
        where T : struct, IWeights => w.Count >= 6 && w.Count % 3 == 0 && Run(w, 3);

    private static bool OnlyThree<T>(T w)
        where T : struct, IWeights => w.Count > 0 && w.Count % 3 == 0 && Same(w, 0, 3);

    private static bool ThreeAndOne<T>(T w)
        where T : struct, IWeights => w.Count == 4 && (Same(w, 0, 3) || Same(w, 1, 3));

    private static bool ThreeAndTwo<T>(T w)
        where T : struct, IWeights => w.Count == 5 && ((Same(w, 0, 3) && Same(w, 3, 2)) || (Same(w, 0, 2) && Same(w, 2, 3)));

    private static bool TripleStraightAndSingle<T>(T w)
        where T : struct, IWeights => w.Count is 8 or 12 or 16 or 20 && LastTripleStart(w, w.Count / 4) >= 0;

    private static bool TripleStraightAndDouble<T>(T w)
        where T : struct, IWeights
    {
        var count = w.Count;
        if (count is not (10 or 15 or 20))
        {
            return false;
        }

        var start = LastTripleStart(w, count / 5);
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
                if (!Same(w, at, 2))
                {
                    return false;
                }
            }

            return true;
        }

        return false;
    }

    private static bool Boom<T>(T w)
        where T : struct, IWeights => w.Count == 4 && Same(w, 0, 4);

    private static bool JokerBoom<T>(T w)
        where T : struct, IWeights =>
        w.Count == 2 && ((w[0] == (int)Weight.SJoker && w[1] == (int)Weight.LJoker) || (w[0] == (int)Weight.LJoker && w[1] == (int)Weight.SJoker));

    // The tests by card count, in order; the first that holds names the play. A patched predicate is asked with
    // the sorted copy, as the unpatched rule would be.
    private static CardsType Classify(ArrayWeights c)
    {
        switch (c.Count)
        {
            case 1:
                return CardsType.Single;
            case 2:
                return Is(__Hotfix_IsDouble, Double(c)) ? CardsType.Double : Is(__Hotfix_IsJokerBoom, JokerBoom(c)) ? CardsType.JokerBoom : CardsType.None;
            case 3:
                return Is(__Hotfix_IsOnlyThree, OnlyThree(c)) ? CardsType.OnlyThree : CardsType.None;
            case 4:
                return Is(__Hotfix_IsBoom, Boom(c)) ? CardsType.Boom : Is(__Hotfix_IsThreeAndOne, ThreeAndOne(c)) ? CardsType.ThreeAndOne : CardsType.None;
            case 5:
                return Is(__Hotfix_IsStraight, Straight(c)) ? CardsType.Straight : Is(__Hotfix_IsThreeAndTwo, ThreeAndTwo(c)) ? CardsType.ThreeAndTwo : CardsType.None;
            case 6:
                return Is(__Hotfix_IsStraight, Straight(c)) ? CardsType.Straight
                    : Is(__Hotfix_IsTripleStraight, TripleStraight(c)) ? CardsType.TripleStraight
                    : Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight
                    : Is(__Hotfix_IsFourAndTwo, FourAndTwo(c)) ? CardsType.FourAndTwo
                    : CardsType.None;
            case 7:
            case 11:
                return Is(__Hotfix_IsStraight, Straight(c)) ? CardsType.Straight : CardsType.None;
            case 8:
                return Is(__Hotfix_IsStraight, Straight(c)) ? CardsType.Straight
                    : Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight
                    : Is(__Hotfix_IsTripleStraightAndSingle, TripleStraightAndSingle(c)) ? CardsType.TripleStraightAndSingle
                    : Is(__Hotfix_IsFourAndTwoDouble, FourAndTwoDouble(c)) ? CardsType.FourAndTwoDouble
                    : CardsType.None;
            case 9:
                return Is(__Hotfix_IsStraight, Straight(c)) ? CardsType.Straight : Is(__Hotfix_IsTripleStraight, TripleStraight(c)) ? CardsType.TripleStraight : CardsType.None;
            case 10:
                return Is(__Hotfix_IsStraight, Straight(c)) ? CardsType.Straight
                    : Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight
                    : Is(__Hotfix_IsTripleStraightAndDouble, TripleStraightAndDouble(c)) ? CardsType.TripleStraightAndDouble
                    : CardsType.None;
            case 12:
                return Is(__Hotfix_IsStraight, Straight(c)) ? CardsType.Straight
                    : Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight
                    : Is(__Hotfix_IsTripleStraightAndSingle, TripleStraightAndSingle(c)) ? CardsType.TripleStraightAndSingle
                    : Is(__Hotfix_IsTripleStraight, TripleStraight(c)) ? CardsType.TripleStraight
                    : CardsType.None;
            case 14:
                return Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight : CardsType.None;
            case 15:
                return Is(__Hotfix_IsTripleStraightAndDouble, TripleStraightAndDouble(c)) ? CardsType.TripleStraightAndDouble
                    : Is(__Hotfix_IsTripleStraight, TripleStraight(c)) ? CardsType.TripleStraight
                    : CardsType.None;
            case 16:
                return Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight
                    : Is(__Hotfix_IsTripleStraightAndSingle, TripleStraightAndSingle(c)) ? CardsType.TripleStraightAndSingle
                    : CardsType.None;
            case 18:
                return Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight : Is(__Hotfix_IsTripleStraight, TripleStraight(c)) ? CardsType.TripleStraight : CardsType.None;
            case 20:
                // Four triples with four pairs is a play of 20 too; without its test the pair rows for 20 could never answer.
                return Is(__Hotfix_IsDoubleStraight, DoubleStraight(c)) ? CardsType.DoubleStraight
                    : Is(__Hotfix_IsTripleStraightAndSingle, TripleStraightAndSingle(c)) ? CardsType.TripleStraightAndSingle
                    : Is(__Hotfix_IsTripleStraightAndDouble, TripleStraightAndDouble(c)) ? CardsType.TripleStraightAndDouble
                    : CardsType.None;
            default:
                return CardsType.None;
        }
    }

    private static bool Is(HotfixPatch? patch, bool rule) => patch is null ? rule : patch.Invoke<bool>(null, s_sorted);

    // Finds the k-th triple of a run of consecutive triples, scanning start positions up to count - 3; answers
    // its start, or -1 when the triples break the run or fewer than k are found.
    private static int LastTripleStart<T>(T w, int k)
        where T : struct, IWeights
    {
        var found = 0;
        var last = w.Count - 3;
        var i = 0;
        while (i <= last)
        {
            if (!Same(w, i, 3))
            {
                i++;
                continue;
            }

            if (found > 0 && (w[i] != w[i - 1] + 1 || w[i] > (int)Weight.One))
            {
                return -1;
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
    private static bool Run<T>(T w, int size)
        where T : struct, IWeights
    {
        for (var g = 0; g < w.Count; g += size)
        {
            if (!Same(w, g, size) || w[g] > (int)Weight.One || (g > 0 && w[g] != w[g - 1] + 1))
            {
                return false;
            }
        }

        return true;
    }

    // `n` cards from `start` share one rank.
    private static bool Same<T>(T w, int start, int n)
        where T : struct, IWeights
    {
        if (start < 0 || start + n > w.Count)
        {
            return false;
        }

        var first = w[start];
        for (var i = start + 1; i < start + n; i++)
        {
            if (w[i] != first)
            {
                return false;
            }
        }

        return true;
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

    /// <summary>Ranks by position, read without copying.</summary>
    private interface IWeights
    {
        int Count { get; }

        int this[int index] { get; }
    }

    /// <summary>The ranks of a caller's list, in its order.</summary>
    private readonly struct ListWeights(List<Card> cards) : IWeights
    {
        public int Count => cards.Count;

        public int this[int index] => (int)cards[index].GetCardWeight;
    }

    /// <summary>The first <c>count</c> ranks of a buffer.</summary>
    private readonly struct ArrayWeights(int[] weights, int count) : IWeights
    {
        public int Count => count;

        public int this[int index] => weights[index];
    }
}
