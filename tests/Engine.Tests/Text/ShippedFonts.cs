/*
 * Locates the font folder by walking up from several start directories, then reads font files from
 * it as raw bytes or loaded faces. The search runs on first use and Lazy keeps its result, a
 * thrown exception included.
 */
using System.Runtime.CompilerServices;

namespace Corvanta.Engine.Tests.Text;

/// <summary>Finds and reads the fonts shipped under Assets/Corvanta/Fonts.</summary>
internal static class ShippedFonts
{
    private static readonly Lazy<string> Folder = new(FindFolder);

    public static string Directory => Folder.Value;

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(Directory, name + ".ttf"));

    public static FontFace Face(string name) => FontFace.Load(name, Bytes(name)) ?? throw new InvalidOperationException($"{name} did not load");

    private static string FindFolder()
    {
        // The order matters, as the first match wins: the source tree is tried before the build
        // output and the working directory.
        foreach (var start in new[] { SourceDirectory(), AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "Assets", "Corvanta", "Fonts");
                if (System.IO.Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("Assets/Corvanta/Fonts not found above the test sources");
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so callers must pass no argument.
    /// </summary>
    private static string SourceDirectory([CallerFilePath] string path = "") => Path.GetDirectoryName(path) ?? ".";
}
