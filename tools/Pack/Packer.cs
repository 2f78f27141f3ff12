using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvanta.Lua;

namespace Corvanta.Pack;

/// <summary>Where the packer reads and writes.</summary>
internal sealed record PackLayout(string ScriptsFolder, string AssetsFolder)
{
    /// <summary>Sources of the hot-fix module live here and are not packed into the package.</summary>
    public const string HotfixFolder = "Hotfix";

    public string PackageFile => Path.Combine(AssetsFolder, "Corvanta", "Lua.bytes");

    public string KeyFile => Path.Combine(AssetsFolder, "Corvanta", "Config", "ScriptKey.txt");

    public string EndpointsFile => Path.Combine(AssetsFolder, "Corvanta", "Config", "LocalEndpoints.json");

    public string GamesFile => Path.Combine(AssetsFolder, "Corvanta", "Config", "LocalGames.json");

    public string HotfixSource => Path.Combine(ScriptsFolder, HotfixFolder, "myHotfix.lua");

    public string HotfixFile => Path.Combine(AssetsFolder, "StreamingAssets", "Lua_1", "Hotfix", "myHotfix.luac");
}

/// <summary>What one pack run produced; <paramref name="KeyChanged"/> when the verification key it wrote differs from the one it replaced.</summary>
internal sealed record PackResult(int ScriptCount, long PackageBytes, bool HotfixWritten, bool KeyChanged);

/// <summary>A pack run that cannot finish (nothing is written then).</summary>
internal sealed class PackException(string message) : Exception(message);

/// <summary>
/// Builds the script package (a ZIP whose every entry is a 128-byte signature followed by the script), the
/// signed hot-fix module and the verification key (the public half of the publisher key that signs them); the
/// three files are replaced together at the end, so the package and its key always agree. Only the public key
/// is written.
/// </summary>
internal static class Packer
{
    /// <summary>Generated module with the local endpoints table, so scripts read the same values as the server.</summary>
    public const string EndpointsEntry = "Config/LocalEndpoints.lua";

    /// <summary>Generated module with the local games table (table settings and fixtures), read by scripts as the server reads it.</summary>
    public const string GamesEntry = "Config/LocalGames.lua";

    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static PackResult Pack(PackLayout layout, RSA key)
    {
        if (!Directory.Exists(layout.ScriptsFolder))
        {
            throw new PackException("no script folder " + layout.ScriptsFolder);
        }

        var sources = CollectSources(layout);
        byte[] package = BuildPackage(sources, key);
        byte[]? hotfix = null;
        if (File.Exists(layout.HotfixSource))
        {
            byte[] module = File.ReadAllBytes(layout.HotfixSource);
            CheckCompiles(module, layout.HotfixSource);
            hotfix = Signed(module, key);
        }

        string keyText = Convert.ToBase64String(KeyBlob.Build(key.ExportParameters(false)));
        bool keyChanged = File.Exists(layout.KeyFile) && File.ReadAllText(layout.KeyFile).Trim() != keyText;
        var writes = new List<(string Path, byte[] Bytes)> { (layout.PackageFile, package), (layout.KeyFile, Encoding.ASCII.GetBytes(keyText + "\n")) };
        if (hotfix != null)
        {
            writes.Add((layout.HotfixFile, hotfix));
        }

        ReplaceTogether(writes);
        return new PackResult(sources.Count, package.Length, hotfix != null, keyChanged);
    }

    /// <summary>The entries of the package: every .lua file under the script folder but the hot-fix sources, plus the endpoints module.</summary>
    internal static SortedDictionary<string, byte[]> CollectSources(PackLayout layout)
    {
        var sources = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        string root = Path.GetFullPath(layout.ScriptsFolder);
        foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (name.StartsWith(PackLayout.HotfixFolder + "/", StringComparison.Ordinal))
            {
                continue;
            }

            byte[] bytes = File.ReadAllBytes(file);
            CheckCompiles(bytes, name);
            sources.Add(name, bytes);
        }

        if (File.Exists(layout.EndpointsFile))
        {
            if (sources.ContainsKey(EndpointsEntry))
            {
                throw new PackException(EndpointsEntry + " is generated from " + layout.EndpointsFile + "; remove the hand-written copy");
            }

            sources.Add(EndpointsEntry, EndpointsModule(File.ReadAllText(layout.EndpointsFile)));
        }

        if (File.Exists(layout.GamesFile))
        {
            if (sources.ContainsKey(GamesEntry))
            {
                throw new PackException(GamesEntry + " is generated from " + layout.GamesFile + "; remove the hand-written copy");
            }

            sources.Add(GamesEntry, GamesModule(File.ReadAllText(layout.GamesFile)));
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in sources.Keys)
        {
            int slash = name.LastIndexOf('/');
            int dot = name.LastIndexOf('.');
            string key = dot > slash + 1 ? name[..dot] : name;
            if (!keys.Add(key))
            {
                throw new PackException("two scripts share the key " + key);
            }
        }

