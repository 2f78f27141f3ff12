/*
 * Covers Util's text formatting: grouped and shortened numbers, durations, ages and dates, Chinese
 * numerals, display widths and URL recognition. Tests that depend on the present time run inside a
 * TestEnvironment, which fixes the clock at Noon and in most cases names a zone, so the expected
 * texts do not vary with the machine. Tests that change the current culture or Util.font save the
 * old value and restore it in a finally block, because both outlive the test. The theory rows
 * mostly sit at the limits where a text changes its form.
 */
using System.Globalization;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Core;

public class FormattingTests
{
    /// <summary>
    /// The fixed present for the time tests, 1709812800 as a Unix time in seconds; in the +8 zone
    /// it is 20:00 on the same day.
    /// </summary>
    private static readonly DateTime Noon = new(2024, 3, 7, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Built by hand with a fixed offset, so the tests need no zone database from the system and
    /// meet no daylight saving.
    /// </summary>
    private static readonly TimeZoneInfo Beijing = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
    private static readonly TimeZoneInfo NewYork = TimeZoneInfo.CreateCustomTimeZone("test-5", TimeSpan.FromHours(-5), "test-5", "test-5");

    /// <summary>
    /// The K form cuts and does not round: 1999 gives 1K. It starts at 1000, and negative numbers
    /// keep the plain grouped form.
    /// </summary>
    [Theory]
    [InlineData(0L, "0", "0")]
    [InlineData(999L, "999", "999")]
    [InlineData(1000L, "1,000", "1K")]
    [InlineData(1999L, "1,999", "1K")]
    [InlineData(1234567L, "1,234,567", "1,234K")]
    [InlineData(-5000L, "-5,000", "-5,000")]
    public void Grouped_numbers(long n, string grouped, string thousands)
    {
        Assert.Equal(grouped, Util.numberFormat(n));
        Assert.Equal(thousands, Util.numberFormatK(n));
    }

    /// <summary>
    /// Digits after the third are cut, not rounded: 12345 becomes 12300 and prints as 12.3K, and
    /// 999999 stays 999K without reaching 1M. Values from 1000 to 9999 are grouped without a unit,
    /// so 9999 prints as 9,990. B is the largest unit, which lets the number before it grow long.
    /// The long.MinValue row matters because its absolute value does not fit in a long.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(200L, "200")]
    [InlineData(999L, "999")]
    [InlineData(5000L, "5,000")]
    [InlineData(9999L, "9,990")]
    [InlineData(10000L, "10K")]
    [InlineData(12345L, "12.3K")]
    [InlineData(999999L, "999K")]
    [InlineData(1234567L, "1.23M")]
    [InlineData(20000000000L, "20B")]
    [InlineData(-15600L, "-15.6K")]
    [InlineData(999999999999999999L, "999000000B")]
    [InlineData(long.MaxValue, "9220000000B")]
    [InlineData(long.MinValue, "-9220000000B")]
    public void BigNumToString_keeps_three_significant_digits(long n, string expected) =>
        Assert.Equal(expected, Util.BigNumToString(n));

    [Fact]
    public void Number_texts_ignore_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German swaps the roles of point and comma, so any formatting that used the current
        // culture would show up in both checks.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("1,234,567", Util.numberFormat(1234567));
            Assert.Equal("12.3K", Util.BigNumToString(12345));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Take 186000 seconds: 2 days are 172800, leaving 13200, or 3 hours 40 minutes. The first form
    /// keeps the two largest units, the second shows days plus a full clock, the third the largest
    /// unit alone, and the last drops days and hours to leave 40:00.
    /// </summary>
    [Theory]
    [InlineData(0L, "", "00:00:00", "0", "0:00")]
    [InlineData(59L, "59秒", "00:00:59", "59秒", "0:59")]
    [InlineData(65L, "1分5秒", "00:01:05", "01分钟", "1:05")]
    [InlineData(300L, "5分钟", "00:05:00", "05分钟", "5:00")]
    [InlineData(307L, "5分7秒", "00:05:07", "05分钟", "5:07")]
    [InlineData(720L, "12分钟", "00:12:00", "12分钟", "12:00")]
    [InlineData(3600L, "1小时", "01:00:00", "1小时", "0:00")]
    [InlineData(3900L, "1小时5分", "01:05:00", "1小时", "5:00")]
    [InlineData(3661L, "1小时1分", "01:01:01", "1小时", "1:01")]
    [InlineData(186000L, "2天3小时", "2天03:40:00", "2天", "40:00")]
    [InlineData(93784L, "1天2小时", "1天02:03:04", "1天", "3:04")]
    public void Durations(long seconds, string units, string clear, string pve, string minSec)
    {
        Assert.Equal(units, Util.TimeSpanToStr(seconds));
        Assert.Equal(clear, Util.ClearTimeSpanToStr(seconds));
        Assert.Equal(pve, Util.PveResultTimeSpanToStr(TimeSpan.FromSeconds(seconds)));
        Assert.Equal(minSec, Util.ClearTimeToSec(seconds));
    }

    [Fact]
    public void Short_clock_forms()
    {
        // The seconds are cut, so 3:07:59 shows as 03:07.
        Assert.Equal("03:07", Util.TimeSpanToTimeStr(new TimeSpan(3, 7, 59)));
        Assert.True(Util.TimeSpanIsZero(TimeSpan.Zero));
        // A negative span counts as zero, so a countdown that has run past its end is treated as
        // finished.
        Assert.True(Util.TimeSpanIsZero(TimeSpan.FromSeconds(-5)));
        Assert.False(Util.TimeSpanIsZero(TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void Time_stamps_round_trip_through_the_local_zone()
    {
        using var env = new TestEnvironment(Noon, Beijing);
        var stamp = Util.now();
        Assert.Equal(1709812800L, stamp);
        Assert.Equal(stamp, Util.GetTimeNow());
        Assert.Equal(new DateTime(2024, 3, 7, 20, 0, 0), Util.DateNow());
        Assert.Equal(new DateTime(2024, 3, 7, 20, 0, 0), Util.TimestampToDateTime(stamp));
        // This method takes milliseconds while TimestampToDateTime takes seconds; the extra 500
        // must survive as half a second.
        Assert.Equal(new DateTime(2024, 3, 7, 20, 0, 0, 500), Util.TimeToDateTime((stamp * 1000.0) + 500));
        Assert.Equal(stamp, Util.DateTimeToTimestamp(Noon));
        // The date has no kind, and its digits are taken as UTC: no 8 hours are subtracted
        // although the zone is +8. The result also exceeds the range of a 32-bit integer.
        Assert.Equal(4102444800L, Util.DateTimeToTimestamp(new DateTime(2100, 1, 1)));
        // The result is the second argument minus the first, in seconds, so an earlier second date
        // gives a negative number.
        Assert.Equal(-90L, Util.timeDiff(Noon, Noon.AddSeconds(-90)));

        env.Clock.Advance(TimeSpan.FromMilliseconds(999));
        // Just short of a full second the stamp has not moved, so fractions are cut.
        Assert.Equal(stamp, Util.now());
    }

    [Fact]
    public void Ages_are_the_same_in_every_zone()
    {
        foreach (var zone in new[] { TimeZoneInfo.Utc, Beijing, NewYork })
        {
            // Disposed at the end of each pass, before the next zone is set up.
            using var env = new TestEnvironment(Noon, zone);
            var now = Util.now();
            // 60 seconds still count as just now, while 61 switch to minutes and seconds.
            Assert.Equal("刚刚", Util.TimeStrFrom(now - 60));
            Assert.Equal("1分1秒前", Util.TimeStrFrom(now - 61));
            Assert.Equal("2小时前", Util.TimeStrFrom(now - 7200));
            // Given a stamp, this overload formats its age: 7230 seconds are 2 hours and 30
            // seconds, shown as 02:00.
            Assert.Equal("02:00", Util.TimeSpanToTimeStr(now - 7230));
        }
    }

    /// <summary>
    /// Days are counted as full 24-hour spans, not calendar days. 47 hours before 20:00 on 7 March
    /// is 21:00 on 5 March, two dates back, yet it reads as yesterday because 47 / 24 gives 1. The
    /// second form prints the month and day for the same moment.
    /// </summary>
    [Theory]
    [InlineData(30L, "刚刚", "刚刚")]
    [InlineData(61L, "今天", "今天")]
    [InlineData(47 * 3600L, "昨天", "3-5")]
    [InlineData(48 * 3600L, "前天", "3-5")]
    [InlineData(72 * 3600L, "3天前", "3-4")]
    [InlineData(5 * 86400L, "5天前", "3-2")]
    public void Day_ages(long secondsAgo, string dayStr, string dayStr1)
    {
        using var env = new TestEnvironment(Noon, Beijing);
        var stamp = Util.now() - secondsAgo;
        Assert.Equal(dayStr, Util.TimeSpanToDayStr(stamp));
        Assert.Equal(dayStr1, Util.TimeSpanToDayStr1(stamp));
    }

    /// <summary>
    /// Each unit is cut to whole numbers: 6.5 days read as 6 days, 8 days as 1 week, 15 days as 2
    /// weeks and 31 days as 1 month.
    /// </summary>
    [Theory]
    [InlineData(30.0, "刚刚")]
    [InlineData(61.0, "1分钟前")]
    [InlineData(3 * 3600.0 + 5, "3小时前")]
    [InlineData(86400.0 + 1, "1天前")]
    [InlineData(6.5 * 86400, "6天前")]
    [InlineData(8 * 86400.0, "1周前")]
    [InlineData(15 * 86400.0, "2周前")]
    [InlineData(31 * 86400.0, "1个月前")]
    public void Dates_from_now(double secondsAgo, string expected)
    {
        using var env = new TestEnvironment(Noon, Beijing);
        // The method expects a local time, hence DateNow and not Noon, which would be 8 hours off
        // in this zone.
        Assert.Equal(expected, Util.DateStringFromNow(Util.DateNow().AddSeconds(-secondsAgo)));
    }

    [Fact]
    public void Old_dates_use_the_current_cultures_short_date()
    {
        using var env = new TestEnvironment(Noon, Beijing);
        var previous = CultureInfo.CurrentCulture;
        // Pinned because this fallback, unlike the number formats above, follows the current
        // culture. The date lies 73 days back, beyond the range written as an age.
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            Assert.Equal("12/25/2023", Util.DateStringFromNow(new DateTime(2023, 12, 25, 9, 0, 0)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Countdowns_to_a_date()
    {
        using var env = new TestEnvironment(Noon);
        Assert.Equal("1小时5分", Util.diffDate(Noon.AddMinutes(65)));
        Assert.Equal(" 3:20:", Util.diffDate2(Noon.AddHours(3).AddMinutes(20)));
        // Parts that are zero are left out, so the 5 here is seconds, while in the line above the
        // 20 is minutes. The text alone does not tell which.
        Assert.Equal(" 2:5:", Util.diffDate2(Noon.AddHours(2).AddSeconds(5)));
        Assert.Equal("1天 ", Util.diffDate2(Noon.AddDays(1)));
        Assert.Equal(" ", Util.diffDate2(Noon));
    }

    /// <summary>
    /// Ten is written without a leading one, so 15 is 十五, and a zero in the units place is dropped,
    /// so 20 is 二十.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(5, "五")]
    [InlineData(10, "十")]
    [InlineData(15, "十五")]
    [InlineData(20, "二十")]
    [InlineData(23, "二十三")]
    [InlineData(99, "九十九")]
    [InlineData(100, "一十")]
    public void Chinese_numerals(int n, string expected) => Assert.Equal(expected, Util.NumToChinese(n));

    [Fact]
    public void Chinese_digit_of_a_non_digit_fails()
    {
        Assert.Equal("零", Util.NumToChineseChar('0'));
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.NumToChineseChar('a'));
    }

    /// <summary>
    /// Latin letters and the space count 1 and a Chinese character counts 2, so ab中 gives 2 + 2.
    /// The question mark is counted as 2, and null as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("ab中", 4)]
    [InlineData("?", 2)]
    [InlineData("a b", 3)]
    public void Display_lengths(string? text, int expected) => Assert.Equal(expected, Util.GetLength(text));

    [Fact]
    public void Text_width_is_zero_without_a_font()
    {
        var previous = Util.font;
        // Cleared explicitly, since another test or the program may have set the static font.
        Util.font = null;
        try
        {
            Assert.Equal(0, Util.getTextWidth("abc", 20));
        }
        finally
        {
            Util.font = previous;
        }
    }

    [Fact]
    public void Text_width_adds_the_advances_to_a_margin_of_30()
    {
        var face = FontFace.Load("Lang_ASCII", File.ReadAllBytes(FindUp("Assets/Corvanta/Fonts/Lang_ASCII.ttf")))!;
        var previous = Util.font;
        Util.font = new Font("Lang_ASCII", face);
        try
        {
            var advances = "Wi".Sum(c => Util.font.GetAdvance(c, 24));
            // Without this check a font with no usable glyphs would give a sum of 0, and the next
            // line would hold while proving nothing.
            Assert.True(advances > 0);
            // The cast comes after the sum, so the fraction is cut once from the total and not
            // from each advance.
            Assert.Equal((int)(30 + advances), Util.getTextWidth("Wi", 24));
            Assert.Equal(30, Util.getTextWidth("", 24));
        }
        finally
        {
            Util.font = previous;
        }
    }

    /// <summary>
    /// A host needs a dot, so localhost fails, and the text must be a URL from its first character
    /// to its last. The newline row matters because a dollar sign in a .NET pattern also matches
    /// before a final newline.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", true)]
    [InlineData("https://a.b-c.org/path/x.png?q=1&r=2", true)]
    [InlineData("https://example.com/a b", true)]
    [InlineData("ftp://example.com", false)]
    [InlineData("http://localhost", false)]
    [InlineData("http://example.com\n", false)]
    [InlineData("see http://example.com", false)]
    [InlineData(null, false)]
    public void Url_test(string? text, bool expected) => Assert.Equal(expected, Util.IsUrl(text));

    [Fact]
    public void Url_test_of_a_long_text_without_a_match_is_false()
    {
        // 40,000 characters that look like a host name until the closing mark. A pattern that
        // retries the many ways of splitting them could run for a very long time before answering.
        var hostile = "http://" + string.Concat(Enumerable.Repeat("a-", 20000)) + "!";
        Assert.False(Util.IsUrl(hostile));
    }

    // From this source file up to the checkout, so the test finds the shipped font wherever the build output goes.
    private static string FindUp(string relative, [System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        // The loop ends when the root has no parent, and the exception then names the relative
        // path that was sought.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("not found above the test sources", relative);
    }
}
