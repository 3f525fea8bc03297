using Dodgeball.Engine.Input;

namespace Dodgeball.Engine.Runtime;

/// <summary>What the application needs of a window: input, drawing, a size and a close request.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>True when there is no window: nothing is drawn or shown.</summary>
    bool IsHeadless { get; }
    /// <summary>Width of the drawing surface in pixels.</summary>
    int ScreenWidth { get; }
    /// <summary>Height of the drawing surface in pixels.</summary>
    int ScreenHeight { get; }
    /// <summary>True once the user asked to close the window; the loop then stops.</summary>
    bool ShouldClose { get; }
    /// <summary>Where the application polls the pointer and keys each frame (unless it has an input override).</summary>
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
