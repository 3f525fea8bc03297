using Dodgeball.MusicTool.Tracks;

namespace Dodgeball.MusicTool.Timeline;

/// <summary>A level that follows a game track as its timeline plays.</summary>
public interface ILevelTimeline
{
    void InstantiateLevel(GameTrack track);
    void ClearLevel();
    void SetTimePosition(double timePos);
}
