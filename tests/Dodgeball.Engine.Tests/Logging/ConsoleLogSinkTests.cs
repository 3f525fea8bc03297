/*
 * Checks how ConsoleLogSink routes and formats log lines by giving it in-memory writers and
 * comparing the captured text exactly. The single-threaded tests take a fresh sink and its two
 * writers from NewSink, write entries, then read the writers back. The concurrency test instead
 * builds one sink over a single synchronized writer that several threads share. NewLine is set to
 * "\n" on the writers so the expected text does not depend on the platform's line ending.
 */
using Dodgeball.Engine.Logging;

namespace Dodgeball.Engine.Tests.Logging;

public class ConsoleLogSinkTests
{
    public static TheoryData<LogLevel, LogLevel, string, string> Lines => new()
    {
        // level, minimum, expected output, expected errors
        { LogLevel.Info, LogLevel.Info, "INFO  hello\n", "" },
        { LogLevel.Warning, LogLevel.Info, "", "WARN  hello\n" },
        { LogLevel.Error, LogLevel.Info, "", "ERROR hello\n" },
        { LogLevel.Info, LogLevel.Warning, "", "" },
        { LogLevel.Warning, LogLevel.Error, "", "" },
        { LogLevel.Error, LogLevel.Error, "", "ERROR hello\n" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_goes_to_its_stream_with_its_level_or_not_at_all(LogLevel level, LogLevel minimum, string output, string errors)
    {
        var (sink, outWriter, errWriter) = NewSink();
        sink.MinimumLevel = minimum;

        // The entry's third value must not reach the text: the expected lines hold only the padded
        // level and the message.
        sink.Write(new LogEntry(level, "hello", 3));

        Assert.Equal(output, outWriter.ToString());
        Assert.Equal(errors, errWriter.ToString());
    }

    [Fact]
    public void Lines_of_any_length_follow_each_other_whole_and_in_order()
    {
        var (sink, outWriter, _) = NewSink();
        // 1003 UTF-16 units ending in an accented letter and a surrogate pair, so cutting the line
        // or splitting the pair would show.
        var longer = new string('x', 1000) + "\u00e9\U0001F600";

        sink.Write(new LogEntry(LogLevel.Info, "first", 0));
        sink.Write(new LogEntry(LogLevel.Info, longer, 0));
        sink.Write(new LogEntry(LogLevel.Info, "", 0));
        sink.Write(new LogEntry(LogLevel.Info, "last", 0));

        Assert.Equal("INFO  first\nINFO  " + longer + "\nINFO  \nINFO  last\n", outWriter.ToString());
    }

    [Fact]
    public void Lines_from_several_threads_are_never_mixed()
    {
        var outWriter = new StringWriter { NewLine = "\n" };
        // The wrapper locks one call at a time, so a line sent in several calls could still be
        // interleaved.
        var writer = TextWriter.Synchronized(outWriter);
        var shared = new ConsoleLogSink(writer, writer);
        const int perThread = 2000;

        Parallel.For(0, 4, t =>
        {
            // Each worker has its own letter and length, from 40 a's to 190 d's, so a line
            // identifies its writer.
            var message = new string((char)('a' + t), 40 + t * 50);
            for (var i = 0; i < perThread; i++)
                shared.Write(new LogEntry(LogLevel.Info, message, 0));
        });

        var lines = outWriter.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4 * perThread, lines.Length);
        foreach (var line in lines)
        {
            Assert.StartsWith("INFO  ", line);
            var body = line["INFO  ".Length..];
            // The first letter gives the length to expect: 'c' means 40 + 2 * 50 = 140.
            Assert.Equal(40 + (body[0] - 'a') * 50, body.Length);
            Assert.Equal(new string(body[0], body.Length), body);
        }
    }

    private static (ConsoleLogSink Sink, StringWriter Output, StringWriter Errors) NewSink()
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        return (new ConsoleLogSink(output, errors), output, errors);
    }
}
