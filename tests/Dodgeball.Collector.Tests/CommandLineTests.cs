/*
 * Runs the built executable as a separate process through CollectorProcess.RunAsync and checks its
 * exit code and printed text. Help and version end with 0, refused options with 2, and a store
 * that cannot be opened with 1.
 */
namespace Dodgeball.Collector.Tests;

/// <summary>The executable's own command line: help, version and refusals, as a publisher sees them.</summary>
public class CommandLineTests
{
    /// <summary>
    /// In the fourth row --help wins although another option comes first. The rows with bad values
    /// pass a key as well, so the value is what gets reported.
    /// </summary>
    [Theory]
    [InlineData(0, "usage: Dodgeball.Collector", "--help")]
    [InlineData(0, "--rate-limit N", "-h")]
    [InlineData(0, "Dodgeball.Collector 1.1.0", "--version")]
    [InlineData(0, "usage:", "--db=x.db", "--help")]
    [InlineData(2, "unknown option --bogus", "--bogus")]
    [InlineData(2, "--rate-limit needs a whole number of at least 0, not 'many'", "--app-key=k", "--rate-limit=many")]
    [InlineData(2, "--queue needs a whole number of at least 1, not '0'", "--app-key", "k", "--queue", "0")]
    [InlineData(2, "--sync is normal or full, not 'always'", "--app-key", "k", "--sync=always")]
    public async Task Help_version_and_bad_options(int code, string text, params string[] args)
    {
        var (exit, output, errors) = await CollectorProcess.RunAsync(args);

        Assert.Equal(code, exit);
        // Successful output is looked for on standard output and refusals on the error stream, so
        // text sent to the wrong stream fails the test.
        Assert.Contains(text, code == 0 ? output : errors);
    }

    [Fact]
    public async Task A_store_that_cannot_open_is_one_line_and_exit_code_one()
    {
        // Port 1 is expected to have no database behind it, and Timeout=2 keeps the connection
        // attempt short.
        var (exit, _, errors) = await CollectorProcess.RunAsync("--app-key", "k", "--urls", "http://127.0.0.1:0", "--db", "Host=127.0.0.1;Port=1;Username=u;Password=secret-pw;Timeout=2");

        Assert.Equal(1, exit);
        Assert.StartsWith("collector: cannot start", errors);
        Assert.DoesNotContain("secret-pw", errors);
        // This indented word begins each frame of a .NET stack trace, so its absence shows that
        // only the message was printed.
        Assert.DoesNotContain("   at ", errors);
    }
}
