namespace Corvanta.Engine;

/// <summary>How the screen is turned.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright portrait.</summary>
    Portrait = 1,
    /// <summary>Portrait, upside down.</summary>
    PortraitUpsideDown = 2,
    /// <summary>Landscape with the device turned left (the default).</summary>
    LandscapeLeft = 3,
    /// <summary>Landscape with the device turned right.</summary>
    LandscapeRight = 4,
    /// <summary>Follows the device among the orientations allowed for automatic rotation.</summary>
    AutoRotation = 5,
}

/// <summary>A display mode: size in pixels and refresh rate.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate);

/// <summary>
/// The screen the game draws on. On the desktop it is the window: the backend reports its
/// size, and listens to <see cref="windowSizeRequested"/> to turn the window when the game asks
/// for portrait or landscape (a portrait request swaps a wide window's width and height,
/// landscape swaps them back). Main thread only.
/// <para>
/// On a phone the screen a program starts on stays the same, so what fits the interface to it is done once. A
/// desktop window can change at any time, so a change counts as a new screen only once it has settled: when the
/// reported size (or safe area) has not changed for <see cref="SettleSeconds"/>, the engine raises
/// <see cref="screenChanged"/> in its frame (after the input stage, before the Start pass) and bumps
/// <see cref="generation"/>. A turn asked by the game (<see cref="orientation"/>) is announced in the next frame
/// without waiting. While a window is being dragged, <see cref="width"/> and <see cref="height"/> follow it at once.
/// </para>
/// </summary>
public static class Screen
{
    /// <summary>Value of <see cref="sleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="sleepTimeout"/> that follows the system setting.</summary>
    public const int SystemSetting = -2;

    private static ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;
    private static bool _autoRotating;
    private static Resolution? _display;
    private static Rect? _safeArea;
    private static bool _fullScreen;

    /// <summary>Raised when the game asks for another window size (orientation change); the desktop backend resizes the window.</summary>
    public static event Action<int, int>? windowSizeRequested;

    /// <summary>How long the window's size must stay the same before it counts as a new screen.</summary>
    public const float SettleSeconds = 0.2f;

    private static int _fittedWidth = 1334;
    private static int _fittedHeight = 750;
    private static Rect? _fittedSafeArea;
    private static bool _changePending;
    private static double _changedAt;

    /// <summary>
    /// Raised on the main thread when the screen has become a new one (a settled window resize, a turn): what was
    /// fitted to the screen once is fitted again. Listener failures are logged.
    /// </summary>
    public static event Action? screenChanged;

    /// <summary>Raised when the full-screen flag changes.</summary>
    public static event Action<bool>? fullScreenChanged;

    /// <summary>Width of the window in pixels.</summary>
    public static int width { get; private set; } = 1334;

    /// <summary>Height of the window in pixels.</summary>
    public static int height { get; private set; } = 750;

    /// <summary>Pixels per inch of the display.</summary>
    public static float dpi { get; set; } = 96f;

    /// <summary>Allows automatic rotation to upright portrait.</summary>
    public static bool allowAutoRotateToPortrait { get; set; } = true;

    /// <summary>Allows automatic rotation to upside-down portrait.</summary>
    public static bool allowAutoRotateToPortraitUpsideDown { get; set; } = true;

    /// <summary>Allows automatic rotation to landscape left.</summary>
    public static bool allowAutoRotateToLandscapeLeft { get; set; } = true;

    /// <summary>Allows automatic rotation to landscape right.</summary>
    public static bool allowAutoRotateToLandscapeRight { get; set; } = true;

    /// <summary>True after <see cref="ScreenOrientation.AutoRotation"/> was requested (until a fixed orientation is).</summary>
    public static bool isAutoRotating => _autoRotating;

    /// <summary>
    /// The current orientation (always a concrete one). Setting a portrait orientation makes a wide
    /// window tall and a landscape orientation makes a tall window wide; setting
    /// <see cref="ScreenOrientation.AutoRotation"/> keeps the current orientation when it is allowed,
    /// else turns to the first allowed one (landscape left, landscape right, portrait, upside down).
    /// </summary>
    public static ScreenOrientation orientation
    {
        get => _orientation;
        set
        {
            if (value == ScreenOrientation.AutoRotation)
            {
                _autoRotating = true;
                if (!IsAllowed(_orientation))
                {
                    var first = new[] { ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight, ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown }
                        .Where(IsAllowed)
                        .DefaultIfEmpty(_orientation)
                        .First();
                    TurnTo(first);
                }

                return;
            }

            if (!Enum.IsDefined(value))
            {
                Log.Warning("[Screen]ignoring the unknown orientation " + value);
                return;
            }

            _autoRotating = false;
            TurnTo(value);
        }
    }

