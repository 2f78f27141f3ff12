using Corvanta.Engine;
using Corvanta.Lua;
using Corvanta.Lua.Hotfix;

namespace Ombrel;

/// <summary>
/// Finds, verifies and runs the hot-fix module, which fills the program's hook slots with script patches, and
/// keeps its environment (separate from the view scripts' one) alive and stepped every frame. The module is
/// "Lua_1/Hotfix/myHotfix.luac", read from the persistent-data folder when a copy is there, else from the
/// shipped streaming assets; like a package entry it starts with a 128-byte signature that must verify with
/// the script key before any of it runs. A downloaded copy that does not verify is moved aside (logged) and the
/// shipped module runs in its place; a refused or failing module leaves the program unpatched. Modules
/// are not checked against rollback: an older module signed with the same key is accepted.
/// </summary>
public sealed class HotfixInstance : MonoSingleton<HotfixInstance>
{
    private const string ModuleName = "myHotfix";

    /// <summary>The module's path.</summary>
    public string fixFile = "Hotfix/myHotfix";

    /// <summary>The module's own environment; null until a module has been read.</summary>
    public ScriptState? luaenv;

    private HotfixLoader? _patcher;

    /// <summary>Whether a module ran and installed its patches.</summary>
    public bool patched { get; private set; }

    /// <summary>The resolved address of the module file.</summary>
    public string FixFilePath => GetLuaFilePath(fixFile);

    /// <summary>The address of a compiled-script path (persistent copy first).</summary>
    public static string GetLuaFilePath(string path) => Util.GetLuaFilePath(path);

    /// <summary>Whether the resolved file of the path can be read.</summary>
    public bool IsLuaExit(string path) => Util.isLuaFileExists(path);

    /// <summary>Finds, verifies and runs the module (once; later calls do nothing after a module ran).</summary>
    public void Fixing()
    {
        if (luaenv != null)
        {
            return;
        }

        bool exists = IsLuaExit(fixFile);
        Log.Error("Fixing = " + (exists ? "True" : "False") + "-->" + fixFile);
        if (!exists)
        {
            return;
        }

        string path = FixFilePath;
        byte[]? bytes = Util.ReadAllBytes(path);
        if (bytes is null)
        {
            return;
        }

        ILuaScriptValidation? validation = MakeValidation();
        try
        {
            // A downloaded copy that does not verify must not shadow the shipped module on every later start.
            if (path.StartsWith(Util.GetPersistentAssetsPath(true), StringComparison.Ordinal) && Refusal(path, bytes, validation) is { } refusal)
            {
                SetAside(refusal);
                path = Util.GetStreamingAssetsPath() + ModuleFile(fixFile);
                bytes = Util.ReadAllBytes(path);
                if (bytes is null)
                {
                    return;
                }
            }

            luaenv = new ScriptState(ScriptExports.Types);
            _patcher = new HotfixLoader(luaenv);
            string chunkPath = path;
            byte[] moduleBytes = bytes;
            luaenv.AddModuleSearcher(name => name == ModuleName ? new ScriptModule(Checked(chunkPath, moduleBytes, validation), chunkPath) : null, allowBinary: true);
            try
            {
                luaenv.DoString("require '" + ModuleName + "'", "chunk");
                patched = true;
            }
            catch (LuaScriptException ex)
            {
                Log.Error("[Hotfix]the hot-fix module was not applied: " + ex.Message);
            }
        }
        finally
        {
            (validation as IDisposable)?.Dispose();
        }
    }

    /// <inheritdoc/>
    protected override void Update() => luaenv?.Step();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // Slots are static: leaving patches behind would call into a closed environment.
        _patcher?.ClearAll();
        luaenv?.Dispose();
        luaenv = null;
        base.OnDestroy();
    }

    private static ILuaScriptValidation? MakeValidation()
    {
        if (!ScriptKeySetting.EnsureInstalled())
        {
            return null;
        }

        try
        {
            return new LuaScriptRsaValidation(Defines.PUBLIC_KEY);
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error("[Hotfix]the script verification key is invalid: " + ex.Message);
            return null;
        }
    }

    private static string ModuleFile(string path) => "Lua_1/" + path + ".luac";

    private void SetAside(string refusal)
    {
        string local = Util.GetPersistentAssetsPath(false) + ModuleFile(fixFile);
        string aside = local + ".refused";
        try
        {
            File.Move(local, aside, overwrite: true);
            Log.Error("[Hotfix]" + refusal + " The downloaded module is set aside as " + aside + "; the shipped module runs.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Hotfix]" + refusal + " The downloaded module cannot be set aside (" + ex.Message + "); the shipped module runs.");
        }
    }

    private static string? Refusal(string path, byte[] bytes, ILuaScriptValidation? validation)
    {
        try
        {
            Checked(path, bytes, validation);
            return null;
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
    }

    private static byte[] Checked(string path, byte[] bytes, ILuaScriptValidation? validation)
    {
        if (bytes.Length < LuaEncryptedScript.SIGN_LEN)
        {
            throw new InvalidDataException(path + " length less than 128!");
        }

        var script = new LuaEncryptedScript(bytes);
        if (validation is null)
        {
            throw new InvalidDataException(path + " has invalid signature!");
        }

        script.SetValidation(validation);
        return script.valid() ? script.GetContent() : throw new InvalidDataException(path + " has invalid signature!");
    }
}
