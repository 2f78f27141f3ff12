using System.Runtime.InteropServices;

namespace Corvanta.Engine;

/// <summary>The kind of device the program runs on.</summary>
public enum DeviceType
{
    /// <summary>Not known.</summary>
    Unknown = 0,
    /// <summary>A phone or tablet.</summary>
    Handheld = 1,
    /// <summary>A games console.</summary>
    Console = 2,
    /// <summary>A desktop or laptop computer.</summary>
    Desktop = 3,
}

/// <summary>
/// Facts about the device. The unique identifier is made once per install and kept in the
/// configuration folder (file "device-id"), so it survives wiping the data folder.
/// </summary>
public static class DeviceInfo
{
    /// <summary>File name of the identifier inside the configuration folder.</summary>
    public const string IdFileName = "device-id";

    private static readonly object Gate = new();
    private static string? _id;
    private static string? _processor;

    /// <summary>A stable identifier of this install: 32 lower-case hex digits.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                return _id ??= LoadOrCreateId(Path.Combine(Folders.configPath, IdFileName));
            }
        }
    }

    /// <summary>The machine's name.</summary>
    public static string deviceName => Environment.MachineName;

    /// <summary>A model text: the OS family and processor architecture.</summary>
    public static string deviceModel => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    /// <summary>Always <see cref="DeviceType.Desktop"/> on this build.</summary>
    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>The processor's model name when the system tells it, else its architecture.</summary>
    public static string processorType
    {
        get
        {
            lock (Gate)
            {
                return _processor ??= ReadProcessor();
            }
        }
    }

    /// <summary>Number of logical processors.</summary>
    public static int processorCount => Environment.ProcessorCount;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The operating system's description (name and version).</summary>
    public static string operatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Forgets cached values so the next read goes to the configuration folder again (tests).</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            _id = null;
        }
    }

    private static string LoadOrCreateId(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length == 32 && text.All(char.IsAsciiHexDigitLower))
                {
                    return text;
                }

                Log.Error("[DeviceInfo]" + file + " does not hold an identifier; making a new one");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[DeviceInfo]cannot read " + file, ex);
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllBytes(file, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next run will try to keep one again.
            Log.Error("[DeviceInfo]cannot store the identifier in " + file, ex);
        }

        return id;
    }

    private static string ReadProcessor()
    {
        try
        {
            const string cpuinfo = "/proc/cpuinfo";
            if (File.Exists(cpuinfo))
            {
                foreach (var line in File.ReadLines(cpuinfo))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                    {
                        var colon = line.IndexOf(':', StringComparison.Ordinal);
                        if (colon >= 0)
                        {
                            return line[(colon + 1)..].Trim();
                        }
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}
