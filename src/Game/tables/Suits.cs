namespace Ombrel;

/// <summary>A playing card's suit, in the order the card tables compare suits; jokers have none.</summary>
public enum Suits
{
    /// <summary>Diamonds.</summary>
    Diamond = 0,

    /// <summary>Clubs.</summary>
    Club = 1,

    /// <summary>Hearts.</summary>
    Heart = 2,

    /// <summary>Spades.</summary>
    Spade = 3,

    /// <summary>No suit: the jokers.</summary>
    None = 4,
}
