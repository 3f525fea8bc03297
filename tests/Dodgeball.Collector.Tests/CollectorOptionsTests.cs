/*
 * Checks how the collector's options are put together from a settings file, an environment
 * variable and the command line, and which inputs are refused. The test class gives each case its
 * own temporary folder holding an appsettings.json with a known key, and deletes it afterwards.
 * Most cases pass arguments and that folder to BuildConfiguration, then the result to
 * FromConfiguration, and compare the options. The loopback check and the last key test need no
 * configuration and call their subject directly.
 */
namespace Dodgeball.Collector.Tests;

// Reads process environment variables, so these cases must not run alongside one another.
public sealed class CollectorOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so a test may change or delete files
    /// here without touching another.
    /// </summary>
    private readonly string _settingsFolder = Directory.CreateTempSubdirectory("collector-settings-").FullName;

    public CollectorOptionsTests()
    {
        File.WriteAllText(Path.Combine(_settingsFolder, "appsettings.json"), "{\"AppKey\":\"shipped-key\"}");
    }

    /// <summary>
    /// The rows fix the order of precedence for the key: the settings file gives shipped-key, the
    /// environment variable replaces it with env-key, and --app-key replaces both. Both spellings,
    /// --db=x and --db x, are covered.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, CollectorOptions.DefaultUrls, "collector.db", "shipped-key")]
    [InlineData(new string[0], "env-key", CollectorOptions.DefaultUrls, "collector.db", "env-key")]
    [InlineData(new[] { "--app-key", "cli-key" }, "env-key", CollectorOptions.DefaultUrls, "collector.db", "cli-key")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6001", "--db", "data/run.db" }, null, "http://127.0.0.1:6001", "data/run.db", "shipped-key")]
    [InlineData(new[] { "--db=/tmp/x.db", "--app-key=k" }, null, CollectorOptions.DefaultUrls, "/tmp/x.db", "k")]
    public void Options_come_from_settings_environment_and_command_line(
        string[] args, string? environmentKey, string urls, string database, string appKey)
    {
        // A null value removes the variable, so rows without an environment key really run without
        // one.
        Environment.SetEnvironmentVariable("COLLECTOR_APPKEY", environmentKey);
        try
        {
            var options = CollectorOptions.FromConfiguration(CollectorOptions.BuildConfiguration(args, _settingsFolder));

            // Compares whole options by value, so settings the row does not name must equal the
            // constructor's defaults. A relative database path is expected in full form, based on
            // the current directory.
            Assert.Equal(new CollectorOptions(urls, Path.GetFullPath(database), appKey), options);
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed even when an assertion
            // fails; a leftover would change the key in later tests.
            Environment.SetEnvironmentVariable("COLLECTOR_APPKEY", null);
        }
    }

    /// <summary>
    /// The first row sets each limit away from its default, with 0 as an accepted rate limit. The
    /// second shows that naming only --sync leaves the others at their defaults.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--rate-limit=0", "--queue", "5", "--sync=full", "--server-app-key", "pk" }, 0, 5, true, "pk")]
    [InlineData(new[] { "--sync", "normal" }, CollectorOptions.DefaultRateLimit, CollectorOptions.DefaultQueueCapacity, false, CollectorOptions.DefaultServerAppKey)]
    public void Limits_and_server_key_come_from_the_command_line(string[] args, int rateLimit, int queue, bool fullSync, string serverKey)
    {
        var options = CollectorOptions.FromConfiguration(CollectorOptions.BuildConfiguration(args, _settingsFolder));

        Assert.Equal((rateLimit, queue, fullSync, serverKey), (options.RateLimit, options.QueueCapacity, options.FullSync, options.ServerAppKey));
    }

    [Theory]
    [InlineData("postgres://collector:pw@127.0.0.1:5433/events")]
    [InlineData("Host=127.0.0.1;Port=5433;Database=events;Username=collector;Password=pw")]
    public void A_postgres_database_is_kept_as_given_and_its_password_stays_out_of_the_text(string db)
    {
        var options = CollectorOptions.FromConfiguration(CollectorOptions.BuildConfiguration(["--db", db], _settingsFolder));

        // Unlike a file path, a connection text is not made into a full path. Both the URL form
        // and the key=value form must give the same display text.
        Assert.Equal(db, options.DatabasePath);
        Assert.Equal("PostgreSQL (127.0.0.1:5433/events)", options.SafeDatabase);
        Assert.DoesNotContain("pw", options.ToString());
    }

    /// <summary>
    /// The last row shows that an option is not taken as the value of the one before it: in --db
    /// --app-key k, it is --db that lacks its value.
    /// </summary>
    [Theory]
    [InlineData("unknown option --port", "--port", "5080")]
    [InlineData("unknown option extra", "--db", "a.db", "extra")]
    [InlineData("--db needs a value", "--db")]
    [InlineData("--db needs a value", "--db", "--app-key", "k")]
    public void Bad_command_line_is_refused(string message, params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => CollectorOptions.BuildConfiguration(args, _settingsFolder));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// One address outside loopback is enough for false, even beside a loopback one. The name
    /// localhost and the IPv6 address [::1] count as loopback.
    /// </summary>
    [Theory]
    [InlineData(true, "http://127.0.0.1:5080")]
    [InlineData(true, "http://localhost:5080", "http://[::1]:5081")]
    [InlineData(false, "http://127.0.0.1:5080", "http://0.0.0.0:5081")]
    [InlineData(false, "http://192.168.1.20:5080")]
    public void Loopback_only_means_every_address(bool expected, params string[] urls)
    {
        Assert.Equal(expected, CollectorServer.ListensOnLoopbackOnly(urls));
    }

    [Fact]
    public void No_key_anywhere_is_an_error()
    {
        // Removes the key the constructor wrote, leaving no source for one.
        File.Delete(Path.Combine(_settingsFolder, "appsettings.json"));

        var error = Assert.Throws<ArgumentException>(() => CollectorOptions.FromConfiguration(CollectorOptions.BuildConfiguration([], _settingsFolder)));
        Assert.Contains("--app-key", error.Message);
    }

    [Fact]
    public void Key_is_kept_out_of_the_options_text()
    {
        var options = new CollectorOptions(CollectorOptions.DefaultUrls, "/tmp/c.db", "secret-key-123");

        Assert.DoesNotContain("secret-key-123", options.ToString());
    }

    public void Dispose() => Directory.Delete(_settingsFolder, recursive: true);
}
