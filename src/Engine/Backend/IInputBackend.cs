namespace Corvanta.Engine;

/// <summary>State of one mouse button as the backend saw it since the previous poll.</summary>
[Flags]
public enum ButtonSample
{
    /// <summary>Up all along.</summary>
    None = 0,

    /// <summary>Down at the time of the poll.</summary>
    Held = 1,

    /// <summary>Went down since the previous poll (even if it is up again).</summary>
    Pressed = 2,

    /// <summary>Went up since the previous poll (even if it is down again).</summary>
    Released = 4,
}

/// <summary>One touch point as the backend reports it: a stable id and where it is now.</summary>
public readonly record struct TouchSample(int FingerId, Vector2 Position, bool Canceled = false);

/// <summary>
/// What the input backend fills once per frame. The engine clears it before each poll and derives
/// down/up edges and touch phases by comparing with the previous frame, so a backend that only knows
/// what is held right now works; one that also reports presses shorter than a frame sets the edge flags.
/// Positions are screen pixels with the origin at the bottom-left of the window.
/// </summary>
public sealed class InputSample
{
    /// <summary>Mouse buttons 0 (left), 1 (right), 2 (middle).</summary>
    public ButtonSample[] MouseButtons { get; } = new ButtonSample[3];

    /// <summary>Where the pointer is, in window pixels from the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement since the previous poll (y is the usual wheel).</summary>
    public Vector2 WheelDelta { get; set; }

    /// <summary>Current touch points.</summary>
    public List<TouchSample> Touches { get; } = [];

    /// <summary>Keys held at the time of the poll.</summary>
    public HashSet<KeyCode> KeysHeld { get; } = [];

    /// <summary>Keys that went down since the previous poll, even if already released.</summary>
    public HashSet<KeyCode> KeysPressed { get; } = [];

    /// <summary>Text typed since the previous poll (characters, not key names).</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    /// <summary>Window width in pixels.</summary>
    public int WindowWidth { get; set; }

    /// <summary>Window height in pixels.</summary>
    public int WindowHeight { get; set; }

    /// <summary>Resets the per-poll parts; the window size and pointer position carry over.</summary>
    public void Clear()
    {
        Array.Clear(MouseButtons);
        WheelDelta = Vector2.zero;
        Touches.Clear();
        KeysHeld.Clear();
        KeysPressed.Clear();
        TypedText.Clear();
    }
}

/// <summary>Reads the devices once per frame.</summary>
public interface IInputBackend
{
    /// <summary>Fills the sample with the state now (the sample was cleared just before).</summary>
    void Poll(InputSample sample);
}
