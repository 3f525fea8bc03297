using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;

namespace Dodgeball.App.Reporting;

/// <summary>Which part of the game the run is in, as a number that changes when the part does.</summary>
public static class PlayPhase
{
    /// <summary>The bit of <see cref="Now"/> set while the start screen shows.</summary>
    public const int StartScreen = 8;

    /// <summary>The bit of <see cref="Now"/> set while the world waits for its level to load.</summary>
    public const int LevelLoading = 4;

    /// <summary>The bit of <see cref="Now"/> set once the game has loaded.</summary>
    public const int Loaded = 1;

    /// <summary>
    /// Whether a frame that begins in <paramref name="phase"/> draws the start screen over its level
    /// (the screen comes up before the level scene has finished loading).
    /// </summary>
    public static bool DrawsStartScreen(int phase) => (phase & StartScreen) != 0 && (phase & LevelLoading) == 0;

    /// <summary>
    /// Whether a frame that begins in <paramref name="phase"/> is part of the game's start-up, which
    /// no player needs to see: the core's start-up sequence, and the start screen while its level loads.
    /// </summary>
    public static bool IsStartingUp(int phase) => CoreGameManager.Instance != null && (phase == 0 || phase == (Loaded | StartScreen | LevelLoading));

    public static int Now()
    {
        var core = CoreGameManager.Instance;
        if (core == null || !core.HasGameLoaded)
            return 0;
        var ui = core.UIManager;
        var world = GameManager.Instance?.world;
        var phase = Loaded;
        if (core.IsGameRunning)
            phase |= 2;
        if (world is { WaitForLoad: true })
            phase |= LevelLoading;
        if (ui is { IsShowingStartScreen: true })
            phase |= StartScreen;
        if (ui is { IsShowingDeathScreen: true })
            phase |= 16;
        if (ui is { IsShowingPopUp: true })
            phase |= 32;
        return phase;
    }
}
