/*
 * Fixes the text shown for durations and statistics, down to rounding and sign. FormatFloatToTime
 * is tested directly and again through Format, which picks the text by EnumFloatFormat. A
 * LogCapture around the Format calls shows that supported formats log no error and unsupported
 * ones log exactly one.
 */
using Dodgeball.Game.Tests.Toolbox.Support;
using Dodgeball.Progress.Gamestats;
using ToolsClass = Dodgeball.Toolbox.Tools.Tools;

namespace Dodgeball.Game.Tests.Toolbox.Tools;

public sealed class FormatTests
{
    /// <summary>
    /// Fractions of a second are dropped, so 59.9 stays 59s and does not become a minute. 3725 is 1
    /// * 3600 + 2 * 60 + 5, hours grow past two digits, and a negative duration puts its sign in
    /// front of the whole text.
    /// </summary>
    [Theory]
    [InlineData(0f, "00s")]
    [InlineData(5.7f, "05s")]
    [InlineData(59.9f, "59s")]
    [InlineData(60f, "01:00")]
    [InlineData(65f, "01:05")]
    [InlineData(3599.99f, "59:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(-65f, "-01:05")]
    public void Durations_are_seconds_then_minutes_then_hours(float seconds, string expected)
    {
        Assert.Equal(expected, ToolsClass.FormatFloatToTime(seconds));
    }

    /// <summary>
    /// Int rounds down, not towards zero, so -1.5 gives -2, and negative zero must not show a minus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(12.9f, EnumFloatFormat.Int, "12")]
    [InlineData(-1.5f, EnumFloatFormat.Int, "-2")]
    [InlineData(-0f, EnumFloatFormat.Int, "0")]
    [InlineData(65f, EnumFloatFormat.DurationSecs, "01:05")]
    [InlineData(12.345f, EnumFloatFormat.Distance, "12.3m")]
    [InlineData(0.05f, EnumFloatFormat.Distance, "0.1m")]
    [InlineData(3.14159f, EnumFloatFormat.Float_F2, "3.14")]
    [InlineData(2f, EnumFloatFormat.Float_F2, "2.00")]
    public void Statistic_values_are_written_by_their_format(float value, EnumFloatFormat format, string expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, ToolsClass.Format(value, format));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// 99 is no defined enum value, so its name in the message is the number itself.
    /// </summary>
    [Theory]
    [InlineData(EnumFloatFormat.None, "None")]
    [InlineData((EnumFloatFormat)99, "99")]
    public void An_unsupported_format_logs_and_marks_the_text(EnumFloatFormat format, string name)
    {
        using var log = new LogCapture();
        Assert.Equal("NO_FORMAT_" + 1.5f, ToolsClass.Format(1.5f, format));
        Assert.Equal(new[] { "[Tools] Format but FormatValue: " + name + " not yet supported" }, log.Errors);
    }
}
