using Dodgeball.Engine.Core;
using Dodgeball.Frame.Core;
using Dodgeball.Match.Manager;

namespace Dodgeball.App.Reporting;

/// <summary>
/// Counts the scene objects made during play: frames that start and end inside the same loaded
/// level, with no scene loading. Level loads make their objects; play itself should take all it
/// needs from pools.
/// </summary>
public sealed class PlayObjects
{
    private long _before;
    private object? _levelBefore;
    private bool _playingBefore;

    public long CreatedInPlay { get; private set; }

    /// <summary>Frames that counted as play.</summary>
    public int FramesInPlay { get; private set; }

    public void BeforeFrame(bool loading)
    {
        _before = GameObject.CreatedCount;
        _levelBefore = CurrentLevel();
        _playingBefore = !loading && _levelBefore != null;
    }

    public void AfterFrame(bool loading)
    {
        var level = CurrentLevel();
        if (!_playingBefore || loading || level == null || !ReferenceEquals(level, _levelBefore))
            return;
        CreatedInPlay += GameObject.CreatedCount - _before;
        FramesInPlay++;
    }

    private static object? CurrentLevel()
    {
        var core = CoreGameManager.Instance;
        var world = GameManager.Instance?.world;
        if (core == null || !core.HasGameLoaded || world == null || world.WaitForLoad)
            return null;
        return world.Level;
    }
}
