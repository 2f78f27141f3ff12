/*
 * Turns the command line into one immutable set of options, or into a reason for refusing it.
 * Parse walks the arguments from left to right, and each recognised option replaces the record
 * being built with a changed copy; an option that carries a value takes it from the argument after
 * it. A single value is checked as it is read, while rules between options wait until the loop has
 * ended, so the order of the arguments does not matter to them. Nothing is printed, opened or
 * started here: the result only records what was asked for.
 */
using System.Globalization;

namespace Corvanta.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// The usage text repeats this size and the height below as plain text, so a change to either
    /// has to be made there by hand as well.
    /// </summary>
    public const int DefaultWidth = 1334;
    public const int DefaultHeight = 750;
    /// <summary>
    /// Parse does not copy this into Frames, which stays null when --frames is absent, so whoever
    /// runs the smoke check has to apply it.
    /// </summary>
    public const int DefaultSmokeFrames = 180;

    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so a new line
    /// must start at least that far in or the build fails. Nothing ties this text to the switch in
    /// Parse; an option added or renamed there must be edited here too.
    /// </summary>
    public const string Usage = """
        Usage: Corvanta.Desktop [options]

          --help                 show this text and exit
          --version              show the version and exit
          --server HOST:PORT     game server to connect to (default: start the bundled local server)
          --data-dir DIR         persistent data folder (default: $XDG_DATA_HOME/corvanta/data)
          --screen WxH           window size in pixels (default: 1334x750, the phone's screen)
          --smoke                run a short self-check and exit (non-zero on any logged error)
          --frames N             number of frames to run, then exit
          --screenshot PATH      write a PNG of the last frame to PATH
          --resize WxH           resize the window to WxH as a player dragging its border would: halfway
                                 through a --frames run, or at the lobby of --smoke-road (stop
                                 "lobby-resized", the rest of the road then clicked on the new shape)
          --screenshot-dir DIR   smoke runs write a PNG of each stop they reach into DIR (<stop>.png),
                                 and of their last frame (smoke.png, gallery.png, road.png) unless
                                 --screenshot names another file
          --smoke-gallery        run the scripted scene self-check (sprites, widgets, texts) and exit
          --smoke-road           run start-up, guest sign-in and the lobby with views over it, then exit
                                 (non-zero unless the lobby was reached with no unexpected error logged;
                                 --frames caps the frames allowed for reaching the lobby)
          --bench-startup        walk the road to the lobby as --smoke-road does, print each start-up mark
                                 (main, server_ready, window_open, first_frame, welcome, sign_in_sent,
                                 entry_sent, entry_answered, lobby) as "name seconds s" since the process
                                 started, then exit
          --bench-memory MIN     walk the road to the lobby, idle there MIN minutes and print resident memory,
                                 managed heap, textures, glyph atlas bytes and pooled objects every 30 s
          --smoke-battle         run the road to the lobby, then its fish button into a battle of the local
                                 server: stops "enter", "sea", "capture", "lottery", "fishlist", "cannon"
                                 and "card" (non-zero when one is missed)
          --smoke-bull           sign in as a guest, open bull poker from the lobby, play a round by clicks and
                                 leave again; non-zero unless every stop was reached with no unexpected error
          --smoke-lobby          sign in as a guest with the veteran's figures, then the fish lobby, its relief,
                                 quick start, VIP room cards and private rooms by clicks; non-zero on a stop
                                 not reached
          --smoke-popups         sign in as a guest, then the lobby's welcome gift, big dial and prize of four by
                                 clicks; non-zero on a stop not reached
          --smoke-fruit          sign in as a guest, open the fruit machine from the lobby, bet, spin, gamble and
                                 leave again by clicks; non-zero unless every stop was reached
          --smoke-banker         sign in as a guest, open the banker table from the lobby, ante, raise, check and
                                 call through a hand by clicks and leave again; non-zero unless every stop was reached
          --smoke-mahjong        sign in as a guest, join a mahjong room from the lobby, play a tile by a tap and
                                 leave again; non-zero unless every stop was reached
          --smoke-platform       sign in, then the lobby's avatar photo, share and copy-id buttons, clicked; exits
                                 non-zero on a stop not reached (--photo PATH names the picked photo)
          --smoke-services       sign in, then a rewarded advert from the lobby and an interstitial; exits non-zero
                                 on a stop not reached
          --photo PATH           the photo the desktop's photo pick hands over
          --bench-window         time sprite drawing through the engine against a bare native loop (vsync off)
        """;

    /// <summary>
    /// Parse only sets the flag and reads on, so a mistake after --help still gives an error and no
    /// options.
    /// </summary>
    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>
    /// Null unless --server was given; Parse sets it together with the port, so testing the host is
    /// enough to know whether both are present. An IPv6 address is held without its square
    /// brackets.
    /// </summary>
    public string? ServerHost { get; init; }

    /// <summary>
    /// From 1 to 65535 when ServerHost came from Parse, and 0 when no server was named.
    /// </summary>
    public int ServerPort { get; init; }

    /// <summary>
    /// Absolute when it comes from Parse, or null when the option is absent; the default folder is
    /// not worked out here.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Parse admits 64 to 16384 for both sides, but the record itself checks nothing, so an
    /// instance built directly can hold any number.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Counts as one of the window modes that exclude each other in Parse, yet is not part of
    /// WalksTheRoad.
    /// </summary>
    public bool Smoke { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes (smoke mode has its own default).</summary>
    public int? Frames { get; init; }

    /// <summary>Run the scripted scene self-check in a window instead of the game.</summary>
    public bool SmokeGallery { get; init; }

    /// <summary>Run the main road (start-up, sign-in, lobby, views over it) as a self-check.</summary>
    public bool SmokeRoad { get; init; }

    /// <summary>Run the road to the lobby and print the start-up marks (implies <see cref="SmokeRoad"/>).</summary>
    public bool BenchStartup { get; init; }

    /// <summary>Minutes to idle in the lobby printing memory figures (implies <see cref="SmokeRoad"/>), else null.</summary>
    public int? BenchMemoryMinutes { get; init; }
    /// <summary>Run the road into a fish battle (stops "enter" and "sea") as a self-check.</summary>
    public bool SmokeBattle { get; init; }

    /// <summary>Run the platform services' lobby check (photo, share, clipboard).</summary>
    public bool SmokePlatform { get; init; }

    /// <summary>Run the adverts and reporting services' check.</summary>
    public bool SmokeServices { get; init; }

    /// <summary>The photo the desktop's pick answers with.</summary>
    public string? PhotoPath { get; init; }

    /// <summary>Run a bull-poker round from the lobby as a self-check.</summary>
    public bool SmokeBull { get; init; }

    /// <summary>Walk the fish lobby's roads (relief, quick start, VIP rooms, private rooms) as a self-check.</summary>
    public bool SmokeLobby { get; init; }

    /// <summary>Walk the lobby's pop-ups (welcome gift, big dial, prize) as a self-check.</summary>
    public bool SmokePopups { get; init; }
    /// <summary>Run the fruit machine from the lobby as a self-check.</summary>
    public bool SmokeFruit { get; init; }

    /// <summary>Play a banker-table hand from the lobby as a self-check.</summary>
    public bool SmokeBanker { get; init; }

    /// <summary>Join a mahjong room from the lobby and play a tile as a self-check.</summary>
    public bool SmokeMahjong { get; init; }

    /// <summary>True for the window checks that walk the game's road from start-up (a first install, injected input).</summary>
    public bool WalksTheRoad => SmokeRoad || SmokeBattle || SmokeBull || SmokeLobby || SmokePopups || SmokeFruit || SmokeBanker || SmokeMahjong || SmokePlatform || SmokeServices;

    /// <summary>Run the window drawing benchmark instead of the game.</summary>
    public bool BenchWindow { get; init; }

    /// <summary>
    /// Absolute when it comes from Parse. LastFrameShot prefers it to a name built from
    /// ScreenshotDir, whichever order the two options were given in.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Window size to switch to halfway through a --frames run, or null.</summary>
    public (int Width, int Height)? ResizeTo { get; init; }

    /// <summary>Folder for the smoke runs' stop screenshots, or null.</summary>
    public string? ScreenshotDir { get; init; }

    /// <summary>Where a run's last-frame screenshot goes: --screenshot, else "mode.png" in --screenshot-dir, else none.</summary>
    public string? LastFrameShot(string mode) =>
        ScreenshotPath ?? (ScreenshotDir != null ? Path.Combine(ScreenshotDir, mode + ".png") : null);

    /// <summary>Reads the arguments; on a mistake gives null and the reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Cleared first so that exactly one of the two results is null at the end: each failing
        // path sets a reason and returns null, and success leaves the reason null.
        error = null;
        // The properties are init-only, so each case assigns a changed copy back to this variable.
        // A repeated option therefore overwrites the earlier one: "--frames 10 --frames 20" ends
        // with 20.
        var o = new DesktopOptions();
        // An index loop is needed because Value moves the index forward past the argument it
        // consumes.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Gives the argument after the current option, or null when the option is the last
            // one. It changes the loop's own index, so call it once per value; a second call would
            // swallow the next option. Null needs no separate test in the cases, since each check
            // on the value already refuses it.
            string? Value()
            {
                if (i + 1 >= args.Count)
                {
                    return null;
                }

                i++;
                return args[i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    o = o with { ShowVersion = true };
                    break;
                case "--smoke":
                    o = o with { Smoke = true };
                    break;
                case "--smoke-gallery":
                    o = o with { SmokeGallery = true };
                    break;
                case "--smoke-road":
                    o = o with { SmokeRoad = true };
                    break;
                case "--bench-memory":
                    // NumberStyles.None accepts digits alone, so "-5", "+5" and " 5" fail to
                    // parse, as do a missing value and one too large for an int. 0 and 121 parse
                    // but fall outside the range.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) || minutes < 1 || minutes > 120)
                    {
                        error = "--bench-memory needs a whole number of minutes from 1 to 120";
                        return null;
                    }

                    // Setting SmokeRoad makes this count as the road run in the checks after the
                    // loop: it can be combined with --smoke-road, but not with --smoke-bull.
                    // BenchStartup is set too, so the start-up marks are asked for as well.
                    o = o with { SmokeRoad = true, BenchStartup = true, BenchMemoryMinutes = minutes };
                    break;
                case "--bench-startup":
                    o = o with { SmokeRoad = true, BenchStartup = true };
                    break;
                case "--smoke-battle":
                    o = o with { SmokeBattle = true };
                    break;
                case "--smoke-bull":
                    o = o with { SmokeBull = true };
                    break;
                case "--smoke-lobby":
                    o = o with { SmokeLobby = true };
                    break;
                case "--smoke-popups":
                    o = o with { SmokePopups = true };
                    break;
                case "--smoke-fruit":
                    o = o with { SmokeFruit = true };
                    break;
                case "--smoke-banker":
                    o = o with { SmokeBanker = true };
                    break;
                case "--smoke-mahjong":
                    o = o with { SmokeMahjong = true };
                    break;
                case "--smoke-platform":
                    o = o with { SmokePlatform = true };
                    break;
                case "--smoke-services":
                    o = o with { SmokeServices = true };
                    break;
                case "--photo":
                    var photo = Value();
                    if (string.IsNullOrWhiteSpace(photo))
                    {
                        error = "--photo needs a file path";
                        return null;
                    }

                    // Resolved against the current folder now, so a later change of folder cannot
                    // alter its meaning. Whether the file exists is not checked.
                    o = o with { PhotoPath = Path.GetFullPath(photo) };
                    break;
                case "--bench-window":
                    o = o with { BenchWindow = true };
                    break;
                case "--server":
                    if (!TryParseEndpoint(Value(), out var host, out var port))
                    {
                        error = "--server needs HOST:PORT with a port from 1 to 65535";
                        return null;
                    }

                    o = o with { ServerHost = host, ServerPort = port };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }

                    o = o with { DataDirectory = Path.GetFullPath(dir) };
                    break;
                case "--screen":
                    if (!TryParseSize(Value(), out var w, out var h))
                    {
                        error = "--screen needs WIDTHxHEIGHT, each from 64 to 16384";
                        return null;
                    }

                    o = o with { Width = w, Height = h };
                    break;
                case "--resize":
                    // The sections of a switch share one scope, so these names have to differ from
                    // the w and h used for --screen.
                    if (!TryParseSize(Value(), out var rw, out var rh))
                    {
                        error = "--resize needs WIDTHxHEIGHT, each from 64 to 16384";
                        return null;
                    }

                    o = o with { ResizeTo = (rw, rh) };
                    break;
                case "--frames":
                    // Has no upper limit of its own beyond what an int holds; a larger number
                    // fails to parse and gets the same message as 0.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }

                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }

                    o = o with { ScreenshotPath = Path.GetFullPath(path) };
                    break;
                case "--screenshot-dir":
                    var shots = Value();
                    if (string.IsNullOrWhiteSpace(shots))
                    {
                        error = "--screenshot-dir needs a folder";
                        return null;
                    }

                    o = o with { ScreenshotDir = Path.GetFullPath(shots) };
                    break;
                // Arguments are compared whole and case-sensitively, so "--Smoke", "--frames=10"
                // and a bare word all end here, and parsing stops at the first of them.
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        // Adds one for each mode asked for and refuses a total above one. The two --bench options
        // that walk the road are counted through SmokeRoad, so they need no term here. A new mode
        // that takes the window needs its own term and a place in the message.
        if ((o.SmokeGallery ? 1 : 0) + (o.BenchWindow ? 1 : 0) + (o.SmokeRoad ? 1 : 0) + (o.SmokeBattle ? 1 : 0) + (o.SmokeBull ? 1 : 0) + (o.SmokeLobby ? 1 : 0) + (o.SmokePopups ? 1 : 0) + (o.SmokeFruit ? 1 : 0) + (o.SmokeBanker ? 1 : 0) + (o.SmokeMahjong ? 1 : 0) + (o.Smoke ? 1 : 0) + (o.SmokePlatform ? 1 : 0) + (o.SmokeServices ? 1 : 0) > 1)
        {
            error = "--smoke, --smoke-gallery, --smoke-road, --smoke-battle, --smoke-bull, --smoke-lobby, --smoke-popups, --smoke-fruit, --smoke-banker, --smoke-mahjong, --smoke-platform, --smoke-services and --bench-window each take the window; give one of them";
            return null;
        }

        // A resize halfway through needs a known length, so "--resize 800x600" alone is refused
        // and adding "--frames 100" makes it valid. SmokeRoad skips the whole test because that
        // run resizes at the lobby, with or without a frame count.
        if (o.ResizeTo != null && !o.SmokeRoad && (o.Frames == null || o.SmokeGallery || o.BenchWindow || o.Smoke))
        {
            error = "--resize works in a game run with --frames or in --smoke-road";
            return null;
        }

        return o;
    }

    /// <summary>
    /// Splits HOST:PORT. The out values mean something only when the result is true; after a
    /// failure the host may already be filled in.
    /// </summary>
    private static bool TryParseEndpoint(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // The last colon is the separator because an IPv6 host contains colons itself:
        // "[::1]:7000" splits at index 5 into "[::1]" and 7000, and the brackets are then trimmed
        // to leave "::1". An index of -1 means there is no port, and 0 means there is no host.
        var colon = text.LastIndexOf(':');
        if (colon <= 0)
        {
            return false;
        }

        host = text[..colon].Trim('[', ']');
        // Checked after trimming, so "[]:80" is refused for its empty host.
        return host.Length > 0
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port)
            && port is >= 1 and <= 65535;
    }

    /// <summary>
    /// Reads sizes such as "1334x750", with either case of x. Both sides must pass for a true
    /// result, and callers use neither number otherwise.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        // Both need a value up front, because the chain below stops at its first failure and may
        // never reach the parsing that sets them.
        width = height = 0;
        var parts = text?.Split('x', 'X');
        // Null text gives null parts, which do not match the pattern. "800" has one part and
        // "800x600x2" has three, so both fail, while "x600" has two but fails on its empty first
        // number.
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384
            && height is >= 64 and <= 16384;
    }
}
