using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The key that verifies the script package and the hot-fix module is a setting, written beside the package
/// by the packing tool each time it packs: the content file "Config/ScriptKey" (Assets/Corvanta/Config/ScriptKey.txt)
/// holds its base64 text. It is read once, on first need, into <see cref="Defines.PUBLIC_KEY"/>.
/// </summary>
public static class ScriptKeySetting
{
    /// <summary>Content name of the key file.</summary>
    public const string ResourceName = "Config/ScriptKey";

    /// <summary>Reads the key file into <see cref="Defines.PUBLIC_KEY"/> unless a key is there already; false (logged) when there is none.</summary>
    public static bool EnsureInstalled()
    {
        if (!string.IsNullOrWhiteSpace(Defines.PUBLIC_KEY))
        {
            return true;
        }

        var text = BuiltinResources.Load<TextAsset>(ResourceName)?.text.Trim();
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("[LuaLoader]no script verification key: the setting " + ResourceName + " is missing or empty");
            return false;
        }

        Defines.PUBLIC_KEY = text;
        return true;
    }
}
