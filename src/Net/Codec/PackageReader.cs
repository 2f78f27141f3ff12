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
/// Each returned body is a fresh array owned by the caller. A body is stored as its bytes arrive: the
/// announced length is only a limit, so a peer that announces large bodies and sends nothing costs a
/// small buffer, not the announced size.
/// </remarks>
public sealed class PackageReader
{
    /// <summary>Default upper bound for a body: 4 MiB.</summary>
    public const int DefaultMaxBodyLength = 4 * 1024 * 1024;

    private readonly Queue<(PackageType Type, byte[] Body)> _ready = new();
    private readonly byte[] _header = new byte[PackageCodec.HeaderLength];
    private int _headerFill;
    // The first buffer of a body that does not arrive whole; it doubles as bytes come, up to the announced length.
    private const int InitialBodyCapacity = 4096;

    private PackageType _type;
    private byte[]? _body;
    private int _bodyLength;
    private int _bodyFill;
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

    /// <summary>True once a malformed header has been seen.</summary>
    public bool IsFaulted => _fault is not null;

    /// <summary>Number of complete packages waiting to be read.</summary>
    public int PendingCount => _ready.Count;

    /// <summary>Appends received bytes. Data fed after a fault is ignored.</summary>
    public void Feed(ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty && _fault is null)
        {
            if (_body is null)
            {
                int take = Math.Min(PackageCodec.HeaderLength - _headerFill, chunk.Length);
                chunk[..take].CopyTo(_header.AsSpan(_headerFill));
                _headerFill += take;
                chunk = chunk[take..];
                if (_headerFill < PackageCodec.HeaderLength)
                {
                    return;
                }

                if (!StartBody())
                {
                    return;
                }

                continue;
            }

            int need = _bodyLength - _bodyFill;
            int n = Math.Min(need, chunk.Length);
            EnsureCapacity(_bodyFill + n);
            chunk[..n].CopyTo(_body.AsSpan(_bodyFill));
            _bodyFill += n;
            chunk = chunk[n..];
            if (_bodyFill == _bodyLength)
            {
                Complete();
            }
        }
    }

    /// <summary>Takes the oldest complete package, if any.</summary>
    /// <exception cref="ProtocolException">The stream is malformed at this point.</exception>
    public bool TryRead(out PackageType type, out ReadOnlyMemory<byte> body)
    {
        if (_ready.TryDequeue(out var package))
        {
            type = package.Type;
            body = package.Body;
            return true;
        }

        if (_fault is not null)
        {
            throw _fault;
        }

        type = default;
        body = default;
        return false;
    }

    private bool StartBody()
    {
        byte rawType = _header[0];
        if (!PackageCodec.IsKnown(rawType))
        {
            _fault = new ProtocolException($"Unknown package type {rawType}.");
            return false;
        }

        int length = PackageCodec.ReadLength(_header);
        if (length > MaxBodyLength)
        {
            _fault = new ProtocolException($"Package body of {length} bytes exceeds the limit of {MaxBodyLength}.");
            return false;
        }

        _type = (PackageType)rawType;
        _body = [];
        _bodyLength = length;
        _bodyFill = 0;
        if (length == 0)
        {
            Complete();
        }

        return true;
    }

    // Grows the body buffer to hold at least `needed` bytes: doubling, never beyond the announced length,
    // so a completed body's buffer is exactly its length.
    private void EnsureCapacity(int needed)
    {
        if (_body!.Length >= needed)
        {
            return;
        }

        int capacity = Math.Max(needed, Math.Max(InitialBodyCapacity, _body.Length * 2));
        var grown = new byte[Math.Min(capacity, _bodyLength)];
        _body.AsSpan(0, _bodyFill).CopyTo(grown);
        _body = grown;
    }

    private void Complete()
    {
        _ready.Enqueue((_type, _body!));
        _body = null;
        _bodyFill = 0;
        _headerFill = 0;
    }
}
