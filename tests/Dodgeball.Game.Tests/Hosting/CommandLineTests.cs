/*
 * Checks how command lines are read and refused, and that version and help print and end well. The
 * parser tests split a line at its spaces and pass the pieces to CommandLineParser.TryParse, which
 * gives either options or an error text. The last test calls Program.Start in this process with
 * writers that catch its output.
 */
using Dodgeball.App.CommandLine;
using Dodgeball.Engine.Logging;

namespace Dodgeball.Game.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// The cases include values that are easy to misread: -4 is a value and not an option, and
    /// /tmp/a=b is split only at its first equals sign.
    /// </summary>
    [Theory]
    [InlineData("--frames=30 --seed -4", "frames=30 seed=-4")]
    [InlineData("--frames 30 --data-dir=/tmp/a=b", "frames=30 data=/tmp/a=b")]
    [InlineData("--level=3 --content c", "level=3 content=c")]
    [InlineData("--level 0", "level=0")]
    [InlineData("--log-level=warning", "log=Warning")]
    [InlineData("--log-level debug", "log=Info library")]
    [InlineData("--check-content --version --help", "check version help")]
    [InlineData("--size=800x600", "size=800x600")]
    public void Options_read_with_a_space_or_an_equals_sign(string line, string expected)
    {
        Assert.True(CommandLineParser.TryParse(line.Split(' '), out var o, out var error), error);

        // Only what differs from the defaults is written down, so the comparison also shows that
        // options not named were left alone.
        var read = new List<string>();
        if (o.Frames != null) read.Add("frames=" + o.Frames);
        if (o.Seed != null) read.Add("seed=" + o.Seed);
        if (o.DataDirectory != null) read.Add("data=" + o.DataDirectory);
        if (o.StartLevel != null) read.Add("level=" + o.StartLevel);
        if (o.ContentDirectory != null) read.Add("content=" + o.ContentDirectory);
        // Debug is not a level of its own here: it reads as Info with the library's log switched
        // on.
        if (o.LogLevel != LogLevel.Info || o.LibraryLog) read.Add("log=" + o.LogLevel + (o.LibraryLog ? " library" : ""));
        if (o.CheckContent) read.Add("check");
        if (o.ShowVersion) read.Add("version");
        if (o.ShowHelp) read.Add("help");
        // 540 is the default width, so a size is listed only when the width has changed.
        if (o.Width != 540) read.Add("size=" + o.Width + "x" + o.Height);
        Assert.Equal(expected, string.Join(' ', read));
    }

    /// <summary>
    /// An empty value and a missing one get the same answer, and --levels is not taken for a longer
    /// spelling of --level.
    /// </summary>
    [Theory]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--level -1", "--level must be 0 or more")]
    [InlineData("--log-level loud", "--log-level needs debug, info, warning or error, not 'loud'")]
    [InlineData("--levels=2", "unknown option --levels")]
    public void A_wrong_option_is_answered_in_words(string line, string expected)
    {
        Assert.False(CommandLineParser.TryParse(line.Split(' '), out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Version_and_help_print_and_succeed()
    {
        foreach (var (arg, expected) in new[] { ("--version", "Dodgeball " + App.Program.Version), ("--help", "--check-content") })
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(0, App.Program.Start(new[] { arg }, output, errors));
            Assert.Contains(expected, output.ToString());
            Assert.Equal("", errors.ToString());
        }
        Assert.Matches(@"^\d+\.\d+\.\d+", App.Program.Version);
    }
}
