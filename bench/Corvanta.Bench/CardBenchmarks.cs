using BenchmarkDotNet.Attributes;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// Classifying a landlord-game selection: <see cref="CardRules.PopEnable(List{Card}, out CardsType)"/> over random
/// selections of 1 to 20 cards drawn from the deck (target: over 2 million per second, 0 B per call).
/// </summary>
[MemoryDiagnoser]
public class CardBenchmarks
{
    private const int Selections = 1024;
    private readonly List<Card>[] _selections = new List<Card>[Selections];
    private int _next;

    /// <summary>Draws the selections once, with a fixed seed.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var deck = Deck.Instance;
        deck.RemoveAllCard();
        deck.CreateDeck();
        var random = new System.Random(26);
        for (var i = 0; i < Selections; i++)
        {
            var count = random.Next(1, 21);
            _selections[i] = deck.library.OrderBy(_ => random.Next()).Take(count).ToList();
        }
    }

    /// <summary>One classification.</summary>
    [Benchmark]
    public bool PopEnable()
    {
        var cards = _selections[_next++ & (Selections - 1)];
        return CardRules.PopEnable(cards, out _);
    }
}
