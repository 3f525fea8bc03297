using Dodgeball.Engine.Input;

namespace Dodgeball.Engine.Runtime;

/// <summary>What the application needs of a window: input, drawing, a size and a close request.</summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool ShouldClose { get; }
    IInputSource InputSource { get; }

    /// <summary>Called once the application exists, before the first frame.</summary>
    void Attach(Application app);

    /// <summary>Draws the frame: the 3D pass from the active camera, then the canvas.</summary>
    void Render();

    /// <summary>Of the last <see cref="Render"/>, the seconds spent waiting for the frame rate's next frame rather than drawing.</summary>
    double LastFrameWaitSeconds => 0;

    /// <summary>Writes the last drawn frame as a PNG; false when nothing can be captured.</summary>
    bool SaveScreenshot(string path);
}
