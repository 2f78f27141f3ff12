namespace Corvanta.Engine;

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began = 0,

    /// <summary>The finger moved.</summary>
    Moved = 1,

    /// <summary>The finger is down and did not move.</summary>
    Stationary = 2,

    /// <summary>The finger was lifted (reported for one frame).</summary>
    Ended = 3,

    /// <summary>The system took the touch away (reported for one frame).</summary>
    Canceled = 4,
}

/// <summary>One touch in this frame.</summary>
public struct Touch
{
    /// <summary>Stable id of the finger while it is down.</summary>
    public int fingerId { readonly get; set; }

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 position { readonly get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { readonly get; set; }

    /// <summary>Seconds since the previous frame's sample of this touch.</summary>
    public float deltaTime { readonly get; set; }

    /// <summary>Taps in quick succession (always 1 here).</summary>
    public int tapCount { readonly get; set; }

    /// <summary>Where the touch is in its life: began, moved, held still, ended or cancelled.</summary>
    public TouchPhase phase { readonly get; set; }
}

/// <summary>
/// This frame's input, sampled once per frame from the input backend. The mouse drives the mouse API (and the UI
/// pointer); touches are only real touch points. Positions are screen pixels with the origin at the bottom-left.
/// </summary>
public static class Input
{
    private static readonly InputSample Sample = new();
    private static readonly bool[] MouseHeld = new bool[3];
    private static readonly bool[] MouseDown = new bool[3];
    private static readonly bool[] MouseUp = new bool[3];
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly bool[] KeyHeld = new bool[KeyCount];
    private static readonly bool[] KeyDown = new bool[KeyCount];
    private static readonly bool[] KeyUp = new bool[KeyCount];
    private static readonly List<Touch> TouchList = [];
    private static readonly List<Touch> PreviousTouches = [];
    private static string _typed = string.Empty;
    private static bool _anyKeyDown;
    private static bool _anyKey;

    /// <summary>Pointer position (z is 0).</summary>
    public static Vector3 mousePosition { get; private set; }

    /// <summary>Wheel movement this frame (y is the usual wheel).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Number of touches this frame (lifted ones included for their Ended frame).</summary>
    public static int touchCount => TouchList.Count;

    /// <summary>This frame's touches (a new array each call; prefer <see cref="GetTouch"/> in per-frame code).</summary>
    public static Touch[] touches => [.. TouchList];

    /// <summary>True when the device reports touches at all (false on the desktop).</summary>
    public static bool touchSupported { get; set; }

    /// <summary>True when any key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => _anyKeyDown;

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => _anyKey;

    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string inputString => _typed;

    /// <summary>Window size reported by the backend with this frame's input (the screen reads it).</summary>
    public static int windowWidth => Sample.WindowWidth;

    /// <summary>Window height reported by the backend with this frame's input.</summary>
    public static int windowHeight => Sample.WindowHeight;

    /// <summary>True during the frame the button (0 left, 1 right, 2 middle) went down.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && MouseDown[button];

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && MouseHeld[button];

    /// <summary>True during the frame the button was released.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && MouseUp[button];

    /// <summary>True during the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => (uint)key < (uint)KeyCount && KeyDown[(int)key];

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => (uint)key < (uint)KeyCount && KeyHeld[(int)key];

    /// <summary>True during the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => (uint)key < (uint)KeyCount && KeyUp[(int)key];

    /// <summary>The touch at an index of this frame's list.</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "touch index out of range");
        }

        return TouchList[index];
    }

    internal static void Reset()
    {
        Sample.Clear();
        Sample.PointerPosition = Vector2.zero;
        Array.Clear(MouseHeld);
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        Array.Clear(KeyHeld);
        Array.Clear(KeyDown);
        Array.Clear(KeyUp);
        TouchList.Clear();
        PreviousTouches.Clear();
        _typed = string.Empty;
        _anyKey = false;
        _anyKeyDown = false;
        mousePosition = Vector3.zero;
        mouseScrollDelta = Vector2.zero;
    }

    /// <summary>Samples the backend and derives this frame's edges and touch phases.</summary>
    internal static void Poll(IInputBackend backend, float deltaTime)
    {
        Sample.Clear();
        try
        {
            backend.Poll(Sample);
        }
        catch (Exception ex)
        {
            Log.Error("[Input]backend poll failed", ex);
        }

        _anyKeyDown = false;
        _anyKey = false;
        for (var b = 0; b < 3; b++)
        {
            var s = Sample.MouseButtons[b];
            var held = (s & ButtonSample.Held) != 0;
            var wasHeld = MouseHeld[b];
            MouseDown[b] = (s & ButtonSample.Pressed) != 0 || (held && !wasHeld);
            MouseUp[b] = (s & ButtonSample.Released) != 0 || (!held && wasHeld);
            MouseHeld[b] = held;
            _anyKeyDown |= MouseDown[b];
            _anyKey |= held;
        }

        for (var k = 1; k < KeyCount; k++)
        {
            var key = (KeyCode)k;
            var held = Sample.KeysHeld.Contains(key);
            var pressed = Sample.KeysPressed.Contains(key);
            var wasHeld = KeyHeld[k];
            KeyDown[k] = pressed || (held && !wasHeld);

            // A tap shorter than a frame is both down and up in the same frame.
            KeyUp[k] = (!held && wasHeld) || (pressed && !held);
            KeyHeld[k] = held;
            _anyKeyDown |= KeyDown[k];
            _anyKey |= held;
        }

        mousePosition = new Vector3(Sample.PointerPosition.x, Sample.PointerPosition.y, 0f);
        mouseScrollDelta = Sample.WheelDelta;
        _typed = Sample.TypedText.Length == 0 ? string.Empty : Sample.TypedText.ToString();
        UpdateTouches(deltaTime);
    }

    private static void UpdateTouches(float deltaTime)
    {
        PreviousTouches.Clear();
        foreach (var t in TouchList)
        {
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                PreviousTouches.Add(t);
            }
        }

        TouchList.Clear();
        foreach (var s in Sample.Touches)
        {
            var previous = FindPrevious(s.FingerId);
            TouchPhase phase;
            var delta = Vector2.zero;
            if (previous is not { } p)
            {
                phase = s.Canceled ? TouchPhase.Canceled : TouchPhase.Began;
            }
            else
            {
                delta = s.Position - p.position;
                phase = s.Canceled ? TouchPhase.Canceled : delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            TouchList.Add(new Touch { fingerId = s.FingerId, position = s.Position, deltaPosition = delta, deltaTime = deltaTime, tapCount = 1, phase = phase });
        }

        // Fingers that disappeared are reported once as ended, where they were last seen.
        foreach (var p in PreviousTouches)
        {
            var stillDown = false;
            foreach (var s in Sample.Touches)
            {
                if (s.FingerId == p.fingerId)
                {
                    stillDown = true;
                    break;
                }
            }

            if (!stillDown)
            {
                TouchList.Add(new Touch { fingerId = p.fingerId, position = p.position, deltaPosition = Vector2.zero, deltaTime = deltaTime, tapCount = 1, phase = TouchPhase.Ended });
            }
        }
    }

    private static Touch? FindPrevious(int fingerId)
    {
        foreach (var t in PreviousTouches)
        {
            if (t.fingerId == fingerId)
            {
                return t;
            }
        }

        return null;
    }
}
