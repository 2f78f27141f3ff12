using System.Globalization;

namespace Corvanta.Pack;

/// <summary>Command line of the packer: finds the checkout, packs, reports.</summary>
internal static class PackCommand
{
    private const string Usage = """
        Usage: Corvanta.Pack [--root DIR] [--scripts DIR] [--assets DIR]
          Packs and signs the Lua sources into the script package and the hot-fix module with a key pair made
          for this run, and writes the matching verification key. The private key is never written anywhere.
          --root     the checkout (default: the first folder upwards holding Corvanta.slnx)
          --scripts  the Lua sources (default: ROOT/scripts)
          --assets   the asset folder (default: ROOT/Assets)
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? root = null;
        string? scripts = null;
        string? assets = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--root":
                    root = Next();
                    break;
                case "--scripts":
                    scripts = Next();
                    break;
                case "--assets":
                    assets = Next();
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    error.WriteLine("unknown argument " + args[i]);
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        root ??= FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
        if (root == null && (scripts == null || assets == null))
        {
            error.WriteLine("cannot find the checkout (Corvanta.slnx); give --root, or --scripts and --assets");
            return 2;
        }

        var layout = new PackLayout(scripts ?? Path.Combine(root!, "scripts"), assets ?? Path.Combine(root!, "Assets"));
        try
        {
            PackResult result = Packer.Pack(layout);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "packed {0} scripts into {1} ({2} bytes)", result.ScriptCount, layout.PackageFile, result.PackageBytes));
            output.WriteLine("hot-fix module " + (result.HotfixWritten ? layout.HotfixFile : "none (no " + layout.HotfixSource + ")"));
            output.WriteLine("verification key " + layout.KeyFile);
            return 0;
        }
        catch (PackException ex)
        {
            error.WriteLine("pack failed: " + ex.Message);
            return 1;
        }
    }

    private static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
