namespace Corvanta.Net;

/// <summary>
/// Streaming package parser: feed it whatever byte chunks the socket delivers and read back
/// complete packages in order. A package may span any number of chunks and a chunk may hold
/// any number of packages.
/// </summary>
/// <remarks>
/// A bad type byte or a body length above <see cref="MaxBodyLength"/> faults the reader: every
/// package completed before the bad header is still returned, then <see cref="TryRead"/> throws
/// <see cref="ProtocolException"/> on this and every later call (a stream cannot be resynchronised
/// once its framing is lost). Not thread-safe: one reader per connection, used by its receive loop.
/// <para>
/// Fed bytes go into one buffer the reader keeps and reuses, and a returned body is a slice of it: no
/// package costs an allocation of its own. A body stays valid until the next <see cref="Feed"/> (reading
/// never moves bytes); a caller that keeps a body longer copies it. The buffer grows only with the bytes
/// that actually arrived: the announced length is only a limit, so a peer that announces large bodies and
/// sends nothing costs a small buffer, not the announced size.
/// </para>
/// </remarks>
public sealed class PackageReader
{
    /// <summary>Default upper bound for a body: 4 MiB.</summary>
    public const int DefaultMaxBodyLength = 4 * 1024 * 1024;

    private const int InitialCapacity = 4096;

    // A buffer grown past this for one large body is dropped once it has been read out, so one big package
    // does not pin its size for the life of the connection.
    private const int RetainedCapacity = 64 * 1024;

    private byte[] _buffer = [];
    private int _start;
    private int _end;
    private ProtocolException? _fault;

    /// <summary>Creates a reader with the given body limit.</summary>
    /// <param name="maxBodyLength">Largest accepted body, 0 to <see cref="PackageCodec.MaxWireBodyLength"/>.</param>
    public PackageReader(int maxBodyLength = DefaultMaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBodyLength, PackageCodec.MaxWireBodyLength);
        MaxBodyLength = maxBodyLength;
    }

    /// <summary>Largest body length accepted; a longer length field faults the reader.</summary>
    public int MaxBodyLength { get; }

    /// <summary>True once a malformed header has been read.</summary>
    public bool IsFaulted => _fault is not null;

    /// <summary>Number of complete packages waiting to be read (up to a malformed header, if any).</summary>
    public int PendingCount
    {
        get
        {
            int count = 0;
            int at = _start;
            while (_fault is null && _end - at >= PackageCodec.HeaderLength)
            {
                var header = _buffer.AsSpan(at, PackageCodec.HeaderLength);
                int length = PackageCodec.ReadLength(header);
                if (!PackageCodec.IsKnown(header[0]) || length > MaxBodyLength || _end - at - PackageCodec.HeaderLength < length)
                {
                    break;
                }

                at += PackageCodec.HeaderLength + length;
                count++;
            }

            return count;
        }
    }

    /// <summary>Appends received bytes; bodies returned before this call are no longer valid. Data fed after a fault is ignored.</summary>
    public void Feed(ReadOnlySpan<byte> chunk)
    {
        if (chunk.IsEmpty || _fault is not null)
        {
            return;
        }

        int unread = _end - _start;
        if (unread == 0)
        {
            _start = _end = 0;
            if (_buffer.Length > RetainedCapacity && chunk.Length <= RetainedCapacity)
            {
                _buffer = new byte[InitialCapacity];
            }
        }

        if (_buffer.Length - _end < chunk.Length)
        {
            MakeRoom(unread, unread + chunk.Length);
        }

        chunk.CopyTo(_buffer.AsSpan(_end));
        _end += chunk.Length;
    }

    /// <summary>
    /// Takes the oldest complete package, if any. The body is a slice of the reader's buffer, valid until
    /// the next <see cref="Feed"/>.
    /// </summary>
    /// <exception cref="ProtocolException">The stream is malformed at this point.</exception>
    public bool TryRead(out PackageType type, out ReadOnlyMemory<byte> body)
    {
        if (_fault is not null)
        {
            throw _fault;
        }

        type = default;
        body = default;
        int unread = _end - _start;
        if (unread < PackageCodec.HeaderLength)
        {
            return false;
        }

        var header = _buffer.AsSpan(_start, PackageCodec.HeaderLength);
        byte rawType = header[0];
        if (!PackageCodec.IsKnown(rawType))
        {
            throw _fault = new ProtocolException($"Unknown package type {rawType}.");
        }

        int length = PackageCodec.ReadLength(header);
        if (length > MaxBodyLength)
        {
            throw _fault = new ProtocolException($"Package body of {length} bytes exceeds the limit of {MaxBodyLength}.");
        }

        if (unread - PackageCodec.HeaderLength < length)
        {
            return false;
        }

        type = (PackageType)rawType;
        body = new ReadOnlyMemory<byte>(_buffer, _start + PackageCodec.HeaderLength, length);
        _start += PackageCodec.HeaderLength + length;
        return true;
    }

    // Moves the unread bytes to the front when that leaves at least half the buffer free, else grows it
    // (doubling, so a body arriving in many chunks is copied a bounded number of times).
    private void MakeRoom(int unread, int needed)
    {
        if (needed <= _buffer.Length / 2)
        {
            _buffer.AsSpan(_start, unread).CopyTo(_buffer);
        }
        else
        {
            var grown = new byte[Math.Max(needed, Math.Max(InitialCapacity, _buffer.Length * 2))];
            _buffer.AsSpan(_start, unread).CopyTo(grown);
            _buffer = grown;
        }

        _start = 0;
        _end = unread;
    }
}
