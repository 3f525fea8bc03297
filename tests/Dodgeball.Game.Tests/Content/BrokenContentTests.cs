/*
 * Damages one file in a private copy of the content and runs the real program entry in the test
 * process, reading its exit code and output. A file the game needs must stop the start with exit
 * code 1 and one error line, while a broken level must only be logged and skipped. In both cases
 * the content check, run on the same damaged copy, must refuse it. Two further tests run the check
 * on the shipped content and on scenes that are valid JSON but make no sense as levels.
 */
namespace Dodgeball.Game.Tests.Content;

/// <summary>
/// Every kind of content file broken every way: the game stops with one line naming the file (or,
/// for a level, goes on), and the content check refuses it with that line.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// Each theory row gets its own instance of the class and so its own copy, which keeps one
    /// row's damage out of the next.
    /// </summary>
    private readonly ContentCopy _content = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dodgeball-broken-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _content.Dispose();
        // A run that stops early may never create this folder; the exception for a missing
        // directory is an IOException, so that case passes quietly too.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Files the game cannot run without.</summary>
    public static TheoryData<string, string, string> Needed => new()
    {
        { "build.json", "truncated", "" },
        { "build.json", "null", "" },
        { "build.json", "missing", "" },
        { "build.json", "wrong type", "scenes" },
        { "build.json", "missing member", "scenes/2/name" },
        { "templates/ball.json", "truncated", "" },
        { "templates/ball.json", "null", "" },
        { "templates/ball.json", "missing", "" },
        { "templates/ball.json", "wrong type", "fields/Ball.Scale" },
        { "templates/enemy.json", "missing member", "fields" },
        { "templates/camera.json", "missing member", "fields/MyCamera.Coord/polar" },
        { "templates/camera.json", "wrong type", "fields/MyCamera.ViewOffset/1" },
        { "data/gamestats.json", "truncated", "" },
        { "data/gamestats.json", "null", "" },
        { "data/gamestats.json", "wrong type", "gamestats/1/priority" },
        { "data/gamestats.json", "missing member", "gamestats/1/type" },
        { "data/texts.json", "wrong type", "texts" },
        { "data/texts.json", "missing", "" },
        { "data/sounds.json", "missing member", "sounds/1/type" },
        { "data/effects.json", "wrong type", "effects/1/pooled" },
        { "data/animations-human.json", "truncated", "" },
        { "data/options.json", "wrong type", "seed" },
        { "data/options.json", "null", "" },
        { "data/curves.json", "missing member", "curves" },
        { "data/curves.json", "wrong type", "curves/curveEaseInBasic/1/time" },
        { "publishing/ORVOEventSettingsPrototype.json", "truncated", "" },
        { "publishing/ORVOEventSettingsPrototype.json", "null", "" },
        { "publishing/ORVOEventSettingsPrototype.json", "missing", "" },
        { "publishing/ORVOEventSettingsPrototype.json", "wrong type", "properties/0/value" },
        { "publishing/defaults.json", "missing member", "properties" },
        { "publishing/session.json", "wrong type", "serverAppKey" },
    };

    /// <summary>Level scenes, the tutorial among them: the game skips them when their turn comes.</summary>
    public static TheoryData<string, string, string> Levels => new()
    {
        { "scenes/level03.json", "truncated", "" },
        { "scenes/level03.json", "null", "" },
        { "scenes/level03.json", "missing", "" },
        { "scenes/level03.json", "wrong type", "objects/1/fields/ArenaFloor.Width" },
        { "scenes/level03.json", "missing member", "objects" },
        { "scenes/tutorial.json", "missing", "" },
    };

    [Theory]
    [MemberData(nameof(Needed))]
    public void A_broken_file_the_game_needs_stops_it_with_one_line_naming_the_file(string file, string fault, string at)
    {
        // The damage must be done before the start, since the same copy then serves both the game
        // run and the check below.
        _content.Break(file, fault, at);

        var (code, output, errors) = Start("--headless", "--frames", "3", "--content", _content.Root, "--data-dir", _data);

        Assert.True(code == 1, "exit " + code + "; output: " + output + errors);
        // Exactly one non-blank line may reach the error output, so a second message about the
        // same fault fails the test as well.
        var line = Assert.Single(Lines(errors));
        Assert.Contains(_content.PathOf(file), line);
        // Text like this begins a stack frame, so its absence shows that the fault was reported as
        // a message and not as a raw exception.
        Assert.DoesNotContain(" at Dodgeball.", line);
        Assert.Equal(1, Check(file));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_broken_level_is_refused_by_the_check_and_named_at_start_but_the_game_runs(string file, string fault, string at)
    {
        _content.Break(file, fault, at);

        Assert.Equal(1, Check(file));
        // Started at the broken level itself, so that its load is tried and skipped in the run too.
        var level = file.Contains("tutorial", StringComparison.Ordinal) ? "0" : "3";
        // The report goes into the data folder, so Dispose removes it together with the rest of
        // the run's files.
        var report = Path.Combine(_data, "report.json");
        var (code, _, errors) = Start("--headless", "--frames", "60", "--dt", "0.016666", "--level", level, "--content", _content.Root, "--data-dir", _data, "--log-level", "error", "--report", report);
        Assert.True(code == 0, "exit " + code + ": " + errors);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var logged = doc.RootElement.GetProperty("error_lines").EnumerateArray().Select(e => e.GetString()).ToList();
        // The run ends with exit code 0, so the report's error list is where the skipped level
        // shows: one entry, naming the file.
        var line = Assert.Single(logged);
        Assert.Contains(_content.PathOf(file), line);
    }

    /// <summary>
    /// Without a content argument the program uses its own default folder, not this test's copy.
    /// The count in the expected output has to follow when scenes are added or removed.
    /// </summary>
    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var (code, output, errors) = Start("--check-content");

        Assert.True(code == 0, errors);
        Assert.Empty(Lines(errors));
        Assert.Contains("14 scenes load", output);
    }

    /// <summary>
    /// Both files parse as JSON, so what is refused here is their meaning: one scene has no object
    /// with a Level, the other names an unknown template.
    /// </summary>
    [Fact]
    public void A_scene_without_a_level_and_a_template_that_does_not_exist_are_refused_by_the_check()
    {
        File.WriteAllText(_content.PathOf("scenes/level05.json"), "{\"objects\": [{\"name\": \"Court\"}]}");
        File.WriteAllText(_content.PathOf("scenes/level06.json"), "{\"objects\": [{\"template\": \"Nothing\"}]}");

        var (code, _, errors) = Start("--check-content", "--content=" + _content.Root);

        Assert.Equal(1, code);
        var lines = Lines(errors);
        // One line per broken scene, in the order level05 then level06: the unknown template must
        // not also bring a complaint about a missing Level.
        Assert.Equal(2, lines.Count);
        Assert.Contains(_content.PathOf("scenes/level05.json"), lines[0]);
        Assert.Contains("no object carries a Level", lines[0]);
        Assert.Contains(_content.PathOf("scenes/level06.json"), lines[1]);
        Assert.Contains("no template named 'Nothing'", lines[1]);
    }

    // The check's error lines must include one naming the file; answers its exit code.
    private int Check(string file)
    {
        var (code, _, errors) = Start("--check-content", "--content", _content.Root);
        Assert.Contains(Lines(errors), l => l.Contains(_content.PathOf(file), StringComparison.Ordinal));
        return code;
    }

    /// <summary>
    /// Runs the program inside the test process with its output caught in strings, so a failure
    /// shows as an exit code and text.
    /// </summary>
    private static (int Code, string Output, string Errors) Start(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = App.Program.Start(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Splits on the line feed and trims, so Windows line ends leave no stray character; blank
    /// lines are dropped and do not count in Assert.Single.
    /// </summary>
    private static List<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
