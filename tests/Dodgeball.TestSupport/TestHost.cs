using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;
using Dodgeball.Engine.Timing;

namespace Dodgeball.TestSupport;

/// <summary>
/// The one application the tests step: a <see cref="NullPlatform"/> screen with scripted input
/// (or a real window a test opens), a fixed frame time, a capturing log attached before anything starts, and a temporary data
/// folder (also the content root of a bare engine app) removed on dispose unless one was given.
/// Waits are counted in frames, and every step fails unless the frame counter really moved, so a
/// test cannot pass with the loop standing still.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;
    public const string FirstScene = "Test";

    /// <summary>The content shipped beside the test assembly.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    private readonly List<BuildListEntry> _buildList = new();
    private readonly bool _ownsFolder;

    /// <summary>
    /// A bare engine application: <paramref name="install"/> adds the systems a test needs, then an
    /// empty first scene (or <paramref name="compose"/>'s) is loaded at once. The content root is the
    /// data folder unless one is given (the shipped content, for fixtures that read data tables).
    /// </summary>
    /// <param name="frameTime">The fixed frame time; null lets each step say how long it lasts.</param>
    public TestHost(Action<Scene>? compose = null, Action<Application>? install = null, float? frameTime = DefaultFrameTime,
        int seed = 7, bool catchExceptions = false, int width = 540, int height = 960, string? contentRoot = null, string firstScene = FirstScene,
        string? dataDirectory = null, IPlatform? platform = null)
        : this(platform ?? new NullPlatform(width, height), dataDirectory, frameTime)
    {
        App = new Application(Platform, new ApplicationOptions
        {
            FixedFrameTime = frameTime,
            CatchExceptions = catchExceptions,
            DataDirectory = Folder,
            ContentRoot = contentRoot ?? Folder,
            Seed = seed,
        });
        App.Logger.AddSink(Log);
        install?.Invoke(App);
        AddScene(firstScene, compose ?? (static _ => { }));
        App.Scenes.LoadScene(0);
    }

    /// <summary>
    /// An application built elsewhere (the executable's headless game) on this host's platform and
    /// data folder; <paramref name="start"/> runs once the log is attached, so its first lines are kept.
    /// </summary>
    public TestHost(Func<NullPlatform, string, Application> build, Action<Application>? start = null, float frameTime = DefaultFrameTime,
        string? dataDirectory = null, int width = 540, int height = 960)
        : this(new NullPlatform(width, height), dataDirectory, frameTime)
    {
        try
        {
            App = build(Headless, Folder);
            App.Logger.AddSink(Log);
            start?.Invoke(App);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private TestHost(IPlatform platform, string? folder, float? frameTime)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "dodgeball-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        FrameTime = frameTime ?? DefaultFrameTime;
        IsFixedFrameTime = frameTime != null;
        Platform = platform;
        App = null!;
    }

    public Application App { get; }
    /// <summary>The null platform unless a test opened a real window.</summary>
    public IPlatform Platform { get; }

    /// <summary>The null platform, whose screen size and input the test sets.</summary>
    public NullPlatform Headless => Platform as NullPlatform ?? throw new InvalidOperationException("The test opened a real window");

    public ScriptedInput Pointer => Headless.Input;
    public CapturingLogSink Log { get; } = new();
    public Clock Clock => App.Clock;
    public SceneSystem Scenes => App.Scenes;

    /// <summary>Where the application reads its content: scene files written here load by build index.</summary>
    public string ContentRoot => App.Options.ContentRoot;
    /// <summary>The length of a stepped frame: the fixed frame time, or 1/60 s for an app that has none.</summary>
    public float FrameTime { get; }

    /// <summary>Whether the application runs on a fixed frame time (else each step may say how long it lasts).</summary>
    public bool IsFixedFrameTime { get; }

    /// <summary>The data folder; for a bare engine app also the content root, where scene files go.</summary>
    public string Folder { get; }

    /// <summary>Runs after each stepped frame, for fixtures that keep a tally of the run.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Frames run so far.</summary>
    public int Frame => App.Clock.FrameCount;

    public IReadOnlyList<string> Errors => new List<string>(Log.Messages(LogLevel.Error));

    /// <summary>Error and warning lines logged so far.</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            var lines = new List<string>(Log.Messages(LogLevel.Error));
            lines.AddRange(Log.Messages(LogLevel.Warning));
            return lines;
        }
    }

    /// <summary>Runs frames, each lasting the fixed frame time (or <paramref name="seconds"/>), and fails unless each one ran.</summary>
    public void Step(int frames = 1, double? seconds = null)
    {
        var before = App.Clock.FrameCount;
        var length = seconds ?? FrameTime;
        for (var i = 0; i < frames; i++)
        {
            App.RunFrame(length);
            AfterFrame?.Invoke();
        }
        if (App.Clock.FrameCount != before + frames)
            throw new InvalidOperationException("The frame loop did not advance: " + (App.Clock.FrameCount - before) + " of " + frames + " frames ran");
    }

    /// <summary>Runs at least this much frame time, in whole frames.</summary>
    public void StepSeconds(float seconds) => Step(FramesFor(seconds));

    /// <summary>Whole frames that last at least this long (a hair of rounding is forgiven).</summary>
    public int FramesFor(float seconds) => Math.Max(0, (int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>
    /// Steps until the condition holds (checked before each frame); answers how many frames that took,
    /// and fails naming <paramref name="what"/> when it still does not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string what = "the awaited condition")
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            Step();
        }
        if (condition())
            return maxFrames;
        throw new InvalidOperationException("Waited " + maxFrames + " frames in vain: " + what);
    }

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

    public void Dispose()
    {
        App?.Dispose();
        if (!_ownsFolder)
            return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a finished test; the system's temp cleaning takes it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private int AddEntry(BuildListEntry entry)
    {
        _buildList.Add(entry);
        App.Scenes.SetBuildList(_buildList);
        return _buildList.Count - 1;
    }
}
