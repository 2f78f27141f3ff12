using Corvanta.Engine;

namespace Corvanta.Desktop;

/// <summary>One scripted poll of the pointer: where it is and whether the left button is down.</summary>
/// <param name="Position">Screen pixels, origin bottom-left.</param>
/// <param name="LeftHeld">True while the left button is held.</param>
internal readonly record struct PointerStep(Vector2 Position, bool LeftHeld);

/// <summary>
/// Wraps a device input backend and, while scripted steps are queued, replaces the pointer and the left button
/// with the next step on each poll (one step per frame); queued key presses are added to the device's keys, one
/// key a poll, held for that poll only; everything else (window size, typed text) comes from the device. With nothing queued it passes the device through untouched, so a real window can be
/// clicked by a script without the person in front of it getting in the way, and back.
/// </summary>
internal sealed class ScriptedPointerInput(IInputBackend device) : IInputBackend
{
    private readonly Queue<PointerStep> _steps = new();
    private readonly Queue<KeyCode> _keys = new();
    private readonly Queue<string> _texts = new();
    private bool _held;
    private bool _scripting;

    /// <summary>The wrapped backend.</summary>
    public IInputBackend Device { get; } = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Pointer steps and key presses not yet delivered.</summary>
    public int PendingSteps => _steps.Count + _keys.Count + _texts.Count;

    /// <summary>Queues a key press: down on the next poll, up on the one after.</summary>
    public void EnqueueKey(KeyCode key) => _keys.Enqueue(key);

    /// <summary>Queues text typed on the keyboard, delivered whole by the next poll.</summary>
    public void EnqueueText(string text) => _texts.Enqueue(text);

    /// <summary>Queues steps, each delivered by one poll.</summary>
    public void Enqueue(params ReadOnlySpan<PointerStep> steps)
    {
        foreach (var s in steps)
        {
            _steps.Enqueue(s);
        }
    }

    /// <summary>Queues a click at a point: hover, press, release (three frames).</summary>
    public void EnqueueClick(Vector2 at) => Enqueue(new PointerStep(at, false), new PointerStep(at, true), new PointerStep(at, false));

    /// <summary>Queues a drag: press at the start, move in equal steps, release at the end (steps + 2 frames).</summary>
    public void EnqueueDrag(Vector2 from, Vector2 to, int steps)
    {
        steps = Math.Max(1, steps);
        Enqueue(new PointerStep(from, false), new PointerStep(from, true));
        for (var i = 1; i <= steps; i++)
        {
            Enqueue(new PointerStep(Vector2.Lerp(from, to, i / (float)steps), true));
        }

        Enqueue(new PointerStep(to, false));
    }

    /// <inheritdoc />
    public void Poll(InputSample sample)
    {
        Device.Poll(sample);
        if (_keys.TryDequeue(out var key))
        {
            sample.KeysPressed.Add(key);
            sample.KeysHeld.Add(key);
        }

        if (_texts.TryDequeue(out var text))
        {
            sample.TypedText.Append(text);
        }

        if (!_steps.TryDequeue(out var step))
        {
            if (_scripting)
            {
                // Hand the pointer back with the scripted button up, so nothing stays pressed.
                _scripting = false;
                if (_held)
                {
                    sample.MouseButtons[0] |= ButtonSample.Released;
                    _held = false;
                }
            }

            return;
        }

        _scripting = true;
        sample.PointerPosition = step.Position;
        var state = step.LeftHeld ? ButtonSample.Held : ButtonSample.None;
        if (step.LeftHeld && !_held)
        {
            state |= ButtonSample.Pressed;
        }
        else if (!step.LeftHeld && _held)
        {
            state |= ButtonSample.Released;
        }

        sample.MouseButtons[0] = state;
        _held = step.LeftHeld;
    }
}
