using Dodgeball.Engine.Input;

namespace Dodgeball.Engine.Runtime;

/// <summary>No window: draws nothing, takes scripted input, and keeps a fixed screen size for camera math.</summary>
public sealed class NullPlatform : IPlatform
{
    /// <summary>A headless platform of the given size in pixels (a portrait phone by default), driven by the given script or a new one.</summary>
    public NullPlatform(int width = 540, int height = 960, ScriptedInput? input = null)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Input = input ?? new ScriptedInput();
    }

    /// <summary>The script whose state every frame's input poll reads.</summary>
    public ScriptedInput Input { get; }
    /// <inheritdoc/>
    public bool IsHeadless => true;
    /// <summary>Width in pixels; a test may change it to check layouts at other sizes.</summary>
    public int ScreenWidth { get; set; }
    /// <summary>Height in pixels; a test may change it to check layouts at other sizes.</summary>
    public int ScreenHeight { get; set; }
    /// <inheritdoc/>
    public bool ShouldClose => false;
    /// <inheritdoc/>
    public IInputSource InputSource => Input;
    internal int RenderCount { get; private set; }

    /// <inheritdoc/>
    public void Attach(Application app) { }

    /// <inheritdoc/>
    public void Render() => RenderCount++;

    /// <inheritdoc/>
    public bool SaveScreenshot(string path) => false;

    /// <inheritdoc/>
    public void Dispose() { }
}
