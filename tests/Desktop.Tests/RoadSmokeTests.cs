/*
 * Tests the rule that only one check or bench may claim the window, and the log filter that judges
 * a road run. The option tests send a whole command line through DesktopOptions.Parse and examine
 * either the options or the error. The log tests write straight into a fresh RoadLogCheck, which
 * sorts error lines into known traces and failures, so they need no engine host.
 */
using Corvanta.Engine;

namespace Corvanta.Desktop.Tests;

public sealed class RoadSmokeTests
{
    /// <summary>
    /// True marks a command line that must parse. Such a row must also set SmokeRoad, even where it
    /// names just --bench-startup or --bench-memory, so those two imply the road run.
    /// </summary>
    public static TheoryData<string, bool> Conflicts => new()
    {
        { "--smoke-road", true },
        { "--smoke-road --frames 900 --screenshot road.png", true },
        { "--smoke-road --smoke", false },
        { "--bench-startup", true },
        { "--bench-memory 2", true },
        { "--bench-startup --bench-window", false },
        { "--smoke-road --smoke-gallery", false },
        { "--smoke-road --bench-window", false },
        { "--smoke-gallery --bench-window", false },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void The_road_check_takes_the_window_alone(string args, bool accepted)
    {
        var o = DesktopOptions.Parse(args.Split(' '), out var error);

        if (accepted)
        {
            Assert.Null(error);
            Assert.True(o!.SmokeRoad);
        }
        else
        {
            Assert.Null(o);
            Assert.Contains("give one of them", error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Known_traces_pass_and_every_other_error_line_fails()
    {
        var check = new RoadLogCheck();

        check.Write(LogLevel.Error, "Player Awake", null);
        check.Write(LogLevel.Error, "Fixing = True-->Hotfix/myHotfix", null);
        check.Write(LogLevel.Error, "------loadLua:Lobby/MainPanel", null);
        check.Write(LogLevel.Error, "Init Player Data:{\"pid\":1}", null);
        check.Write(LogLevel.Error, "[NetworkConnection]OnDestroy", null);
        // Lower levels never count, whatever they say.
        check.Write(LogLevel.Warning, "[UI]Load UI form failure", null);
        check.Write(LogLevel.Info, "ConnectionHelper:OnFailed", null);

        Assert.Empty(check.Failures);
        Assert.Equal(5, check.Traces);
    }

    /// <summary>
    /// Some rows nearly match a known trace: False in place of True, or "Player Awake" at the end
    /// of a longer line. Finding a trace's text somewhere in a line is therefore not enough to
    /// excuse it.
    /// </summary>
    [Theory]
    [InlineData("ConnectionHelper:OnFailed")]
    [InlineData("Fixing = False-->Hotfix/myHotfix")]
    [InlineData("[UI]form 'x' failed in its update: Player Awake")]
    [InlineData("Update other resources complete with errors.")]
    [InlineData("")]
    public void Failures_and_look_alikes_are_reported(string line)
    {
        var check = new RoadLogCheck();

        check.Write(LogLevel.Error, line, null);

        Assert.Equal([line], check.Failures);
        Assert.Equal(0, check.Traces);
    }

    [Fact]
    public void A_known_trace_that_carries_an_exception_is_a_failure()
    {
        var check = new RoadLogCheck();

        // This text counts as a trace when it comes without an exception, so the exception alone
        // must turn it into a failure.
        check.Write(LogLevel.Error, "Player Awake", new InvalidOperationException("boom"));

        var failure = Assert.Single(check.Failures);
        Assert.Contains("InvalidOperationException: boom", failure, StringComparison.Ordinal);
    }
}
