using Dodgeball.Engine.Input;

namespace Dodgeball.Engine.Runtime;

/// <summary>No window: draws nothing, takes scripted input, and keeps a fixed screen size for camera math.</summary>
public sealed class NullPlatform : IPlatform
{
    public NullPlatform(int width = 540, int height = 960, ScriptedInput? input = null)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Input = input ?? new ScriptedInput();
    }

    public ScriptedInput Input { get; }
    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool ShouldClose => false;
    public IInputSource InputSource => Input;
    internal int RenderCount { get; private set; }

    public void Attach(Application app) { }

    public void Render() => RenderCount++;

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
