namespace Corvanta.LocalServer.Game.Mahjong;

/// <summary>The tiles of the local mahjong round and the one winning shape it knows: four sets and a pair.</summary>
public static class MahjongRules
{
    /// <summary>The 34 faces: characters, dots and bamboos 1 to 9, the four winds and the three dragons.</summary>
    public static readonly IReadOnlyList<string> Faces =
    [
        .. Enumerable.Range(1, 9).Select(i => "char_" + i),
        .. Enumerable.Range(1, 9).Select(i => "dot_" + i),
        .. Enumerable.Range(1, 9).Select(i => "bamboo_" + i),
        "wind_east", "wind_south", "wind_west", "wind_north", "dragon_red", "dragon_green", "dragon_white",
    ];

    private static readonly Dictionary<string, int> Index = Faces.Select((f, i) => (f, i)).ToDictionary(p => p.f, p => p.i, StringComparer.Ordinal);

    /// <summary>Whether the text is one of the faces.</summary>
    public static bool IsFace(string? face) => face is not null && Index.ContainsKey(face);

    /// <summary>The full wall of 136 tiles (four of each face), shuffled.</summary>
    public static List<string> ShuffledWall(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var wall = Faces.SelectMany(f => Enumerable.Repeat(f, 4)).ToList();
        for (var i = wall.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (wall[i], wall[j]) = (wall[j], wall[i]);
        }

        return wall;
    }

    /// <summary>Whether fourteen tiles make four sets (three alike, or a run of three in one suit) and a pair.</summary>
    public static bool IsComplete(IReadOnlyCollection<string> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        if (tiles.Count != 14 || tiles.Any(t => !IsFace(t)))
        {
            return false;
        }

        var counts = new int[Faces.Count];
        foreach (var t in tiles)
        {
            counts[Index[t]]++;
        }

        for (var pair = 0; pair < counts.Length; pair++)
        {
            if (counts[pair] < 2)
            {
                continue;
            }

            counts[pair] -= 2;
            var ok = Sets(counts);
            counts[pair] += 2;
            if (ok)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A simple player's discard: the tile with the fewest partners (same face, or a neighbour in its suit).</summary>
    public static string ChooseDiscard(IReadOnlyList<string> hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var best = hand[^1];
        var bestScore = int.MaxValue;
        for (var m = 0; m < hand.Count; m++)
        {
            var tile = hand[m];
            var i = Index[tile];
            var score = i >= 27 ? -1 : 0;
            for (var k = 0; k < hand.Count; k++)
            {
                var j = Index[hand[k]];
                if (k == m)
                {
                    continue;
                }

                if (j == i)
                {
                    score += 3;
                }
                else if (i < 27 && j < 27 && i / 9 == j / 9 && Math.Abs((i % 9) - (j % 9)) <= 2)
                {
                    score += 1;
                }
            }

            if (score < bestScore)
            {
                best = tile;
                bestScore = score;
            }
        }

        return best;
    }

    private static bool Sets(int[] counts)
    {
        var i = Array.FindIndex(counts, c => c > 0);
        if (i < 0)
        {
            return true;
        }

        if (counts[i] >= 3)
        {
            counts[i] -= 3;
            var ok = Sets(counts);
            counts[i] += 3;
            if (ok)
            {
                return true;
            }
        }

        if (i < 27 && i % 9 <= 6 && counts[i + 1] > 0 && counts[i + 2] > 0)
        {
            counts[i]--;
            counts[i + 1]--;
            counts[i + 2]--;
            var ok = Sets(counts);
            counts[i]++;
            counts[i + 1]++;
            counts[i + 2]++;
            return ok;
        }

        return false;
    }
}
