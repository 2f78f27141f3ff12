namespace Ombrel;

/// <summary>
/// One signed script: the first <see cref="SIGN_LEN"/> bytes are the signature, the rest the content, handed
/// to the script runtime exactly as stored (nothing is enciphered despite the name).
/// </summary>
public sealed class LuaEncryptedScript
{
    /// <summary>Length of the leading signature.</summary>
    public const int SIGN_LEN = 128;

    private readonly byte[] _sign;
    private readonly byte[] _content;
    private ILuaScriptValidation? _validation;

    /// <summary>Splits <paramref name="bytes"/>; bytes shorter than a signature give an entry that never verifies.</summary>
    public LuaEncryptedScript(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < SIGN_LEN)
        {
            _sign = bytes;
            _content = [];
        }
        else
        {
            _sign = bytes[..SIGN_LEN];
            _content = bytes[SIGN_LEN..];
        }
    }

    /// <summary>Sets the verifier.</summary>
    public void SetValidation(ILuaScriptValidation v) => _validation = v;

    /// <summary>True when a verifier is set and the signature verifies over the content.</summary>
    public bool valid() => _sign.Length == SIGN_LEN && _validation is { } v && v.CheckSignature(_sign, _content);

    /// <summary>The content after the signature.</summary>
    public byte[] GetContent() => _content;
}
