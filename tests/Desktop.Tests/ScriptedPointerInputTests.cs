/*
 * Tests the input decorator that plays queued pointer steps in place of a real device. Each poll
 * consumes one step, and once the queue is empty the wrapped device shows through again. The tests
 * poll by hand, without an engine host, so every button edge can be checked poll by poll.
 */
using Corvanta.Engine;

namespace Corvanta.Desktop.Tests;

public sealed class ScriptedPointerInputTests
{
    /// <summary>
    /// Rests at (5, 5), a point no script here uses, so a sample at that position must have come
    /// from the device.
    /// </summary>
    private readonly HeadlessInputBackend _device = new() { PointerPosition = new Vector2(5, 5) };

    [Fact]
    public void A_queued_click_takes_three_polls_with_its_edges_then_the_device_is_back()
    {
        var input = new ScriptedPointerInput(_device);
        var at = new Vector2(100, 200);
        input.EnqueueClick(at);

        // The polls run left to right: the first only moves the pointer, the second presses, the
        // third releases.
        Assert.Equal([ButtonSample.None, ButtonSample.Held | ButtonSample.Pressed, ButtonSample.Released], [Poll(input, at), Poll(input, at), Poll(input, at)]);
        Assert.Equal(0, input.PendingSteps);

        _device.SetMouseButton(0, true);
        var sample = new InputSample();
        input.Poll(sample);
        Assert.Equal(new Vector2(5, 5), sample.PointerPosition);
        Assert.Equal(ButtonSample.Held | ButtonSample.Pressed, sample.MouseButtons[0]);
    }

    [Fact]
    public void A_drag_holds_the_button_across_its_moves_and_a_script_that_ends_held_releases_it()
    {
        var input = new ScriptedPointerInput(_device);
        // Six steps: one to arrive, one to press, three moves of 90 / 3 = 30 units each, and one
        // to release at the end point.
        input.EnqueueDrag(new Vector2(0, 0), new Vector2(0, 90), 3);
        Assert.Equal(6, input.PendingSteps);

        Poll(input, new Vector2(0, 0));
        Assert.Equal(ButtonSample.Held | ButtonSample.Pressed, Poll(input, new Vector2(0, 0)));
        Assert.Equal(ButtonSample.Held, Poll(input, new Vector2(0, 30)));
        Assert.Equal(ButtonSample.Held, Poll(input, new Vector2(0, 60)));
        Assert.Equal(ButtonSample.Held, Poll(input, new Vector2(0, 90)));
        Assert.Equal(ButtonSample.Released, Poll(input, new Vector2(0, 90)));

        // The script's last step leaves the button down while the device has it up, so the next
        // poll must report a release or the button would appear stuck.
        input.Enqueue(new PointerStep(new Vector2(7, 7), true));
        Poll(input, new Vector2(7, 7));
        var handBack = new InputSample();
        input.Poll(handBack);
        Assert.Equal(ButtonSample.Released, handBack.MouseButtons[0]);
    }

    /// <summary>
    /// Takes one poll into a fresh sample, checks the pointer position and returns the state of
    /// mouse button 0. Each call uses up a queued step, so the order of calls matters.
    /// </summary>
    private static ButtonSample Poll(ScriptedPointerInput input, Vector2 expectedAt)
    {
        var sample = new InputSample();
        input.Poll(sample);
        Assert.Equal(expectedAt, sample.PointerPosition);
        return sample.MouseButtons[0];
    }
}
