using Dodgeball.App.CommandLine;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;

namespace Dodgeball.App.Hosting;

/// <summary>
/// The real game without a window, for tests: scripted input, a temporary data folder (removed on
/// dispose unless one was given), a fixed frame time, and every log line captured.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDirectory;

    /// <param name="offline">Tests run without reaching any server unless they point the game at one.</param>
    public HeadlessHost(float frameTime = 1f / 60f, int seed = 7, string? dataDirectory = null, string? scene = null,
        bool catchExceptions = false, bool offline = true, string? collectorUrl = null, string? contentDirectory = null, int? startLevel = null)
    {
        _ownsDataDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "dodgeball-test-" + Guid.NewGuid().ToString("N"));
        FrameTime = frameTime;
        Platform = new NullPlatform();
        App = GameHost.Create(new RunOptions
        {
            Headless = true, FixedDeltaTime = frameTime, Seed = seed, DataDirectory = DataDirectory, Offline = offline, CollectorUrl = collectorUrl,
            ContentDirectory = contentDirectory,
        }, Platform);
        App.Logger.AddSink(Log);
        try
        {
            GameHost.LoadFirstScene(App, scene, startLevel);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public Application App { get; }
    public NullPlatform Platform { get; }
    public ScriptedInput Pointer => Platform.Input;
    public CapturingLogSink Log { get; } = new();
    public string DataDirectory { get; }
    public float FrameTime { get; }
    public int Frame => App.Clock.FrameCount;

    /// <summary>Runs frames; fails loudly if the loop did not advance.</summary>
    public void Step(int frames = 1)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(FrameTime);
        if (App.Clock.FrameCount != before + frames)
            throw new InvalidOperationException("The frame loop did not advance");
    }

    /// <summary>Steps until the condition holds; false if it never did within the frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        App.Dispose();
        if (_ownsDataDirectory && Directory.Exists(DataDirectory))
        {
            try
            {
                Directory.Delete(DataDirectory, true);
            }
            catch (IOException)
            {
                // A file still held open by a finished test; the temp folder is cleaned by the system.
            }
        }
    }
}
