using Dodgeball.Engine.Logging;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.Scenes;

namespace Dodgeball.Tools.Tests.Support;

/// <summary>
/// A headless application with one empty scene loaded, so that objects and components can be made,
/// and every log line captured. Steps assert that the frame counter moved.
/// </summary>
public sealed class EngineScope : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "dodgeball-tools-tests", Guid.NewGuid().ToString("N"));

    public EngineScope()
    {
        Directory.CreateDirectory(_folder);
        App = new Application(new NullPlatform(), new ApplicationOptions
        {
            FixedFrameTime = 1f / 60f,
            DataDirectory = _folder,
            ContentRoot = _folder,
        });
        App.Logger.AddSink(Log);
        App.Scenes.RegisterComposer("Test", _ => { });
        App.Scenes.SetBuildList(new[] { new BuildListEntry("Test", null) });
        App.Scenes.LoadScene(0);
    }

    public Application App { get; }
    public CapturingLogSink Log { get; } = new();

    public List<string> Errors => new(Log.Messages(LogLevel.Error));

    public void Step(int frames = 1)
    {
        var before = App.Clock.FrameCount;
        for (var i = 0; i < frames; i++)
            App.RunFrame(1.0 / 60.0);
        Assert.Equal(before + frames, App.Clock.FrameCount);
    }

    public void Dispose()
    {
        App.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
