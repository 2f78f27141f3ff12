using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Ombrel;

/// <summary>
/// Verifies script signatures: RSA, PKCS #1 version 1.5 signature scheme, over the SHA-1 digest of the
/// content. The key is the base64 text of a 148-byte public-key blob: an 8-byte header (type 0x06, version
/// 0x02, two reserved bytes, a 32-bit key algorithm), a 12-byte key header ("RSA1", the modulus length in
/// bits, the public exponent, all little-endian) and the 128-byte modulus, least significant byte first.
/// </summary>
public sealed class LuaScriptRsaValidation : ILuaScriptValidation, IDisposable
{
    /// <summary>Length of the key blob.</summary>
    public const int BlobLength = 148;

    /// <summary>Length of a signature made with the key.</summary>
    public const int SignatureLength = 128;

    private const byte PublicKeyBlobType = 0x06;
    private const byte BlobVersion = 0x02;
    private const uint PublicKeyMagic = 0x31415352; // "RSA1"
    private const int ModulusBits = 1024;

    private readonly RSA _rsa;
    private readonly IncrementalHash _sha1;

    /// <summary>Imports the key; throws <see cref="FormatException"/> when the text is not a 1024-bit public-key blob.</summary>
    public LuaScriptRsaValidation(string keyText)
    {
        _rsa = RSA.Create();
        try
        {
            _rsa.ImportParameters(ParseBlob(keyText));
        }
        catch
        {
            _rsa.Dispose();
            throw;
        }

        _sha1 = IncrementalHash.CreateHash(HashAlgorithmName.SHA1);
    }

    /// <summary>Decodes the base64 key text into RSA parameters.</summary>
    public static RSAParameters ParseBlob(string? keyText)
    {
        if (string.IsNullOrWhiteSpace(keyText))
        {
            throw new FormatException("the script verification key is empty");
        }

        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(keyText.Trim());
        }
        catch (FormatException)
        {
            throw new FormatException("the script verification key is not base64 text");
        }

        if (blob.Length != BlobLength)
        {
            throw new FormatException("the script verification key blob has " + blob.Length + " bytes, expected " + BlobLength);
        }

        ReadOnlySpan<byte> b = blob;
        if (b[0] != PublicKeyBlobType || b[1] != BlobVersion
            || BinaryPrimitives.ReadUInt32LittleEndian(b[8..]) != PublicKeyMagic
            || BinaryPrimitives.ReadUInt32LittleEndian(b[12..]) != ModulusBits)
        {
            throw new FormatException("the script verification key is not a 1024-bit RSA public-key blob");
        }

        uint exponent = BinaryPrimitives.ReadUInt32LittleEndian(b[16..]);
        if (exponent < 3 || (exponent & 1) == 0)
        {
            throw new FormatException("the script verification key has an invalid public exponent");
        }

        byte[] modulus = b[20..].ToArray();
        Array.Reverse(modulus);
        if ((modulus[0] & 0x80) == 0)
        {
            throw new FormatException("the script verification key's modulus is shorter than 1024 bits");
        }

        byte[] exp = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(exp, exponent);
        int skip = 0;
        while (exp[skip] == 0)
        {
            skip++;
        }

        return new RSAParameters { Modulus = modulus, Exponent = exp[skip..] };
    }

    /// <summary>Builds the key blob of a 1024-bit public key (the packing tool writes it; tests make their own keys).</summary>
    public static byte[] BuildBlob(RSAParameters publicKey)
    {
        byte[] modulus = publicKey.Modulus ?? throw new ArgumentException("no modulus", nameof(publicKey));
        byte[] exponent = publicKey.Exponent ?? throw new ArgumentException("no exponent", nameof(publicKey));
        if (modulus.Length != SignatureLength || exponent.Length is 0 or > 4)
        {
            throw new ArgumentException("only 1024-bit keys with an exponent of at most 32 bits have a blob", nameof(publicKey));
        }

        var blob = new byte[BlobLength];
        blob[0] = PublicKeyBlobType;
        blob[1] = BlobVersion;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(4), 0x0000A400); // RSA key exchange algorithm id, as such blobs carry
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8), PublicKeyMagic);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(12), ModulusBits);
        uint e = 0;
        foreach (byte x in exponent)
        {
            e = (e << 8) | x;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), e);
        for (int i = 0; i < SignatureLength; i++)
        {
            blob[20 + i] = modulus[SignatureLength - 1 - i];
        }

        return blob;
    }

    /// <inheritdoc/>
    public bool CheckSignature(byte[] sign, byte[] content)
    {
        if (sign is not { Length: SignatureLength } || content is null)
        {
            return false;
        }

        _sha1.AppendData(content);
        byte[] digest = _sha1.GetHashAndReset();
        try
        {
            return _rsa.VerifyHash(digest, sign, HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Releases the key and the digest.</summary>
    public void Dispose()
    {
        _rsa.Dispose();
        _sha1.Dispose();
    }
}