        return sources;
    }

    internal static byte[] BuildPackage(IReadOnlyDictionary<string, byte[]> sources, RSA key)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8))
        {
            foreach (var (name, content) in sources)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(Signed(content, key));
            }
        }

        return memory.ToArray();
    }

    /// <summary>The 128-byte signature (PKCS #1 v1.5 over the SHA-1 digest) followed by the content.</summary>
    internal static byte[] Signed(byte[] content, RSA key)
    {
        byte[] signature = key.SignHash(SHA1.HashData(content), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        return [.. signature, .. content];
    }

    /// <summary>A Lua module returning the endpoints table's text, number and flag fields.</summary>
    internal static byte[] EndpointsModule(string json)
    {
        var text = new StringBuilder("-- Generated by the packer from Config/LocalEndpoints.json; do not edit.\nreturn {\n");
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
            {
                if (p.Name == "hitCheckKey")
                {
                    // The battle's hit-check key is for the program and the server, not for scripts.
                    continue;
                }

                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => LuaString(p.Value.GetString()!),
                    JsonValueKind.Number => p.Value.GetDouble().ToString("R", CultureInfo.InvariantCulture),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (value != null)
                {
                    text.Append("    [").Append(LuaString(p.Name)).Append("] = ").Append(value).Append(",\n");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new PackException("the endpoints table is not a JSON object: " + ex.Message);
        }

        return Encoding.UTF8.GetBytes(text.Append("}\n").ToString());
    }

    /// <summary>A Lua module returning the games table whole: objects as keyed tables, arrays as sequences, whole numbers as integers.</summary>
    internal static byte[] GamesModule(string json)
    {
        var text = new StringBuilder("-- Generated by the packer from Config/LocalGames.json; do not edit.\nreturn ");
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new PackException("the local games table is not a JSON object");
            }

            AppendLua(text, doc.RootElement, 0);
        }
        catch (JsonException ex)
        {
            throw new PackException("the local games table is not valid JSON: " + ex.Message);
        }

        return Encoding.UTF8.GetBytes(text.Append('\n').ToString());
    }

    private static void AppendLua(StringBuilder text, JsonElement value, int depth)
    {
        var indent = new string(' ', (depth + 1) * 4);
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                text.Append("{\n");
                foreach (var p in value.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
                {
                    text.Append(indent).Append('[').Append(LuaString(p.Name)).Append("] = ");
                    AppendLua(text, p.Value, depth + 1);
                    text.Append(",\n");
                }

                text.Append(new string(' ', depth * 4)).Append('}');
                break;
            case JsonValueKind.Array:
                text.Append('{');
                var first = true;
                foreach (var item in value.EnumerateArray())
                {
                    text.Append(first ? string.Empty : ", ");
                    first = false;
                    AppendLua(text, item, depth + 1);
                }

                text.Append('}');
                break;
            case JsonValueKind.String:
                text.Append(LuaString(value.GetString()!));
                break;
            case JsonValueKind.Number:
                text.Append(value.TryGetInt64(out var whole) ? whole.ToString(CultureInfo.InvariantCulture) : value.GetDouble().ToString("R", CultureInfo.InvariantCulture));
                break;
            case JsonValueKind.True:
                text.Append("true");
                break;
            case JsonValueKind.False:
                text.Append("false");
                break;
            default:
                text.Append("nil");
                break;
        }
    }

    private static string LuaString(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s)
        {
            b.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                < ' ' => "\\" + ((int)c).ToString("D3", CultureInfo.InvariantCulture),
                _ => c.ToString(),
            });
        }

        return b.Append('"').ToString();
    }

    private static void CheckCompiles(byte[] source, string name)
    {
        using var state = new ScriptState();
        try
        {
            state.Load(source, name).Dispose();
        }
        catch (LuaScriptException ex)
        {
            throw new PackException(name + " does not compile: " + ex.Message);
        }
    }

    // Every file goes to a temporary name first; only when all are written are they moved into place.
    private static void ReplaceTogether(List<(string Path, byte[] Bytes)> writes)
    {
        var temps = new List<(string Temp, string Final)>();
        try
        {
            foreach (var (path, bytes) in writes)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string temp = path + ".tmp";
                File.WriteAllBytes(temp, bytes);
                temps.Add((temp, path));
            }

            foreach (var (temp, final) in temps)
            {
                File.Move(temp, final, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            foreach (var (temp, _) in temps)
            {
                File.Delete(temp);
            }

            throw new PackException("cannot write the packed files: " + ex.Message);
        }
    }
}

/// <summary>The 148-byte public-key blob the client reads its verification key from (layout in README.md).</summary>
internal static class KeyBlob
{
    public static byte[] Build(RSAParameters publicKey)
    {
        byte[] modulus = publicKey.Modulus!;
        byte[] exponent = publicKey.Exponent!;
        if (modulus.Length != 128 || exponent.Length is 0 or > 4)
        {
            throw new PackException("the key is not a 1024-bit RSA key with a 32-bit exponent");
        }

        var blob = new byte[148];
        blob[0] = 0x06;
        blob[1] = 0x02;
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(4), 0x0000A400);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(8), 0x31415352);
        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(12), 1024);
        uint e = 0;
        foreach (byte x in exponent)
        {
            e = (e << 8) | x;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(blob.AsSpan(16), e);
        for (int i = 0; i < 128; i++)
        {
            blob[20 + i] = modulus[127 - i];
        }

        return blob;
    }
}
