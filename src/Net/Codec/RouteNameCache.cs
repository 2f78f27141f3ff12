using System.Text;

namespace Corvanta.Net;

/// <summary>
/// Remembers the strings of routes that arrive as text, so a connection that keeps receiving the same
/// few routes decodes each one without a new string: a hit is found by the route's raw bytes, without
/// transcoding them. Bounded: past <see cref="Capacity"/> distinct routes (a peer inventing routes)
/// further ones are decoded fresh and not kept. Not thread-safe: one per connection, used by its receive loop.
/// </summary>
public sealed class RouteNameCache
{
    /// <summary>Default number of distinct routes kept.</summary>
    public const int DefaultCapacity = 256;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Open addressing over at least twice the capacity, so a probe always ends at an empty slot.
    private readonly Entry[] _slots;

    /// <summary>Creates a cache keeping up to <paramref name="capacity"/> routes.</summary>
    public RouteNameCache(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, 1 << 16);
        Capacity = capacity;
        _slots = new Entry[(int)Math.Max(4, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)capacity * 2))];
    }

    /// <summary>Most routes kept.</summary>
    public int Capacity { get; }

    /// <summary>Routes kept so far.</summary>
    public int Count { get; private set; }

    /// <summary>The route's string for its UTF-8 bytes.</summary>
    /// <exception cref="DecoderFallbackException">The bytes are not valid UTF-8.</exception>
    internal string Get(ReadOnlySpan<byte> utf8)
    {
        uint hash = Hash(utf8);
        int mask = _slots.Length - 1;
        int at = (int)hash & mask;
        while (_slots[at].Utf8 is { } known)
        {
            if (_slots[at].Hash == hash && utf8.SequenceEqual(known))
            {
                return _slots[at].Route;
            }

            at = (at + 1) & mask;
        }

        // Only bytes that decoded as valid UTF-8 are ever kept, so a hit needs no second check.
        string route = StrictUtf8.GetString(utf8);
        if (Count < Capacity)
        {
            _slots[at] = new Entry(utf8.ToArray(), route, hash);
            Count++;
        }

        return route;
    }

    // FNV-1a: routes are short, and the capacity bounds how long a probe a crafted collision can cause.
    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 16777619;
        }

        return h;
    }

    private readonly record struct Entry(byte[]? Utf8, string Route, uint Hash);
}
