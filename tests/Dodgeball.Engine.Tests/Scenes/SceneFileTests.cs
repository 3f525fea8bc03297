/*
 * Checks how JSON scene files become live objects, and how a bad file or build list is turned
 * down. Tests write a file into the host's content folder through AddFileScene, start a load by
 * build index, step frames until the operation is done, and then read its result, the error log
 * and the objects. The constructor must register the Ball template first, since the files refer to
 * it by name. The asynchronous failure tests expect one wording both on the operation and in the
 * log, while a load made at once throws that wording instead.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Tests.Mathematics;
using Dodgeball.Engine.Tests.Support;
using Dodgeball.TestSupport;

namespace Dodgeball.Engine.Tests.Scenes;

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// Created by a field initializer, so the host already exists when the constructor body makes
    /// its first GameObject. xUnit builds a new instance of the class for each test case, so no
    /// scene or log carries over.
    /// </summary>
    private readonly TestHost _app = new();
    private readonly GameObject _ballTemplate;
    /// <summary>
    /// Lives in the starting scene, outside the loaded files, so its update count shows whether
    /// frames still run after a failed load.
    /// </summary>
    private readonly UpdateProbe _heartbeat;

    public SceneFileTests()
    {
        _ballTemplate = GameObject.CreateTemplate("Ball");
        _ballTemplate.AddComponent<Tunable>();
        var shadow = new GameObject("shadow");
        shadow.Transform.SetParent(_ballTemplate.Transform, false);
        _app.App.Templates.Register("Ball", _ballTemplate);
        _heartbeat = new GameObject("heartbeat").AddComponent<UpdateProbe>();
    }

    public void Dispose() => _app.Dispose();

    private const string Arena = """
        {
          "objects": [
            { "id": "arena", "name": "Arena", "position": [0, 0, 10], "rotation": [0, 90, 0] },
            // Comments and trailing commas are allowed in hand-written files.
            {
              "id": "ball", "template": "Ball", "name": "Ball 1", "parent": "arena",
              "position": [1, 2, 3], "scale": [2, 2, 2], "tag": "Ball", "layer": 3,
              "fields": {
                "Tunable.Speed": 2.5,
                "Tunable.Count": 3,
                "Tunable.Mode": "Curve",
                "Tunable.Offset": [1, -2, 0.5],
                "Tunable.Scores": [5, 6, 7],
                "Tunable.Target": "@keeper",
                "Tunable.Anchor": "@arena",
                "Tunable.Range.Max": 9,
                "Tunable.Settings.Speed": 4,
                "Tunable.Spin": true,
              },
            },
            { "id": "keeper", "name": "Keeper", "active": false },
            { "template": "Ball" },
          ],
        }
        """;

    [Fact]
    public void A_file_scene_builds_templates_with_parents_placements_and_field_overrides()
    {
        // The returned number is the scene's place in the build list, which is what the load call
        // takes.
        var index = _app.AddFileScene("Arena", Arena);
        var op = _app.Scenes.LoadSceneAsync(index, LoadSceneMode.Additive);

        _app.StepUntil(() => op.IsDone, 10);

        Assert.Null(op.Error);
        Assert.Empty(_app.Errors);
        var scene = op.LoadedScene!;
        Assert.Equal(Path.Combine(_app.ContentRoot, "scenes", "Arena.json"), scene.Path);
        // The file has four entries, but the ball hangs under the arena, leaving arena, keeper and
        // the bare ball as roots.
        Assert.Equal(3, scene.RootCount);
        var arena = GameObject.Find("Arena")!;
        var ball = arena.Transform.Find("Ball 1")!.GameObject;
        Assert.Same(scene, ball.Scene);
        Approx.Equal(new Vector3(1f, 2f, 3f), ball.Transform.LocalPosition);
        // Turned a quarter about Y: local (1, 2, 3) lies along world (3, 2, -1) from the arena.
        Approx.Equal(new Vector3(3f, 2f, 9f), ball.Transform.Position);
        // The ball's entry gives no rotation, so its world rotation is just the arena's quarter
        // turn. The position above is that turned offset plus the arena's own place: (3, 2, -1) +
        // (0, 0, 10) = (3, 2, 9).
        Approx.SameRotation(QuaternionMath.Euler(0f, 90f, 0f), ball.Transform.Rotation);
        Approx.Equal(new Vector3(2f), ball.Transform.LossyScale);
        Assert.Equal(("Ball", 3), (ball.Tag, ball.Layer));
        // The file doesn't mention the shadow; it can only come from copying the template's
        // children.
        Assert.NotNull(ball.Transform.Find("shadow"));

        var tunable = ball.GetComponent<Tunable>()!;
        // Roots keep the order of the file: arena is 0, keeper 1 and the bare ball 2.
        var keeper = scene.GetRoot(1);
        Assert.Equal("Keeper", keeper.Name);
        Assert.False(keeper.ActiveSelf);
        Assert.Equal(2.5f, tunable.Speed);
        Assert.Equal(3, tunable.Count);
        Assert.Equal(BallMode.Curve, tunable.Mode);
        Assert.Equal(new Vector3(1f, -2f, 0.5f), tunable.Offset);
        Assert.Equal(new[] { 5, 6, 7 }, tunable.Scores);
        Assert.Same(keeper, tunable.Target);
        Assert.Same(arena.Transform, tunable.Anchor);
        // A field path may go on past the component's own field: "Tunable.Range.Max" sets Max
        // inside Range, and "Tunable.Settings.Speed" does the same one line down.
        Assert.Equal(9f, tunable.Range.Max);
        Assert.Equal(4f, tunable.Settings.Speed);
        Assert.True(tunable.Spin);
        // The text was recorded during Awake, so overrides and references have to be in place
        // before Awake runs, even a reference to an object declared later in the file.
        Assert.Equal("speed=2.5 count=3 target=Keeper", tunable.SeenInAwake);
        Assert.Equal(1, tunable.AwakeCount);

        // The other copy and the template keep their own values.
        var plain = scene.GetRoot(2).GetComponent<Tunable>()!;
        // No scores here means the list filled for "Ball 1" is not shared with its sibling.
        Assert.Equal((1f, 1, 0), (plain.Speed, plain.Count, plain.Scores.Count));
        var template = _ballTemplate.GetComponent<Tunable>()!;
        // The template must stay untouched by the override of 2.5 and the three scores, and must
        // never have been woken itself.
        Assert.Equal((1f, 0, 0), (template.Speed, template.Scores.Count, template.AwakeCount));
    }

    /// <summary>
    /// Each row holds a label for the fault, the file's text and the expected message without its
    /// "Scene file" prefix. A trailing * means that only the text before it is compared. Objects
    /// are counted from zero, so a bad second entry is "object 1". Template and field faults also
    /// quote the id, while faults in id, parent, position or property names give the number alone.
    /// </summary>
    public static TheoryData<string, string, string> MalformedFiles => new()
    {
        { "not JSON", "{ \"objects\": [ { \"id\": ", "is not valid JSON (line 1): *" },
        { "top level not an object", "[]", "the top level must be an object with an \"objects\" list" },
        { "no objects list", "{ \"things\": [] }", "missing the \"objects\" list" },
        { "unknown template", """{ "objects": [ { "template": "Ball" }, { "id": "a", "template": "Racket" } ] }""",
            "object 1 'a': no template named 'Racket'" },
        { "unknown component", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Wheel.Speed": 1 } } ] }""",
            "object 0 'a': no component 'Wheel' on 'Ball' or its children" },
        { "unknown field", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Tunable.Weight": 1 } } ] }""",
            "object 0 'a': 'Tunable' has no field or settable property 'Weight'" },
        { "text for a number", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Tunable.Speed": "fast" } } ] }""",
            "object 0 'a': 'Tunable.Speed': expected a number, found \"fast\"" },
        { "fraction for a whole number", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Tunable.Count": 1.5 } } ] }""",
            "object 0 'a': 'Tunable.Count': expected a whole number, found 1.5" },
        { "unknown enum name", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Tunable.Mode": "Sideways" } } ] }""",
            "object 0 'a': 'Tunable.Mode': expected one of Straight, Curve, found \"Sideways\"" },
        { "short vector", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Tunable.Offset": [1,2] } } ] }""",
            "object 0 'a': 'Tunable.Offset': expected a list of 3 numbers, found [1,2]" },
        { "bad list item", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Tunable.Scores": [1,"x"] } } ] }""",
            "object 0 'a': 'Tunable.Scores': expected a whole number, found \"x\"" },
        { "reference to nothing", """{ "objects": [ { "id": "a", "template": "Ball", "fields": { "Tunable.Target": "@ghost" } } ] }""",
            "object 0 'a': 'Tunable.Target': no object with the id 'ghost'" },
        { "parent not declared", """{ "objects": [ { "id": "a", "parent": "ghost" } ] }""",
            "object 0: the parent 'ghost' is not an earlier object's id" },
        { "parent declared later", """{ "objects": [ { "id": "a", "parent": "b" }, { "id": "b" } ] }""",
            "object 0: the parent 'b' is not an earlier object's id" },
        { "id used twice", """{ "objects": [ { "id": "a" }, { "id": "a" } ] }""", "object 1: the id 'a' is used twice" },
        { "short position", """{ "objects": [ { "id": "a", "position": [1, 2] } ] }""",
            "object 0: \"position\" must be a list of three numbers" },
        { "unknown property", """{ "objects": [ { "id": "a", "colour": "red" } ] }""", "object 0: unknown property \"colour\"" },
    };

    /// <summary>
    /// Runs once per row above and checks the whole outcome of a failed load: the message, a single
    /// log line, a single completion, no new scene, and an app that keeps running.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_fails_its_load_with_an_error_naming_the_file_and_the_fault(string fault, string json, string expected)
    {
        var index = _app.AddFileScene("Broken", json);
        var path = Path.Combine(_app.ContentRoot, "scenes", "Broken.json");
        var op = _app.Scenes.LoadSceneAsync(index, LoadSceneMode.Additive);
        var completions = 0;
        // Counting the calls, and not just noting one, lets the test catch a failure that is
        // announced twice.
        op.Completed += _ => completions++;

        _app.StepUntil(() => op.IsDone, 10);

        var prefix = "Scene file '" + path + "': ";
        Assert.NotNull(op.Error);
        // The JSON row ends in *, because the parser's own wording follows and isn't pinned here.
        // The range [..^1] cuts the star off before comparing.
        if (expected.EndsWith('*'))
            Assert.StartsWith(prefix + expected[..^1], op.Error, StringComparison.Ordinal);
        else
            Assert.Equal(prefix + expected, op.Error);
        // Comparing the whole list also proves that nothing else was logged as an error.
        Assert.Equal(new[] { "[SceneManager] " + op.Error }, _app.Errors);
        Assert.Equal(1, completions);
        Assert.Null(op.LoadedScene);
        // The one scene left is the starting scene.
        Assert.Equal(1, _app.Scenes.SceneCount);
        Assert.False(_app.Scenes.IsLoading);

        // Three steps must add exactly three updates, so a loop that stalls or skips a frame after
        // the failure is caught.
        var updates = _heartbeat.UpdateCount;
        _app.Step(3);
        Assert.True(_heartbeat.UpdateCount == updates + 3, fault + ": the app stopped running frames");
        // Several rows contain a valid Ball entry before or around the fault, so nothing half
        // built may remain. The registered template has the same name and must not be found
        // either.
        Assert.Null(GameObject.Find("Ball"));
    }

    [Fact]
    public void A_missing_file_fails_its_load_the_same_way()
    {
        // The new build list keeps "Test" at index 0 and puts a path that no test writes at index
        // 1.
        _app.Scenes.SetBuildList(new[] { new BuildListEntry("Test", null), new BuildListEntry("Missing", "scenes/missing.json") });
        var op = _app.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);

        _app.StepUntil(() => op.IsDone, 10);

        var path = Path.Combine(_app.ContentRoot, "scenes/missing.json");
        // Only the start is compared, since the reason inside the bracket comes from the failed
        // read.
        Assert.StartsWith("Scene file '" + path + "': cannot be read (", op.Error, StringComparison.Ordinal);
        Assert.Equal(new[] { "[SceneManager] " + op.Error }, _app.Errors);
        // One more frame has to run without throwing after the failure.
        _app.Step();
    }

    /// <summary>
    /// With true, the fault is reported before the first load; with false, the first load reports
    /// it. Both cases must end with one log line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_scene_is_named_once_however_often_its_load_is_tried(bool namedBeforeItsLoad)
    {
        var index = _app.AddFileScene("Broken", "{ \"things\": [] }");
        var path = Path.Combine(_app.ContentRoot, "scenes", "Broken.json");
        var line = "Scene file '" + path + "': missing the \"objects\" list";
        if (namedBeforeItsLoad)
            _app.Scenes.ReportFault(index, line);

        // Collects the error of three tries in a row: each operation must still carry the message,
        // even when the log stays silent about it.
        var errors = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            var op = _app.Scenes.LoadSceneAsync(index, LoadSceneMode.Additive);
            _app.StepUntil(() => op.IsDone, 10);
            errors.Add(op.Error);
        }

        Assert.All(errors, e => Assert.Equal(line, e));
        // The log is compared as a whole, so a second copy of the line from a later try would fail
        // the test.
        Assert.Equal(new[] { "[SceneManager] " + line }, _app.Errors);
    }

    [Fact]
    public void Loading_a_malformed_file_at_once_throws_with_the_same_message()
    {
        var index = _app.AddFileScene("Broken", "{ \"things\": [] }");

        // There is no operation to hold the error when loading at once, so the caller gets it as
        // an exception whose message has the same text and no log prefix.
        var error = Assert.Throws<InvalidOperationException>(() => _app.Scenes.LoadScene(index));

        var path = Path.Combine(_app.ContentRoot, "scenes", "Broken.json");
        Assert.Equal("Scene file '" + path + "': missing the \"objects\" list", error.Message);
        // The starting scene must still be first in the list after the refused load.
        Assert.Equal(new[] { "Test" }, new[] { _app.Scenes.GetSceneAt(0).Name });
    }

    [Fact]
    public void Tool_scenes_open_by_name_but_are_not_counted_as_game_scenes()
    {
        // Composers are registered by name before the build list is read, and the list's entries
        // carry only names, so the name is what joins the two.
        _app.Scenes.RegisterComposer("Level", _ => new GameObject("Level thing"));
        _app.Scenes.RegisterComposer("sandbox", _ => new GameObject("Sandbox thing"));
        var path = _app.WriteContent("build.json",
            "{ \"scenes\": [{ \"name\": \"Test\" }, { \"name\": \"Level\" }], \"tools\": [{ \"name\": \"sandbox\" }] }");

        _app.Scenes.LoadBuildList(path);
        var sandbox = _app.Scenes.LoadScene("sandbox");

        // The indexes run on from game scenes to tools: Test 0, Level 1, sandbox 2. The count
        // covers only the first two, so the sandbox's index equals the count and lies just past
        // the game scenes.
        Assert.Equal(2, _app.Scenes.SceneCountInBuildList);
        Assert.Equal(2, sandbox.BuildIndex);
        Assert.NotNull(GameObject.Find("Sandbox thing"));
    }

    /// <summary>
    /// Keeping tools last is what lets the count of game scenes also mark where their indexes end.
    /// </summary>
    [Fact]
    public void A_tool_scene_before_a_game_scene_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => _app.Scenes.SetBuildList(new[]
        {
            new BuildListEntry("Test", null), new BuildListEntry("sandbox", null, Tool: true), new BuildListEntry("Level", null),
        }));

        // The message names Level, the game scene found after a tool, and not the tool itself.
        Assert.Contains("Tool scenes must come after the game's scenes: Level", error.Message, StringComparison.Ordinal);
    }
}
