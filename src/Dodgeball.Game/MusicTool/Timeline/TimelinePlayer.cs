using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.MusicTool.Timeline;

/// <summary>
/// Plays a track's timeline on the game clock (it stretches with the time scale and stops at 0) and
/// moves its level to each new time; at the end it stops, or clears and builds the level again to loop.
/// </summary>
public sealed class TimelinePlayer : Component, IUpdate
{
    public ILevelTimeline? Target { get; set; }
    public GameTrack? Track { get; private set; }
    public double Time { get; private set; }
    public double Duration => Track?.duration ?? 0;
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; }

    /// <summary>Times the timeline went round.</summary>
    public int Loops { get; private set; }

    public void Play(GameTrack track)
    {
        Track = track;
        Time = 0;
        Loops = 0;
        IsPlaying = true;
        // The first markers come on the next frame, once the level's objects are live.
        Target?.InstantiateLevel(track);
    }

    public void Stop() => IsPlaying = false;

    void IUpdate.Update()
    {
        if (!IsPlaying || Track == null)
            return;
        Time += Application.Current.Clock.DeltaTime;
        if (Time >= Duration)
        {
            // The last markers are due before going round.
            Target?.SetTimePosition(Duration);
            if (!Loop || Duration <= 0)
            {
                Time = Duration;
                IsPlaying = false;
                return;
            }
            Time %= Duration;
            Loops++;
            Target?.ClearLevel();
            Target?.InstantiateLevel(Track);
        }
        Target?.SetTimePosition(Time);
    }
}
