using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvanta.Engine;

namespace Ombrel;

// Texts players see for amounts, counters and ages, and the time stamps the application keeps.
// Time stamps are whole seconds since 1970-01-01 00:00 UTC, 64-bit; every clock reading goes
// through the engine's wall clock so tests can drive it. The unit characters are part of the output.
public static partial class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private const string ChineseDigits = "零一二三四五六七八九";

    // The time-out keeps a hostile text from stalling the frame; a time-out answers "not a URL".
    private static readonly Regex UrlPattern = new(
        @"^http(s)?://([\w-]+\.)+[\w-]+(/[\w- ./?%&=]*)?$",
        RegexOptions.CultureInvariant,
        TimeSpan.FromMilliseconds(200));

    /// <summary>The font <see cref="getTextWidth"/> measures with; set by scripts, unset until then.</summary>
    public static Font? font;

    /// <summary>The current time stamp (UTC), fraction dropped.</summary>
    public static long now() => DateTimeToTimestamp(Time.wallClock.UtcNow);

    /// <summary>The current time stamp computed from the local clock and its zone's offset.</summary>
    public static long GetTimeNow()
    {
        var clock = Time.wallClock;
        var local = TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.LocalZone);
        var offset = clock.LocalZone.GetUtcOffset(clock.UtcNow);
        return FloorSeconds(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - offset - DateTime.SpecifyKind(Epoch, DateTimeKind.Unspecified));
    }

    /// <summary>The current local date and time.</summary>
    public static DateTime DateNow()
    {
        var clock = Time.wallClock;
        return TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.LocalZone);
    }

    /// <summary>Whole seconds from 1970-01-01 00:00 to the date, the date read as UTC.</summary>
    public static long DateTimeToTimestamp(DateTime date) =>
        FloorSeconds(DateTime.SpecifyKind(date, DateTimeKind.Utc) - Epoch);

    /// <summary>1970-01-01 00:00 UTC plus the seconds, as local date and time.</summary>
    public static DateTime TimestampToDateTime(long seconds) => ToLocal(Epoch.AddSeconds(seconds));

    /// <summary>1970-01-01 00:00 UTC plus the seconds, as local date and time.</summary>
    public static DateTime TimestampToDateTime(double seconds) => ToLocal(Epoch.AddSeconds(seconds));

    /// <summary>1970-01-01 00:00 UTC plus the milliseconds, as local date and time.</summary>
    public static DateTime TimeToDateTime(double milliseconds) => ToLocal(Epoch.AddMilliseconds(milliseconds));

    /// <summary>Whole seconds from date a to date b (b minus a).</summary>
    public static long timeDiff(DateTime a, DateTime b) => (long)(b - a).TotalSeconds;

    /// <summary>True when the days, hours, minutes and seconds are all 0 or below.</summary>
    public static bool TimeSpanIsZero(TimeSpan span) => span.Days <= 0 && span.Hours <= 0 && span.Minutes <= 0 && span.Seconds <= 0;

    /// <summary>The largest two or three units of a duration: 2天3小时, 5分钟, 5分7秒, 59秒; zero gives "".</summary>
    public static string TimeSpanToStr(TimeSpan span)
    {
        var sb = new StringBuilder();
        if (span.Days > 0)
        {
            sb.Append(span.Days.ToString(CultureInfo.InvariantCulture)).Append('天');
        }

        if (span.Hours > 0)
        {
            sb.Append(span.Hours.ToString(CultureInfo.InvariantCulture)).Append("小时");
        }

        if (span.Days == 0 && span.Minutes > 0)
        {
            var alone = sb.Length == 0 && span.Seconds == 0;
            sb.Append(span.Minutes.ToString(CultureInfo.InvariantCulture)).Append(alone ? "分钟" : "分");
        }

        if (span.Days == 0 && span.Hours == 0 && span.Seconds > 0)
        {
            sb.Append(span.Seconds.ToString(CultureInfo.InvariantCulture)).Append('秒');
        }

        return sb.ToString();
    }

    /// <summary><see cref="TimeSpanToStr(TimeSpan)"/> of a number of seconds.</summary>
    public static string TimeSpanToStr(long seconds) => TimeSpanToStr(Seconds(seconds));

    /// <summary>Hours and minutes, two digits each: 03:07.</summary>
    public static string TimeSpanToTimeStr(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Hours, span.Minutes);

    /// <summary>Hours and minutes elapsed since the time stamp.</summary>
    public static string TimeSpanToTimeStr(long timestamp) => TimeSpanToTimeStr(Elapsed(timestamp));

    /// <summary>Days with 天 when there are any, then hh:mm:ss: 1天02:03:04, 00:00:59.</summary>
    public static string ClearTimeSpanToStr(TimeSpan span)
    {
        var days = span.Days > 0 ? span.Days.ToString(CultureInfo.InvariantCulture) + "天" : "";
        return days + string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary><see cref="ClearTimeSpanToStr(TimeSpan)"/> of a number of seconds.</summary>
    public static string ClearTimeSpanToStr(long seconds) => ClearTimeSpanToStr(Seconds(seconds));

    /// <summary>Minutes and seconds without hours: 65 gives 1:05, 3600 gives 0:00.</summary>
    public static string ClearTimeToSec(long seconds)
    {
        var span = Seconds(seconds);
        var minutes = span.Minutes > 0 ? span.Minutes.ToString(CultureInfo.InvariantCulture) + ":" : "0:";
        var s = span.Seconds;
        var secs = s == 0 ? "00" : s < 10 ? "0" + s.ToString(CultureInfo.InvariantCulture) : s.ToString(CultureInfo.InvariantCulture);
        return minutes + secs;
    }

    /// <summary>The largest unit only: 2天, 3小时, 05分钟, 12分钟, 7秒; zero gives "0".</summary>
    public static string PveResultTimeSpanToStr(TimeSpan span)
    {
        if (span.Days > 0)
        {
            return span.Days.ToString(CultureInfo.InvariantCulture) + "天";
        }

        if (span.Hours > 0)
        {
            return span.Hours.ToString(CultureInfo.InvariantCulture) + "小时";
        }

        if (span.Minutes >= 10)
        {
            return span.Minutes.ToString(CultureInfo.InvariantCulture) + "分钟";
        }

        if (span.Minutes >= 1)
        {
            return "0" + span.Minutes.ToString(CultureInfo.InvariantCulture) + "分钟";
        }

        return span.Seconds >= 1 ? span.Seconds.ToString(CultureInfo.InvariantCulture) + "秒" : "0";
    }

    /// <summary><see cref="TimeSpanToStr(TimeSpan)"/> of the time from now (UTC) until the date.</summary>
    public static string diffDate(DateTime date) => TimeSpanToStr(date - Time.wallClock.UtcNow);

    /// <summary>The time from now (UTC) until the date as days with 天, a space, then each non-zero clock unit followed by ":".</summary>
    public static string diffDate2(DateTime date)
    {
        var span = date - Time.wallClock.UtcNow;
        var clock = new StringBuilder();
        foreach (var unit in new[] { span.Hours, span.Minutes, span.Seconds })
        {
            if (unit > 0)
            {
                clock.Append(unit.ToString(CultureInfo.InvariantCulture)).Append(':');
            }
        }

        var day = span.Days > 0 ? span.Days.ToString(CultureInfo.InvariantCulture) + "天" : "";
        return day + " " + clock;
    }

    /// <summary>"刚刚" within a minute of the time stamp, else the elapsed time followed by 前.</summary>
    public static string TimeStrFrom(long timestamp)
    {
        var elapsed = now() - timestamp;
        return elapsed <= 60 ? "刚刚" : TimeSpanToStr(Seconds(elapsed)) + "前";
    }

    /// <summary>刚刚, 今天, 昨天, 前天, or the whole days followed by 天前, by the time elapsed since the time stamp.</summary>
    public static string TimeSpanToDayStr(long timestamp)
    {
        var elapsed = now() - timestamp;
        if (elapsed <= 60)
        {
            return "刚刚";
        }

        var days = elapsed / 86400;
        return days switch
        {
            < 1 => "今天",
            1 => "昨天",
            2 => "前天",
            _ => days.ToString(CultureInfo.InvariantCulture) + "天前",
        };
    }

    /// <summary>刚刚, 今天, or the time stamp's local month-day (3-7), by the time elapsed since it.</summary>
    public static string TimeSpanToDayStr1(long timestamp)
    {
        var elapsed = now() - timestamp;
        if (elapsed <= 60)
        {
            return "刚刚";
        }

        if (elapsed < 86400)
        {
            return "今天";
        }

        var date = TimestampToDateTime(timestamp);
        return date.Month.ToString(CultureInfo.InvariantCulture) + "-" + date.Day.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The age of a local date in words (刚刚 up to 1个月前), or a short date of the current culture past 60 days.</summary>
    public static string DateStringFromNow(DateTime date)
    {
        var age = DateNow() - date;
        if (age.TotalDays > 60)
        {
            return date.ToString("d", CultureInfo.CurrentCulture);
        }

        if (age.TotalDays > 30)
        {
            return "1个月前";
        }

        if (age.TotalDays > 14)
        {
            return "2周前";
        }

        if (age.TotalDays > 7)
        {
            return "1周前";
        }

        if (age.TotalDays > 1)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}天前", (int)age.TotalDays);
        }

        if (age.TotalHours > 1)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}小时前", (int)age.TotalHours);
        }

        if (age.TotalMinutes > 1)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}分钟前", (int)age.TotalMinutes);
        }

        return "刚刚";
    }

    /// <summary>The number with thousands separated by commas: 1,234,567.</summary>
    public static string numberFormat(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>Below 1000 as <see cref="numberFormat"/>; else the whole thousands, grouped, followed by K.</summary>
    public static string numberFormatK(long n) => n < 1000 ? numberFormat(n) : numberFormat(n / 1000) + "K";

    /// <summary>An amount with at most three significant digits: 9,990, 12.3K, 1.23M, 20B, -15.6K.</summary>
    public static string BigNumToString(long n)
    {
        if (n < 0)
        {
            // Through the unsigned magnitude, so the most negative amount has one too.
            return "-" + BigMagnitudeToString(unchecked((ulong)(-(n + 1))) + 1);
        }

        return BigMagnitudeToString((ulong)n);
    }

    /// <summary>The Chinese numeral of a digit character; any other character throws.</summary>
    public static string NumToChineseChar(char digit)
    {
        if (digit is < '0' or > '9')
        {
            throw new ArgumentOutOfRangeException(nameof(digit), digit, "not a decimal digit");
        }

        return ChineseDigits[digit - '0'].ToString();
    }

    /// <summary>A number from 0 to 99 in Chinese numerals: 0 gives "", 15 gives 十五, 23 gives 二十三.</summary>
    public static string NumToChinese(int n)
    {
        var sb = new StringBuilder();
        if (n >= 10)
        {
            if (n >= 20)
            {
                sb.Append(NumToChineseChar((n / 10).ToString(CultureInfo.InvariantCulture)[0]));
            }

            sb.Append('十');
        }

        if (n % 10 > 0)
        {
            sb.Append(NumToChineseChar((char)('0' + (n % 10))));
        }

        return sb.ToString();
    }

    /// <summary>Display length: 1 per character, 2 for characters outside 7-bit ASCII and for the question mark.</summary>
    public static int GetLength(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        var length = 0;
        foreach (var c in text)
        {
            length += c > 127 || c == '?' ? 2 : 1;
        }

        return length;
    }

    /// <summary>30 plus the text's advances in <see cref="font"/> at that size; 0 while no font is set.</summary>
    public static int getTextWidth(string? text, int size)
    {
        var measuring = font;
        if (measuring == null)
        {
            return 0;
        }

        float width = 30;
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            width += measuring.GetAdvance(rune.Value, size, FontStyle.Normal);
        }

        return (int)width;
    }

    /// <summary>Whether the whole text is an http or https address; any failure, no text included, answers false.</summary>
    public static bool IsUrl(string? text)
    {
        if (text == null)
        {
            return false;
        }

        try
        {
            var match = UrlPattern.Match(text);
            return match.Success && match.Length == text.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    private static string BigMagnitudeToString(ulong n)
    {
        // Digits counted exactly: a floating log10 misjudges values just below a power of ten.
        var digits = 1;
        for (var t = n; t >= 10; t /= 10)
        {
            digits++;
        }

        ulong p = 1;
        for (var i = 0; i < digits - 3; i++)
        {
            p *= 10;
        }

        n = n / p * p;
        if (n >= 1_000_000_000UL)
        {
            return ((decimal)n / 1_000_000_000m).ToString("0.##", CultureInfo.InvariantCulture) + "B";
        }

        if (n >= 1_000_000UL)
        {
            return ((decimal)n / 1_000_000m).ToString("0.##", CultureInfo.InvariantCulture) + "M";
        }

        if (n >= 10_000UL)
        {
            return ((decimal)n / 1000m).ToString("0.##", CultureInfo.InvariantCulture) + "K";
        }

        return n.ToString("#,0", CultureInfo.InvariantCulture);
    }

    private static TimeSpan Seconds(long seconds) => TimeSpan.FromSeconds(seconds);

    private static TimeSpan Elapsed(long timestamp) => Seconds(now() - timestamp);

    private static DateTime ToLocal(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, Time.wallClock.LocalZone);

    private static long FloorSeconds(TimeSpan span)
    {
        var seconds = span.Ticks / TimeSpan.TicksPerSecond;
        return span.Ticks < 0 && span.Ticks % TimeSpan.TicksPerSecond != 0 ? seconds - 1 : seconds;
    }
}
