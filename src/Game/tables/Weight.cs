namespace Ombrel;

/// <summary>A playing card's rank in play order (the ace and the two rank above the king; jokers last).</summary>
public enum Weight
{
    /// <summary>Three.</summary>
    Three = 0,
    /// <summary>Four.</summary>
    Four = 1,
    /// <summary>Five.</summary>
    Five = 2,
    /// <summary>Six.</summary>
    Six = 3,
    /// <summary>Seven.</summary>
    Seven = 4,
    /// <summary>Eight.</summary>
    Eight = 5,
    /// <summary>Nine.</summary>
    Nine = 6,
    /// <summary>Ten.</summary>
    Ten = 7,
    /// <summary>Jack.</summary>
    Jack = 8,
    /// <summary>Queen.</summary>
    Queen = 9,
    /// <summary>King.</summary>
    King = 10,
    /// <summary>The ace.</summary>
    One = 11,
    /// <summary>Two.</summary>
    Two = 12,
    /// <summary>The small joker.</summary>
    SJoker = 13,
    /// <summary>The big joker.</summary>
    LJoker = 14,
}
