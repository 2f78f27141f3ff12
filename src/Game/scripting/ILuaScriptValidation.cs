namespace Ombrel;

/// <summary>Decides whether a script's signature proves that its content comes from the makers.</summary>
public interface ILuaScriptValidation
{
    /// <summary>True when <paramref name="sign"/> is a valid signature of <paramref name="content"/>.</summary>
    bool CheckSignature(byte[] sign, byte[] content);
}
