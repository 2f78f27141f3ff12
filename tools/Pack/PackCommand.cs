/*
 * Turns the command line into a PackLayout and a publisher key, hands both to Packer.Pack and
 * reports the result. Arguments are read first, then missing folders get defaults from the
 * checkout root, and only then is the key loaded or created. The exit code is 0 for success or
 * help, 1 when a PackException stops the run and 2 when the arguments do not lead to usable
 * folders.
 */
using System.Globalization;

namespace Corvanta.Pack;

/// <summary>Command line of the packer: finds the checkout, packs, reports.</summary>
internal static class PackCommand
{
    private const string Usage = """
        Usage: Corvanta.Pack [--key FILE] [--root DIR] [--scripts DIR] [--assets DIR]
          Packs and signs the Lua sources into the script package and the hot-fix module with the publisher key,
          and writes its public half as the client's verification key. The private key is never printed or
          written into the checkout.
          --key      the publisher's private key, PEM (default: $CORVANTA_PACK_KEY, else a per-user file in
                     the user's config folder, created on first use readable by its owner only)
          --root     the checkout (default: the first folder upwards holding Corvanta.slnx)
          --scripts  the Lua sources (default: ROOT/scripts)
          --assets   the asset folder (default: ROOT/Assets)
        """;

    /// <summary>
    /// Supplies the process environment; the other overload takes the lookup as a parameter, so a
    /// caller can pass its own variables.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, Environment.GetEnvironmentVariable);

    public static int Run(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment)
    {
        string? keyFile = null;
        string? root = null;
        string? scripts = null;
        string? assets = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index so the value is not read as an option. For "--root src"
            // at index 0, i becomes 1 and the loop goes on at 2.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--key":
                    keyFile = Next();
                    break;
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
                    // Help ends the run before any file is touched, and later arguments are not
                    // looked at.
                    output.WriteLine(Usage);
                    return 0;
                default:
                    error.WriteLine("unknown argument " + args[i]);
                    error.WriteLine(Usage);
                    return 2;
            }
        }

        // The current folder is tried before the program's own, so a start from outside the
        // checkout can still find it.
        root ??= FindRoot(Directory.GetCurrentDirectory()) ?? FindRoot(AppContext.BaseDirectory);
        if (root == null && (scripts == null || assets == null))
        {
            error.WriteLine("cannot find the checkout (Corvanta.slnx); give --root, or --scripts and --assets");
            return 2;
        }

        // The null-forgiving root is sound: the check above returned if root was null while either
        // folder still needed it.
        var layout = new PackLayout(scripts ?? Path.Combine(root!, "scripts"), assets ?? Path.Combine(root!, "Assets"));
        try
        {
            string keyPath = PublisherKey.Choose(keyFile, environment);
            // OfType drops a null root. The two folders are listed as well because they can lie
            // outside the root.
            string[] checkouts = [.. new[] { root, layout.ScriptsFolder, layout.AssetsFolder }.OfType<string>()];
            using var key = PublisherKey.LoadOrCreate(keyPath, checkouts, out bool created);
            output.WriteLine((created ? "created the publisher key " : "publisher key ") + keyPath);
            // Runs after the key line is printed, so a failed pack may still have created a key.
            PackResult result = Packer.Pack(layout, key);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "packed {0} scripts into {1} ({2} bytes)", result.ScriptCount, layout.PackageFile, result.PackageBytes));
            output.WriteLine("hot-fix module " + (result.HotfixWritten ? layout.HotfixFile : "none (no " + layout.HotfixSource + ")"));
            output.WriteLine("verification key " + layout.KeyFile);
            // Set only when an earlier key file existed with different text, so a first pack
            // prints no warning.
            if (result.KeyChanged)
            {
                output.WriteLine("the verification key changed: installed clients that hold the previous key refuse this package and module");
            }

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
        // Tests the start folder itself, then each parent, so the nearest match wins. The parent
        // of a drive's top folder is null, which ends the search.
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
