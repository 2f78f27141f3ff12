using SkiaSharp;

namespace Corvanta.ArtGen.Drawing;

/// <summary>
/// The faces used for ranks, digits and the logo. They come from the machine's DejaVu install so
/// the output never depends on whatever the font matcher would pick; a missing face stops the run.
/// </summary>
public static class Fonts
{
    private static readonly string[] Roots =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
    ];

    private static readonly Lazy<SKTypeface> SansBoldFace = new(() => Load("DejaVuSans-Bold.ttf"));
    private static readonly Lazy<SKTypeface> SerifBoldFace = new(() => Load("DejaVuSerif-Bold.ttf"));
    private static readonly Lazy<SKTypeface> CondensedBoldFace = new(() => Load("DejaVuSansCondensed-Bold.ttf"));

    public static SKTypeface SansBold => SansBoldFace.Value;
    public static SKTypeface SerifBold => SerifBoldFace.Value;
    public static SKTypeface CondensedBold => CondensedBoldFace.Value;

    private static SKTypeface Load(string file)
    {
        var env = Environment.GetEnvironmentVariable("ARTGEN_FONT_DIR");
        foreach (var root in env is null ? Roots : Roots.Prepend(env))
        {
            var path = Path.Combine(root, file);
            if (File.Exists(path))
            {
                return SKTypeface.FromFile(path)
                    ?? throw new InvalidOperationException($"font '{path}' could not be read");
            }
        }

        throw new FileNotFoundException(
            $"font {file} not found (install fonts-dejavu-core, or set ARTGEN_FONT_DIR to a folder holding it)");
    }
}
