using Dodgeball.Content.Characters;
using Dodgeball.Engine.Net;
using Dodgeball.Engine.Storage;
using Dodgeball.Presentation.Canvas;
using Dodgeball.Presentation.Sound;

namespace Dodgeball.Composition;

/// <summary>
/// What every build of the main scene shares and makes the same way each time (the synthesised
/// sounds, the icons' pixels, the humanoid clips), and the libraries its systems load first (saved
/// values, HTTP), made on workers while the window opens, so that the main thread finds them ready
/// instead of making them between two frames.
/// </summary>
public static class SharedContent
{
    /// <summary>Starts making it all; what the main thread asks for before it is done waits for it.</summary>
    public static Task PrepareAsync() => Task.WhenAll(
        Task.Run(StandardSounds.Prepare),
        Task.Run(UIIcons.Prepare),
        Task.Run(HumanoidClips.Prepare),
        Task.Run(KeyValueStore.Prepare),
        Task.Run(NetSystem.Prepare));
}
