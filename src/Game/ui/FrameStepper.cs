namespace Ombrel;

/// <summary>
/// The frame clock the flip-book animations share: the pause between cycles, one frame per 1/fps seconds, and the
/// end of a segment (back to its start, stopping there unless it loops). The animations keep their own fields,
/// which scripts read and write by name; the stepper works on them by reference.
/// </summary>
internal static class FrameStepper
{
    /// <summary>What a step did.</summary>
    internal enum Outcome
    {
        /// <summary>Paused, stopped or nothing to play: nothing to show.</summary>
        Idle,

        /// <summary>The clock ran; the current frame is shown while the animation is active.</summary>
        Ran,

        /// <summary>A non-looping segment ended: the caller shows the segment's last frame (and hides when asked).</summary>
        Finished,
    }

    /// <summary>
    /// Appends one segment per entry of <paramref name="frames"/> (its frame count) behind any earlier ones: the first
    /// segment starts at frame 0, each next one where the previous ended.
    /// </summary>
    public static void AddSegments(int[] frames, List<int> starts, List<int> ends)
    {
        int sum = 0;
        foreach (int c in frames)
        {
            starts.Add(sum);
            ends.Add(sum + c - 1);
            sum += c;
        }
    }

    /// <summary>Takes the settings an animation's <c>Init</c> gives: path, frame rate, looping, a copy of the segments' frame counts, the pause between cycles.</summary>
    public static void Configure(ref string path, ref int fps, ref bool loop, ref int[] frames, ref float waitTime, string? newPath, int newFps, bool newLoop, int[]? newFrames, float newWaitTime)
    {
        path = newPath ?? string.Empty;
        loop = newLoop;
        fps = newFps;
        frames = newFrames is null ? [] : (int[])newFrames.Clone();
        waitTime = newWaitTime;
    }

    /// <summary>What a play does once its first frame shows: the clock runs, a non-zero <paramref name="newFps"/> replaces the rate, and a non-looping play stops the looping.</summary>
    public static void Started(ref bool active, ref int fps, ref bool loop, int newFps, bool isLoop)
    {
        active = true;
        if (newFps != 0)
        {
            fps = newFps;
        }

        if (!isLoop)
        {
            loop = false;
        }
    }

    /// <summary>The frame a segment plays from: its start (0 for an unknown segment), moved on by up to fps - 1 frames when <paramref name="randomStart"/>.</summary>
    public static int StartFrame(List<int> starts, int segment, bool randomStart, int fps) =>
        (segment < starts.Count ? starts[segment] : 0) + (randomStart && fps > 0 ? Corvanta.Engine.Random.Range(0, fps) : 0);

    /// <summary>
    /// Advances one frame update of <paramref name="deltaTime"/> seconds over segment <paramref name="segment"/>.
    /// Segment bounds beyond <paramref name="lastFrame"/> are pulled back to it when the segment ends.
    /// </summary>
    public static Outcome Step(
        float deltaTime,
        ref bool wait,
        ref float waitDelta,
        float waitTime,
        ref bool active,
        bool loop,
        int fps,
        ref float delta,
        ref int frame,
        List<int> starts,
        List<int> ends,
        int segment,
        int frameCount,
        int lastFrame)
    {
        if (wait)
        {
            waitDelta += deltaTime;
            if (waitDelta > waitTime)
            {
                waitDelta = 0f;
                wait = false;
            }

            return Outcome.Idle;
        }

        if (!active || frameCount <= 1 || fps <= 0 || segment >= ends.Count)
        {
            return Outcome.Idle;
        }

        var outcome = Outcome.Ran;
        float step = 1f / fps;
        delta += deltaTime;
        if (delta > step)
        {
            delta -= step;
            frame++;
            if (frame >= ends[segment])
            {
                starts[segment] = Math.Min(starts[segment], lastFrame);
                frame = starts[segment];
                active = loop;
                if (!loop)
                {
                    ends[segment] = Math.Min(ends[segment], lastFrame);
                    outcome = Outcome.Finished;
                }

                if (waitTime > 0f)
                {
                    wait = true;
                }
            }
        }

        return outcome;
    }
}
