using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Timing;

namespace Dodgeball.Engine.Tests.Support;

/// <summary>
/// A headless application for one test: a NullPlatform screen, a fixed frame time, exceptions that
/// reach the test, a capturing log, and a first scene composed in code that is loaded at once.
/// More scenes (composed or read from files written in a temporary content folder) can be added to
/// the build list. Every step asserts that the frame counter moved, so a test cannot pass idle.
/// </summary>
public sealed class TestApp : IDisposable
{
    public const string FirstScene = "Test";

    private readonly List<BuildListEntry> _buildList = new();

    /// <param name="frameTime">The fixed frame time; null follows the seconds given to each step.</param>
    public TestApp(Action<Scene>? compose = null, float? frameTime = 1f / 60f, bool catchExceptions = false)
    {
        FrameTime = frameTime;
        ContentRoot = Path.Combine(Path.GetTempPath(), "dodgeball-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentRoot);
        Platform = new NullPlatform();
        App = new Application(Platform, new ApplicationOptions
        {
            FixedFrameTime = frameTime,
            CatchExceptions = catchExceptions,
            DataDirectory = ContentRoot,
            ContentRoot = ContentRoot,
        });
        Log = new CapturingLogSink();
        App.Logger.AddSink(Log);
        AddScene(FirstScene, compose ?? (_ => { }));
        App.Scenes.LoadScene(0);
    }

    public Application App { get; }
    public NullPlatform Platform { get; }
    public CapturingLogSink Log { get; }
    public Clock Clock => App.Clock;
    public SceneSystem Scenes => App.Scenes;
    public float? FrameTime { get; }

    /// <summary>A folder removed with the app: scene files go here, and it is the content root.</summary>
    public string ContentRoot { get; }

    /// <summary>Adds a scene composed in code to the build list; answers its build index.</summary>
    public int AddScene(string name, Action<Scene> compose)
    {
        App.Scenes.RegisterComposer(name, compose);
        return AddEntry(new BuildListEntry(name, null));
    }

    /// <summary>Writes a scene file under the content root and adds it to the build list; answers its build index.</summary>
    public int AddFileScene(string name, string json)
    {
        var file = Path.Combine("scenes", name + ".json");
        WriteContent(file, json);
        return AddEntry(new BuildListEntry(name, file));
    }

    public string WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(ContentRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs frames (each lasting <paramref name="realSeconds"/> of wall clock) and asserts that each one really ran.</summary>
    public void Step(int frames = 1, double? realSeconds = null)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(realSeconds ?? FrameTime ?? 1.0 / 60.0);
        Assert.Equal(before + frames, App.Clock.FrameCount);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); answers how many ran.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition())
                return i;
        }
        Assert.Fail("The condition still did not hold after " + maxFrames + " frames");
        return maxFrames;
    }

    public IReadOnlyList<string> Errors => new List<string>(Log.Messages(LogLevel.Error));

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(ContentRoot, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private int AddEntry(BuildListEntry entry)
    {
        _buildList.Add(entry);
        App.Scenes.SetBuildList(_buildList);
        return _buildList.Count - 1;
    }
}
