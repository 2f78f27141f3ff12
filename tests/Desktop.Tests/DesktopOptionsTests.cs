/*
 * Checks command-line parsing through DesktopOptions.Parse, which yields either an options object
 * with a null error or a null object with an error text. The two theories feed it tables of
 * argument strings: accepted ones are compared through the one-line summary built by Describe,
 * refused ones through a fragment of the error. The facts cover what that summary leaves out, such
 * as screenshot folders, the photo path and the platform and services runs. Split turns each
 * string into the argument array.
 */
namespace Corvanta.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// The second column is what Describe returns, so its word order is fixed by that method and
    /// not by the order of the arguments. The bracketed IPv6 row expects the host without its
    /// brackets. No word stands for --smoke-road, so its row shows only the sizes.
    /// </summary>
    public static TheoryData<string, string> Good => new()
    {
        { "", "1334x750" },
        { "--smoke --frames 30 --screenshot out.png", "smoke frames=30 shot" },
        { "--smoke-gallery --screen 800x600", "gallery 800x600" },
        { "--bench-window --frames 300", "bench frames=300" },
        { "--server 127.0.0.1:3010", "server=127.0.0.1:3010" },
        { "--server [::1]:8080", "server=::1:8080" },
        { "--help --version", "help version" },
        { "--frames 600 --resize 1334x600", "1334x750 frames=600 resize=1334x600" },
        { "--smoke-road --screen 1334x600 --resize 1024x768", "1334x600 resize=1024x768" },
    };

    /// <summary>
    /// The second column need only occur somewhere in the error. Rows that name just the option
    /// therefore pin which argument is blamed, while longer fragments also pin part of the wording.
    /// </summary>
    public static TheoryData<string, string> Bad => new()
    {
        { "--frames", "--frames" },
        { "--frames 0", "--frames" },
        { "--frames -5", "--frames" },
        { "--frames 1e3", "--frames" },
        { "--screen 800", "--screen" },
        { "--screen 10x10", "--screen" },
        { "--screen 800x600x2", "--screen" },
        { "--server localhost", "--server" },
        { "--server :80", "--server" },
        { "--server host:70000", "--server" },
        { "--screenshot", "--screenshot" },
        { "--data-dir", "--data-dir" },
        { "--screenshot-dir", "--screenshot-dir" },
        { "--bench", "unknown option '--bench'" },
        { "--smoke-gallery --bench-window", "give one of them" },
        { "--resize 1334x600", "--resize works in a game run with --frames or in --smoke-road" },
        { "--smoke --frames 60 --resize 1334x600", "--resize works" },
        { "--frames 600 --resize 1334", "--resize needs" },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_argument_lists_parse(string args, string expected)
    {
        var o = DesktopOptions.Parse(Split(args), out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(expected, Describe(o));
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_argument_lists_are_refused_with_the_reason(string args, string reason)
    {
        var o = DesktopOptions.Parse(Split(args), out var error);

        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_screenshot_folder_names_each_run_s_last_frame_unless_a_file_is_given()
    {
        var o = DesktopOptions.Parse(Split("--smoke-road --screenshot-dir shots"), out _)!;

        Assert.Equal(Path.GetFullPath("shots"), o.ScreenshotDir);
        Assert.Equal(Path.Combine(Path.GetFullPath("shots"), "road.png"), o.LastFrameShot("road"));
        // With both options given, the explicit file wins over the folder and the run name "road"
        // is not used; with neither, the result is null.
        var both = DesktopOptions.Parse(Split("--smoke-road --screenshot-dir shots --screenshot last.png"), out _)!;
        Assert.Equal(Path.GetFullPath("last.png"), both.LastFrameShot("road"));
        Assert.Null(DesktopOptions.Parse([], out _)!.LastFrameShot("road"));
    }

    [Fact]
    public void The_platform_smokes_take_the_window_alone_and_the_photo_is_a_full_path()
    {
        var o = DesktopOptions.Parse(Split("--smoke-platform --photo face.png"), out _)!;
        Assert.True(o.SmokePlatform && o.WalksTheRoad);
        Assert.Equal(Path.GetFullPath("face.png"), o.PhotoPath);
        Assert.True(DesktopOptions.Parse(Split("--smoke-services"), out _)!.WalksTheRoad);
        Assert.Null(DesktopOptions.Parse(Split("--smoke-services --smoke-road"), out var both));
        Assert.Contains("give one of them", both, StringComparison.Ordinal);
        Assert.Null(DesktopOptions.Parse(Split("--photo"), out var missing));
        Assert.Contains("--photo needs a file path", missing, StringComparison.Ordinal);
    }

    /// <summary>
    /// Splits on spaces only, without quoting, so a test argument cannot contain a space. An empty
    /// string gives an empty array, the case of a start without arguments.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static string Describe(DesktopOptions o)
    {
        var parts = new List<string>();
        if (o.ShowHelp)
        {
            parts.Add("help");
        }

        if (o.ShowVersion)
        {
            parts.Add("version");
        }

        if (o.Smoke)
        {
            parts.Add("smoke");
        }

        if (o.SmokeGallery)
        {
            parts.Add("gallery");
        }

        if (o.BenchWindow)
        {
            parts.Add("bench");
        }

        if (o.ServerHost != null)
        {
            parts.Add($"server={o.ServerHost}:{o.ServerPort}");
        }

        // The size is written when it differs from the default or when no earlier word was added.
        // So "--frames 600 --resize 1334x600" starts with "1334x750", while "--smoke --frames 30"
        // shows no size. Moving this check below the frames step would change the expected
        // strings.
        if (o.Width != DesktopOptions.DefaultWidth || o.Height != DesktopOptions.DefaultHeight || parts.Count == 0)
        {
            parts.Add($"{o.Width}x{o.Height}");
        }

        if (o.Frames is { } f)
        {
            parts.Add($"frames={f}");
        }

        if (o.ResizeTo is { } r)
        {
            parts.Add($"resize={r.Width}x{r.Height}");
        }

        if (o.ScreenshotPath != null)
        {
            // The full path depends on the working directory, so it is only checked for being
            // rooted and the summary gets a fixed word.
            Assert.True(Path.IsPathRooted(o.ScreenshotPath));
            parts.Add("shot");
        }

        return string.Join(' ', parts);
    }
}
