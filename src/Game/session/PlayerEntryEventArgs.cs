using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Raised on the main thread after every successful entry (sign-in and reconnect), carrying the signed-in
/// player; analytics and crash reporting take the user id from it.
/// </summary>
public sealed class PlayerEntryEventArgs : GameEventArgs
{
    /// <summary>The id this event type is raised under; the same for every instance and every run.</summary>
    public static readonly int EventId = StableId("Ombrel.PlayerEntryEventArgs");

    /// <summary>The signed-in player; none after <see cref="Clear"/>.</summary>
    public Player? player { get; set; }

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>An event for this player, taken from the reference pool.</summary>
    public static PlayerEntryEventArgs Create(Player? player)
    {
        var e = ReferencePool.Acquire<PlayerEntryEventArgs>();
        e.player = player;
        return e;
    }

    /// <summary>Drops the player so the object can be reused.</summary>
    public override void Clear() => player = null;

    // FNV-1a over the name: unlike a type's hash code it does not change between runs.
    private static int StableId(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var c in name)
            {
                h = (h ^ c) * 16777619;
            }

            return (int)h;
        }
    }
}
