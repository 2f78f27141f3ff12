using System.Diagnostics;
using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>What one read of a script package gave: the verified scripts and the lines to log, in entry order.</summary>
internal sealed class ScriptPackageContent
{
    /// <summary>Script key to verified content.</summary>
    public Dictionary<string, byte[]> Scripts { get; } = new(StringComparer.Ordinal);

    /// <summary>Log lines gathered while reading; the main thread writes them when it takes the result.</summary>
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    /// <summary>File entries met (each counted, whether read, refused or skipped).</summary>
    public int Entries { get; set; }

    /// <summary>Entries whose signature did not verify.</summary>
    public int Refused { get; set; }

    /// <summary>Why the archive could not be walked; null when it could.</summary>
    public string? Unreadable { get; set; }

    /// <summary>Bytes inflated, whether the entry was kept or not.</summary>
    public long Inflated { get; set; }

    /// <summary>Time the read took.</summary>
    public TimeSpan Elapsed { get; set; }

    /// <summary>True when the package held file entries and none of them verified.</summary>
    public bool NothingVerified => Unreadable is null && Entries > 0 && Scripts.Count == 0;
}

/// <summary>
/// Reads a script package: walks the archive, refuses entry names that could pass for paths outside the package,
/// inflates each entry within the package's budget and keeps the ones whose signature verifies. It touches no
/// engine state and logs nothing itself, so it runs on a worker thread; the loader hands its result back to the
/// main thread. The budget counts every byte inflated, kept or refused, so a package of large unsigned entries
/// costs at most <see cref="LuaLoader.MaxPackageContent"/> of inflation before the rest is skipped.
/// </summary>
internal static class ScriptPackageReader
{
    public static ScriptPackageContent Read(byte[] bytes, string keyText)
    {
        var result = new ScriptPackageContent();
        var watch = Stopwatch.StartNew();
        try
        {
            using var validation = new LuaScriptRsaValidation(keyText);
            using var reader = new ZipStreamReader(bytes);
            while (reader.GetNextEntity() is { } entry)
            {
                if (++result.Entries > LuaLoader.MaxPackageEntries)
                {
                    result.Lines.Add((LogLevel.Warning, "[LuaLoader]the package has more than " + LuaLoader.MaxPackageEntries + " entries; the rest are skipped"));
                    result.Entries--;
                    break;
                }

                if (RefusedName(entry.Name) is { } why)
                {
                    result.Lines.Add((LogLevel.Warning, "[LuaLoader]refused the entry name " + Printable(entry.Name) + ": " + why));
                    continue;
                }

                if (entry.Size <= ZipStreamReader.MaxEntrySize && result.Inflated + entry.Size > LuaLoader.MaxPackageContent)
                {
                    result.Lines.Add((LogLevel.Warning, "[LuaLoader]the package inflates to more than " + LuaLoader.MaxPackageContent + " bytes at " + entry.Name + "; the rest is skipped"));
                    break;
                }

                // Charged before inflating: an entry that fails half-way has cost its work all the same.
                if (entry.Size <= ZipStreamReader.MaxEntrySize)
                {
                    result.Inflated += entry.Size;
                }

                byte[]? raw;
                try
                {
                    raw = reader.GetEntryBytes();
                }
                catch (InvalidDataException ex)
                {
                    result.Lines.Add((LogLevel.Warning, "[LuaLoader]unreadable entry skipped: " + ex.Message));
                    continue;
                }

                if (raw is null)
                {
                    continue;
                }

                var script = new LuaEncryptedScript(raw);
                script.SetValidation(validation);
                if (!script.valid())
                {
                    result.Refused++;
                    result.Lines.Add((LogLevel.Warning, "[LuaLoader]wrong signature." + entry.Name));
                    continue;
                }

                string key = LuaLoader.KeyOf(entry.Name);
                if (result.Scripts.ContainsKey(key))
                {
                    result.Lines.Add((LogLevel.Warning, "[LuaLoader]duplicate script key " + key + ": " + entry.Name + " skipped, the first entry is kept"));
                    continue;
                }

                result.Lines.Add((LogLevel.Debug, "LuaLoader encrypted script loaded. " + key));
                result.Scripts.Add(key, script.GetContent());
            }
        }
        catch (InvalidDataException ex)
        {
            result.Scripts.Clear();
            result.Unreadable = ex.Message;
        }
        catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException)
        {
            result.Scripts.Clear();
            result.Unreadable = "the script verification key is invalid: " + ex.Message;
        }

        result.Elapsed = watch.Elapsed;
        return result;
    }

    /// <summary>Why an entry name is refused, or null: a script key is never a path that leaves the package.</summary>
    internal static string? RefusedName(string name)
    {
        if (name.Contains('\\', StringComparison.Ordinal))
        {
            return "it holds a backslash";
        }

        if (name.Contains('\0', StringComparison.Ordinal))
        {
            return "it holds a NUL character";
        }

        if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])))
        {
            return "it is an absolute path";
        }

        foreach (string part in name.Split('/'))
        {
            if (part == "..")
            {
                return "it climbs out of its folder";
            }
        }

        return null;
    }

    private static string Printable(string name)
    {
        var chars = name.Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return "\"" + new string(chars) + "\"";
    }

    /// <summary>The closing line of a read, as the loader logs it.</summary>
    public static string SpendLine(ScriptPackageContent content) =>
        "LuaLoader encrypt lua loaded. spend:" + ((long)content.Elapsed.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + "ms";
}
