namespace Ombrel;

/// <summary>Who holds a landlord-game card.</summary>
public enum CharacterType
{
    /// <summary>The deck.</summary>
    Library = 0,

    /// <summary>The player's hand.</summary>
    Player = 1,

    /// <summary>The second computer seat.</summary>
    ComputerTwo = 2,

    /// <summary>The first computer seat.</summary>
    ComputerOne = 3,

    /// <summary>Cards played onto the desk.</summary>
    Desk = 4,

    /// <summary>The landlord's extra cards.</summary>
    DeskLord = 5,
}

/// <summary>A seat's side in a landlord game.</summary>
public enum Identity
{
    /// <summary>One of the two farmers.</summary>
    Farmer = 0,

    /// <summary>The landlord.</summary>
    Landlord = 1,
}

/// <summary>The kind of a legal landlord-game play.</summary>
public enum CardsType
{
    /// <summary>Not a legal play.</summary>
    None = 0,

    /// <summary>Both jokers.</summary>
    JokerBoom = 1,

    /// <summary>Four of a kind.</summary>
    Boom = 2,

    /// <summary>Three of a kind.</summary>
    OnlyThree = 3,

    /// <summary>Three of a kind with a single.</summary>
    ThreeAndOne = 4,

    /// <summary>Three of a kind with a pair.</summary>
    ThreeAndTwo = 5,

    /// <summary>Four of a kind with two singles.</summary>
    FourAndTwo = 6,

    /// <summary>Four of a kind with two pairs.</summary>
    FourAndTwoDouble = 7,

    /// <summary>Five or more consecutive singles.</summary>
    Straight = 8,

    /// <summary>Three or more consecutive pairs.</summary>
    DoubleStraight = 9,

    /// <summary>Two or more consecutive triples.</summary>
    TripleStraight = 10,

    /// <summary>Consecutive triples with one single each.</summary>
    TripleStraightAndSingle = 11,

    /// <summary>Consecutive triples with one pair each.</summary>
    TripleStraightAndDouble = 12,

    /// <summary>A pair.</summary>
    Double = 13,

    /// <summary>One card.</summary>
    Single = 14,
}

/// <summary>The three seats' scores of a landlord game.</summary>
public sealed class GameData
{
    /// <summary>The player's score.</summary>
    public int playerIntegration;

    /// <summary>The first computer seat's score.</summary>
    public int computerOneIntegration;

    /// <summary>The second computer seat's score.</summary>
    public int computerTwoIntegration;
}
