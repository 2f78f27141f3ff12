namespace Corvanta.Engine;

/// <summary>
/// Input backend whose state tests set. Held state persists until changed; one-shot actions
/// (<see cref="Click"/>, <see cref="TapKey"/>, <see cref="Scroll"/>, <see cref="Type"/>) are delivered on the next poll.
/// Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class HeadlessInputBackend : IInputBackend
{
    private readonly bool[] _held = new bool[3];
    private readonly ButtonSample[] _edges = new ButtonSample[3];
    private readonly HashSet<KeyCode> _keysHeld = [];
    private readonly HashSet<KeyCode> _keysTapped = [];
    private readonly List<TouchSample> _touches = [];
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _wheel;

    /// <summary>Creates the backend with a window of the given size.</summary>
    public HeadlessInputBackend(int windowWidth = 1334, int windowHeight = 750)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
    }

    /// <summary>Where the scripted pointer is, in window pixels from the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The width the headless window reports, in pixels.</summary>
    public int WindowWidth { get; set; }

    /// <summary>The height the headless window reports, in pixels.</summary>
    public int WindowHeight { get; set; }

    /// <summary>Holds or releases a mouse button (0..2).</summary>
    public void SetMouseButton(int button, bool held)
    {
        if (_held[button] != held)
        {
            _edges[button] |= held ? ButtonSample.Pressed : ButtonSample.Released;
        }

        _held[button] = held;
    }

    /// <summary>A press and release within one frame.</summary>
    public void Click(int button = 0)
    {
        _edges[button] |= ButtonSample.Pressed | ButtonSample.Released;
    }

    /// <summary>Holds or releases a key.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            if (_keysHeld.Add(key))
            {
                _keysTapped.Add(key);
            }
        }
        else
        {
            _keysHeld.Remove(key);
        }
    }

    /// <summary>A key press and release within one frame.</summary>
    public void TapKey(KeyCode key) => _keysTapped.Add(key);

    /// <summary>Wheel movement delivered on the next poll.</summary>
    public void Scroll(Vector2 delta) => _wheel += delta;

    /// <summary>Text typed before the next poll.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Puts a finger down or moves it.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId == fingerId)
            {
                _touches[i] = new TouchSample(fingerId, position);
                return;
            }
        }

        _touches.Add(new TouchSample(fingerId, position));
    }

    /// <summary>Lifts a finger.</summary>
    public void ReleaseTouch(int fingerId) => _touches.RemoveAll(t => t.FingerId == fingerId);

    /// <inheritdoc />
    public void Poll(InputSample sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        for (var b = 0; b < 3; b++)
        {
            sample.MouseButtons[b] = _edges[b] | (_held[b] ? ButtonSample.Held : ButtonSample.None);
            _edges[b] = ButtonSample.None;
        }

        sample.PointerPosition = PointerPosition;
        sample.WheelDelta = _wheel;
        _wheel = Vector2.zero;
        for (var i = 0; i < _touches.Count; i++)
        {
            sample.Touches.Add(_touches[i]);
        }

        foreach (var k in _keysHeld)
        {
            sample.KeysHeld.Add(k);
        }

        foreach (var k in _keysTapped)
        {
            sample.KeysPressed.Add(k);
        }

        _keysTapped.Clear();
        sample.TypedText.Append(_typed);
        _typed.Clear();
        sample.WindowWidth = WindowWidth;
        sample.WindowHeight = WindowHeight;
    }
}