    /// <summary>The display mode of the monitor (the window size at 60 Hz until the backend reports one).</summary>
    public static Resolution currentResolution => _display ?? new Resolution(width, height, 60);

    /// <summary>How long the screen stays on without input: seconds, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;

    /// <summary>Full-screen flag; the backend follows <see cref="fullScreenChanged"/>.</summary>
    public static bool fullScreen
    {
        get => _fullScreen;
        set
        {
            if (_fullScreen == value)
            {
                return;
            }

            _fullScreen = value;
            fullScreenChanged?.Invoke(value);
        }
    }

    /// <summary>Counts the new screens announced through <see cref="screenChanged"/>; 0 for the screen the program started on.</summary>
    public static int generation { get; private set; }

    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom-left; the whole window unless the backend reports less.</summary>
    public static Rect safeArea => _safeArea ?? new Rect(0, 0, width, height);

    /// <summary>The backend reports the window's size in pixels (after a resize, or at start).</summary>
    public static void ReportWindowSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            Log.Warning("[Screen]ignoring a window size of " + newWidth + " x " + newHeight);
            return;
        }

        if (newWidth == width && newHeight == height)
        {
            return;
        }

        width = newWidth;
        height = newHeight;
        NoteChange(Time.realtimeSinceStartupAsDouble);
    }

    /// <summary>
    /// The backend reports the window's size before the first frame: the screen the program starts on, which
    /// is not a change.
    /// </summary>
    public static void ReportStartSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            Log.Warning("[Screen]ignoring a window size of " + newWidth + " x " + newHeight);
            return;
        }

        width = _fittedWidth = newWidth;
        height = _fittedHeight = newHeight;
        _fittedSafeArea = _safeArea;
        _changePending = false;
    }

    /// <summary>
    /// Run by the engine once per frame: announces a new screen once the reported size has settled and differs
    /// from the one the interface was last fitted to (a drag that ends where it began is no new screen).
    /// </summary>
    internal static void SettleReportedSize()
    {
        if (!_changePending)
        {
            return;
        }

        var now = Time.realtimeSinceStartupAsDouble;
        if (now - _changedAt < SettleSeconds && now >= _changedAt)
        {
            return;
        }

        _changePending = false;
        if (width == _fittedWidth && height == _fittedHeight && _safeArea == _fittedSafeArea)
        {
            return;
        }

        _fittedWidth = width;
        _fittedHeight = height;
        _fittedSafeArea = _safeArea;
        generation++;
        Log.Info("[Screen]new screen " + width + " x " + height);
        foreach (var handler in screenChanged?.GetInvocationList().Cast<Action>() ?? [])
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Error("[Screen]a screen-changed listener failed", ex);
            }
        }
    }

    /// <summary>The backend reports the monitor's display mode.</summary>
    public static void ReportDisplay(Resolution resolution) => _display = resolution;

    /// <summary>The backend reports the safe area, or null for the whole window.</summary>
    public static void ReportSafeArea(Rect? area)
    {
        if (area == _safeArea)
        {
            return;
        }

        _safeArea = area;
        NoteChange(Time.realtimeSinceStartupAsDouble);
    }

    /// <summary>Back to the start state: 1334 x 750 landscape, everything allowed, nothing reported.</summary>
    public static void ResetForTests()
    {
        width = 1334;
        height = 750;
        dpi = 96f;
        _orientation = ScreenOrientation.LandscapeLeft;
        _autoRotating = false;
        allowAutoRotateToPortrait = allowAutoRotateToPortraitUpsideDown = allowAutoRotateToLandscapeLeft = allowAutoRotateToLandscapeRight = true;
        _display = null;
        _safeArea = null;
        _fullScreen = false;
        sleepTimeout = SystemSetting;
        windowSizeRequested = null;
        fullScreenChanged = null;
        screenChanged = null;
        _fittedWidth = 1334;
        _fittedHeight = 750;
        _fittedSafeArea = null;
        _changePending = false;
        _changedAt = 0;
        generation = 0;
    }

    private static void NoteChange(double at)
    {
        _changePending = true;
        _changedAt = at;
    }

    private static bool IsAllowed(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => allowAutoRotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => allowAutoRotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => allowAutoRotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => allowAutoRotateToLandscapeRight,
        _ => false,
    };

    private static void TurnTo(ScreenOrientation target)
    {
        _orientation = target;
        var wantPortrait = target is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        var isPortrait = height > width;
        if (wantPortrait == isPortrait || width == height)
        {
            return;
        }

        // Take the new size at once so the frame that asked sees it; the backend then resizes
        // the window and reports the size it really got.
        (width, height) = (height, width);
        _safeArea = null; // the backend reports the turned window's insets again

        // The game asked for this shape: it is the new screen now, not after a drag settles.
        NoteChange(double.NegativeInfinity);
        windowSizeRequested?.Invoke(width, height);
    }
}
