namespace Corvanta.Lua;

/// <summary>
/// A Lua error that reached C#: raised by a chunk, a called function, a routine step or a patch. Thrown on the
/// C# side after the protected call has returned, never across native frames.
/// </summary>
public sealed class LuaScriptException : Exception
{
    /// <summary>Creates the exception from Lua's message and the traceback the message handler added.</summary>
    public LuaScriptException(string message, string? scriptStackTrace = null)
        : base(message)
    {
        ScriptStackTrace = scriptStackTrace ?? string.Empty;
    }

    /// <summary>Creates an exception without a Lua traceback.</summary>
    public LuaScriptException()
        : this("Lua error")
    {
    }

    /// <summary>Creates an exception wrapping another.</summary>
    public LuaScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
        ScriptStackTrace = string.Empty;
    }

    /// <summary>The Lua traceback ("stack traceback:" lines), empty when there was none.</summary>
    public string ScriptStackTrace { get; }

    /// <summary>Splits what the message handler produced into the message and its traceback.</summary>
    internal static LuaScriptException FromHandlerOutput(string? text)
    {
        text ??= "Lua error (no message)";
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return cut < 0 ? new LuaScriptException(text) : new LuaScriptException(text[..cut], text[(cut + 1)..]);
    }
}
