using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.core;

/// <summary>URLs, the Android bridge and the filtered log.</summary>
public sealed class PlatformOpsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the opener from
    /// before the swap.
    /// </summary>
    private readonly IUrlOpener _previousOpener = Application.urlOpener;
    private readonly RecordingUrlOpener _opened = new();
    private readonly MemoryLogSink _lines = new();
    private readonly int _previousMask = Util.LOG_LEVEL;

    public PlatformOpsTests()
    {
        Application.urlOpener = _opened;
        Log.AddSink(_lines);
    }

    public void Dispose()
    {
        Util.LOG_LEVEL = _previousMask;
        Log.RemoveSink(_lines);
        Application.urlOpener = _previousOpener;
        // Handlers registered by one test would otherwise answer calls made by later ones.
        JavaBridge.standIn?.Clear();
    }

    [Theory]
    [InlineData("https://pay.example.com/order?id=7", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/local/path", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreHandedToTheSystem(string url, bool opened)
    {
        Util.openUrl(url);
        // An accepted address arrives exactly as given, capitals included; a refused one never
        // reaches the opener.
        Assert.Equal(opened ? [url] : [], _opened.opened);
        // The warning and the refusal go together: an accepted address must not warn, and a
        // refused one must.
        Assert.Equal(!opened, _lines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("refused", StringComparison.Ordinal)));
        // Whatever the outcome, the log must not repeat telling parts of the address, such as the
        // order id.
        Assert.DoesNotContain(_lines.Lines, l => new[] { "id=7", "passwd", "alert(1)", "zxing" }.Any(secret => l.Message.Contains(secret, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheActivityIsReleasedAlsoWhenTheActionFailsAndTheFailureReachesTheCaller()
    {
        JavaObjectHandle? seen = null;
        var failure = Assert.Throws<InvalidOperationException>(() => Util.androidCall(activity =>
        {
            // The handle is kept so that its state can be examined after androidCall has ended.
            seen = activity;
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal("boom", failure.Message);
        Assert.True(seen!.isReleased);
        Assert.Equal("currentActivity", seen.objectName);
        Assert.Equal(Util.AndroidPlayerClass, seen.className);

        JavaBridge.standIn!.Handle("getPackageInfo", _ => "android/p/c");
        Assert.Equal("android/p/c", Util.androidCall(a => a.Call<string>("getPackageInfo")));
    }

    /// <summary>
    /// 13 is 8 + 4 + 1. Level 2 has no bit in it, but level 5 is 4 + 1 and is still refused, so
    /// testing for a shared bit is not enough.
    /// </summary>
    [Theory]
    [InlineData(13, 2, false)]
    [InlineData(13, 5, false)]
    [InlineData(13, 1, true)]
    [InlineData(13, 8, true)]
    [InlineData(8, 1, false)]
    [InlineData(8, 8, true)]
    [InlineData(4, 4, true)]
    public void TheMaskAndTheLevelDecideWhatIsWritten(int mask, int level, bool written)
    {
        Util.LOG_LEVEL = mask;
        Util.Log(level, "line {0}", 1);
        Assert.Equal(written, _lines.Lines.Any(l => l.Message == "line 1"));
    }

    [Fact]
    public void TheShortFormsUseTheirLevelsAndABrokenFormatIsReportedThenWrittenAsItIs()
    {
        Util.LOG_LEVEL = 8;
        Util.Log("info {0}", 1);
        Util.LogError("error {0}", 1);
        Assert.Equal([(LogLevel.Error, "error 1")], _lines.Lines.Select(l => (l.Level, l.Message)));

        Util.LOG_LEVEL = 13;
        Util.LogWarning("value {1}", 5);
        // The first line is left over from the error written above.
        var lines = _lines.Lines.Skip(1).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(LogLevel.Error, lines[0].Level);
        Assert.IsType<FormatException>(lines[0].Exception);
        // One argument fills only index 0, so {1} cannot be formatted. The failure is logged as an
        // error, and the raw text then follows at the level that was asked for.
        Assert.Equal((LogLevel.Warning, "value {1}"), (lines[1].Level, lines[1].Message));
    }

    [Fact]
    public void TimeConsumeFramesTheElapsedTimeWithItsTag()
    {
        var ran = false;
        Util.TimeConsume(() => ran = true, "load");
        Assert.True(ran);
        var lines = _lines.Lines.Select(l => l.Message).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Equal("/*********************load*******************/", lines[0]);
        Assert.Matches(@"^\d+(\.\d+)? ms$", lines[1]);
        Assert.Equal("/****************************************/", lines[2]);
    }
}
