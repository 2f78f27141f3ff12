using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ombrel;

/// <summary>One file entry of a ZIP archive as its local header describes it.</summary>
public sealed class ZipStreamEntry
{
    internal ZipStreamEntry(string name, int method, int flags, long compressedSize, long size, int dataOffset)
    {
        Name = name;
        Method = method;
        Flags = flags;
        CompressedSize = compressedSize;
        Size = size;
        DataOffset = dataOffset;
    }

    /// <summary>The entry name, read as UTF-8.</summary>
    public string Name { get; }

    /// <summary>Compression method: 0 stored, 8 deflated.</summary>
    public int Method { get; }

    /// <summary>General-purpose flags of the header.</summary>
    public int Flags { get; }

    /// <summary>Bytes the entry occupies in the archive.</summary>
    public long CompressedSize { get; }

    /// <summary>Uncompressed size recorded in the local header.</summary>
    public long Size { get; }

    internal int DataOffset { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>
/// Walks the entries of an in-memory ZIP archive by their local headers, in archive order, skipping
/// directories. Entries must record their sizes in the local header (the buffer of an entry is sized from it);
/// stored and deflated entries are read, others and enciphered ones are reported as unreadable. Sizes are
/// checked against the archive and against <see cref="MaxEntrySize"/>, and a deflated entry must inflate to
/// exactly its recorded size, so a forged header can neither overrun the archive nor make the reader inflate
/// without bound. A malformed header ends the walk with <see cref="InvalidDataException"/>; an entry whose
/// data is bad throws it from <see cref="GetEntryBytes"/> and the walk can go on with the next entry.
/// </summary>
public sealed class ZipStreamReader : IDisposable
{
    /// <summary>Largest uncompressed entry the reader hands out.</summary>
    public const long MaxEntrySize = 8L * 1024 * 1024;

    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const int LocalHeaderLength = 30;
    private const int EncryptedFlag = 0x0001;
    private const int DataDescriptorFlag = 0x0008;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly byte[] _zipInputStream;
    private ZipStreamEntry? _zipEntry;
    private int _position;
    private bool _ended;
    private bool _disposed;

    /// <summary>Opens the archive bytes (entry names are read as UTF-8).</summary>
    public ZipStreamReader(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _zipInputStream = bytes;
    }

    /// <summary>The entry last returned by <see cref="GetNextEntity"/>.</summary>
    public ZipStreamEntry? CurrentEntry => _zipEntry;

    /// <summary>The next entry that is not a directory, or null at the end of the entries.</summary>
    public ZipStreamEntry? GetNextEntity()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _zipEntry = null;
        while (!_ended)
        {
            ReadOnlySpan<byte> data = _zipInputStream;
            if (_position == data.Length && _position > 0)
            {
                throw new InvalidDataException("the archive ends without its directory");
            }

            if (data.Length - _position < 4)
            {
                throw new InvalidDataException("the archive is truncated at offset " + _position);
            }

            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(data[_position..]);
            if (signature is CentralHeaderSignature or EndOfDirectorySignature)
            {
                _ended = true;
                break;
            }

            if (signature != LocalHeaderSignature)
            {
                throw new InvalidDataException("no entry header at offset " + _position);
            }

            ZipStreamEntry entry = ReadHeader(data);
            _position = checked(entry.DataOffset + (int)entry.CompressedSize);
            if (!entry.Name.EndsWith('/'))
            {
                _zipEntry = entry;
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// The current entry's uncompressed bytes; null without a current entry. Throws
    /// <see cref="InvalidDataException"/> when the entry cannot be read as its header describes it.
    /// </summary>
    public byte[]? GetEntryBytes()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_zipEntry is not { } entry)
        {
            return null;
        }

        if ((entry.Flags & EncryptedFlag) != 0)
        {
            throw new InvalidDataException("entry " + entry.Name + " is enciphered");
        }

        if (entry.Size > MaxEntrySize)
        {
            throw new InvalidDataException("entry " + entry.Name + " declares " + entry.Size + " bytes, more than the limit of " + MaxEntrySize);
        }

        var buffer = new byte[entry.Size];
        switch (entry.Method)
        {
            case 0:
                if (entry.CompressedSize != entry.Size)
                {
                    throw new InvalidDataException("stored entry " + entry.Name + " has different stored and recorded sizes");
                }

                _zipInputStream.AsSpan(entry.DataOffset, (int)entry.CompressedSize).CopyTo(buffer);
                return buffer;
            case 8:
                Inflate(entry, _zipInputStream, buffer);
                return buffer;
            default:
                throw new InvalidDataException("entry " + entry.Name + " uses compression method " + entry.Method + ", which is not read");
        }
    }

    /// <summary>Ends the walk.</summary>
    public void Dispose()
    {
        _disposed = true;
        _zipEntry = null;
    }

    private ZipStreamEntry ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length - _position < LocalHeaderLength)
        {
            throw new InvalidDataException("truncated entry header at offset " + _position);
        }

        ReadOnlySpan<byte> h = data.Slice(_position, LocalHeaderLength);
        int flags = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        int method = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[18..]);
        long size = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
        long nameStart = (long)_position + LocalHeaderLength;
        long dataStart = nameStart + nameLength + extraLength;
        if (dataStart > data.Length)
        {
            throw new InvalidDataException("truncated entry name at offset " + _position);
        }

        string name;
        try
        {
            name = StrictUtf8.GetString(data.Slice((int)nameStart, nameLength));
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("the entry name at offset " + _position + " is not UTF-8");
        }

        if ((flags & DataDescriptorFlag) != 0)
        {
            throw new InvalidDataException("entry " + name + " does not record its sizes in its local header");
        }

        if (compressed > data.Length - dataStart)
        {
            throw new InvalidDataException("entry " + name + " declares " + compressed + " stored bytes, beyond the end of the archive");
        }

        return new ZipStreamEntry(name, method, flags, compressed, size, (int)dataStart);
    }

    private static void Inflate(ZipStreamEntry entry, byte[] archive, byte[] buffer)
    {
        try
        {
            // Over the archive itself: the compressed bytes are not copied first.
            using var input = new MemoryStream(archive, entry.DataOffset, (int)entry.CompressedSize, writable: false);
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            int filled = 0;
            while (filled < buffer.Length)
            {
                int n = inflater.Read(buffer, filled, buffer.Length - filled);
                if (n == 0)
                {
                    break;
                }

                filled += n;
            }

            // One byte beyond the recorded size is enough to know the header lied; nothing more is inflated.
            Span<byte> probe = stackalloc byte[1];
            if (filled != buffer.Length || inflater.Read(probe) != 0)
            {
                throw new InvalidDataException("entry " + entry.Name + " does not inflate to its recorded size of " + entry.Size + " bytes");
            }
        }
        catch (InvalidDataException ex) when (!ex.Message.StartsWith("entry ", StringComparison.Ordinal))
        {
            throw new InvalidDataException("entry " + entry.Name + " has corrupt compressed data: " + ex.Message, ex);
        }
    }
}
