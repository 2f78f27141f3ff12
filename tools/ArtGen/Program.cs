/*
 * Reads the arguments, picks atlases from the catalog and, for each, writes it unless --validate
 * is given and then validates the files on disk. Battle, panel and effect content follows after
 * the loop, in the parent folder of the atlas output, when no filter is set or the filter names
 * the matching set. Problems are printed as they are found and added to one counter, which decides
 * between exit codes 0 and 1. Bad arguments return 2 before anything is written.
 */
using System.Globalization;
using Corvanta.ArtGen.Atlases;
using Corvanta.ArtGen.Packing;

namespace Corvanta.ArtGen;

/// <summary>
/// Entry point: <c>dotnet run --project tools/ArtGen -- [--out DIR] [--only NAME]</c>. Draws every
/// atlas (or the one atlas or group named), writes them, then reads each back and validates it;
/// the exit code is 0 only when all of that succeeded (1: a drawing or validation problem, 2: bad arguments).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Set before any other work, so that number formatting and parsing that names no culture
        // does not vary with the machine's settings.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        string? outDir = null;
        string? only = null;
        var validateOnly = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard demands a following value; "--out" as the last argument falls through
                // to the default case and returns 2. The increment consumes the value so that the
                // loop does not read it as an option.
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--validate":
                    validateOnly = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine("usage: ArtGen [--out <dir>] [--only <atlas or group>] [--validate]");
                    Console.WriteLine("  --validate  check the atlases already in <dir> without drawing them again");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete argument '{args[i]}'");
                    return 2;
            }
        }

        outDir ??= DefaultOutDir();
        var atlases = Catalog.All();
        // The filter matches an atlas name or a group name, ignoring case, so one value can select
        // several atlases.
        var chosen = only is null
            ? atlases
            : atlases.Where(a => string.Equals(a.Name, only, StringComparison.OrdinalIgnoreCase)
                || string.Equals(a.Group, only, StringComparison.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no atlas or group named '{only}'; known: {string.Join(", ", atlases.Select(a => a.Name))}");
            return 2;
        }

        var failures = 0;
        foreach (var atlas in chosen)
        {
            // A failed write counts as one problem and skips validation, which would otherwise
            // judge files from an earlier run. The remaining atlases are still processed.
            // Exception types not listed here end the program.
            try
            {
                if (!validateOnly)
                {
                    AtlasWriter.Write(atlas, outDir);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"{atlas.Name}: {ex.Message}");
                failures++;
                continue;
            }

            // Aliases are included because the table has a row for each of them; without them the
            // validator would report them as unknown sprites.
            var expected = atlas.Sprites.SelectMany(d => d.Aliases.Prepend(d.Name)).ToList();
            var problems = AtlasValidator.Validate(outDir, atlas.Name, expected);
            foreach (var p in problems)
            {
                Console.Error.WriteLine(p);
            }

            // Counts problems, not atlases: one atlas with three problems and another that could
            // not be drawn give 4.
            failures += problems.Count;
            var png = new FileInfo(Path.Combine(outDir, atlas.Name + ".png"));
            // Whole KiB, rounded down: 1500 bytes show as 1, and a file under 1024 bytes shows as
            // 0, as does a missing one.
            var size = png.Exists ? png.Length / 1024 : 0;
            Console.WriteLine($"{atlas.Name}: {atlas.Sprites.Count} sprites, {size} KiB{(problems.Count == 0 ? "" : ", INVALID")}");
        }

        // A filter reaches this point only if it matched an atlas or group above; any value other
        // than the one tested here skips the panel content. The target is the parent of the output
        // folder, made absolute first because a bare relative name has no parent part.
        if (!validateOnly && (only is null || string.Equals(only, "BattleHud", StringComparison.OrdinalIgnoreCase)))
        {
            // The in-battle panel's trees follow its own drawings.
            var panelFiles = Content.PanelContent.Write(Path.GetDirectoryName(Path.GetFullPath(outDir))!);
            Console.WriteLine($"panel content: {panelFiles.Count} files");
        }

        if (only is null || string.Equals(only, "Fish", StringComparison.OrdinalIgnoreCase))
        {
            // The battle's frame sets, sheets, paths, templates and tables follow the fish drawings.
            var assetsRoot = Path.GetDirectoryName(Path.GetFullPath(outDir))!;
            // With --validate only the writing is skipped; the check below still runs on the files
            // already there, and each of its messages adds to the exit count.
            if (!validateOnly)
            {
                var files = Content.BattleContent.Write(assetsRoot);
                Console.WriteLine($"battle content: {files.Count} files");
            }

            foreach (var p in Content.BattleContent.Validate(assetsRoot))
            {
                Console.Error.WriteLine(p);
                failures++;
            }
        }

        if (!validateOnly && (only is null || string.Equals(only, "Effects", StringComparison.OrdinalIgnoreCase)))
        {
            var files = Content.EffectContent.Write(Path.GetDirectoryName(Path.GetFullPath(outDir))!);
            Console.WriteLine($"effect content: {files.Count} files");
        }

        if (failures > 0)
        {
            Console.Error.WriteLine($"{failures} problem(s)");
            return 1;
        }

        return 0;
    }

    /// <summary>Assets/Corvanta/Art of the checkout that holds this tool, whatever the working folder.</summary>
    private static string DefaultOutDir()
    {
        // Climbs from the current directory towards the root, and the nearest folder holding
        // Corvanta.slnx wins. Started in tools/ArtGen of a checkout, it finds the solution file
        // two levels up.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
            {
                return Path.Combine(dir.FullName, "Assets", "Corvanta", "Art");
            }
        }

        // With no solution file on the way up, the path stays relative, so output lands below the
        // current directory.
        return Path.Combine("Assets", "Corvanta", "Art");
    }
}
