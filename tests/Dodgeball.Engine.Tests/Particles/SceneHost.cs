/*
 * Builds an application on a null platform, loads one empty scene into it and advances it frame by
 * frame with a constant time step. The constructor does all the setup, Step and StepSeconds drive
 * the frames, and Dispose removes the temporary data directory.
 */
using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Engine.Tests.Particles;

/// <summary>A headless application with one empty running scene, stepped at a fixed 1/60 s.</summary>
internal sealed class SceneHost : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly string _dataDirectory;

    public SceneHost(int seed = 1234, Action<Application>? beforeScene = null)
    {
        // The GUID gives each host a directory of its own, so tests running side by side do not
        // share data.
        _dataDirectory = Path.Combine(Path.GetTempPath(), "dodgeball-fx-tests-" + Guid.NewGuid().ToString("N"));
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = Dt,
            CatchExceptions = false,
            DataDirectory = _dataDirectory,
            Seed = seed,
        });
        // Log is set by its initialiser before this body runs, so it catches messages from the
        // scene load too.
        App.Logger.AddSink(Log);
        beforeScene?.Invoke(App);
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Test", null) });
        App.Scenes.RegisterComposer("Test", _ => { });
        // Index 0 is the single build list entry, so the list and its composer have to be
        // registered first.
        App.Scenes.LoadScene(0);
    }

    public Application App { get; }
    public CapturingLogSink Log { get; } = new();
    public int Frames => App.Clock.FrameCount;

    public void Step(int frames = 1)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(Dt);
        // Confirms that each RunFrame call counted as exactly one frame.
        Assert.Equal(before + frames, App.Clock.FrameCount);
    }

    /// <summary>Steps until at least this much game time has passed since the call.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt - 1e-3f));

    public void Dispose()
    {
        // The application goes first, so the directory is deleted only when its user is gone.
        App.Dispose();
        if (Directory.Exists(_dataDirectory))
            Directory.Delete(_dataDirectory, true);
    }
}
